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
    public const double DownAt = 0.95;
    /// <summary>Steps up when the median of the last <see cref="UpWindow"/> frames, scaled to the next factor up, is below this fraction.</summary>
    public const double UpBelow = 0.90;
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
    /// <summary>
    /// The share of a frame taken not to scale with the pixels until a change has shown it: low, so the
    /// first steps up are cautious (here about 0.6 of a frame of level play at eight rasteriser
    /// threads does not scale: 1 to 0.7 saved a fifth of the frame, not half).
    /// </summary>
    public const double InitialFixedShare = 0.2;
    const double MaxFixedShare = 0.8;

    readonly double budgetMs;
    readonly bool fixedScale;
    int level; // steps below 1
    // The last UpWindow frames' work, newest at head - 1; and room to sort a copy without garbage.
    readonly double[] recent = new double[UpWindow], sortBuffer = new double[UpWindow];
    int head, count;
    int framesAtLevel, upHold = UpHold;
    int framesSinceUp = int.MaxValue / 2;
    // How much of a frame does not scale with the pixels (the GUI, the swap's copy to the screen, the
    // triangles' set-up, the stretch), learnt from the medians either side of each change; and the
    // median and factor before the last change, until the first judgement after it.
    double fixedShare = InitialFixedShare;
    double medianBefore = -1;
    float scaleBefore;
    // A step up from blockedLevel taken back: the next one from there waits until the median is
    // clearly below the one that step was judged on (the load has really dropped), or until the block
    // has stood for BlockFrames (a scene judged in a cheap moment must not keep the factor low for good).
    int blockedLevel = -1;
    double blockedAboveMs;
    int blockedFor;
    const int BlockFrames = 600;
    double lastUpJudged;
    int lastUpFrom = -1;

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
        if (blockedLevel >= 0 && ++blockedFor >= BlockFrames) blockedLevel = -1;
        if (framesSinceUp < int.MaxValue / 2) framesSinceUp++;

        double down = budgetMs * DownAt;
        if (medianBefore >= 0 && framesAtLevel >= DownHold)
        {
            Learn(medianBefore, scaleBefore, Median(DownWindow), Scale);
            medianBefore = -1;
        }
        if (level < FloorLevel && framesAtLevel >= DownHold)
        {
            double judged = Median(DownWindow);
            if (judged > down)
            {
                // As many steps as bring the figure under the line by the learnt share, at least one.
                float f = Scale;
                int to = level + 1;
                while (to < FloorLevel && to - level < MaxSteps && Predict(judged, f, LevelScale(to)) > down * 0.97) to++;
                if (framesSinceUp <= TakenBackWithin)
                {
                    upHold = Math.Min(MaxUpHold, upHold * 2);
                    if (to >= lastUpFrom && lastUpFrom >= 0) { blockedLevel = lastUpFrom; blockedAboveMs = lastUpJudged * 0.96; blockedFor = 0; }
                }
                else if (framesSinceUp < int.MaxValue / 2) upHold = UpHold;
                Change(to, judged);
                return;
            }
        }
        // Once a hold, not every frame: every look at a noisy figure is another chance to catch it low.
        if (level > 0 && framesAtLevel >= upHold && framesAtLevel % upHold == 0)
        {
            double judged = Median(UpWindow);
            if (level == blockedLevel && judged >= blockedAboveMs) return;
            // Predicted by the learnt share; far under the line, up to MaxSteps at once.
            float f = Scale;
            int to = level;
            while (to > 0 && level - to < MaxSteps && Predict(judged, f, LevelScale(to - 1)) < budgetMs * UpBelow) to--;
            if (to < level)
            {
                lastUpFrom = level;
                lastUpJudged = judged;
                if (level == blockedLevel) blockedLevel = -1;
                Change(to, Median(DownWindow));
                framesSinceUp = 0;
            }
        }
    }

    void Change(int to, double medianNow)
    {
        medianBefore = medianNow;
        scaleBefore = Scale;
        SetLevel(to);
    }

    /// <summary>A frame's work at factor to, from its work at factor from, by the learnt share that does not scale.</summary>
    double Predict(double ms, float from, float to) => ms * (fixedShare + (1 - fixedShare) * (to / from) * (to / from));

    /// <summary>The share that did not scale, from the medians either side of a change; kept within bounds, and half of it the old estimate.</summary>
    void Learn(double before, float from, double after, float to)
    {
        double r = (double)to / from;
        r *= r;
        if (Math.Abs(1 - r) < 0.05 || before <= 0) return;
        // after = before * (s + (1 - s) r)  =>  s = (after / before - r) / (1 - r)
        double s = Math.Clamp((after / before - r) / (1 - r), 0, MaxFixedShare);
        fixedShare = 0.5 * fixedShare + 0.5 * s;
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
