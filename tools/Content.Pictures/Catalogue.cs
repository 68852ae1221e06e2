/*
 * Lists the interface pictures as data: a name, a box size and a delegate that paints it. Building
 * the list draws nothing; the painting happens when a caller takes an entry from All and invokes
 * its Paint with a canvas and a Lettering. The small factories near the top wrap the recurring
 * kinds (words, ball buttons, camera buttons), and the other entries go straight to Buttons,
 * Things, Hud, Screens or Settings. Painters work in the coordinates of their own box, with the
 * origin at its top left. Sizes inside a painter are mostly fractions of the button face's radius
 * or of the icon's half size, so details keep their place when that size changes.
 */
using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>One interface picture: its name under "UI/", the reference box it is drawn into (at 1080 lines) and its painter.</summary>
/// <remarks>Painters draw in reference pixels; the picture is rendered at twice that so it stays crisp at 1440 lines.</remarks>
internal sealed record Picture(string Name, float Width, float Height, Action<SKCanvas, Lettering> Paint);

/// <summary>Every "UI/" picture the game asks for, with the box the HUD or a screen draws it into.</summary>
internal static class Catalogue
{
    /// <summary>
    /// Runs Build once, when the class is initialised, and every reader shares that list. Static
    /// initialisers run in the order they are written, so a static field that Build reads would
    /// have to stand above this line or Build would see it as null or zero.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } = Build();

    /// <summary>
    /// The painter is handed only the canvas and the lettering, not the box, so each lambda repeats
    /// its own size. Changing btn_jump from 260, for example, means changing the box, the
    /// ActionButton size and the IconLine size together; otherwise the drawing no longer fills its
    /// picture or runs over the edge.
    /// </summary>
    static Picture P(string name, float w, float h, Action<SKCanvas, Lettering> paint) => new(name, w, h, paint);

    /// <summary>A baked word (or stack of lines) filling its box.</summary>
    static Picture Word(string name, float w, float h, string text, WordStyle style) =>
        P(name, w, h, (c, t) => t.Word(c, text, Pad(w, h), style));

    /// <summary>
    /// Uses the same margin as a single word and leaves the split between lines to Lettering.Lines.
    /// For the 900 by 300 picture the lines get 18 to 882 across and 12 to 288 down.
    /// </summary>
    static Picture Stack(string name, float w, float h, params (string, float, WordStyle)[] lines) =>
        P(name, w, h, (c, t) => t.Lines(c, Pad(w, h), lines));

    /// <summary>Words keep a small margin so the outline and shadow never touch the picture's edge.</summary>
    static SKRect Pad(float w, float h) => new(w * 0.02f, h * 0.04f, w * 0.98f, h * 0.96f);

    /// <summary>
    /// Draws a flame in two layers that share one centre and half size, which keeps the core in
    /// register with the flame around it. On the 210 button the face radius is about 79, so half
    /// arrives as about 41.6.
    /// </summary>
    static void Fire(SKCanvas c, float cx, float cy, float half)
    {
        using var outer = Art.Place(Icons.Flame(), cx, cy, half);
        // The gradient spans the bounds of the path after placing, because the shader works in
        // canvas coordinates: light yellow at the tip, mid yellow halfway, orange at the base. A
        // corner of 0 leaves the flame's points sharp. The outline is 0.09 of the half size, about
        // 3.7 pixels on the fire button.
        Art.Glyph(c, outer, half * 0.09f, Art.Vertical(outer.TightBounds, Ink.Yellow.Light, Ink.Yellow.Mid, Ink.Orange.Mid), 0f);
        using var core = Art.Place(Icons.FlameCore(), cx, cy, half);
        // Filled directly rather than through Art.Glyph, which would put a dark outline between
        // the core and the flame.
        using var cf = new SKPaint { IsAntialias = true, Shader = Art.Vertical(core.TightBounds, Ink.White, Ink.Yellow.Light) };
        c.DrawPath(core, cf);
    }

