using System.Globalization;

namespace Kickabout;

// The duel's interface, once per GUI pass: the touch buttons of the attacker or keeper, the score
// line, the dash and super-save status, the last ten seconds, the words of each phase, the result
// banner, the match end and the pause screen. Texts that change only with the score or the power are
// rebuilt only then, so a frame of play formats nothing.
public partial class Kickabout
{
    static readonly Color DuelTeal = new(0.35f, 1f, 0.9f, 1f);
    static readonly Color DuelGold = new(1f, 0.85f, 0.3f, 1f);
    static readonly Color DuelSpent = new(1f, 1f, 1f, 0.45f);
    static readonly Color DuelRed = new(1f, 0.35f, 0.3f, 1f);
    static readonly Color SuddenRed = new(1f, 0.45f, 0.35f, 1f);
    static readonly Color LockedRed = new(1f, 0.5f, 0.4f, 1f);
    static readonly Color CardOrange = new(1f, 0.6f, 0.25f, 1f);
    static readonly string[] CardBanners = Enum.GetValues<ChallengeCard>().Select(c => CardName(c) + ": " + CardLine(c)).ToArray();

    static string CardBanner(ChallengeCard c) => (int)c >= 0 && (int)c < CardBanners.Length ? CardBanners[(int)c] : "";

