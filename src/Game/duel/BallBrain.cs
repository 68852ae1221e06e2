namespace Kickabout;

/// <summary>
/// The computer attacker: picks a lane through the defence, answers tackles with a hop, a dash or a
/// side step, and picks a corner once the goal is near. Its reactions lag by a random lapse drawn per
/// attempt, so a low skill makes it beatable.
/// </summary>
public sealed class BallBrain
{
    public float planIn, hopWait, seenRing, seenDive, targetX, cornerX, dodgeUntil, dodgeX, clock, lapse, fistSeenAt;
    public bool shooting, cutDone, fistSeen;
    /// <summary>0 ignore, 1 dodge, 2 hop, 3 dodge already ordered.</summary>
    public int fistPlan;
    /// <summary>0..1, higher is sharper.</summary>
    public float skill = 0.65f;

    public struct Move
    {
        /// <summary>-1..1, lane-relative.</summary>
        public float steer;
        public bool hop;
        public bool dash;
    }

    readonly Rng? rng;

    /// <summary>A brain drawing from the shared generator, or from its own one in tests.</summary>
    public BallBrain(Rng? rng = null) { this.rng = rng; }

    float R => (rng ?? Rng.Shared).Value;

    public void Reset()
    {
        lapse = 0.32f * R;
        clock = planIn = hopWait = seenRing = seenDive = targetX = dodgeUntil = 0;
        shooting = cutDone = fistSeen = false;
        fistPlan = 0;
    }

    /// <summary>Whether a barrier stands between two lane x values within <paramref name="ahead"/> metres of the ball.</summary>
    public static bool WallBetween(in BallView v, float fromX, float toX, float ahead)
    {
        if (v.obstacles == null) return false;
        float w = v.obstacleHalf.x + 0.6f;
        float lo = MathF.Min(fromX, toX), hi = MathF.Max(fromX, toX);
        foreach (var c in v.obstacles)
            if (c.x - w < hi && lo < c.x + w && v.pos.y - 1 < c.y && c.y < v.pos.y + ahead) return true;
        return false;
    }

    /// <summary>The cheapest of seven lanes across the field; ties go to the leftmost.</summary>
    public float PickLane(in BallView v)
    {
        float best = float.PositiveInfinity, bestX = 0;
        for (int i = -3; i <= 3; i++)
        {
            float x = v.halfWidth * i * 0.27f;
            float cost = MathF.Abs(x - v.pos.x) * 0.3f + R * (2.2f - 1.6f * skill);
            if (v.toGoal < 22) cost += ((1 - v.toGoal / 22) * 1.5f + 0.9f) * MathF.Abs(x - v.goalCentre);
            if (v.defenders != null)
                for (int k = 0; k < v.defenders.Length; k++)
                {
                    var d = v.defenders[k];
                    float dy = d.y - v.pos.y;
                    if (dy < -1.5f || dy > 11 || v.defenderState[k] == 3) continue;
                    float gap = MathF.Abs(x - d.x) - 0.6f * 6 * dy / MathF.Max(v.forwardSpeed, 8);
                    cost += (dy < 6 ? 8 : 4) / (MathF.Max(gap, 0) + 0.8f);
                }
            if (v.obstacles != null)
                foreach (var c in v.obstacles)
                {
                    if (!(v.pos.y - 1 < c.y && c.y < v.pos.y + 11)) continue;
                    float d = MathF.Abs(x - c.x) - v.obstacleHalf.x;
                    cost += 24 / (MathF.Max(d, 0) + 0.5f);
                }
            if (WallBetween(v, v.pos.x, x, 11)) cost += 30;
            if (v.pickups != null)
                foreach (var p in v.pickups)
                    if (v.pos.y + 1 < p.y && p.y < v.pos.y + 11 && MathF.Abs(x - p.x) < 1.6f)
                        cost -= v.tolvan && v.power < 3 ? 9 : 2.8f;
            if (cost < best) { best = cost; bestX = x; }
        }
        return bestX;
    }