    /// <summary>
    /// Draws an icon from its -1..1 design square onto a face that is already painted. The line
    /// width is in picture pixels and does not follow half, so callers pass a width that suits
    /// their button; the corner rounding does scale, at a tenth of half. A null fill gives Glyph's
    /// usual white gradient.
    /// </summary>
    static void Placed(SKCanvas c, Func<SKPath> icon, float cx, float cy, float half, float line, float rotate = 0f, SKShader? fill = null)
    {
        using var unit = icon();
        // Place turns the icon about its design origin before scaling and moving it, so rotate
        // spins it on the spot and leaves (cx, cy) as its centre.
        using var p = Art.Place(unit, cx, cy, half, rotate);
        Art.Glyph(c, p, line, fill, half * 0.1f);
    }

    /// <summary>
    /// On the 170 button the face radius comes to about 64 and the ball's to about 54, which leaves
    /// a steel ring of some 10 pixels showing around the ball.
    /// </summary>
    static Picture Ball(string name, BallSkin skin) => P(name, 170f, 170f, (c, _) =>
    {
        var f = Buttons.Round(c, 170f, Ink.Steel);
        Things.Ball(c, f.Cx, f.Cy, f.R * 0.84f, skin, 3.5f);
    });

    /// <summary>
    /// A camera icon with a numbered badge at its lower right. The number comes in as a parameter,
    /// so each picture's painter holds its own value.
    /// </summary>
    static Picture Camera(int n) => P("btn_cam_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), 100f, 100f, (c, t) =>
    {
        var f = Buttons.Round(c, 100f, Ink.Teal);
        // Moved left and up from the middle of the face to make room for the badge.
        Placed(c, Icons.Camera, f.Cx - f.R * 0.1f, f.Cy - f.R * 0.08f, f.R * 0.56f, 2.6f);
        // The lens repeats the offset and the 0.56 half size of the line above, and then sits 0.14
        // of that half size lower with a radius of 0.26 of it. With a face radius of 37.7 that is
        // about 3 pixels down and 5.5 in radius. If the camera is moved or resized, these numbers
        // must change with it.
        using (var lens = Art.Stroke(Ink.Outline, 2.6f)) c.DrawCircle(f.Cx - f.R * 0.1f, f.Cy - f.R * 0.08f + 0.14f * f.R * 0.56f, 0.26f * f.R * 0.56f, lens);
        // The badge centre lies about 0.68 of the face radius from the middle and its own radius
        // is 0.42, so it reaches 1.1 radii and overhangs the face a little. It still ends near 85
        // across and 77 down, inside the 100 box.
        var bx = f.Cx + f.R * 0.5f;
        var by = f.Cy + f.R * 0.46f;
        // Body has finished drawing by the time it returns; the empty block is there only to
        // dispose of the face path, which belongs to the caller.
        using (var badge = Art.Body(c, new Disc(bx, by, f.R * 0.42f), Ink.Yellow, 2.5f, 1.5f, 0.6f)) { }
        // The box ends slightly higher below than above, 0.28 against 0.3, which nudges the digit
        // up.
        t.Word(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new SKRect(bx - f.R * 0.3f, by - f.R * 0.3f, bx + f.R * 0.3f, by + f.R * 0.28f), WordStyle.Plain, shadow: 0f);
    });

