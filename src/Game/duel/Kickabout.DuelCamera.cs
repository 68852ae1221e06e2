namespace Kickabout;

// The duel camera: behind the attacker while the ball runs, behind the keeper in one of three views
// when a person on this machine keeps goal (rising over the pitch from one end to the other during
// the ready count), near the ball after the attempt; shake on top.
public partial class Kickabout
{
    /// <summary>The keeper view, 0, 1 or 2; stored in the settings.</summary>
    public float keeperCamMode = 1;

    public Vec3 BallCamTarget() => ball!.position + new Vec3(-0.2f * lateral, airborne ? 3.6f : 3.0f, -7.5f * dirZ);
    public Vec3 BallCamLook() => ball!.position + new Vec3(-0.1f * lateral, 0.6f, 7f * dirZ);

    /// <summary>The keeper-view button shows while a person on this machine keeps goal, before and during play.</summary>
    bool CamButtonShown => duel && humanKeeper && !paused && (state == "PLAY" || state == "READY");

    public void CycleKeeperCam()
    {
        int mode = ((int)keeperCamMode + 1) % 3;
        keeperCamMode = mode;
        Progress.KeeperCam = mode;
        Sfx.Play("ui_click", 0.7f, 1f, 0.06f);
        Log.Info($"DUEL_KEEPER_CAM view {mode + 1}");
    }

    /// <summary>Whether the camera is behind the keeper (from the card pick's end of a keeping attempt).</summary>
    public bool KeeperViewShown => keeperView && state != "CARD" && keeper != null;

    /// <summary>Once per frame with the unscaled frame time.</summary>
    public void UpdateDuelCamera(float udt)
    {
        if (cam == null || ball == null) return;
        var b = ball.position;
        // 1. The ball camera.
        Vec3 at = BallCamTarget(), look = BallCamLook();
        float fov = Time.timeScale < 0.9f ? 50 : airborne ? 64 : 58, rate = 6;
        if (state is "RESULT" or "MATCH")
        {
            // 2.
            at = b + new Vec3(4.5f, 2.2f, -5.5f * dirZ);
            look = b + new Vec3(0, 0.5f, 0);
            fov = 58;
        }
        else if (SpecialView(ref at, ref look, ref fov, ref rate)) { }
        else if (KeeperViewShown && keeper != null)
        {
            // 5. Behind the keeper.
            var (kAt, kLook, kFov) = KeeperView(keeper.position);
            float e = 1;
            if (state == "READY")
            {
                // The sweep lasts as long as this attempt's ready count, so it lands on the keeper view.
                float ready = humanAttack || remoteAttack ? 1.1f : ReadyTime;
                float u = Mathf.Clamp01(stateT / ready);
                e = u * u * (3 - 2 * u);
            }
            at = at + (kAt - at) * e + new Vec3(0, 9 * MathF.Sin(e * MathF.PI), 0);
            look = look + (kLook - look) * e;
            fov = fov + (kFov - fov) * e;
        }
        // 6. Follow, 7. shake.
        var pos = FollowShaken(at, rate, udt);
        // 8.
        var view = look - pos;
        if (view.sqrMagnitude > 1e-10f)
            cam.rotation = Quat.Slerp(cam.rotation, Quat.LookRotation(view, Vec3.up), 1f - MathF.Exp(-8f * udt));
        // 9.
        if (camera != null) camera.fieldOfView = Mathf.Lerp(camera.fieldOfView, fov, Mathf.Clamp01(4f * udt));
    }

    /// <summary>The keeper view for a keeper at k: low behind him, or framed by the posts from higher up.</summary>
    public (Vec3 at, Vec3 look, float fov) KeeperView(Vec3 k)
    {
        if (keeperCamMode <= 0)
            return (k + new Vec3(0, 2.5f, 4.4f * dirZ), k + new Vec3(0, 1.1f, -11f * dirZ), 64);
        float c = goalGeometry.centerX, h = goalGeometry.halfOpening;
        float s = Mathf.Clamp(c + 0.7f * (k.x - c), c - h + 0.7f, c + h - 0.7f);
        float o = k.x - Mathf.Clamp(k.x, c - h, c + h);
        if (keeperCamMode < 2)
            return (new Vec3(s, k.y + 1.85f, k.z + 1.3f * dirZ), new Vec3(s + 2 * o, k.y + 0.8f, k.z - 12f * dirZ), 70);
        return (new Vec3(s, k.y + 4.3f, k.z + 4.6f * dirZ), new Vec3(s + 2 * o, k.y, k.z - 13f * dirZ), 60);
    }
}
