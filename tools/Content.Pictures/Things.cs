/*
 * Draws the larger picture objects with SkiaSharp on a canvas the caller owns, stacking parts back
 * to front so that later parts hide the joins of earlier ones. Sizes are fractions of a radius or
 * of the picture size, so the same drawing works at different resolutions. `Ball` paints an
 * outline disc, sets a clip, hands over to one skin method and then lays the common shading and
 * gloss on top. `Rounded`, `Grow` and `StarShape` build new paths for the other drawings, and the
 * caller must dispose what they return. No state is kept between calls.
 */
using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// Each value has its own case in `Ball`, which has no default. A value added here without a case
/// there would show only the dark outline disc under the shading and gloss.
/// </summary>
internal enum BallSkin { Classic, Tricolor, Turboball, Starball, Snapball }

/// <summary>Drawn objects that are more than an icon: balls, stars, the lock, the trophy, the keeper's glove.</summary>
internal static class Things
{
    /// <summary>Rounds a path's corners for good (a corner path effect baked into the outline).</summary>
    public static SKPath Rounded(SKPath p, float radius)
    {
        // The effect acts only while a paint is applied, so `GetFillPath` runs it once and writes
        // the bent outline into a new path. The input path is left as it was, and the caller owns
        // the result.
        using var eff = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = eff };
        var dst = new SKPath();
        paint.GetFillPath(p, dst);
        return dst;
    }

    /// <summary>
    /// The outline is added outside `r`, so the ball covers `r + outline` from its centre, plus the
    /// shadow. Callers fitting it into a tile must allow for both.
    /// </summary>
    public static void Ball(SKCanvas c, float cx, float cy, float r, BallSkin skin, float outline)
    {
        using var disc = Art.Circle(cx, cy, r);
        Art.Shadow(c, disc, r * 0.08f + outline * 0.5f, r * 0.07f + outline, 0.5f);
        // This disc is larger than the clip set below, so once the skin covers the inside, a ring
        // as wide as `outline` is left showing.
        using (var o = Art.Fill(Ink.Outline)) c.DrawCircle(cx, cy, r + outline, o);

        c.Save();
        // The skins paint well past the rim and rely on this clip to cut them to a clean circle.
        // It also holds the shading and gloss, and lasts until the final `Restore`.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        switch (skin)
        {
            case BallSkin.Classic: Classic(c, cx, cy, r, Ink.White, Ink.Outline); break;
            case BallSkin.Tricolor: Tricolor(c, cx, cy, r); break;
            case BallSkin.Turboball: Turbo(c, cx, cy, r); break;
            case BallSkin.Starball: StarSkin(c, cx, cy, r); break;
            case BallSkin.Snapball: Snap(c, cx, cy, r); break;
        }
        // Roundness: darken towards the rim, away from a light at the top left.
        using (var shade = new SKPaint { IsAntialias = true })
        {
            // The gradient centre is about 0.46r from the ball's centre, so the farthest rim
            // point, at the lower right, lies 1.46r away and just reaches the darkest stop at
            // 1.45r. The nearest rim point is 0.54r away, or 0.37 of the gradient, and stays
            // almost clear.
            shade.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.45f,
                new[] { Ink.WithAlpha(Ink.Shade, 0f), Ink.WithAlpha(Ink.Shade, 0.05f), Ink.WithAlpha(Ink.Shade, 0.45f) },
                new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(cx, cy, r, shade);
        }
        using (var gl = new SKPaint { IsAntialias = true })
        {
            // The gloss is an oval 0.8r wide and 0.54r high in the upper left, fading from white
            // at its top to nothing at its bottom.
            var g = new SKRect(cx - r * 0.62f, cy - r * 0.82f, cx + r * 0.18f, cy - r * 0.28f);
            gl.Shader = Art.Vertical(g, Ink.WithAlpha(Ink.White, 0.75f), Ink.WithAlpha(Ink.White, 0f));
            c.Save();
            // Turning by a negative angle lifts the right end, so the oval follows the slope of
            // the upper left rim. The inner `Save` and `Restore` undo the turn without losing the
            // ball's clip.
            c.RotateDegrees(-28f, g.MidX, g.MidY);
            c.DrawOval(g, gl);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>
    /// `rotDeg` is the direction of the first corner. As y grows downwards, -90 points up and the
    /// other corners follow clockwise in steps of 72 degrees. The caller disposes the path.
    /// </summary>
    static SKPath Pentagon(float cx, float cy, float r, float rotDeg)
    {
        var p = new SKPath();
        for (var i = 0; i < 5; i++)
        {
            var a = (rotDeg + 72f * i) * MathF.PI / 180f;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>The classic panel pattern, seen face on: a centre pentagon, five around it and the seams between.</summary>
    static void Classic(SKCanvas c, float cx, float cy, float r, SKColor body, SKColor patch)
    {
        using (var b = Art.Fill(body)) c.DrawCircle(cx, cy, r, b);
        using var pf = Art.Fill(patch);
        using var seam = Art.Stroke(patch, r * 0.05f);
        var pr = r * 0.32f;
        using (var centre = Pentagon(cx, cy, pr, -90f)) c.DrawPath(centre, pf);
        // The next ring of patches sits out along the centre patch's corners, one corner pointing back in;
        // seams join the corners and run out to the rim between the patches.
        var od = r * 0.9f;
        // With the outer patches centred at 0.9r and 0.3r in size, their inward corners lie 0.6r
        // from the middle. The centre patch ends at 0.32r, which leaves a seam 0.28r long between
        // them. Their far sides pass the rim and are cut by the clip in `Ball`.
        var or = r * 0.3f;
        for (var i = 0; i < 5; i++)
        {
            var deg = -90f + 72f * i;
            var a = deg * MathF.PI / 180f;
            var ox = cx + od * MathF.Cos(a);
            var oy = cy + od * MathF.Sin(a);
            // Adding 180 degrees turns the first corner back towards the ball's centre, where the
            // straight seam on the next line ends.
            using (var outer = Pentagon(ox, oy, or, deg + 180f)) c.DrawPath(outer, pf);
            c.DrawLine(cx + pr * MathF.Cos(a), cy + pr * MathF.Sin(a), ox - or * MathF.Cos(a), oy - or * MathF.Sin(a), seam);
            foreach (var side in new[] { -1f, 1f })
            {
                var va = (deg + 180f + side * 72f) * MathF.PI / 180f;
                var vx = ox + or * MathF.Cos(va);
                var vy = oy + or * MathF.Sin(va);
                var ea = a + side * MathF.PI / 5f;
                c.DrawLine(vx, vy, cx + r * 1.2f * MathF.Cos(ea), cy + r * 1.2f * MathF.Sin(ea), seam);
            }
        }
    }

    /// <summary>Three swirling panels in the game's red, yellow and blue.</summary>
    static void Tricolor(SKCanvas c, float cx, float cy, float r)
    {
        var cols = new[] { Ink.Red.Mid, Ink.Yellow.Mid, Ink.Blue.Mid };
        for (var i = 0; i < 3; i++)
        {
            // The panels start at -90, 30 and 150 degrees and each spans 120. One panel's `a1` is
            // the next one's `a0`, so both build their shared edge from the same curve points.
            var a0 = (-90f + 120f * i) * MathF.PI / 180f;
            var a1 = a0 + 2f * MathF.PI / 3f;
            var p = new SKPath();
            p.MoveTo(cx, cy);
            // Curved spokes give the pinwheel swirl.
            p.QuadTo(cx + r * 0.9f * MathF.Cos(a0 - 0.7f), cy + r * 0.9f * MathF.Sin(a0 - 0.7f), cx + r * 1.5f * MathF.Cos(a0), cy + r * 1.5f * MathF.Sin(a0));
            // Out past the rim and round, so neighbouring panels meet with no gap.
            var am = (a0 + a1) * 0.5f;
            // These three points lie so far out that the straight lines between them stay clear of
            // the ball. The corners at 3r are about 43 degrees apart, so the chords come no nearer
            // than about 2.8r.
            p.LineTo(cx + r * 3f * MathF.Cos(a0 + 0.3f), cy + r * 3f * MathF.Sin(a0 + 0.3f));
            p.LineTo(cx + r * 3f * MathF.Cos(am), cy + r * 3f * MathF.Sin(am));
            p.LineTo(cx + r * 3f * MathF.Cos(a1 - 0.3f), cy + r * 3f * MathF.Sin(a1 - 0.3f));
            p.LineTo(cx + r * 1.5f * MathF.Cos(a1), cy + r * 1.5f * MathF.Sin(a1));
            // This retraces the next panel's opening curve in reverse, using the same control
            // point, which keeps the two panels flush along the swirl.
            p.QuadTo(cx + r * 0.9f * MathF.Cos(a1 - 0.7f), cy + r * 0.9f * MathF.Sin(a1 - 0.7f), cx, cy);
            p.Close();
            using (p)
            using (var f = Art.Fill(cols[i]))
                c.DrawPath(p, f);
        }
        using var seam = Art.Stroke(Ink.White, r * 0.1f);
        // The seams need their own loop after the fills, as a later panel would otherwise paint
        // over half of a seam already drawn. The curve must match the panel edges above, so change
        // both together.
        for (var i = 0; i < 3; i++)
        {
            var a0 = (-90f + 120f * i) * MathF.PI / 180f;
            using var s = new SKPath();
            s.MoveTo(cx, cy);
            s.QuadTo(cx + r * 0.9f * MathF.Cos(a0 - 0.7f), cy + r * 0.9f * MathF.Sin(a0 - 0.7f), cx + r * 1.5f * MathF.Cos(a0), cy + r * 1.5f * MathF.Sin(a0));
            c.DrawPath(s, seam);
        }
        // The hub covers the point where the three seams meet, and so has to come after them.
        using (var hub = Art.Fill(Ink.White)) c.DrawCircle(cx, cy, r * 0.2f, hub);
        using (var ring = Art.Stroke(Ink.Outline, r * 0.05f)) c.DrawCircle(cx, cy, r * 0.2f, ring);
    }

    /// <summary>Gunmetal with flame chevrons and a glowing seam: the fast, metallic one.</summary>
    static void Turbo(SKCanvas c, float cx, float cy, float r)
    {
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var b = new SKPaint { IsAntialias = true })
        {
            b.Shader = Art.Vertical(box, new SKColor(0xC8, 0xD2, 0xEA), new SKColor(0x5E, 0x6A, 0x8E), new SKColor(0x26, 0x2E, 0x4A));
            c.DrawCircle(cx, cy, r, b);
        }
        for (var i = 0; i < 3; i++)
        {
            // Each chevron is 0.34r across at every height and they step by 0.62r, so 0.28r of
            // metal shows between them. The third starts at 0.29r and its tip reaches 1.15r, where
            // the clip cuts it.
            var x = cx - r * 0.95f + i * r * 0.62f;
            using var chev = Art.Poly(x, cy - r * 0.75f, x + r * 0.34f, cy - r * 0.75f, x + r * 0.86f, cy, x + r * 0.34f, cy + r * 0.75f, x, cy + r * 0.75f, x + r * 0.52f, cy);
            // Runs 0, 0.5, 1 over the three chevrons, shifting their colours from yellow and
            // orange towards orange and red.
            var t = i / 2f;
            using var f = new SKPaint { IsAntialias = true, Shader = Art.Vertical(chev.TightBounds, Ink.Mix(Ink.Yellow.Light, Ink.Orange.Light, t), Ink.Mix(Ink.Orange.Mid, Ink.Red.Mid, t)) };
            c.DrawPath(chev, f);
            using var e = Art.Stroke(Ink.Outline, r * 0.04f);
            c.DrawPath(chev, e);
        }
        using var glow = Art.Stroke(new SKColor(0x7A, 0xFF, 0xD8), r * 0.07f);
        // Only the upper arc of this oval falls inside the ball, giving a curved line that crosses
        // the middle at 0.78r below the centre. The next oval mirrors it at the top.
        c.DrawOval(new SKRect(cx - r * 1.1f, cy + r * 0.78f, cx + r * 1.1f, cy + r * 1.25f), glow);
        c.DrawOval(new SKRect(cx - r * 1.1f, cy - r * 1.25f, cx + r * 1.1f, cy - r * 0.78f), glow);
    }

    /// <summary>Night blue scattered with glowing stars.</summary>
    static void StarSkin(SKCanvas c, float cx, float cy, float r)
    {
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var b = new SKPaint { IsAntialias = true })
        {
            b.Shader = Art.Vertical(box, new SKColor(0x4A, 0x3E, 0xD8), new SKColor(0x1C, 0x1A, 0x78));
            c.DrawCircle(cx, cy, r, b);
        }
        // Positions and sizes are in units of the ball's radius, with y downwards. For example,
        // (0.88, -0.08, 0.1) is a small star near the right rim, at the end of the list so that it
        // is drawn last.
        var spots = new (float X, float Y, float S)[]
        {
            (0f, 0f, 0.46f), (-0.62f, -0.5f, 0.2f), (0.6f, -0.56f, 0.24f), (0.7f, 0.38f, 0.2f), (-0.58f, 0.56f, 0.24f),
            (0.05f, -0.82f, 0.13f), (-0.86f, 0.02f, 0.14f), (0.12f, 0.8f, 0.14f), (0.88f, -0.08f, 0.1f),
        };
        foreach (var (x, y, s) in spots)
        {
            using var raw = Art.Star(cx + x * r, cy + y * r, s * r, s * r * 0.45f);
            using var st = Rounded(raw, s * r * 0.12f);
            using var o = Art.Stroke(Ink.Outline, r * 0.045f);
            // The stroke is centred on the star's edge and the fill drawn next covers its inner
            // half, so only half of the 0.045r width remains visible.
            c.DrawPath(st, o);
            using var f = new SKPaint { IsAntialias = true, Shader = Art.Vertical(st.TightBounds, Ink.Gold.Light, new SKColor(0xFF, 0x8A, 0x2A)) };
            c.DrawPath(st, f);
        }
    }

    /// <summary>Yellow and black halves meeting in a snapping zig-zag.</summary>
    static void Snap(SKCanvas c, float cx, float cy, float r)
    {
        using (var b = Art.Fill(new SKColor(0x22, 0x24, 0x36))) c.DrawCircle(cx, cy, r, b);
        var top = new SKPath();
        top.MoveTo(cx - r * 1.2f, cy - r * 1.2f);
        top.LineTo(cx + r * 1.2f, cy - r * 1.2f);
        top.LineTo(cx + r * 1.2f, cy - r * 0.05f);
        const int teeth = 5;
        // The zig-zag runs right to left so the path carries on from the right edge and closes at
        // the top left without crossing itself. With 5 teeth there are 11 points, 0.24r apart from
        // +1.2r to -1.2r. Even ones sit 0.22r above the middle and odd ones 0.22r below, and both
        // ends are even.
        for (var i = teeth * 2; i >= 0; i--)
        {
            var x = cx - r * 1.2f + 2.4f * r * i / (teeth * 2);
            var y = cy + (i % 2 == 0 ? -r * 0.22f : r * 0.22f);
            top.LineTo(x, y);
        }
        top.Close();
        using (top)
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Vertical(new SKRect(cx - r, cy - r, cx + r, cy + r * 0.3f), Ink.Yellow.Light, Ink.Yellow.Mid) })
        {
            // The outline strokes the whole shape, but its top and side edges lie 1.2r out and are
            // clipped away, so only the zig-zag line is seen.
            c.DrawPath(top, f);
            using var e = Art.Stroke(Ink.Outline, r * 0.06f);
            c.DrawPath(top, e);
        }
        using var dot = Art.Fill(new SKColor(0x7A, 0xFF, 0xD8));
        // The three dots start at 0.45r below the centre or lower, which keeps them on the dark
        // half, clear of teeth that reach down to 0.22r.
        c.DrawCircle(cx - r * 0.45f, cy + r * 0.55f, r * 0.1f, dot);
        c.DrawCircle(cx, cy + r * 0.62f, r * 0.1f, dot);
        c.DrawCircle(cx + r * 0.45f, cy + r * 0.55f, r * 0.1f, dot);
    }

    /// <summary>
    /// The inner corners sit at half the outer radius, and the rounding scales with `r`, so the
    /// shape looks the same at every size. The sharp star is disposed here, while the rounded one
    /// passes to the caller.
    /// </summary>
    public static SKPath StarShape(float cx, float cy, float r)
    {
        using var raw = Art.Star(cx, cy, r, r * 0.5f);
        return Rounded(raw, r * 0.16f);
    }

    /// <summary>A raised star, gold when won, a dark hollow slot when not.</summary>
    public static void Star(SKCanvas c, float size, bool full)
    {
        // Radius plus outline comes to 0.445 of the size. Around a centre at 0.47 of the height
        // that leaves 0.025 free at the top and 0.085 at the bottom, where the shadow needs room.
        var r = size * 0.4f;
        var cx = size * 0.5f;
        var cy = size * 0.47f;
        var outline = size * 0.045f;
        using var star = StarShape(cx, cy, r);
        using var grown = Grow(star, outline);
        if (full)
        {
            using var face = Art.Body(c, new Outline(grown), Ink.Gold, outline, size * 0.035f);
            using var shine = Sparkle(cx + r * 0.42f, cy - r * 0.3f, r * 0.2f);
            using var s = Art.Fill(Ink.WithAlpha(Ink.White, 0.95f));
            c.DrawPath(shine, s);
        }
        else
        {
            Art.Shadow(c, grown, size * 0.03f, outline, 0.35f);
            // The grown shape is filled dark first and the star laid over it, so a rim as wide as
            // `outline` is left around the slot.
            using (var o = Art.Fill(Ink.Outline)) c.DrawPath(grown, o);
            using (var hollow = new SKPaint { IsAntialias = true })
            {
                hollow.Shader = Art.Vertical(star.TightBounds, new SKColor(0x2A, 0x30, 0x5C, 0xE6), new SKColor(0x46, 0x52, 0x86, 0xE6));
                c.DrawPath(star, hollow);
            }
            // The slot catches light on its lower edge, as a recess would.
            c.Save();
            c.ClipPath(star, SKClipOperation.Intersect, true);
            using var lip = Art.Stroke(Ink.WithAlpha(new SKColor(0x9A, 0xA8, 0xD8), 0.8f), outline * 0.8f);
            using var up = new SKPath(star);
            // Moved up by 0.6 of the outline, a stroke 0.8 wide lies 0.2 to 1.0 outline widths
            // inside a level lower edge. Along an upper edge the same band falls outside the star
            // and the clip removes it, so light shows only below.
            up.Offset(0f, -outline * 0.6f);
            c.DrawPath(up, lip);
            c.Restore();
        }
    }

    public static SKPath Sparkle(float cx, float cy, float r) => Icons.Sparkle(cx, cy, r);

    /// <summary>A path grown outward by d (its outline stroked and merged), so a body's outline hugs the shape.</summary>
    public static SKPath Grow(SKPath p, float d)
    {
        // A stroke of width 2d is centred on the edge, so it reaches d outwards and d inwards. The
        // union swallows the inner half: growing by 4 uses a stroke of 8 and adds 4 on the
        // outside.
        using var ring = Art.Thicken(p, 2f * d);
        return Art.Union(p, ring);
    }

    public static void Lock(SKCanvas c, float size)
    {
        // The coordinates below are laid out on a 92 unit square, and `s` turns them into pixels.
        var s = size / 92f;
        var outline = 4.2f * s;
        using var arc = new SKPath();
        // The half circle runs over the top from (25, 33) to (67, 33) and goes on down the right
        // leg to 38. The left leg is a separate contour that meets the arc at (25, 33), where both
        // run straight up and down, so no corner shows.
        arc.AddArc(new SKRect(25f * s, 12f * s, 67f * s, 54f * s), 180f, 180f);
        arc.LineTo(67f * s, 38f * s);
        arc.MoveTo(25f * s, 38f * s);
        arc.LineTo(25f * s, 33f * s);
        using var shackle = Art.Thicken(arc, 9f * s, SKStrokeCap.Butt);
        Art.Shadow(c, shackle, 3f * s, 3f * s, 0.4f);
        // The stroke is 9 units of metal plus an outline on either side, 17.4 in all, and the
        // metal is then filled over its middle.
        using (var o = Art.Stroke(Ink.Outline, 9f * s + 2f * outline)) { o.StrokeCap = SKStrokeCap.Butt; c.DrawPath(arc, o); }
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Vertical(shackle.TightBounds, Ink.Steel.Light, Ink.Steel.Dark) })
            c.DrawPath(shackle, f);
        // The body starts at 32, above the ends of the shackle legs at 38, so it must be drawn
        // after the shackle to hide their cut ends.
        using var face = Art.Body(c, new Slab(new SKRect(14f * s, 32f * s, 78f * s, 80f * s), 12f * s), Ink.Gold, outline, 3.5f * s);
        using var hole = Art.Circle(46f * s, 51f * s, 7f * s);
        using var slot = Art.RoundRect(42.5f * s, 51f * s, 49.5f * s, 67f * s, 3f * s);
        // Joining the round hole and the slot gives a single keyhole shape. It spans 44 to 67 in
        // height, about the middle of a body that runs from 32 to 80.
        using var key = Art.Union(hole, slot);
        using var k = Art.Fill(Ink.Outline);
        c.DrawPath(key, k);
    }

    /// <summary>The champion's cup: gold bowl with handles and a star, on a dark plinth with a gold plate.</summary>
    public static void Trophy(SKCanvas c, float w, float h)
    {
        // The cup is laid out 330 units wide, and this one scale, taken from the width, serves
        // both axes so its proportions hold. The lowest part, the plinth, ends at 404 units before
        // its outline of 8.
        var s = w / 330f;
        var outline = 8f * s;
        var cx = w * 0.5f;

        // Handles behind the bowl.
        foreach (var side in new[] { -1f, 1f })
        {
            // A C-shaped loop on each side of the bowl, opening towards it.
            using var arc = new SKPath();
            var hx = cx + side * 104f * s;
            var hr = new SKRect(hx - 40f * s, 56f * s, hx + 40f * s, 170f * s);
            // The two arcs mirror each other: the left one goes from 100 to 260 degrees through
            // 180, and the right one from 80 to -80 through 0. The right sweep is negative so that
            // it bulges outwards too.
            if (side < 0) arc.AddArc(hr, 100f, 160f); else arc.AddArc(hr, 80f, -160f);
            using (var o = Art.Stroke(Ink.Outline, 20f * s + 2f * outline)) c.DrawPath(arc, o);
            using var g = Art.Stroke(Ink.Gold.Mid, 20f * s);
            g.Shader = Art.Vertical(hr, Ink.Gold.Light, Ink.Gold.Mid, Ink.Gold.Dark);
            c.DrawPath(arc, g);
        }

        // Base plinth.
        using (var plinth = Art.Body(c, new Slab(new SKRect(cx - 120f * s, 318f * s, cx + 120f * s, 404f * s), 16f * s), new Tone(new(0x5A, 0x4E, 0x8C), new(0x36, 0x2C, 0x62), new(0x1C, 0x16, 0x3C)), outline, 8f * s))
        {
            using var plate = Art.Body(c, new Slab(new SKRect(cx - 72f * s, 338f * s, cx + 72f * s, 378f * s), 8f * s), Ink.Gold, 4f * s, 3f * s, 0f);
        }

        // Stem and foot.
        using var stem = Art.Poly(cx - 26f * s, 236f * s, cx + 26f * s, 236f * s, cx + 36f * s, 292f * s, cx - 36f * s, 292f * s);
        using var foot = Art.RoundRect(cx - 78f * s, 280f * s, cx + 78f * s, 326f * s, 14f * s);
        using var knob = Art.RoundRect(cx - 44f * s, 222f * s, cx + 44f * s, 252f * s, 14f * s);
        // Stem, foot and knob are merged before drawing so that one outline runs round all three,
        // with no dark lines where they overlap. The foot reaches 326 and so covers the plinth's
        // top edge at 318.
        using var lower = Art.Union(stem, foot, knob);
        using (var lf = Art.Body(c, new Outline(lower), Ink.Gold, outline, 5f * s)) { }

        // Bowl: a wide cup narrowing to the stem.
        var bowl = new SKPath();
        bowl.MoveTo(cx - 108f * s, 30f * s);
        bowl.LineTo(cx + 108f * s, 30f * s);
        // The two curves mirror each other about `cx`, with control points at 112 and 76 units
        // either side. They meet at the bottom at 232, in front of the knob, which spans 222 to
        // 252.
        bowl.CubicTo(cx + 112f * s, 150f * s, cx + 76f * s, 222f * s, cx, 232f * s);
        bowl.CubicTo(cx - 76f * s, 222f * s, cx - 112f * s, 150f * s, cx - 108f * s, 30f * s);
        bowl.Close();
        using (bowl)
        using (var bf = Art.Body(c, new Outline(bowl), Ink.Gold, outline, 7f * s)) { }
        // The rim bar comes after the bowl because it hides the bowl's straight top edge at 30
        // units.
        using (var rim = Art.Body(c, new Slab(new SKRect(cx - 122f * s, 18f * s, cx + 122f * s, 50f * s), 14f * s), Ink.Gold, outline * 0.8f, 4f * s, 0f)) { }

        // The star spans at most 68 to 172 units in height, between the rim's lower edge at 50 and
        // the bowl's bottom at 232.
        using var star = StarShape(cx, 120f * s, 52f * s);
        Art.Glyph(c, star, 5f * s, Art.Vertical(star.TightBounds, Ink.White, Ink.Gold.Light), 0f, false);

        using var sp1 = Sparkle(cx - 70f * s, 90f * s, 16f * s);
        using var sp2 = Sparkle(cx + 58f * s, 186f * s, 11f * s);
        using var spf = Art.Fill(Ink.WithAlpha(Ink.White, 0.95f));
        c.DrawPath(sp1, spf);
        c.DrawPath(sp2, spf);
    }

    /// <summary>The keeper's glove with its finger lines, at (cx, cy) with half size half.</summary>
    public static void Glove(SKCanvas c, float cx, float cy, float half, float line, float rotate = 0f, SKShader? fill = null)
    {
        using var unit = Icons.Glove();
        // The glove and its finger lines are placed with the same centre, half size and rotation,
        // which is what keeps the lines on the fingers. Any change to one placement must go into
        // the other, and the lines must be drawn last to stay visible.
        using var p = Art.Place(unit, cx, cy, half, rotate);
        Art.Glyph(c, p, line, fill, 0f);
        using var lines = Icons.GloveLines();
        using var lp = Art.Place(lines, cx, cy, half, rotate);
        using var lpaint = Art.Stroke(Ink.Outline, line * 0.9f);
        c.DrawPath(lp, lpaint);
    }
}