    static IReadOnlyList<Picture> Build()
    {
        // Keeps the numbers in names and captions independent of the culture of the machine that
        // runs the tool.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // In the ActionButton entries, the inner callback receives the same canvas, a centre
        // raised 0.16 of the face radius to clear the caption, and a half size of 0.5 radius. For
        // the 260 button the radius is about 98, so h is about 49.
        var list = new List<Picture>
        {
            // --- Level play and duel buttons -------------------------------------------------------
            P("btn_jump", 260f, 260f, (c, t) => Buttons.ActionButton(c, t, 260f, Ink.Green, "JUMP",
                (cc, x, y, h) => Placed(cc, Icons.Jump, x, y, h * 0.95f, Buttons.IconLine(260f)))),
            P("btn_fire", 210f, 210f, (c, t) => Buttons.ActionButton(c, t, 210f, Ink.Red, "FIRE",
                (cc, x, y, h) => Fire(cc, x, y, h * 1.05f))),
            P("btn_dash", 200f, 200f, (c, t) => Buttons.ActionButton(c, t, 200f, Ink.Blue, "DASH",
                (cc, x, y, h) => Placed(cc, Icons.Chevrons, x, y, h, Buttons.IconLine(200f)))),
            P("btn_pause", 120f, 120f, (c, _) => Buttons.IconButton(c, 120f, Ink.Indigo, Icons.Pause, 0.5f)),
            P("btn_left", 190f, 190f, (c, _) => Buttons.IconButton(c, 190f, Ink.Orange, Icons.ArrowLeft, 0.58f, 0.1f, 0f, -0.04f)),
            P("btn_right", 190f, 190f, (c, _) => Buttons.IconButton(c, 190f, Ink.Orange, Icons.ArrowRight, 0.58f, 0.1f, 0f, 0.04f)),
            P("btn_dive", 260f, 260f, (c, t) => Buttons.ActionButton(c, t, 260f, Ink.Teal, "DIVE", (cc, x, y, h) =>
            {
                // The glove flies up and across; its speed lines trail behind it.
                using (var s = Art.Place(Icons.Streaks(), x + h * 0.2f, y - h * 0.12f, h * 1.2f, -45f))
                    Art.Glyph(cc, s, Buttons.IconLine(260f) * 0.8f, null, 0f, false);
                // Shares the streaks' centre, so the two offsets must be changed together. It is
                // drawn second to lie on top, and its smaller size, 0.78 of h against 1.2, lets
                // the streaks reach out beyond it.
                Things.Glove(cc, x + h * 0.2f, y - h * 0.12f, h * 0.78f, Buttons.IconLine(260f), 45f);
            })),
            P("btn_supersave", 200f, 200f, (c, t) => Buttons.ActionButton(c, t, 200f, Ink.Indigo, "SUPER", (cc, x, y, h) =>
            {
                // The star goes down first as a backdrop for the glove, with its gold gradient
                // fitted to its own bounds.
                using (var star = Things.StarShape(x, y, h * 1.1f))
                    Art.Glyph(cc, star, Buttons.IconLine(200f), Art.Vertical(star.TightBounds, Ink.Gold.Light, Ink.Gold.Mid), 0f);
                // Kept much smaller than the star, about 23 against 41 pixels, so the gold shows
                // around it, and given a thinner outline to match.
                Things.Glove(cc, x, y + h * 0.06f, h * 0.62f, Buttons.IconLine(200f) * 0.8f);
            })),
            P("btn_purple", 210f, 210f, (c, t) => Buttons.ActionButton(c, t, 210f, Ink.Purple, "BEAM", (cc, x, y, h) =>
            {
                // The gradient covers the whole icon square because the placed path exists only
                // inside Placed, so its bounds are not available here.
                Placed(cc, Icons.Beam, x, y, h, Buttons.IconLine(210f), 0f, Art.Vertical(new SKRect(x - h, y - h, x + h, y + h), Ink.White, new SKColor(0xEC, 0xD2, 0xFF)));
                // Filled with the button's own mid purple and no outline, so it looks like a hole
                // through the beam. A different button tone needs the same change here.
                using var sp = Things.Sparkle(x + h * 0.38f, y, h * 0.32f);
                using var spf = Art.Fill(Ink.Purple.Mid);
                cc.DrawPath(sp, spf);
            })),
            Camera(1), Camera(2), Camera(3),

            // --- HUD ---------------------------------------------------------------------------------
            P("logo", 420f, 236f, (c, t) => Screens.Logo(c, t, 420f, 236f)),
            P("energy_frame", Hud.BarW, Hud.BarH, (c, _) => Hud.Frame(c)),
            P("energy_fill", Hud.BarW, Hud.BarH, (c, _) => Hud.Fill(c)),
            P("energy_badge", Hud.BarW, Hud.BarH, (c, _) => Hud.Badge(c)),
            // The base spans 2.3 stick radii of 132, the knob one radius.
            P("stick_base", 304f, 304f, (c, _) => Hud.StickBase(c, 304f)),
            P("stick_knob", 132f, 132f, (c, _) => Hud.StickKnob(c, 132f)),

            // --- Banners and announcement words ---------------------------------------------------------
            // Where the game gives only a width, the height is the most the layout leaves free: banners clear the
            // tap-again line at 0.56 H, the attempt word (0.3 H) and the side word (0.43 H) share 280 between them,
            // and the boss word leaves room for its two lines of rules below.
            Word("txt_goal", 1100f, 250f, "GOAL!", WordStyle.Gold),
            Word("txt_tackled", 1100f, 250f, "TACKLED!", WordStyle.Danger),
            Word("txt_saved", 1100f, 250f, "SAVED!", WordStyle.Cool),
            Word("txt_miss", 1100f, 250f, "MISS!", WordStyle.Grey),
            Word("txt_grabbed", 1100f, 250f, "GRABBED!", WordStyle.Danger),
            Word("txt_one_punch", 1100f, 250f, "ONE PUNCH!", WordStyle.Hot),
            Word("txt_wide", 1100f, 250f, "WIDE!", WordStyle.Grey),
            Word("txt_out", 1100f, 250f, "OUT!", WordStyle.Grey),
            Word("txt_time_up", 1100f, 250f, "TIME UP!", WordStyle.Danger),
            Word("txt_fire_ready", 620f, 155f, "FIRE READY!", WordStyle.Hot),
            Word("txt_tap_again", 720f, 180f, "TAP TO PLAY AGAIN", WordStyle.Teal),
            Word("txt_fake", 700f, 175f, "FAKE!", WordStyle.Violet),
            Word("txt_sudden_death", 900f, 150f, "SUDDEN DEATH!", WordStyle.Danger),
            Word("txt_you_attack", 820f, 130f, "YOU ATTACK!", WordStyle.Gold),
            Word("txt_keeper_now", 820f, 130f, "YOU'RE IN GOAL!", WordStyle.Cool),
            Word("txt_cpu_attacks", 820f, 130f, "CPU ATTACKS!", WordStyle.Danger),
            Word("txt_tolvan_challenge", 1000f, 200f, "BEAT TOLVAN!", WordStyle.Hot),
            Stack("txt_glimmer_purple", 900f, 300f, ("GLIMMER", 0.5f, WordStyle.Violet), ("PURPLE!", 0.5f, WordStyle.Violet)),
            Word("txt_board", 900f, 225f, "CLANG!", WordStyle.Grey),
            Word("txt_replay", 480f, 120f, "REPLAY", WordStyle.Danger),
            Word("txt_super_save", 800f, 200f, "SUPER SAVE!", WordStyle.Cool),

            // --- Lobby ---------------------------------------------------------------------------------
            // The name sits 64 below "your defender" with the line 58 under it, so both words are kept slim; the
            // waiting word sits just under the logo.
            Word("txt_waiting", 620f, 64f, "WAITING FOR PLAYER...", WordStyle.Teal),
            Word("txt_your_defender", 320f, 52f, "YOUR DEFENDER", WordStyle.Cool),
            P("btn_start_ball", 420f, 168f, (c, t) => Buttons.SlabButton(c, t, 420f, 168f, Ink.Orange, "ATTACK", null,
                (cc, x, y, h) => Things.Ball(cc, x, y, h * 0.92f, BallSkin.Classic, 4f))),
            P("btn_start_defence", 420f, 168f, (c, t) => Buttons.SlabButton(c, t, 420f, 168f, Ink.Blue, "DEFEND", null,
                (cc, x, y, h) => Things.Glove(cc, x, y, h, 4f))),
            P("btn_play", 470f, 193f, (c, t) => Buttons.SlabButton(c, t, 470f, 193f, Ink.Green, "PLAY!", Icons.Play)),
            P("btn_home", 130f, 130f, (c, _) => Buttons.IconButton(c, 130f, Ink.Blue, Icons.House, 0.56f, 0.06f)),
            P("btn_challenges", 330f, 132f, (c, t) => Buttons.SlabButton(c, t, 330f, 132f, Ink.Yellow, "LEVELS", Icons.Flag)),
            P("btn_lan", 330f, 132f, (c, t) => Buttons.SlabButton(c, t, 330f, 132f, Ink.Teal, "LAN", Icons.Wifi)),
            Ball("btn_ball_1", BallSkin.Tricolor),
            Ball("btn_ball_2", BallSkin.Turboball),
            Ball("btn_ball_3", BallSkin.Starball),
            Ball("btn_ball_4", BallSkin.Snapball),
            P("btn_soundon", 130f, 130f, (c, _) => Buttons.IconButton(c, 130f, Ink.Blue, Icons.SoundOn, 0.58f, 0.06f)),
            P("btn_soundoff", 130f, 130f, (c, _) => Buttons.IconButton(c, 130f, Ink.Slate, Icons.SoundOff, 0.58f, 0.06f)),

            // --- LAN -------------------------------------------------------------------------------------
            Word("txt_two_players", 640f, 120f, "TWO PLAYERS", WordStyle.Gold),
            P("box_name", 600f, 240f, (c, _) => Screens.NameBox(c, 600f, 240f)),
            P("btn_host", 560f, 224f, (c, t) => Buttons.SlabButton(c, t, 560f, 224f, Ink.Green, "HOST", Icons.Wifi)),
            // Drawn at five sizes; the three largest share this aspect.
            P("panel", 1060f, 730f, (c, _) => Screens.Panel(c, 1060f, 730f)),
            P("btn_join", 280f, 112f, (c, t) => Buttons.SlabButton(c, t, 280f, 112f, Ink.Green, "JOIN")),

            // --- Level map ------------------------------------------------------------------------------
            Word("txt_select_level", 700f, 175f, "SELECT LEVEL", WordStyle.Gold),
            P("star_full", 200f, 200f, (c, _) => Things.Star(c, 200f, true)),
            P("star_empty", 200f, 200f, (c, _) => Things.Star(c, 200f, false)),
            P("lock", 92f, 92f, (c, _) => Things.Lock(c, 92f)),

            // --- Pause -----------------------------------------------------------------------------------
            Word("txt_paused", 640f, 160f, "PAUSED", WordStyle.Gold),
            P("btn_resume", 200f, 200f, (c, _) => Buttons.IconButton(c, 200f, Ink.Green, Icons.Play, 0.54f, 0.14f, 0f, 0.06f)),
            P("btn_retry", 200f, 200f, (c, _) => Buttons.IconButton(c, 200f, Ink.Orange, Icons.Retry, 0.6f, 0.04f)),
            P("btn_map", 200f, 200f, (c, _) =>
            {
                // Calls Round directly instead of IconButton because the folds, route and cross
                // need the face's centre and radius.
                var f = Buttons.Round(c, 200f, Ink.Blue);
                var half = f.R * 0.56f;
                Placed(c, Icons.Map, f.Cx, f.Cy, half, Buttons.IconLine(200f));
                using var folds = Art.Stroke(Ink.WithAlpha(Ink.Outline, 0.6f), 3f);
                // The fold lines use the icon's own units: the left runs from -0.84 to 0.62 and
                // the right from -0.62 to 0.84, so they are staggered like a folded sheet. They go
                // on after the icon, whose fill would otherwise cover them, and must follow any
                // change to its shape.
                c.DrawLine(f.Cx - 0.32f * half, f.Cy - 0.84f * half, f.Cx - 0.32f * half, f.Cy + 0.62f * half, folds);
                c.DrawLine(f.Cx + 0.32f * half, f.Cy - 0.62f * half, f.Cx + 0.32f * half, f.Cy + 0.84f * half, folds);
                using var route = Art.Stroke(Ink.Red.Mid, 4f);
                // Art.Stroke sets round caps, which add half the 4 pixel width to both ends of a
                // dash. The 8 on, 7 off pattern therefore shows as about 12 drawn and 3 open; a
                // gap of 4 or less would close into a solid line.
                route.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 7f }, 0f);
                using var rp = new SKPath();
                rp.MoveTo(f.Cx - 0.7f * half, f.Cy + 0.45f * half);
                // The control point sits low and to the right, so the route leaves the lower left
                // almost level and then bends upwards, stopping short of the cross.
                rp.QuadTo(f.Cx - 0.1f * half, f.Cy + 0.5f * half, f.Cx + 0.1f * half, f.Cy - 0.05f * half);
                c.DrawPath(rp, route);
                using var x = Icons.Cross(f.Cx + 0.5f * half, f.Cy - 0.3f * half, 0.16f * half, 0.09f * half);
                using var xp = Art.Fill(Ink.Red.Mid);
                c.DrawPath(x, xp);
            }),

