using Xunit;

namespace Kickabout.Content.Tests.Pictures;

/// <summary>
/// Every "UI/" picture the game draws, with the box it is drawn into at a 1080-line screen, copied from the content
/// inventory by hand (not from the generator) so a picture the generator forgets, renames or misshapes shows up here.
/// </summary>
/// <remarks>
/// Exact: the game gives the whole box, so the picture must keep its aspect. Otherwise only a width is given and the
/// height follows the picture; Height is then the most the screen layout leaves free around it.
/// </remarks>
public sealed record PictureBox(string Name, float Width, float Height, bool Exact)
{
    public override string ToString() => Name;
}

public static class PictureTable
{
    static PictureBox Box(string name, float w, float h) => new(name, w, h, true);
    static PictureBox WidthOnly(string name, float w, float maxH) => new(name, w, maxH, false);

    public static readonly PictureBox[] All =
    {
        // HUD and level play
        Box("btn_jump", 260, 260),
        Box("btn_fire", 210, 210),
        Box("btn_dash", 200, 200),
        Box("btn_pause", 120, 120),
        Box("btn_left", 190, 190),
        Box("btn_right", 190, 190),
        Box("logo", 420, 236),
        Box("energy_frame", 560, 140),
        Box("energy_fill", 560, 140),
        Box("energy_badge", 560, 140),
        Box("stick_base", 304, 304),       // 2.3 stick radii of 132
        Box("stick_knob", 132, 132),
        WidthOnly("txt_goal", 1100, 252),   // clears the tap-again line at 0.56 H
        WidthOnly("txt_tackled", 1100, 252),
        WidthOnly("txt_saved", 1100, 252),
        WidthOnly("txt_miss", 1100, 252),
        WidthOnly("txt_grabbed", 1100, 252),
        WidthOnly("txt_one_punch", 1100, 252),
        WidthOnly("txt_wide", 1100, 252),
        WidthOnly("txt_out", 1100, 252),
        WidthOnly("txt_time_up", 1100, 252),
        Box("txt_fire_ready", 620, 155),
        Box("txt_tap_again", 720, 180),
        Box("txt_fake", 460, 115),

        // Duel
        Box("btn_dive", 260, 260),
        Box("btn_supersave", 200, 200),
        Box("btn_purple", 210, 210),
        Box("btn_cam_1", 100, 100),
        Box("btn_cam_2", 100, 100),
        Box("btn_cam_3", 100, 100),
        // The attempt word at 0.3 H and the side word at 0.43 H share the 140 between their centres.
        WidthOnly("txt_attempt_1", 900, 150),
        WidthOnly("txt_attempt_2", 900, 150),
        WidthOnly("txt_attempt_3", 900, 150),
        WidthOnly("txt_attempt_4", 900, 150),
        WidthOnly("txt_attempt_5", 900, 150),
        WidthOnly("txt_attempt_6", 900, 150),
        WidthOnly("txt_sudden_death", 900, 150),
        WidthOnly("txt_you_attack", 820, 130),
        WidthOnly("txt_keeper_now", 820, 130),
        WidthOnly("txt_cpu_attacks", 820, 130),
        WidthOnly("txt_tolvan_challenge", 1000, 210),  // the rules line starts at 0.43 H − 35
        WidthOnly("txt_glimmer_purple", 900, 346),     // centred 0.16 H from the top
        WidthOnly("txt_board", 900, 432),
        WidthOnly("txt_replay", 480, 432),
        WidthOnly("txt_super_save", 800, 388),

        // Lobby
        WidthOnly("txt_waiting", 620, 64),              // just under the logo
        WidthOnly("txt_name_oswin", 440, 72),           // between "your defender" and the line
        WidthOnly("txt_name_vashko", 440, 72),
        WidthOnly("txt_name_quillo", 440, 72),
        WidthOnly("txt_name_dravik", 440, 72),
        WidthOnly("txt_name_pellam", 440, 72),
        WidthOnly("txt_your_defender", 320, 56),
        Box("btn_start_ball", 420, 168),
        Box("btn_start_defence", 420, 168),
        Box("btn_play", 470, 193),
        Box("btn_home", 130, 130),
        Box("btn_challenges", 330, 132),
        Box("btn_lan", 330, 132),
        Box("btn_ball_1", 170, 170),
        Box("btn_ball_2", 170, 170),
        Box("btn_ball_3", 170, 170),
        Box("btn_ball_4", 170, 170),
        Box("btn_soundon", 130, 130),
        Box("btn_soundoff", 130, 130),

        // LAN
        WidthOnly("txt_two_players", 640, 120),         // above the name box at 290
        Box("box_name", 600, 240),
        Box("btn_host", 560, 224),
        Box("panel", 1060, 730),                        // also 980×674 and 820×560 at this aspect; 820×450 and the cards differ
        Box("btn_join", 280, 112),

        // Level map
        Box("txt_select_level", 700, 175),
        Box("lvl_1", 150, 150),
        Box("lvl_2", 150, 150),
        Box("lvl_3", 150, 150),
        Box("lvl_4", 150, 150),
        Box("lvl_5", 150, 150),
        Box("lvl_6", 150, 150),
        Box("lvl_7", 150, 150),
        Box("lvl_8", 150, 150),
        Box("star_full", 200, 200),
        Box("star_empty", 200, 200),
        Box("lock", 92, 92),

        // Level titles (level 2 is a text box)
        Box("txt_title_1", 1050, 394),
        Box("txt_title_2", 1050, 394),
        Box("txt_title_3", 1050, 394),
        Box("txt_title_4", 1050, 394),
        Box("txt_title_5", 1050, 394),
        Box("txt_title_6", 1050, 394),
        Box("txt_title_7", 1050, 394),
        Box("txt_title_8", 1050, 394),

        // Pause
        Box("txt_paused", 640, 160),
        Box("btn_resume", 200, 200),
        Box("btn_retry", 200, 200),
        Box("btn_map", 200, 200),

        // Settings and the keyboard focus
        Box("focus_ring", 192, 192),                    // cut in nine round any button
        Box("focus_ring_round", 240, 240),              // stretched round a round button
        Box("btn_settings", 130, 130),
        Box("btn_back", 130, 130),
        WidthOnly("txt_settings", 640, 160),            // over the panel's top edge, as "paused"
        Box("btn_on", 200, 90),
        Box("btn_off", 200, 90),
        Box("btn_minus", 90, 90),
        Box("btn_plus", 90, 90),
        WidthOnly("vol_step", 24, 72),                  // stretched to each step's height
        Box("btn_key", 380, 96),
        Box("btn_defaults", 300, 96),

        // Card pick
        WidthOnly("txt_challenge_card", 900, 110),      // above the headline at 185
        WidthOnly("txt_card_giant_ball", 380, 80),      // above the card art
        WidthOnly("txt_card_small_goal", 380, 80),
        WidthOnly("txt_card_barriers", 380, 80),
        WidthOnly("card_art_giant_ball", 230, 280),     // above the card's line
        WidthOnly("card_art_small_goal", 230, 280),
        WidthOnly("card_art_barriers", 230, 280),

        // Match end
        WidthOnly("txt_draw", 860, 220),                // above the winner line
        WidthOnly("txt_you_win", 860, 220),
        WidthOnly("txt_cpu_wins", 860, 220),
        WidthOnly("txt_you_lose", 860, 220),
        Box("btn_next", 180, 180),

        // Level result
        Box("txt_level_clear", 820, 205),
        Box("txt_champion", 820, 205),
        Box("trophy", 330, 440),
        Box("txt_star_goal", 230, 58),
        Box("txt_star_energy", 230, 58),
        Box("txt_star_fire", 230, 58),
        Box("txt_try_again", 600, 150),
    };

    public static TheoryData<PictureBox> Rows()
    {
        var d = new TheoryData<PictureBox>();
        foreach (var p in All) d.Add(p);
        return d;
    }
}
