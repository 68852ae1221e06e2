namespace Kickabout.Engine;

/// <summary>
/// Frame clocks. The host advances them once per frame: the unscaled clock by the real (or, headless,
/// the fixed) frame time, the scaled clock by that times timeScale (0 pauses it).
/// </summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;

    /// <summary>Frame times above this are clamped, so a hitch or a debugger stop does not teleport the world.</summary>
    public const float MaxDelta = 1f / 10f;

    internal static void Advance(double realDelta)
    {
        var dt = (float)Math.Min(realDelta, MaxDelta);
        unscaledDeltaTime = dt;
        unscaledTimeAsDouble += dt;
        unscaledTime = (float)unscaledTimeAsDouble;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }

    /// <summary>Back to the start (tests boot the game several times in one process).</summary>
    public static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        unscaledTimeAsDouble = 0;
        frameCount = 0;
        timeScale = 1;
        targetFrameRate = 60;
    }

    /// <summary>For tests that drive a clock by hand.</summary>
    public static void AdvanceForTest(double realDelta) => Advance(realDelta);
}
