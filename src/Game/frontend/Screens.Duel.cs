using System.Globalization;

namespace Kickabout;

// The duel's two screens: the challenge card pick and the match end.
public sealed partial class Screens
{
    // ---- the duel's challenge card pick ----

    readonly Dictionary<string, string> pickingLines = new(StringComparer.Ordinal);
    const string YouPick = "YOU PICK - BOTH SIDES PLAY IT";

    /// <summary>"CPU IS PICKING...", or "YOU ARE PICKING..." for the chooser called "YOU".</summary>
    string PickingLine(string chooser)
    {
        if (pickingLines.TryGetValue(chooser, out var line)) return line;
        line = chooser + (chooser == "YOU" ? " ARE" : " IS") + " PICKING...";
        pickingLines[chooser] = line;
        return line;
    }

    /// <summary>
    /// Three challenge cards deal in; when this phone's player chooses, a tap on a card answers its index.
    /// Otherwise the cards only show who is choosing. Answers -1 until a card is tapped.
    /// </summary>
    public int CardPick(float age, IReadOnlyList<string> names, IReadOnlyList<string> lines, string chooser, bool humanPicks, int pair, int focus = -1)
    {
        float cx = W / 2, cy = 0.55f * H;
        float k = Mathf.Clamp(4f * age, 0f, 1f);
        Dim(0.45f * k);
        DrawWide(cx, S * 100, S * 900, "txt_challenge_card", White);

        string head = humanPicks ? YouPick : PickingLine(chooser);
        Hud.Label(Centered(cx, S * 185, S * 1400, S * 60), head, Gold, 40);

        var pointer = Pointer;
        for (int i = 0; i < names.Count; i++)
        {
            float x = cx + S * 470 * (i - 1);
            var r = Centered(x, cy, S * 420 * k * (1f + 0.03f * MathF.Sin(3f * age + i)), S * 560 * k * (1f + 0.03f * MathF.Sin(3f * age + i)));
            // The card under the pointer, or the one the keys have reached, stands out.
            if (humanPicks && (r.Contains(pointer) || i == focus)) r = Scaled(r, 1.05f);
            Draw(r, T("panel"), CardTints[i % CardTints.Length]);
            if (humanPicks && i == focus && k >= 1f) FocusFrame(r, age);
        }
        if (k < 1f) return -1;

        int clicked = -1;
        var lineStyle = new GuiStyle
        {
            font = Hud.LabelFont,
            fontSize = Math.Max(1, (int)MathF.Round(38f * S)),
            alignment = TextAnchor.MiddleCenter,
            wordWrap = true,
        };
        for (int i = 0; i < names.Count; i++)
        {
            float x = cx + S * 470 * (i - 1);
            DrawWide(x, cy - S * 150, S * 380, Named("txt_card_", names[i]), White);
            DrawWide(x, cy + S * 5, S * 230, Named("card_art_", names[i]), White);
            if (i < lines.Count)
            {
                var keep = Gui.color;
                Gui.color = new Color(1f, 1f, 1f, 0.95f);
                Gui.Label(Centered(x, cy + S * 195, S * 350, S * 100), lines[i], lineStyle);
                Gui.color = keep;
            }
            if (humanPicks && Gui.Button(Centered(x, cy, S * 420, S * 560)) && !dragging) clicked = i;
        }
        return clicked;
    }

    // ---- the duel's match end ----

    // The score and session lines change only when a goal or a match does; they are rebuilt then.
    string? scoreLine, sessionLine, winsLine;
    string? lineName0, lineName1;
    int lineGoals0 = -1, lineGoals1 = -1, lineWins0 = -1, lineWins1 = -1, winsFor = -2;
    int scoreSize;

    /// <summary>
    /// The end of a duel match: headline, score, the session's tally, an extra line, and home, rematch
    /// and (when the boss challenge can follow) next.
    /// </summary>
    public Act MatchEnd(float age, IReadOnlyList<string> names, IReadOnlyList<int> goals, int winner, IReadOnlyList<int> sessionWins,
        string? extra, int me, bool vsCpu, bool next)
    {
        // Return takes the boss challenge when it is offered, else the rematch.
        OpenFocus(next ? "match_end_boss" : "match_end", next ? 2 : 1);
        try { return MatchEndPanel(age, names, goals, winner, sessionWins, extra, me, vsCpu, next); }
        finally { focus.End(); }
    }

