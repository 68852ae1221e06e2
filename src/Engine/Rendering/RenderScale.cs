namespace Kickabout.Engine;

/// <summary>
/// The dynamic resolution of the 3D scene: the fraction of the window's width and height the scene is
/// drawn at, chosen from the measured work of each frame so that frames stay inside the budget of the
/// target rate with some headroom. The rule judges the median work of the last frames (a median, not a
/// mean: on a busy machine one frame in ten comes late for reasons no resolution fixes, and a mean
/// would take the factor to the floor for them), moves the factor in steps of <see cref="Step"/>
/// between <see cref="Floor"/> and 1, waits until most of the frames it judges were drawn at the new
/// factor, and only steps up when the step is predicted to stay under the line it would step down at
/// (so a load near that line does not make it pump). A step up that has to be taken back soon makes
/// the next one wait longer. Only the drawing reads the factor: nothing the simulation sees depends on it.
/// </summary>
public sealed class RenderScaleController
{
    public const float Step = 0.05f;
    public const float Floor = 0.6f;
    const int FloorLevel = 8; // (1 - Floor) / Step

    /// <summary>Steps down when the median of the last <see cref="DownWindow"/> frames is above this fraction of the budget.</summary>
    public const double DownAt = 0.90;
    /// <summary>Steps up when the median of the last <see cref="UpWindow"/> frames, scaled to the next factor up, is below this fraction.</summary>
    public const double UpBelow = 0.87;
    /// <summary>Frames a step down is judged on (half a second at 60 Hz).</summary>
    public const int DownWindow = 31;
    /// <summary>
    /// Frames a step up is judged on: judged on every frame, a short window would catch the noise's low
    /// moments and step up into a load it cannot hold.
    /// </summary>
    public const int UpWindow = 63;
    /// <summary>Frames after a change before a step down: most of the down window then shows the new factor.</summary>
    public const int DownHold = 20;
    /// <summary>Frames at one factor before a step up, at first (the whole up window); doubled after each step up that was taken back soon.</summary>
    public const int UpHold = UpWindow;
    const int MaxUpHold = 16 * UpHold;
    /// <summary>A step down within this many frames of a step up takes the step up back.</summary>
    const int TakenBackWithin = 180;
    /// <summary>At most this many steps at once, when the frames are far over the budget.</summary>
    const int MaxSteps = 3;

    readonly double budgetMs;
    readonly bool fixedScale;
    int level; // steps below 1
    // The last UpWindow frames' work, newest at head - 1; and room to sort a copy without garbage.
    readonly double[] recent = new double[UpWindow], sortBuffer = new double[UpWindow];
    int head, count;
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

    /// <summary>The median work of the last n frames (fewer while the run is younger), in milliseconds.</summary>
    double Median(int n)
    {
        n = Math.Min(n, count);
        if (n == 0) return 0;
        var span = sortBuffer.AsSpan(0, n);
        for (int i = 0; i < n; i++) span[i] = recent[(head - 1 - i + UpWindow) % UpWindow];
        span.Sort();
        return (n & 1) == 1 ? span[n / 2] : 0.5 * (span[n / 2 - 1] + span[n / 2]);
    }

    /// <summary>Takes one frame's measured work (milliseconds, drawn at <see cref="Scale"/>) and updates the factor.</summary>
    public void AddFrame(double workMs)
    {
        if (fixedScale || !(workMs >= 0)) return;
        recent[head] = workMs;
        head = (head + 1) % UpWindow;
        if (count < UpWindow) count++;
        framesAtLevel++;
        if (framesSinceUp < int.MaxValue / 2) framesSinceUp++;

        double down = budgetMs * DownAt;
        if (level < FloorLevel && framesAtLevel >= DownHold)
        {
            double judged = Median(DownWindow);
            if (judged > down)
            {
                // As many steps as bring the figure under the line if all of it scaled with the pixels
                // (it does not, so this errs towards the smaller step), at least one.
                float f = Scale;
                double want = f * Math.Sqrt(down * 0.97 / judged);
                int steps = Math.Clamp((int)Math.Ceiling((f - want) / Step - 1e-6), 1, MaxSteps);
                if (framesSinceUp <= TakenBackWithin) upHold = Math.Min(MaxUpHold, upHold * 2);
                else if (framesSinceUp < int.MaxValue / 2) upHold = UpHold;
                SetLevel(Math.Min(FloorLevel, level + steps));
                return;
            }
        }
        // Once a hold, not every frame: every look at a noisy figure is another chance to catch it low.
        if (level > 0 && framesAtLevel >= upHold && framesAtLevel % upHold == 0)
        {
            // Predicted as if every millisecond scaled with the pixels: an overestimate, so a step up
            // lands under the line it would step down at. Far under it, up to MaxSteps at once.
            double judged = Median(UpWindow);
            float f = Scale;
            int to = level;
            while (to > 0 && level - to < MaxSteps)
            {
                float next = LevelScale(to - 1);
                if (judged * (next / f) * (next / f) >= budgetMs * UpBelow) break;
                to--;
            }
            if (to < level)
            {
                SetLevel(to);
                framesSinceUp = 0;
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
