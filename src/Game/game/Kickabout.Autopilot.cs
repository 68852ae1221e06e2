/*
 * Stands in for the player by turning ball, defender and keeper positions into a world-x steer
 * from -1 to 1 and a hop flag, for free play (Auto) and for levels (AutoLevel). Both pick a target
 * or a dodge side first, then ask for a shot or a dash through TryFire and TryDash. Distances are
 * multiplied by dirZ, so positive means further along the direction of play. The ball must exist
 * before either is called.
 */
namespace Kickabout;

// The two autopilots that steer a run inside the simulation step: free play and levels.
// Their steer is in world x.
public partial class Kickabout
{
    /// <summary>
    /// Idle timers hold -1, so a value of zero or more means a slide or a windup is running.
    /// </summary>
    bool Winding(Defender d) => d.slideT >= 0 || d.windupT >= 0;

    /// <summary>Free play: dodge the nearest threat ahead, then aim away from the keeper near goal.</summary>
    public void Auto(out float steer, out bool hop)
    {
        steer = 0;
        hop = false;
        var b = ball!.position;
        Defender? threat = null;
        float best = float.MaxValue;
        foreach (var d in defenders)
        {
            if (d.knocked) continue;
            var p = d.t.position;
            float ahead = (p.z - b.z) * dirZ;
            if (ahead < -0.5f || ahead > 9f || MathF.Abs(p.x - b.x) > 3f) continue;
            if (ahead < best) { best = ahead; threat = d; }
        }
        bool wantHop = false;
        if (threat != null)
        {
            steer = threat.t.position.x > b.x ? -1 : 1;
            wantHop = best < 5f && Winding(threat);
            hop = wantHop;
        }
        // The aim goes to the side of goal the keeper is not on: a keeper at x 1 gives -2.8.
        float aim = shotTest ? shotAimX : (Keeper?.position.x ?? 0) > 0 ? -2.8f : 2.8f;
        float toGoal = (goalZ - b.z) * dirZ;
        // Near goal this replaces the dodge steer. With aim 2.8 and the ball at x 2, steer is
        // 0.64.
        if (toGoal < 14f) steer = Mathf.Clamp((aim - b.x) * 0.8f, -1, 1);
        // The shot is tried before the dash, and a dash takes the place of the hop.
        if (energy >= 1 && toGoal < 22f && fireT <= 0) TryFire();
        else if (wantHop && energy >= 0.75f && dashT <= 0) { TryDash(steer); hop = false; }
    }

    /// <summary>Levels: collect crystals, dodge tacklers, chasers, fists and teleporters, then shoot.</summary>
    public void AutoLevel(out float steer, out bool hop)
    {
        steer = 0;
        hop = false;
        var ballPos = ball!.position;
        float b = ballPos.x;
        float g = (goalZ - ballPos.z) * dirZ;
        float t = b;

        // Crystals: the nearest one ahead.
        float nearest = float.MaxValue;
        for (int i = 0; i < orbs.Count; i++)
        {
            if (orbTaken[i]) continue;
            float ahead = (orbs[i].position.z - ballPos.z) * dirZ;
            if (ahead > 0.3f && ahead < 14f && ahead < nearest) { nearest = ahead; t = orbs[i].position.x; }
        }

        // Defenders.
        Defender? chaser = null;
        bool danger = false, dodging = false;
        float dodgeAhead = float.MaxValue;
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden) continue;
            var p = d.t.position;
            float h = (p.z - ballPos.z) * dirZ;
            // A charging or lunging chaser is behind the ball, so it skips the dodge test below,
            // which looks ahead.
            if (d.ability == Ability.Chase && h > -4.5f && h < 0 && (d.chargeT >= 0 || d.lungeT >= 0)) { chaser = d; continue; }
            if (h < -0.5f || h > 9f || MathF.Abs(p.x - b) > 3f) continue;
            // Nearer defenders overwrite the target and hop of further ones, but danger stays set
            // once raised.
            if (h >= dodgeAhead) continue;
            dodgeAhead = h;
            dodging = true;
            t = p.x > b ? b - 3.5f : b + 3.5f;
            bool close = h < 5f && Winding(d);
            hop = close;
            if (close) danger = true;
        }
        // Runs after the dodge pass so that fists and teleport marks override it; hidden defenders
        // stay in, since a teleporting one is hidden while its mark shows.
        foreach (var d in defenders)
        {
            if (d.fistPhase == 1 && d.fist != null)
            {
                danger = true;
                if (Vec3.Distance(Flat(d.fist.position), Flat(ballPos)) < 4f) hop = true;
            }
            if (d.tpPhase == 1 && d.mark != null && MathF.Abs(d.mark.position.x - b) < 3f)
            {
                t = d.mark.position.x > b ? b - 4f : b + 4f;
                dodging = true;
            }
        }

        float aim;
        bool tolvan = keeperName == "Tolvan";
        if (chaser != null)
        {
            float cx = chaser.t.position.x;
            // Swerves away from the chaser, or towards the middle when it is within 0.3 of
            // straight behind.
            float o = cx > b + 0.3f ? -4.5f : cx < b - 0.3f ? 4.5f : (b > 0 ? -4.5f : 4.5f);
            float behind = (ballPos.z - chaser.t.position.z) * dirZ;
            if (chaser.lungeT >= 0 && behind < 1.8f) hop = true;
            danger = true;
            aim = Mathf.Clamp(b + o, -9, 9);
        }
        else if (g >= 14f || dodging) aim = Mathf.Clamp(t, -9, 9);
        else if (shotTest) aim = Mathf.Clamp(shotAimX, -9, 9);
        else if (tolvan) aim = 0;
        else aim = (Keeper?.position.x ?? 0) > 0 ? -2.8f : 2.8f;

        steer = Mathf.Clamp((aim - b) * 0.9f, -1, 1);
        // Against Tolvan the shot goes at any distance, and no dash is tried.
        if (energy >= 1 && fireT <= 0 && (g < 26f || tolvan)) TryFire();
        else if (danger && !tolvan && energy >= 0.75f && !hop && dashT <= 0) TryDash(steer);
    }
}