    Act MatchEndPanel(float age, IReadOnlyList<string> names, IReadOnlyList<int> goals, int winner, IReadOnlyList<int> sessionWins,
        string? extra, int me, bool vsCpu, bool next)
    {
        float cx = W / 2, cy = 0.52f * H;
        float k = Mathf.Clamp(4f * age, 0f, 1f);
        Dim(0.5f * k);
        var panel = Centered(cx, cy, S * 1060 * k, S * 730 * k);
        Draw(panel, T("panel"), White);
        if (k < 1f) return Act.None;

        string headline = winner < 0 ? "txt_draw" : winner == me ? "txt_you_win" : vsCpu ? "txt_cpu_wins" : "txt_you_lose";
        DrawWide(cx, panel.y + S * 60, S * 860, headline, White);

        string n0 = names.Count > 0 ? names[0] : "", n1 = names.Count > 1 ? names[1] : "";
        int g0 = goals.Count > 0 ? goals[0] : 0, g1 = goals.Count > 1 ? goals[1] : 0;
        int w0 = sessionWins.Count > 0 ? sessionWins[0] : 0, w1 = sessionWins.Count > 1 ? sessionWins[1] : 0;
        bool namesChanged = n0 != lineName0 || n1 != lineName1;
        if (namesChanged) { lineName0 = n0; lineName1 = n1; scoreLine = sessionLine = winsLine = null; }

        if (!vsCpu && winner >= 0 && winner < names.Count)
        {
            if (winsLine == null || winsFor != winner) { winsLine = names[winner] + " WINS!"; winsFor = winner; }
            Hud.Label(Centered(cx, cy - S * 165, S * 900, S * 60), winsLine, Gold, 48);
        }

        if (scoreLine == null || g0 != lineGoals0 || g1 != lineGoals1)
        {
            lineGoals0 = g0; lineGoals1 = g1;
            scoreLine = ScoreLine(n0, g0, g1, n1);
            scoreSize = ScoreSize(scoreLine.Length);
        }
        Hud.Label(Centered(cx, cy - S * 60, S * 980, S * 150), scoreLine, White, scoreSize);

        if (sessionLine == null || w0 != lineWins0 || w1 != lineWins1)
        {
            lineWins0 = w0; lineWins1 = w1;
            sessionLine = "THIS SESSION:  " + n0 + " " + w0.ToString(CultureInfo.InvariantCulture) + "  -  " +
                          w1.ToString(CultureInfo.InvariantCulture) + " " + n1;
        }
        Hud.Label(Centered(cx, cy + S * 50, S * 900, S * 60), sessionLine, Teal, 40);

        if (!string.IsNullOrEmpty(extra)) Hud.Label(Centered(cx, cy + S * 115, S * 900, S * 60), extra, Gold, 40);

        float y = panel.y + panel.height - S * 120;
        float d = next ? S * 230 : S * 130;
        bool home = Button(Centered(cx - d, y, S * 180, S * 180), "btn_home", 1f, true);
        bool again = Button(Centered(next ? cx : cx + d, y, S * 180, S * 180), "btn_retry", next ? 1f : 1f + 0.05f * MathF.Sin(6f * age), true);
        bool boss = next && Button(Centered(cx + d, y, S * 180, S * 180), "btn_next", 1f + 0.06f * MathF.Sin(6f * age), true);

        if (boss) return Act.Next;
        if (again) return Act.Rematch;
        if (home) return Act.Back;
        return Act.None;
    }

    /// <summary>"NAME0  g0 : g1  NAME1".</summary>
    public static string ScoreLine(string name0, int goals0, int goals1, string name1) =>
        name0 + "  " + goals0.ToString(CultureInfo.InvariantCulture) + " : " + goals1.ToString(CultureInfo.InvariantCulture) + "  " + name1;

    /// <summary>Long names shrink the score line's font, between 52 and 120.</summary>
    public static int ScoreSize(int length) => Math.Clamp((int)Math.Round(1500.0 / Math.Max(1, length)), 52, 120);
}
