using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// The goal as the ball sees it: the line it must cross, the clear opening, and the frame as three
/// capsules the ball can bounce off. Built once from the goal model's box; a plain value.
/// </summary>
public struct Goal
{
    /// <summary>z of the goal line, through the centres of the posts.</summary>
    public float line;
    /// <summary>+1 when the goal lies towards +z, −1 towards −z.</summary>
    public float direction;
    public float centerX;
    /// <summary>y of the bottom of the goal.</summary>
    public float ground;
    /// <summary>Half the clear width between the inner faces of the posts.</summary>
    public float halfOpening;
    /// <summary>Clear height from <see cref="ground"/> to the underside of the crossbar.</summary>
    public float openingHeight;
    public float postRadius;
    public Capsule leftPost;
    public Capsule rightPost;
    public Capsule bar;

    /// <summary>The goal model is this many post radii wide; the frame's thickness follows from the box width.</summary>
    public const float WidthInPostRadii = 124f;

    public Goal(float line, float direction, float centerX, float ground, float halfOpening, float openingHeight,
        float postRadius, Capsule leftPost, Capsule rightPost, Capsule bar)
    {
        this.line = line;
        this.direction = direction;
        this.centerX = centerX;
        this.ground = ground;
        this.halfOpening = halfOpening;
        this.openingHeight = openingHeight;
        this.postRadius = postRadius;
        this.leftPost = leftPost;
        this.rightPost = rightPost;
        this.bar = bar;
    }

    /// <summary>
    /// The goal from the world-space bounding box of its model. The box's face towards the pitch is the
    /// front of the posts, so the line (through the post centres) sits one radius behind it.
    /// </summary>
    public static Goal FromBounds(Bounds bounds)
    {
        var c = bounds.center;
        var e = bounds.extents;
        float r = 2f * e.x / WidthInPostRadii;
        float direction = c.z < 0 ? -1f : 1f;
        float line = (c.z - direction * e.z) + direction * r;
        float ground = c.y - e.y;
        float postX = e.x - r;
        float top = c.y + e.y - r;
        var leftTop = new Vec3(c.x - postX, top, line);
        var rightTop = new Vec3(c.x + postX, top, line);
        return new Goal(
            line, direction, c.x, ground,
            halfOpening: e.x - 2f * r,
            openingHeight: 2f * e.y - 2f * r,
            postRadius: r,
            leftPost: new Capsule(new Vec3(c.x - postX, ground + r, line), leftTop, r),
            rightPost: new Capsule(new Vec3(c.x + postX, ground + r, line), rightTop, r),
            bar: new Capsule(leftTop, rightTop, r));
    }

    /// <summary>
    /// Did the whole ball pass the line during this step (its rear surface ending on or past it), and if
    /// so, was it clear of the frame at that moment? <paramref name="time"/> is the fraction of the step
    /// at which the rear surface reached the line. A ball already across at the start has not crossed again.
    /// </summary>
    public readonly bool Crossing(Vec3 from, Vec3 to, float radius, out float time, out bool inside)
    {
        time = 0f;
        inside = false;
        float f = (from.z - line) * direction - radius;
        float g = (to.z - line) * direction - radius;
        if (!(f < 0f && g >= 0f && g > f)) return false;

        time = -f / (g - f);
        float s = Mathf.Clamp01(time);
        float x = from.x + (to.x - from.x) * s;
        float y = from.y + (to.y - from.y) * s;
        // A rolling ball touches the ground exactly; the 2 mm keeps float error from calling it outside.
        inside = MathF.Abs(x - centerX) + radius <= halfOpening + 1e-5f
            && y + radius <= ground + openingHeight + 1e-5f
            && y - radius >= ground - 0.002f;
        return true;
    }

    public override readonly string ToString() => FormattableString.Invariant(
        $"Goal(line {line:0.###}, dir {direction:0}, x {centerX:0.###}, ground {ground:0.###}, half {halfOpening:0.###}, height {openingHeight:0.###}, r {postRadius:0.####})");
}
