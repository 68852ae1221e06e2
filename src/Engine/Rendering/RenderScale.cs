namespace Kickabout.Engine;

/// <summary>
/// The dynamic resolution of the 3D scene: the fraction of the window's width and height the scene is
/// drawn at, chosen from the measured work of each frame so that frames stay inside the budget of the
/// target rate with some headroom. The rule works on a smoothed frame time, moves the factor in steps
/// of <see cref="Step"/> between <see cref="Floor"/> and 1, waits for a change to show in the smoothed
/// figure before it judges again, and only steps up when the step is predicted to stay under the line
/// it would step down at (so a load near that line does not make it pump). A step up that has to be
/// taken back soon makes the next one wait longer.
/// Only the drawing reads the factor: nothing the simulation sees depends on it.
/// </summary>
public sealed class RenderScaleController
{
    public const float Step = 0.05f;
    public const float Floor = 0.6f;
    const int FloorLevel = 8; // (1 - Floor) / Step

    /// <summary>Steps down when the smoothed frame time is above this fraction of the budget.</summary>
    public const double DownAt = 0.90;
    /// <summary>Steps up when the frame time predicted at the next factor up is below this fraction.</summary>
    public const double UpBelow = 0.87;
    /// <summary>Weight of each new frame in the smoothed figure (about a sixth of a second at 60 Hz).</summary>
    const double Smoothing = 0.1;
    /// <summary>
    /// Weight of each frame in the slower figure a step up is judged by: judged on every frame, a quick
    /// figure would catch the noise's low moments and step up into a load it cannot hold.
    /// </summary>
    const double SlowSmoothing = 0.025;
    /// <summary>A frame counts as at most this many budgets: a one-off hitch (a first upload) is not a trend.</summary>
    const double SampleCap = 2.0;
    /// <summary>Frames after a change before the next step down may be judged: the smoothed figure must see the new factor first.</summary>
    public const int DownHold = 24;
    /// <summary>Frames at one factor before a step up, at first; doubled after each step up that was taken back soon.</summary>
    public const int UpHold = 60;
    const int MaxUpHold = 16 * UpHold;
    /// <summary>A step down within this many frames of a step up takes the step up back.</summary>
    const int TakenBackWithin = 180;
    /// <summary>At most this many steps at once, when a frame is far over the budget.</summary>
    const int MaxSteps = 3;

    readonly double budgetMs;
    readonly bool fixedScale;
    int level; // steps below 1
    double smoothed = -1, slow = -1;
    int framesAtLevel, upHold = UpHold;
    int framesSinceUp = int.MaxValue / 2;

    /// <param name="budgetMs">The frame budget (1000 / the target rate).</param>
    /// <param name="fixedFactor">A factor to hold (from "-scale"); null to choose it from the frame times.</param>
    public RenderScaleController(double budgetMs, float? fixedFactor = null)
    {
        this.budgetMs = budgetMs;
        if (fixedFactor is { } f)
        {
            fixedScale = true;
            Scale = Math.Clamp(f, MinFixed, 1f);
        }
    }

    /// <summary>The lowest factor "-scale" may fix (the controller itself never goes below <see cref="Floor"/>).</summary>
    public const float MinFixed = 0.25f;

    /// <summary>The factor the next frame is drawn at.</summary>
    public float Scale { get; private set; } = 1f;
    public bool IsFixed => fixedScale;
    /// <summary>How many times the factor has changed.</summary>
    public int Changes { get; private set; }
    /// <summary>The smoothed frame time the rule judges by, in milliseconds (0 before the first frame).</summary>
    public double SmoothedMs => Math.Max(0, smoothed);

    /// <summary>Takes one frame's measured work (milliseconds, drawn at <see cref="Scale"/>) and updates the factor.</summary>
    public void AddFrame(double workMs)
    {
        if (fixedScale || !(workMs >= 0)) return;
        double sample = Math.Min(workMs, budgetMs * SampleCap);
        smoothed = smoothed < 0 ? sample : smoothed + Smoothing * (sample - smoothed);
        slow = slow < 0 ? sample : slow + SlowSmoothing * (sample - slow);
        framesAtLevel++;
        if (framesSinceUp < int.MaxValue / 2) framesSinceUp++;

        double down = budgetMs * DownAt;
        if (smoothed > down && level < FloorLevel && framesAtLevel >= DownHold)
        {
            // As many steps as bring the figure under the line if all of it scaled with the pixels
            // (it does not, so this errs towards the smaller step), at least one.
            float f = Scale;
            double want = f * Math.Sqrt(down * 0.97 / smoothed);
            int steps = Math.Clamp((int)Math.Ceiling((f - want) / Step - 1e-6), 1, MaxSteps);
            if (framesSinceUp <= TakenBackWithin) upHold = Math.Min(MaxUpHold, upHold * 2);
            else if (framesSinceUp < int.MaxValue / 2) upHold = UpHold;
            SetLevel(Math.Min(FloorLevel, level + steps));
            // The figure was measured at the old factor: scale it as the pixels went, so the next
            // judgement does not count the same load twice.
            smoothed *= (Scale / f) * (Scale / f);
            slow = Math.Max(slow * (Scale / f) * (Scale / f), smoothed);
            return;
        }
        if (level > 0 && framesAtLevel >= upHold)
        {
            // Predicted as if every millisecond scaled with the pixels: an overestimate, so a step up
            // lands under the line it would step down at. Far under it, up to MaxSteps at once.
            float f = Scale;
            int to = level;
            double judged = Math.Max(slow, smoothed), predicted = judged;
            while (to > 0 && level - to < MaxSteps)
            {
                float next = LevelScale(to - 1);
                double p = judged * (next / f) * (next / f);
                if (p >= budgetMs * UpBelow) break;
                to--;
                predicted = p;
            }
            if (to < level)
            {
                SetLevel(to);
                framesSinceUp = 0;
                smoothed = slow = predicted;
            }
        }
    }

    static float LevelScale(int level) => level == 0 ? 1f : MathF.Round((1f - level * Step) * 100f) / 100f;

    void SetLevel(int l)
    {
        if (l == level) return;
        level = l;
        Scale = LevelScale(l);
        framesAtLevel = 0;
        Changes++;
    }

    /// <summary>The scaled size of a window side: at least one pixel, the window's own at factor 1.</summary>
    public static int Scaled(int side, float scale) => scale >= 1f ? side : Math.Max(1, (int)MathF.Round(side * scale));
}
