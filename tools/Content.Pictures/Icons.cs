/*
 * Builds each icon as an SKPath from hand-placed coordinates, leaving colour and final size to the
 * caller, as Hud.Badge does when it places Bolt. Simple shapes are a single polygon or curve; the
 * others are assembled from overlapping parts that Art.Union merges or Art.Cut subtracts. Open
 * arcs and lines go through Art.Thicken first, since they need an area before they can be merged.
 * Temporary parts are disposed here, while the returned path is left for the receiver.
 */
using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// Button icons as vector outlines in a -1..1 design square (y down). They are kept chunky on purpose:
/// on a phone they are read at a glance, often under a thumb.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Runs clockwise from the tip, down the right side to the base, up to a small side tongue at
    /// (-0.46, -0.62), into the notch at (-0.12, -0.14) and back to the tip. Moving the start point
    /// means moving the end of the last curve too.
    /// </summary>
    public static SKPath Flame()
    {
        var p = new SKPath();
        p.MoveTo(0.05f, -1f);
        p.CubicTo(0.45f, -0.6f, 0.82f, -0.28f, 0.76f, 0.28f);
        p.CubicTo(0.72f, 0.72f, 0.4f, 1f, 0f, 1f);
        p.CubicTo(-0.42f, 1f, -0.76f, 0.7f, -0.76f, 0.26f);
        p.CubicTo(-0.76f, -0.08f, -0.56f, -0.3f, -0.46f, -0.62f);
        p.CubicTo(-0.3f, -0.4f, -0.22f, -0.22f, -0.12f, -0.14f);
        p.CubicTo(-0.2f, -0.5f, -0.1f, -0.8f, 0.05f, -1f);
        p.Close();
        return p;
    }

    /// <summary>
    /// Shares Flame's coordinates and stays inside its outline, so both need the same placement to
    /// line up.
    /// </summary>
    public static SKPath FlameCore()
    {
        var p = new SKPath();
        p.MoveTo(0.02f, -0.12f);
        p.CubicTo(0.24f, 0.12f, 0.44f, 0.32f, 0.42f, 0.56f);
        p.CubicTo(0.4f, 0.8f, 0.22f, 0.92f, 0f, 0.92f);
        p.CubicTo(-0.22f, 0.92f, -0.42f, 0.8f, -0.42f, 0.56f);
        p.CubicTo(-0.42f, 0.3f, -0.16f, 0.14f, 0.02f, -0.12f);
        p.Close();
        return p;
    }

    public static SKPath Chevrons()
    {
        // The notch at x0 + 0.56 gives the back edge the same slant as the front. The two copies
        // therefore keep an even 0.46 horizontal gap, even though their bounding boxes overlap.
        static SKPath Chev(float x0) => Art.Poly(x0, -0.78f, x0 + 0.46f, -0.78f, x0 + 1.02f, 0f, x0 + 0.46f, 0.78f, x0, 0.78f, x0 + 0.56f, 0f);
        using var a = Chev(-0.98f);
        using var b = Chev(-0.06f);
        return Art.Union(a, b);
    }

    public static SKPath Pause()
    {
        using var a = Art.RoundRect(-0.62f, -0.8f, -0.12f, 0.8f, 0.14f);
        using var b = Art.RoundRect(0.12f, -0.8f, 0.62f, 0.8f, 0.14f);
        return Art.Union(a, b);
    }

    /// <summary>
    /// The bounds lean right, from -0.5 to 0.9, but the triangle's centre of area is at x = -0.03,
    /// so it looks centred.
    /// </summary>
    public static SKPath Play() => Art.Poly(-0.5f, -0.86f, 0.9f, 0f, -0.5f, 0.86f);

    public static SKPath ArrowRight()
    {
        return Art.Poly(-0.9f, -0.3f, 0.02f, -0.3f, 0.02f, -0.78f, 0.92f, 0f, 0.02f, 0.78f, 0.02f, 0.3f, -0.9f, 0.3f);
    }

    public static SKPath ArrowLeft()
    {
        var p = ArrowRight();
        // Mirrors the path in place about x = 0, so the tip moves from 0.92 to -0.92 and edits to
        // ArrowRight carry over.
        p.Transform(SKMatrix.CreateScale(-1f, 1f));
        return p;
    }

    public static SKPath Jump()
    {
        using var arrow = Art.Poly(-0.3f, 0.42f, -0.3f, -0.2f, -0.74f, -0.2f, 0f, -1f, 0.74f, -0.2f, 0.3f, -0.2f, 0.3f, 0.42f);
        using var ground = Art.RoundRect(-0.82f, 0.64f, 0.82f, 0.92f, 0.14f);
        return Art.Union(arrow, ground);
    }

    public static SKPath House()
    {
        using var roof = Art.Poly(0f, -0.92f, 0.98f, -0.02f, 0.72f, -0.02f, 0.72f, 0.88f, -0.72f, 0.88f, -0.72f, -0.02f, -0.98f, -0.02f);
        using var chimney = Art.Poly(0.42f, -0.78f, 0.66f, -0.78f, 0.66f, -0.3f, 0.42f, -0.5f);
        using var body = Art.Union(roof, chimney);
        // The door reaches y = 1.2, past the wall's foot at 0.88, so the cut opens through the
        // base and its lower rounded corners never show.
        using var door = Art.RoundRect(-0.22f, 0.26f, 0.22f, 1.2f, 0.1f);
        return Art.Cut(body, door);
    }

    /// <summary>
    /// Box and cone overlap from x = -0.5 to -0.42 so they fuse. The shape ends at x = 0.02,
    /// leaving the right side for the waves or the cross.
    /// </summary>
    static SKPath Speaker()
    {
        using var box = Art.RoundRect(-0.95f, -0.32f, -0.42f, 0.32f, 0.08f);
        using var cone = Art.Poly(-0.5f, -0.32f, 0.02f, -0.78f, 0.02f, 0.78f, -0.5f, 0.32f);
        return Art.Union(box, cone);
    }

    public static SKPath SoundOn()
    {
        using var spk = Speaker();
        using var w1 = new SKPath();
        // Angles start at +x, so -50 with a sweep of 100 ends at +50 and the wave is symmetric
        // about the speaker's axis. The second arc does the same with 52.
        w1.AddArc(new SKRect(-0.3f, -0.42f, 0.54f, 0.42f), -50f, 100f);
        using var w2 = new SKPath();
        w2.AddArc(new SKRect(-0.36f, -0.82f, 1.0f, 0.82f), -52f, 104f);
        using var t1 = Art.Thicken(w1, 0.2f);
        using var t2 = Art.Thicken(w2, 0.2f);
        return Art.Union(spk, t1, t2);
    }

    public static SKPath SoundOff()
    {
        using var spk = Speaker();
        using var x = Cross(0.62f, 0f, 0.27f, 0.2f);
        return Art.Union(spk, x);
    }

    /// <summary>
    /// half is the reach from the centre along x and y, not the stroke's length: SoundOff's 0.27
    /// spans x from 0.35 to 0.89 before thickening.
    /// </summary>
    public static SKPath Cross(float cx, float cy, float half, float width)
    {
        using var l1 = new SKPath();
        l1.MoveTo(cx - half, cy - half);
        l1.LineTo(cx + half, cy + half);
        using var l2 = new SKPath();
        l2.MoveTo(cx - half, cy + half);
        l2.LineTo(cx + half, cy - half);
        using var a = Art.Thicken(l1, width);
        using var b = Art.Thicken(l2, width);
        return Art.Union(a, b);
    }

    /// <summary>A clockwise turn arrow: the ring opens at the top right and the head runs into the gap.</summary>
    public static SKPath Retry()
    {
        const float r = 0.62f;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(-r, -r, r, r), -30f, 300f);
        // The sweep leaves 60 degrees open. Flat caps stop the ring exactly at the arc's ends, so
        // they don't eat into that gap.
        using var ring = Art.Thicken(arc, 0.3f, SKStrokeCap.Butt);
        // The arc ends at the top (-90 degrees); clockwise there is +x.
        using var head = Art.Poly(-0.04f, -r - 0.4f, 0.5f, -r, -0.04f, -r + 0.4f);
        return Art.Union(ring, head);
    }

    public static SKPath Map()
    {
        // Top and bottom edges zigzag in step, 1.46 apart at each fold, which makes three slanted
        // panels of equal height.
        return Art.Poly(-0.94f, -0.62f, -0.32f, -0.84f, 0.32f, -0.62f, 0.94f, -0.84f, 0.94f, 0.62f, 0.32f, 0.84f, -0.32f, 0.62f, -0.94f, 0.84f);
    }

    public static SKPath Camera()
    {
        using var body = Art.RoundRect(-0.95f, -0.46f, 0.95f, 0.74f, 0.2f);
        using var bump = Art.RoundRect(-0.4f, -0.72f, 0.26f, -0.3f, 0.1f);
        using var all = Art.Union(body, bump);
        using var lens = Art.Circle(0f, 0.14f, 0.4f);
        return Art.Cut(all, lens);
    }

    public static SKPath Glove()
    {
        var parts = new List<SKPath>
        {
            Art.RoundRect(-0.5f, -0.22f, 0.52f, 0.72f, 0.3f),
            Art.RoundRect(-0.5f, -0.84f, -0.26f, 0.1f, 0.12f),
            Art.RoundRect(-0.24f, -0.98f, 0f, 0.1f, 0.12f),
            Art.RoundRect(0.02f, -0.94f, 0.26f, 0.1f, 0.12f),
            Art.RoundRect(0.28f, -0.76f, 0.52f, 0.1f, 0.12f),
            Art.RoundRect(-0.44f, 0.56f, 0.46f, 0.98f, 0.1f),
        };
        using var thumb = Art.RoundRect(-0.22f, -0.14f, 0.02f, 0.62f, 0.12f);
        // The copy goes into parts and is disposed with the rest after the union, while thumb is
        // released by its own using.
        var t = new SKPath(thumb);
        // Rotation comes first, tipping the thumb to the left about (-0.1, 0.5); the shift then
        // moves it out beside the palm. Swapping the two would land it elsewhere.
        t.Transform(SKMatrix.CreateRotationDegrees(-48f, -0.1f, 0.5f).PostConcat(SKMatrix.CreateTranslation(-0.44f, -0.04f)));
        parts.Add(t);
        var u = Art.Union(parts.ToArray());
        foreach (var p in parts) p.Dispose();
        return u;
    }

    /// <summary>The finger gaps and cuff seam, drawn as outline-coloured lines over the glove's fill.</summary>
    public static SKPath GloveLines()
    {
        // Four separate open lines, meant for stroking because they enclose no area. The first
        // three sit in the middle of Glove's 0.02-wide finger gaps, so they must move with the
        // fingers.
        var p = new SKPath();
        p.MoveTo(-0.25f, -0.5f); p.LineTo(-0.25f, 0.02f);
        p.MoveTo(0.01f, -0.55f); p.LineTo(0.01f, 0.02f);
        p.MoveTo(0.27f, -0.45f); p.LineTo(0.27f, 0.02f);
        p.MoveTo(-0.4f, 0.6f); p.LineTo(0.42f, 0.6f);
        return p;
    }

    public static SKPath Bolt() => Art.Poly(0.18f, -1f, -0.58f, 0.12f, -0.04f, 0.12f, -0.24f, 1f, 0.6f, -0.2f, 0.06f, -0.2f, 0.34f, -1f);

    public static SKPath Wifi()
    {
        var parts = new List<SKPath>();
        foreach (var r in new[] { 0.5f, 0.98f })
        {
            using var arc = new SKPath();
            // Both arcs are centred on the dot at (0, 0.6) and run from -135 to -45 degrees, a
            // quarter turn facing straight up.
            arc.AddArc(new SKRect(-r, 0.6f - r, r, 0.6f + r), -135f, 90f);
            parts.Add(Art.Thicken(arc, 0.26f));
        }
        parts.Add(Art.Circle(0f, 0.6f, 0.2f));
        var u = Art.Union(parts.ToArray());
        foreach (var p in parts) p.Dispose();
        return u;
    }

    public static SKPath Flag()
    {
        using var pole = Art.RoundRect(-0.78f, -0.96f, -0.54f, 0.98f, 0.1f);
        var f = new SKPath();
        f.MoveTo(-0.6f, -0.86f);
        f.QuadTo(0.1f, -1.06f, 0.9f, -0.7f);
        // The control point pulls the free edge in to x = 0.66 halfway down, giving the flag its
        // notch.
        f.QuadTo(0.42f, -0.42f, 0.9f, -0.08f);
        f.QuadTo(0.1f, -0.32f, -0.6f, -0.1f);
        f.Close();
        using (f) return Art.Union(pole, f);
    }

    public static SKPath Person()
    {
        using var head = Art.Circle(0f, -0.46f, 0.4f);
        using var torso = new SKPath();
        torso.AddOval(new SKRect(-0.82f, 0.02f, 0.82f, 1.5f));
        using var cut = Art.RoundRect(-1f, -0.2f, 1f, 0.92f, 0f);
        // Cutting the oval at y = 0.92 gives the shoulders a flat base. Op returns null when it
        // fails, and then a copy of the whole oval is used, so shoulders has its own path to
        // dispose.
        using var shoulders = torso.Op(cut, SKPathOp.Intersect) ?? new SKPath(torso);
        return Art.Union(head, shoulders);
    }

    /// <summary>A ball with speed streaks: the purple beam.</summary>
    public static SKPath Beam()
    {
        // The orb's left edge is at x = -0.14 and the streaks run on to 0.2 and 0.1, so the union
        // joins them to it.
        using var orb = Art.Circle(0.38f, 0f, 0.52f);
        using var s1 = Art.RoundRect(-0.96f, -0.12f, 0.2f, 0.12f, 0.12f);
        using var s2 = Art.RoundRect(-0.7f, -0.5f, 0.1f, -0.3f, 0.1f);
        using var s3 = Art.RoundRect(-0.7f, 0.3f, 0.1f, 0.5f, 0.1f);
        return Art.Union(orb, s1, s2, s3);
    }

    public static SKPath Sparkle(float cx, float cy, float r) => Art.Star(cx, cy, r, r * 0.3f, 4, -90f);

    public static SKPath Streaks()
    {
        var p = new SKPath();
        using var a = Art.RoundRect(-0.95f, -0.5f, -0.35f, -0.34f, 0.08f);
        using var b = Art.RoundRect(-1.0f, -0.08f, -0.25f, 0.08f, 0.08f);
        using var c = Art.RoundRect(-0.95f, 0.34f, -0.35f, 0.5f, 0.08f);
        // The streaks don't overlap, so adding their contours is enough and no union is needed.
        // AddPath copies them, which lets the three parts be disposed on return.
        p.AddPath(a); p.AddPath(b); p.AddPath(c);
        return p;
    }
}
