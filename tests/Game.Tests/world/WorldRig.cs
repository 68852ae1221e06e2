using Kickabout.Engine;

namespace Kickabout.Game.Tests.World;

/// <summary>
/// A controller without the stadium or the content: a fresh scene, a camera at a known screen size,
/// a ball on a pitch attacking +z from z = 0, and the clocks at zero. Tests add what they need.
/// </summary>
public sealed class WorldRig
{
    public readonly Kickabout k = new();
    public readonly Camera camera;

    public WorldRig(int width = 1280, int height = 720)
    {
        Log.ToConsole = false;
        Time.Reset();
        Scene.Current = new Scene();
        Camera.ScreenWidth = Gui.ScreenWidth = width;
        Camera.ScreenHeight = Gui.ScreenHeight = Input.ScreenHeight = height;
        k.cam = Scene.Current.CreateNode("Cam");
        camera = k.cam.AddComponent(new Camera { fieldOfView = 60f });
        k.camera = camera;
        k.dirZ = 1;
        k.startZ = 0;
        k.goalZ = 48;
        k.ball = Scene.Current.CreateNode("Ball");
        k.ball.position = new Vec3(0, Kickabout.BallR, 0);
    }

    /// <summary>Advances the clocks by seconds in frames of at most 1/60 s, with the given world time scale.</summary>
    public static void Clock(double seconds, float timeScale = 1f)
    {
        Time.timeScale = timeScale;
        while (seconds > 1e-9)
        {
            double dt = Math.Min(seconds, 1.0 / 60.0);
            Time.AdvanceForTest(dt);
            seconds -= dt;
        }
    }
}