    /// <summary>One decision, once per fixed simulation step.</summary>
    public Move Think(in BallView v, float dt)
    {
        // 1. Timers.
        planIn -= dt; hopWait -= dt; clock += dt;
        float s = Mathf.Clamp01(skill);
        bool hop = false, dash = false;

        // 2. The nearest tackle threat ahead, and the keeper's dive.
        int threat = -1;
        float threatDy = 99;
        if (v.defenders != null)
            for (int k = 0; k < v.defenders.Length; k++)
            {
                int st = v.defenderState[k];
                if (st != 1 && st != 2) continue;
                var d = v.defenders[k];
                float dy = d.y - v.pos.y;
                if (MathF.Abs(d.x - v.pos.x) > 2.4f || dy < -1.2f || dy > 6.5f) continue;
                if (dy < threatDy) { threatDy = dy; threat = k; }
            }
        seenRing = threat >= 0 ? seenRing + dt : 0;
        seenDive = v.keeperDiving ? seenDive + dt : 0;

        // 3. Shooting: pick a corner away from the keeper, and look again late.
        if (!shooting && v.toGoal < 15)
        {
            shooting = true;
            float r1 = R, r2 = R;
            float m = v.goalHalf * (0.62f + 0.16f * r1);
            bool right = v.keeperX < v.goalCentre;
            if (r2 >= 0.78f) right = !right;
            cornerX = v.goalCentre + (right ? m : -m);
        }
        if (shooting && !cutDone && v.toGoal < 7.5f)
        {
            cutDone = true;
            if (MathF.Abs(v.keeperX - cornerX) < v.goalHalf * 0.55f && R < 0.3f + 0.4f * skill)
                cornerX = targetX = 2 * v.goalCentre - cornerX;
        }

        // 4. Plan.
        if (planIn <= 0)
        {
            planIn = 0.2f + 0.06f * R;
            targetX = shooting ? cornerX : PickLane(v);
        }

        // 5. A keeper coming out is run round.
        float target;
        float k2 = v.keeperY - v.pos.y;
        if (k2 < 9 && v.goalLine - v.keeperY > 1.5f && k2 > -0.5f)
        {
            target = k2 <= 0.5f ? v.goalCentre : v.keeperX <= v.pos.x ? v.keeperX + 3.2f : v.keeperX - 3.2f;
            targetX = target;
        }
        else target = targetX;

        // 6. Reaction time.
        float lag = lapse + 0.5f - 0.32f * s;

        // 7. Answer a tackle.
        if (threat >= 0 && lag <= seenRing)
        {
            var t = v.defenders![threat];
            float dx = MathF.Abs(v.pos.x - t.x);
            float side = dx > 0.15f ? (v.pos.x >= t.x ? 1 : -1) : (v.pos.x > v.goalCentre ? 1 : -1);
            float room = side > 0 ? v.halfWidth - v.pos.x : v.halfWidth + v.pos.x;
            if (room < 2.2f) side = -side;
            if (v.defenderState[threat] == 2 && threatDy < 3.6f && !v.airborne && hopWait <= 0)
            {
                hopWait = 0.9f;
                hop = true;
            }
            else
            {
                if (WallBetween(v, v.pos.x, v.pos.x + side * 3.6f, 7)) side = -side;
                if (dx < 1.5f && v.dashReady && threatDy < 3.1f && !v.tolvan)
                {
                    dodgeUntil = clock + 0.5f;
                    dodgeX = side;
                    dash = true;
                }
                else target = v.pos.x + side * 3.6f;
            }
        }

        // 8. Hop over a diving keeper.
        if (v.keeperDiving && lag <= seenDive && v.toGoal < 9 && !v.airborne && hopWait <= 0)
        {
            hopWait = 1;
            hop = true;
        }

        // 9. A stretching fist: dodge it, hop it or take the chance.
        if (v.fistOut)
        {
            if (!fistSeen)
            {
                fistSeen = true;
                fistSeenAt = clock;
                float r = R;
                fistPlan = r < 0.5f + 0.2f * skill ? 1 : r < 0.75f + 0.3f * skill ? 2 : 0;
            }
            if (clock - fistSeenAt >= lag)
            {
                if (fistPlan == 2)
                {
                    if (!v.airborne && hopWait <= 0 && v.fistHeight < 0.75f && Vec2.Distance(v.fist, v.pos) <= 2.5f)
                    {
                        hop = true;
                        hopWait = 0.9f;
                    }
                }
                else if (fistPlan == 1)
                {
                    float f = MathF.Abs(v.lateral) > 1 ? MathF.Sign(v.lateral) : (v.halfWidth - v.pos.x > v.halfWidth + v.pos.x ? 1 : -1);
                    float room = f > 0 ? v.halfWidth - v.pos.x : v.halfWidth + v.pos.x;
                    dodgeX = room < 2.5f ? -f : f;
                    dodgeUntil = clock + 0.5f;
                    fistPlan = 3;
                }
            }
        }
        else fistSeen = false;

        // 10. Against the boss keeper, a full-power dash.
        if (v.tolvan && v.dashReady && v.power >= 3 && !dash && ((threat >= 0 && threatDy < 4) || v.toGoal < 22)) dash = true;

        // 11.
        if (clock < dodgeUntil) target = v.pos.x + dodgeX * 3;

        // 12. Steer.
        target = Mathf.Clamp(target, 1 - v.halfWidth, v.halfWidth - 1);
        float steer = MathF.Abs(target - v.pos.x) < 0.25f ? 0 : Mathf.Clamp((target - v.pos.x) * 1.5f - 0.14f * v.lateral, -1, 1);
        return new Move { steer = steer, hop = hop, dash = dash };
    }
}
