namespace Kickabout;

// The duel's match specials: Vashko splits into three, Quillo shoots a stretching fist. One special
// is allowed a match; its owner uses it at most once an attempt, when the ball comes into range, after
// a shout during which the world slows down. The fist's flight is the level's own machinery.
public partial class Kickabout
{
    public const float ChantShout = 1.74f;
    public const float BoingShout = 1.67f;
    public const float ShoutPace = 0.4f;
    public const float FistFlightPace = 0.4f;

    public Ability matchSpecial;
    /// <summary>The previous match's special and how many matches in a row it was chosen; kept for the program's life.</summary>
    public Ability lastSpecial;
    public int specialRun;
    public Defender? shouting, flying;
    public float shoutT;
    /// <summary>Development trace of the fist's flight ("FIST" lines), off unless a development run asks for it.</summary>
    public bool traceFist;
    readonly List<Ability> specialChoices = new();

    public static Ability DuelAbility(string who) => who switch
    {
        "Vashko" => Ability.Clone,
        "Quillo" => Ability.Stretch,
        _ => Ability.None,
    };

    /// <summary>Once a match: one of the specials of the line-up, never the same more than twice in a row while another is there.</summary>
    public void PickMatchSpecial()
    {
        specialChoices.Clear();
        foreach (var d in defenders)
            if (!d.fake && d.ability != Ability.None && !specialChoices.Contains(d.ability)) specialChoices.Add(d.ability);
        if (specialChoices.Count == 0) { matchSpecial = Ability.None; return; }
        var pick = specialChoices[Rng.Shared.Range(0, specialChoices.Count)];
        if (specialChoices.Count > 1 && pick == lastSpecial && specialRun > 1)
            foreach (var a in specialChoices) if (a != lastSpecial) { pick = a; break; }
        specialRun = pick == lastSpecial ? specialRun + 1 : 1;
        lastSpecial = pick;
        matchSpecial = pick;
        Log.Info("DUEL_SPECIAL this match: " + (pick == Ability.Clone ? "Vashko's clones" : pick == Ability.Stretch ? "Quillo's fist" : "none"));
    }

    /// <summary>Once a duel step with the real step time, before the defence.</summary>
    public void UpdateAbilities(float dt)
    {
        // 1. The world slows while a fist flies out.
        if (flying != null)
        {
            if (flying.fistPhase != 1 || state != "PLAY") flying = null;
            else { worldScale = FistFlightPace; slowUntil = simClock + 0.15f; }
        }
        // 2.
        if (traceFist && Log.Dev && ball != null)
            foreach (var d in defenders)
            {
                if (d.fistPhase <= 0) continue;
                var tip = FistTip(d);
                Log.Info($"FIST t={simClock:F3} phase={d.fistPhase} tip={LanePosition(tip)} h={tip.y:F2} ball={LanePosition(ball.position)} h={ball.position.y:F2} lat={lateral * dirZ:F1} pace={worldScale:F2}");
            }
        // 3. A shout in progress.
        if (shouting != null)
        {
            worldScale = ShoutPace;
            shoutT -= dt;
            slowUntil = simClock + 0.1f;
            if (shoutT > 0) return;
            var d = shouting;
            shouting = null;
            if (d.ability == Ability.Clone) DuelSplit(d);
            else
            {
                d.ring?.SetActive(false);
                LaunchFist(d);
                flying = d;
            }
            slowUntil = simClock + 0.45f;
            return;
        }
        // 4. Who comes into range first.
        if (simClock < 0.2f || ball == null || matchSpecial == Ability.None) return;
        var b = LanePosition(ball.position);
        foreach (var d in defenders)
        {
            if (d.fake || d.ability == Ability.None || d.ability != matchSpecial || d.uses > 0 || !Free(d)) continue;
            var me = LanePosition(d.t.position);
            float g = me.y - b.y;
            bool go = d.ability == Ability.Clone
                ? g > 11 && g < 24
                : g - 0.4f * BoingShout * ballForward is > 7 and < 13 && MathF.Abs(me.x - b.x) < 8;
            if (!go) continue;
            d.uses = 1;
            shouting = d;
            shoutT = d.ability == Ability.Clone ? ChantShout : BoingShout;
            Sfx.Voice(d.ability == Ability.Clone ? "vashko_shade_voice" : "quillo_boing_voice", 1f);
            if (d.ability == Ability.Stretch) Sfx.Play("tackle_warn", 0.6f, 1f, 0.06f);
            Log.Info($"DUEL_ABILITY {d.who} {(d.ability == Ability.Clone ? "Shade Split" : "Boing Boing")} at {me} ball {b}");
            return;
        }
    }

    /// <summary>The shouting defender brakes, faces the ball and poses while the world is slowed.</summary>
    public void PoseShout(Defender d, float dt)
    {
        d.vel = Vec3.MoveTowards(d.vel, Vec3.zero, 30 * dt);
        d.t.position += d.vel * dt;
        if (d.run != null) d.run.speed = d.vel.magnitude;
        var to = Flat(ball!.position - d.t.position);
        if (to.sqrMagnitude > 0.01f)
            d.t.rotation = Quat.Slerp(d.t.rotation, Quat.LookRotation(to, Vec3.up), 1f - MathF.Exp(-10f * dt));
        if (d.ability == Ability.Stretch)
        {
            d.ring?.SetActive(true);
            SetWarningPosition(d);
            d.run?.PlaySlice("Windup", 0, 1, 0.4f * BoingShout, 0.3f, 2f);
        }
        else d.run?.PlaySlice("Ready", 0, 1, 0, 0.85f, 1.9f);
    }

    /// <summary>The two clones appear beside their owner, kept inside the field.</summary>
    public void DuelSplit(Defender d)
    {
        d.split = true;
        var o = LanePosition(d.t.position);
        for (int i = 0; i < d.clones.Count; i++)
        {
            var c = d.clones[i];
            float x = Mathf.Clamp(o.x + (i == 0 ? -CloneGap : CloneGap), 0.8f - duelHalfWidth, duelHalfWidth - 0.8f);
            c.t.position = new Vec3(x * dirZ, 0, d.t.position.z);
            c.t.rotation = d.t.rotation;
            c.knocked = false; c.hidden = false;
            c.windupT = -1; c.slideT = -1; c.recoverT = 0; c.cooldown = 0;
            c.moved = true;
            c.vel = d.vel;
            c.run?.ResetPose();
            Show(c, true);
            Burst(smokeFx, c.t.position + new Vec3(0, 0.9f, 0), 16, Color.white);
        }
        Burst(smokeFx, d.t.position + new Vec3(0, 0.9f, 0), 10, Color.white);
        Sfx.Play("vashko_clone_poof", 1f, 1f, 0f);
        Log.Info("DUEL_ABILITY clones out");
    }

    /// <summary>Where a clone keeps abreast of its owner: one to each side.</summary>
    public Vec2 CloneSpot(Defender f)
    {
        var owner = f.owner;
        if (owner == null) return LanePosition(f.t.position);
        var o = LanePosition(owner.t.position);
        return owner.clones.IndexOf(f) == 0 ? new Vec2(o.x - CloneGap, o.y) : new Vec2(o.x + CloneGap, o.y);
    }
}
