namespace Kickabout;

// The keeper's reaction in the result: after a save he shows off with trembling hands, after a goal
// he turns to look at the ball in the net, turns back and hangs his head while the ball hops twice.
public partial class Kickabout
{
    /// <summary>0 none, 1 the save celebration, 2 the reaction to a goal.</summary>
    public int celeb;
    public float celebT;
    public int ballHops;
    public Quat celebFace = Quat.identity;
    /// <summary>Reserved for a longer celebration; no outcome turns it on yet.</summary>
    public bool celebLonger;

    /// <summary>Chooses the keeper's reaction for an attempt that ended with outcome.</summary>
    public void StartCelebration(string outcome, bool goal)
    {
        // The boss and a keeper lying on the grass have nothing to celebrate.
        celeb = tolvanRound || keeperKnocked ? 0 : goal ? 2 : outcome == "SAVED!" ? 1 : 0;
        celebT = 0;
        ballHops = 0;
        if (keeper != null) celebFace = keeper.rotation;
        if (keeperRun != null) keeperRun.handShake = 0;
    }

    /// <summary>One frame of the reaction during the result, on the unscaled clock.</summary>
    public void UpdateCelebration(float dt)
    {
        if (celeb == 0 || state != "RESULT" || keeper == null) return;
        if (celeb == 2) BallHops(dt);
        // The turn waits for the dive to finish, or he would spin in mid-air.
        if (kdState == 1) return;
        if (celebT == 0) celebFace = keeper.rotation;
        float before = celebT;
        celebT += dt;
        var run = keeperRun;
        if (celeb == 1)
        {
            run?.PlaySlice("PalmWall", 0, 0.5f, 0.35f, 0.6f, 2);
            if (run != null)
                run.handShake = celebT > 0.3f && celebT < 1.3f ? MathF.Min(1, MathF.Min((celebT - 0.3f) * 6, (1.3f - celebT) * 6)) : 0;
            if (before < 0.35f && celebT >= 0.35f || before < 0.7f && celebT >= 0.7f)
                Sfx.Play("keeper_catch", 0.35f, 1.5f, 0.2f);
            if (celebT > 1.5f)
            {
                if (run != null) { run.handShake = 0; run.Stop(); }
                celeb = 0;
            }
            return;
        }
        float u = celebT < 0.35f ? celebT / 0.35f : celebT < 1f ? 1 : 1 - (celebT - 1) / 0.35f;
        u = Mathf.Clamp01(u);
        float s = u * u * (3 - 2 * u);
        keeper.rotation = Quat.AngleAxis(s * 180f, Vec3.up) * celebFace;
        if (celebT < 1.35f) run?.PlaySlice("Ready", 0, 1, 0, 0.85f, 1.9f);
        else if (run != null && run.Action != "Sad")
        {
            run.Stop();
            run.PlaySlice("Sad", 0, 0.6f, 0.9f, 0.6f, 1.6f);
            Sfx.Play("keeper_huh", 0.9f, 1f, 1f);
        }
        if (celebT > 2.4f) celeb = 0;
    }

    /// <summary>The ball in the net: held 1.6 m behind the line, then two hops, spinning after the first.</summary>
    public void BallHops(float dt)
    {
        if (ball == null) return;
        var p = ball.position;
        if ((p.z - goalGeometry.line) * dirZ > DuelNetDepth)
        {
            ball.position = p = new Vec3(p.x, p.y, goalGeometry.line + DuelNetDepth * dirZ);
            resultVelocity = new Vec3(resultVelocity.x * 0.5f, resultVelocity.y, resultVelocity.z * -0.15f);
        }
        if (stateT < 0.7f) return;
        float rest = DuelR > BallR + 0.01f ? 0.35f : 0.17f;
        bool resting = p.y <= rest && resultVelocity.y <= 0.01f;
        if (resting && ballHops < 2)
        {
            resultVelocity = new Vec3(0, ballHops == 0 ? 3.4f : 2.6f, 0);
            ballHops++;
            resultMotion = true;
            Sfx.Play("ball_bounce_grass", 0.5f, 1.2f, 0.1f);
            resting = false;
        }
        if (ballHops == 1 || ballHops == 2 && !resting) ball.Rotate(Vec3.up, 720f * dt, worldSpace: true);
    }
}