            // --- Settings and the keyboard focus ----------------------------------------------------------
            P("focus_ring", 192f, 192f, (c, _) => Settings.FocusRing(c, 192f)),
            P("focus_ring_round", 240f, 240f, (c, _) => Settings.FocusRingRound(c, 240f)),
            P("btn_settings", 130f, 130f, (c, _) =>
            {
                var f = Buttons.Round(c, 130f, Ink.Slate);
                var half = f.R * 0.62f;
                // The cog comes first, since the hub is painted over its middle.
                Placed(c, Settings.Gear, f.Cx, f.Cy, half, Buttons.IconLine(130f));
                // The hub: the button's own colour through the cog, ringed like every icon.
                using var rim = Art.Fill(Ink.Outline);
                // A full disc that the smaller hub then covers, leaving a ring exactly one icon
                // line wide: radius about 14.3 under 10.9, or 3.4 pixels. Drawn the other way
                // round, the disc would hide the hub.
                c.DrawCircle(f.Cx, f.Cy, half * 0.36f + Buttons.IconLine(130f), rim);
                using var hub = Art.Fill(Ink.Slate.Mid);
                // This is flat paint, not a real hole, so its tone has to match the one given to
                // Round above.
                c.DrawCircle(f.Cx, f.Cy, half * 0.36f, hub);
            }),
            P("btn_back", 130f, 130f, (c, _) => Buttons.IconButton(c, 130f, Ink.Blue, Icons.ArrowLeft, 0.58f, 0.1f, 0f, -0.03f)),
            Word("txt_settings", 640f, 160f, "SETTINGS", WordStyle.Gold),
            P("btn_on", 200f, 90f, (c, t) => Buttons.SlabButton(c, t, 200f, 90f, Ink.Green, "ON")),
            P("btn_off", 200f, 90f, (c, t) => Buttons.SlabButton(c, t, 200f, 90f, Ink.Slate, "OFF")),
            P("btn_minus", 90f, 90f, (c, _) => Buttons.IconButton(c, 90f, Ink.Orange, Settings.Minus, 0.5f, 0.05f)),
            P("btn_plus", 90f, 90f, (c, _) => Buttons.IconButton(c, 90f, Ink.Green, Settings.Plus, 0.5f, 0.05f)),
            P("vol_step", 24f, 72f, (c, _) => Settings.VolumeStep(c, 24f, 72f)),
            P("btn_key", 380f, 96f, (c, _) => Settings.KeyCap(c, 380f, 96f)),
            P("btn_defaults", 300f, 96f, (c, t) => Buttons.SlabButton(c, t, 300f, 96f, Ink.Orange, "DEFAULTS", Icons.Retry)),