    static readonly string[] Seconds = Enumerable.Range(0, 11).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] AttemptWords = Enumerable.Range(1, 6).Select(i => "txt_attempt_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] DashReadyLines = Enumerable.Range(0, 4).Select(i => "DASH READY  " + i.ToString(CultureInfo.InvariantCulture) + "/3").ToArray();
    static readonly string[] DashUsedLines = Enumerable.Range(0, 4).Select(i => "DASH USED  " + i.ToString(CultureInfo.InvariantCulture) + "/3").ToArray();
    static readonly string[] PowerLines = Enumerable.Range(0, 4).Select(i => "DASH POWER " + i.ToString(CultureInfo.InvariantCulture) + "/3").ToArray();

    /// <summary>The card the keys have reached on the card screen; -1 until an arrow is pressed.</summary>
    public int cardFocus = -1;

    /// <summary>The card screen without the mouse: 1, 2 or 3 picks a card; the arrows move along the row and Return takes it.</summary>
    int CardKeys()
    {
        if (Input.GetKeyDown(Key.Alpha1)) return 0;
        if (Input.GetKeyDown(Key.Alpha2)) return 1;
        if (Input.GetKeyDown(Key.Alpha3)) return 2;
        var keys = MenuKeys.Read();
        int last = Cards.Length - 1;
        if (keys.right || keys.next || Input.GetKeyDown(Key.D)) { cardFocus = cardFocus < 0 ? 0 : keys.next ? (cardFocus + 1) % Cards.Length : Math.Min(cardFocus + 1, last); Sfx.Play("ui_click", 0.6f, 1f, 0.06f); }
        if (keys.left || keys.prev || Input.GetKeyDown(Key.A)) { cardFocus = cardFocus < 0 ? last : keys.prev ? (cardFocus + last) % Cards.Length : Math.Max(cardFocus - 1, 0); Sfx.Play("ui_click", 0.6f, 1f, 0.06f); }
        if ((keys.accept || keys.space) && cardFocus >= 0) return cardFocus;
        return -1;
    }

    /// <summary>A guest's card pick went to the host for this choice (the host's state ends it).</summary>
    bool cardSent;

    string? scoreText;
    int scoreKey = -1;
    DuelMatch? scoreMatch;

    /// <summary>Once per GUI pass while a duel runs.</summary>
    void DuelGui()
    {
        if (hud == null || ui == null) return;
        float now = Time.unscaledTime;
        float u = Hud.S, W = Gui.ScreenWidth, H = Gui.ScreenHeight, cx = W / 2;

        if (state != "CARD") { cardSent = false; cardFocus = -1; }
        if (state == "MATCH")
        {
            // 1. The match end; the pause screen goes over it.
            if (!paused)
                Handle(ui.MatchEnd(stateT, match.names, match.goals, match.Winner, DuelMatch.SessionWins, TolvanMatchLine(), netGuest ? 1 : 0, !InLanSession, TolvanOffered));
        }
        else if (state == "CARD")
        {
            // 2. The card choice; while paused only the pause screen answers.
            int side = Math.Clamp(cardChooser, 0, 1);
            bool mine = match.Human(side) && !duelBot;
            int pick = ui.CardPick(stateT, cardNames, cardLines, match.names[side], mine && !paused, match.Pair + 1, mine ? cardFocus : -1);
            if (mine && !paused && pick < 0 && stateT > 0.25f) pick = CardKeys();
            // The automatic guest picks by itself once the cards are dealt.
            if (netGuest && mine && netAuto != null && stateT > 1.6f && pick < 0 && !cardSent) pick = match.Pair % Cards.Length;
            if (pick >= 0 && !paused)
            {
                if (netGuest)
                {
                    if (!cardSent) { NetCodec.WriteCard(outW, pick); SendReliable(); cardSent = true; }
                }
                else PickCard(Cards[Math.Min(pick, Cards.Length - 1)]);
            }
        }
        else if (state == "SELWYN")
        {
            // 3. The beam special has the screen to itself.
            if (selwynPhase >= 2) Hud.Word("txt_glimmer_purple", selwynPhase == 2 ? selwynT : 1, 0.16f, 900);
        }
        else
        {
            // 4.1 Buttons.
            bool live = state is "READY" or "PLAY";
            bool person = humanAttack || humanKeeper;
            hud.DrawDuel(live && !paused && person,
                humanAttack ? "btn_jump" : "btn_dive",
                humanAttack ? "btn_dash" : "btn_supersave",
                humanAttack ? !duelDashUsed : !duelSaveUsed,
                CamButtonShown ? (int)keeperCamMode + 1 : 0,
                SelwynButtonShown);
            // 4.2 The last ten seconds.
            if (state == "PLAY" && duelClock <= 10)
                Hud.Label(new Rect(cx - 200 * u, 110 * u, 400 * u, 100 * u), Seconds[Math.Clamp((int)MathF.Ceiling(duelClock), 0, 10)], DuelRed, 84);
            // 4.3 Who this machine plays.
            Hud.Label(new Rect(cx - 400 * u, 14 * u, 800 * u, 50 * u), humanAttack ? "YOU: BALL" : humanKeeper ? "YOU: KEEPER" : "CPU vs CPU", DuelTeal, 40);
            // 4.4 Score.
            if (tolvanRound) Hud.Label(new Rect(cx - 500 * u, 62 * u, 1000 * u, 50 * u), TolvanScoreText(), DuelGold, 36);
            else Hud.Label(new Rect(cx - 500 * u, 62 * u, 1000 * u, 50 * u), ScoreText(out bool sudden), sudden ? SuddenRed : Color.white, 36);
            // 4.5 Dash.
            int power = Math.Clamp((int)MathF.Round(energy, MidpointRounding.ToEven), 0, 3);
            Hud.Label(new Rect(24 * u, 22 * u, 520 * u, 50 * u), duelDashUsed ? DashUsedLines[power] : DashReadyLines[power], duelDashUsed ? DuelSpent : DuelGold, 32);
            // 4.6 Power gained, 4.7 a second dash refused.
            if (humanAttack && now - dashReadyAt < 1.1f)
                Hud.Label(new Rect(0, 0.2f * H, W, 110 * u), PowerLines[power], DuelTeal, 64);
            if (now - lockedAt < 1.2f)
                Hud.Label(new Rect(0, 0.2f * H, W, 110 * u), "ONE DASH ONLY", LockedRed, 56);
            // 4.8 Super save.
            Hud.Label(new Rect(24 * u, 70 * u, 520 * u, 50 * u), duelSaveUsed ? "SUPER SAVE USED" : "SUPER SAVE READY", duelSaveUsed ? DuelSpent : DuelGold, 32);
            // 4.9 The attempt's words.
            if (state == "READY" && tolvanRound) TolvanReadyWords(u, W, H);
            else if (state == "READY")
            {
                Hud.Word(match.SuddenDeath ? "txt_sudden_death" : AttemptWords[Math.Clamp(match.attempt, 0, 5)], stateT, 0.3f, 900);
                Hud.Word(humanAttack ? "txt_you_attack" : InLanSession ? "txt_keeper_now" : "txt_cpu_attacks", stateT - 0.15f, 0.43f, 820);
            }
            // 4.10 The card in force.
            if (duelCard != ChallengeCard.None)
            {
                var name = CardName(duelCard);
                Hud.Label(new Rect(W - 620 * u, 22 * u, 600 * u, 50 * u), name, CardOrange, 34);
                if (state == "READY") Hud.Label(new Rect(0, 0.27f * H + 220 * u, W, 60 * u), CardBanner(duelCard), CardOrange, 40);
            }
            // 4.11 Notices.
            Hud.Word("txt_board", now - boardAt < 1 ? now - boardAt : -1, 0.2f, 900);
            Hud.Word("txt_fake", now - fakeAt < 1 ? now - fakeAt : -1, 0.3f, 700);
            if (state == "REPLAY") Hud.Word("txt_replay", stateT, 0.2f, 480);
            Hud.Word("txt_super_save", now - superSaveAt < 1.1f ? now - superSaveAt : -1, 0.18f, 800);
            // 4.12 The outcome.
            if (state == "RESULT") Hud.Banner(duelOutcome, stateT);
        }
        // 5. Pause.
        if (paused) PauseGui(true);
    }

    /// <summary>
    /// "YOU 1 : 0 CPU     3/6", or SUDDEN DEATH in place of the count; rebuilt when it changes. After a
    /// result the line is about the attempt just played, so the sixth attempt's result is still 6/6.
    /// </summary>
    string ScoreText(out bool sudden)
    {
        bool result = state is "RESULT" or "REPLAY";
        int number = match.attempt + (result ? 0 : 1);
        sudden = number > DuelMatch.TotalAttempts;
        int shown = Math.Min(number, DuelMatch.TotalAttempts);
        int key = (match.goals[0] * 1000 + match.goals[1]) * 100 + (sudden ? 99 : shown);
        if (scoreText == null || key != scoreKey || scoreMatch != match)
        {
            scoreKey = key;
            scoreMatch = match;
            scoreText = match.names[0] + " " + match.goals[0].ToString(CultureInfo.InvariantCulture) + " : " +
                        match.goals[1].ToString(CultureInfo.InvariantCulture) + " " + match.names[1] + "     " +
                        (sudden ? "SUDDEN DEATH" : shown.ToString(CultureInfo.InvariantCulture) + "/6");
        }
        return scoreText;
    }
}
