using System.Globalization;

namespace Kickabout;

// The boss keeper challenge after a match against the computer: one more attempt each against
// Tolvan, who punches away everything that reaches his line unless a full-power dash has set the
// ball on fire. Its own score; the match record never sees it.
public partial class Kickabout
{
    public const int TolvanAttempts = 1;
    /// <summary>Distance of the punch line in front of the goal line.</summary>
    public const float PunchOut = 2.3f;

    public bool tolvanFire;
    public int tolvanAttempt;
    public readonly int[] tolvanGoals = new int[2];
    public bool tolvanPlayed;
    string? tolvanLine, tolvanScore;
    int tolvanLineKey = -1, tolvanScoreKey = -1;

    public void ResetTolvan()
    {
        tolvanRound = false;
        tolvanAttempt = 0;
        tolvanGoals[0] = tolvanGoals[1] = 0;
    }

    /// <summary>The match's first attacker shoots first in the boss round too.</summary>
    public int TolvanAttacker => (match.firstAttacker + tolvanAttempt) % 2;
    public bool TolvanOver => tolvanAttempt > 2 * TolvanAttempts - 1;
    public bool FullPowerDash => tolvanFire;
    /// <summary>The match-end screen offers the round once per match, and only against the computer.</summary>
    public bool TolvanOffered => !InLanSession && !tolvanPlayed;

    /// <summary>The match-end screen's next action in a duel.</summary>
    public void StartTolvan()
    {
        if (InLanSession || tolvanPlayed) return;
        tolvanAttempt = 0;
        tolvanRound = tolvanPlayed = true;
        tolvanGoals[0] = tolvanGoals[1] = 0;
        Log.Info("DUEL_TOLVAN challenge starts");
        BeginDuelAttempt();
    }

    /// <summary>Every dash start: in the boss round a dash at full power goes straight on, burning.</summary>
    public void TolvanDash()
    {
        if (!tolvanRound || energy < MaxPower || tolvanFire) return;
        dashDir = 0;
        tolvanFire = true;
        if (flameFx != null) flameFx.rateOverDistance = 45;
        if (ball != null) Burst(shockFx, ball.position, 1, new Color(1, 0.7f, 0.2f, 1));
        Sfx.Play("fire_ignite", 1f, 1f, 0.06f);
        Sfx.FireLoop(true);
        Log.Info("DUEL_TOLVAN the ball is on fire");
    }

    /// <summary>
    /// Whether the ball's path from..to reaches the punch line inside the goal's width plus 0.8 and
    /// under the bar plus 0.4; t is the fraction of the path where it does.
    /// </summary>
    public bool TolvanPunch(Vec3 from, Vec3 to, out float t)
    {
        t = float.PositiveInfinity;
        if (keeperKnocked) return false;
        float line = goalGeometry.line - PunchOut * dirZ;
        float a = (line - from.z) * dirZ, b = (line - to.z) * dirZ;
        if (a <= 0 || b > 0) return false;
        if (MathF.Abs(to.x - goalGeometry.centerX) > goalGeometry.halfOpening + 0.8f) return false;
        if (to.y > goalGeometry.ground + goalGeometry.openingHeight + 0.4f) return false;
        t = a / (a - b);
        return true;
    }

    /// <summary>
    /// The boss's part of the contact test: a burning ball knocks him out and goes on; anything else
    /// that reaches his line earlier than the current winner is punched away.
    /// </summary>
    bool TolvanContact(Vec3 from, Vec3 to, ref float best, ref string? winner)
    {
        if (!TolvanPunch(from, to, out var t) || t >= best) return false;
        if (tolvanFire)
        {
            KnockKeeper();
            if (keeper != null) Burst(shockFx, keeper.position + Vec3.up, 1, new Color(1, 0.85f, 0.3f, 1));
            Sfx.Play("boss_punch_big", 0.9f, 1f, 0.06f);
            Log.Info("DUEL_TOLVAN beaten by a full-power dash");
            return false;
        }
        best = t;
        winner = "ONE PUNCH!";
        return true;
    }

    /// <summary>Records a boss attempt in place of the match record.</summary>
    public void RecordTolvan(string outcome, bool goal)
    {
        int side = (tolvanAttempt + match.firstAttacker) % 2;
        if (goal) tolvanGoals[side]++;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_TOLVAN attempt {0}: {1} {2}  (power {3}/{4}, dash {5})",
            tolvanAttempt + 1, match.names[side], outcome, energy, 3, duelDashUsed ? "used" : "kept"));
        tolvanAttempt++;
    }

    /// <summary>The boss keeper's step: he stands in the middle of the goal and watches; knocked out, he flies.</summary>
    public void TolvanKeeper(float dt)
    {
        if (keeper == null || ball == null) return;
        if (keeperKnocked)
        {
            Fly(keeper, ref keeperFly, ref keeperSpin, dt);
            return;
        }
        keeper.position = LaneToWorld(new Vec2(GoalCentreLane, KeeperLineY), keeper.position.y);
        var to = Flat(ball.position - keeper.position);
        if (to.magnitude > 0.1f)
            keeper.rotation = Quat.Slerp(keeper.rotation, Quat.LookRotation(to, Vec3.up), 1f - MathF.Exp(-4f * dt));
        if (keeperRun != null) keeperRun.speed = 0;
    }

    /// <summary>"TOLVAN CHALLENGE:  A 1 - 0 B" for the match-end screen once the round was played; rebuilt on change.</summary>
    string? TolvanMatchLine()
    {
        if (!tolvanPlayed) return null;
        int key = tolvanGoals[0] * 100 + tolvanGoals[1];
        if (tolvanLine == null || key != tolvanLineKey)
        {
            tolvanLineKey = key;
            tolvanLine = "TOLVAN CHALLENGE:  " + match.names[0] + " " + tolvanGoals[0].ToString(CultureInfo.InvariantCulture) + " - " +
                         tolvanGoals[1].ToString(CultureInfo.InvariantCulture) + " " + match.names[1];
        }
        return tolvanLine;
    }

    /// <summary>The score line during the boss round, "TOLVAN   A 0 : 0 B     1/2"; rebuilt on change.</summary>
    string TolvanScoreText()
    {
        int number = Math.Min(tolvanAttempt + (state is "RESULT" or "REPLAY" ? 0 : 1), 2);
        int key = (tolvanGoals[0] * 10 + tolvanGoals[1]) * 10 + number;
        if (tolvanScore == null || key != tolvanScoreKey)
        {
            tolvanScoreKey = key;
            tolvanScore = "TOLVAN   " + match.names[0] + " " + tolvanGoals[0].ToString(CultureInfo.InvariantCulture) + " : " +
                          tolvanGoals[1].ToString(CultureInfo.InvariantCulture) + " " + match.names[1] + "     " +
                          number.ToString(CultureInfo.InvariantCulture) + "/2";
        }
        return tolvanScore;
    }

    /// <summary>The ready count of a boss attempt: his title and the one way past him.</summary>
    void TolvanReadyWords(float u, float W, float H)
    {
        Hud.Word("txt_tolvan_challenge", stateT, 0.3f, 1000);
        Hud.Label(new Rect(0, 0.43f * H, W, 70 * u), "ONLY A DASH AT POWER 3/3 BEATS HIM", DuelGold, 46);
        Hud.Label(new Rect(0, 0.43f * H + 66 * u, W, 60 * u), "CRYSTALS COUNT DOUBLE", DuelTeal, 40);
    }
}
