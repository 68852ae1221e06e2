namespace Kickabout;

// The level-play camera: beside the kicker at kick-off, low behind the ball while it runs, off to the
// side once the run is over; it shakes on impacts and widens its view in the air and on fire.
public partial class Kickabout
{
    /// <summary>How far the shake throws the camera per unit of shake, in metres.</summary>
    public const float ShakeReach = 0.6f;
    /// <summary>Shake lost per second of real time.</summary>
    public const float ShakeDecay = 1.5f;

    /// <summary>The shake offset the camera carries now, and where that put it.</summary>
    Vec3 camShake, camShakenAt;

    /// <summary>Once per frame in level play, with the unscaled frame time.</summary>
    internal void UpdateCamera(float udt)
    {
        if (cam == null || ball == null) return;
        var b = ball.position;
        Vec3 at, look;
        if (state == "KICKOFF")
        {
            at = KickoffCam();
            look = b + new Vec3(-0.6f, 0.6f, -1.5f * dirZ);
        }
        else
        {
            look = b + new Vec3(-0.1f * lateral, 0.6f, 7f * dirZ);
            at = state == "PLAY"
                ? b + new Vec3(-0.2f * lateral, airborne ? 3.6f : 3.0f, -7.5f * dirZ)
                : b + new Vec3(4.5f, 2.2f, -5.5f * dirZ);
        }

        var pos = FollowShaken(at, 6f, udt);

        var view = look - pos;
        if (view.sqrMagnitude > 1e-10f)
            cam.rotation = Quat.Slerp(cam.rotation, Quat.LookRotation(view, Vec3.up), 1f - MathF.Exp(-8f * udt));

        if (camera != null)
        {
            float fov = LevelFov(Time.timeScale, airborne, fireT > 0);
            camera.fieldOfView = Mathf.Lerp(camera.fieldOfView, fov, Mathf.Clamp01(4f * udt));
        }
    }

    /// <summary>
    /// The camera's shake offset at a moment, from smooth noise so it judders rather than jitters,
    /// scaled by the shake left; the shake then dies away at <see cref="ShakeDecay"/> per second.
    /// The duel camera shakes the same way.
    /// </summary>
    /// <summary>
    /// Eases the camera towards <paramref name="at"/> at <paramref name="rate"/> and shakes it; the
    /// level's and the duel's cameras alike. The follow eases from where the camera would be without
    /// last frame's shake: eased from the shaken spot, every frame's offset would pile onto the next,
    /// further at higher frame rates. A camera put somewhere else since (a restart, a cut) eases from
    /// where it was put.
    /// </summary>
    Vec3 FollowShaken(Vec3 at, float rate, float udt)
    {
        var c = cam!;
        var rest = c.position == camShakenAt ? c.position - camShake : c.position;
        var pos = Vec3.Lerp(rest, at, Mathf.Clamp01(1f - MathF.Exp(-rate * udt)));
        camShake = ShakeOffset(Time.unscaledTime, ref shake, udt);
        pos += camShake;
        c.position = pos;
        camShakenAt = pos;
        return pos;
    }

    public static Vec3 ShakeOffset(float time, ref float amount, float udt)
    {
        if (amount <= 0) return Vec3.zero;
        float u = 28f * time;
        var o = new Vec3(Noise.Perlin(u, 0.1f) - 0.5f, Noise.Perlin(u, 3.7f) - 0.5f, Noise.Perlin(u, 7.3f) - 0.5f) * (amount * ShakeReach);
        amount = Mathf.MoveTowards(amount, 0, ShakeDecay * udt);
        return o;
    }

    /// <summary>
    /// The field of view level play aims for: narrow in slow motion so the moment fills the screen,
    /// wider in the air, and 9° wider again while the ball burns.
    /// </summary>
    public static float LevelFov(float timeScale, bool inAir, bool onFire)
    {
        float fov = timeScale < 0.9f ? 50f : inAir ? 64f : 58f;
        return onFire ? fov + 9f : fov;
    }
}