            // --- Card pick ---------------------------------------------------------------------------------
            // The headline sits just under the title word, so the word is kept slim.
            Word("txt_challenge_card", 900f, 110f, "CHALLENGE CARD", WordStyle.Gold),
            Word("txt_card_giant_ball", 380f, 80f, "GIANT BALL", WordStyle.Gold),
            Word("txt_card_small_goal", 380f, 80f, "SMALL GOAL", WordStyle.Gold),
            Word("txt_card_barriers", 380f, 80f, "BARRIERS", WordStyle.Gold),
            P("card_art_giant_ball", 230f, 230f, (c, _) => Screens.CardGiantBall(c, 230f)),
            P("card_art_small_goal", 230f, 230f, (c, _) => Screens.CardSmallGoal(c, 230f)),
            P("card_art_barriers", 230f, 230f, (c, _) => Screens.CardBarriers(c, 230f)),

            // --- Match end ---------------------------------------------------------------------------------
            Word("txt_draw", 860f, 215f, "DRAW!", WordStyle.Grey),
            Word("txt_you_win", 860f, 215f, "YOU WIN!", WordStyle.Win),
            Word("txt_cpu_wins", 860f, 215f, "CPU WINS!", WordStyle.Danger),
            Word("txt_you_lose", 860f, 215f, "YOU LOSE!", WordStyle.Danger),
            P("btn_next", 180f, 180f, (c, _) => Buttons.IconButton(c, 180f, Ink.Green, Icons.ArrowRight, 0.58f, 0.1f, 0f, 0.03f)),

            // --- Level result ------------------------------------------------------------------------------
            Word("txt_level_clear", 820f, 205f, "LEVEL CLEAR!", WordStyle.Win),
            Word("txt_champion", 820f, 205f, "CHAMPION!", WordStyle.Gold),
            P("trophy", 330f, 440f, (c, _) => Things.Trophy(c, 330f, 440f)),
            Word("txt_star_goal", 230f, 58f, "GOAL", WordStyle.Plain),
            Word("txt_star_energy", 230f, 58f, "ALL ENERGY", WordStyle.Plain),
            Word("txt_star_fire", 230f, 58f, "FIRE GOAL", WordStyle.Plain),
            Word("txt_try_again", 600f, 150f, "TRY AGAIN", WordStyle.Hot),
        };

        // Makes txt_attempt_1 to txt_attempt_6. The strings are formed here and passed on by
        // value, so the painters do not depend on the loop variable.
        for (var i = 1; i <= 6; i++)
            list.Add(Word("txt_attempt_" + i.ToString(inv), 900f, 150f, "ATTEMPT " + i.ToString(inv), WordStyle.Gold));
        for (var n = 1; n <= 8; n++)
        {
            // A for loop has one variable that all its lambdas share, and the painters run after
            // the loop has ended. Without this copy each pad would be painted as level 9.
            var level = n;
            list.Add(P("lvl_" + n.ToString(inv), 150f, 150f, (c, t) => Screens.LevelPad(c, t, 150f, level)));
        }
        // Pairs the lower-case name suffix with the capitals that are drawn; vashko gives
        // txt_name_vashko showing VASHKO.
        foreach (var (who, word) in new[] { ("oswin", "OSWIN"), ("vashko", "VASHKO"), ("quillo", "QUILLO"), ("dravik", "DRAVIK"), ("pellam", "PELLAM") })
            list.Add(Word("txt_name_" + who, 440f, 72f, word, WordStyle.Gold));
        // A foreach gives each pass fresh variables, so these lambdas can capture level and name
        // without a copy. The numbers run 1 to 8 like the level pads above, so a new level needs
        // an entry here and a higher limit there.
        foreach (var (level, name) in new[] { (1, "KICK OFF"), (2, "THE GAUNTLET"), (3, "THE CHASE"), (4, "SEEING DOUBLE"), (5, "LONG REACH"), (6, "NOW YOU SEE ME"), (7, "FULL HOUSE"), (8, "TOLVAN'S WALL") })
            list.Add(P("txt_title_" + level.ToString(inv), 1050f, 394f, (c, t) => Screens.Title(c, t, 1050f, 394f, level, name)));
        return list;
    }
}
