namespace Kickabout.Content.Sounds;

/// <summary>
/// Every sound clip of the game, synthesised from code and written as Resources/Audio/NAME.wav
/// (PCM 16-bit mono 44.1 kHz). Each clip draws from its own random stream seeded by its name,
/// so clips are byte-identical from run to run and changing one recipe leaves the others alone.
/// </summary>
public static class SoundContent
{
    private sealed record Def(string Name, Func<Rng, double[]> Make, double LoopPre = 0, double LoopLength = 0, double LoopCross = 0)
    {
        public bool Loop => LoopLength > 0;
    }

    private static readonly Def[] Defs =
    {
        new("ball_bounce_grass", Impacts.BallBounceGrass),
        new("ball_hit_body", Impacts.BallHitBody),
        new("ball_kick", Impacts.BallKick),
        new("body_fall_grass", Impacts.BodyFallGrass),
        new("boss_punch", Impacts.BossPunch),
        new("boss_punch_big", Impacts.BossPunchBig),
        new("crowd_ambience_loop", Crowd.AmbienceLoop, Crowd.BedPre, Crowd.BedLength, Crowd.BedCross),
        new("crowd_applause_temp", Crowd.ApplauseLoop, Crowd.ApplausePre, Crowd.ApplauseLength, Crowd.ApplauseCross),
        new("crowd_goal_roar", Crowd.GoalRoar),
        new("crowd_groan", Crowd.Groan),
        new("crowd_ooh", Crowd.Ooh),
        new("dash_whoosh", Air.DashWhoosh),
        new("dash_zap", Air.DashZap),
        new("energy_full", Tones.EnergyFull),
        new("energy_pickup", Tones.EnergyPickup),
        new("fire_goal_boom", Impacts.FireGoalBoom),
        new("fire_ignite", Air.FireIgnite),
        new("fire_launch", Air.FireLaunch),
        new("fire_loop", Air.FireLoop, Air.FireLoopPre, Air.FireLoopLength, Air.FireLoopCross),
        new("goal_net", Impacts.GoalNet),
        new("jump_whoosh", Air.JumpWhoosh),
        new("keeper_catch", Impacts.KeeperCatch),
        new("keeper_huh", VoiceLines.KeeperHuh),
        new("post_clang", Impacts.PostClang),
        new("shield_block", Impacts.ShieldBlock),
        new("slowmo_in", Air.SlowmoIn),
        new("tackle_slide", Air.TackleSlide),
        new("tackle_warn", Tones.TackleWarn),
        new("tackled_sad_trumpet", Tones.SadTrumpet),
        new("ui_click", Tones.UiClick),
        new("ui_locked", Tones.UiLocked),
        new("ui_select", Tones.UiSelect),
        new("ui_star", Tones.UiStar),
        new("ui_start", Tones.UiStart),
        new("ui_unlock", Tones.UiUnlock),
        new("vo_goal", VoiceLines.Goal),
        new("whistle_end", Tones.WhistleEnd),
        new("whistle_short", Tones.WhistleShort),
        new("quillo_rubber_snap", Impacts.RubberSnap),
        new("quillo_rubber_stretch", Impacts.RubberStretch),
        new("vashko_clone_poof", Impacts.ClonePoof),
        new("selwyn_rubo", VoiceLines.Rubo),
        new("selwyn_azu", VoiceLines.Azu),
        new("selwyn_violo", VoiceLines.Violo),
        new("selwyn_laugh", VoiceLines.Laugh),
        new("vashko_shade_voice", VoiceLines.ShadeSplit),
        new("quillo_boing_voice", VoiceLines.BoingBoing),
    };

    /// <summary>The clip names, in the game's own order.</summary>
    public static IReadOnlyList<string> Names { get; } = Defs.Select(d => d.Name).ToArray();

    public static bool IsLoop(string name) => Find(name).Loop;

    /// <summary>The finished samples of one clip.</summary>
    public static short[] Render(string name)
    {
        Def d = Find(name);
        double[] raw = d.Make(Rng.For(d.Name));
        return d.Loop ? Mastering.Loop(raw, d.LoopPre, d.LoopLength, d.LoopCross) : Mastering.OneShot(raw);
    }

    /// <summary>Writes every clip to resourcesRoot/Audio/NAME.wav.</summary>
    public static void Generate(string resourcesRoot)
    {
        string dir = Path.Combine(resourcesRoot, "Audio");
        Directory.CreateDirectory(dir);
        // Clips are independent, so they render side by side; each writes only its own file.
        Parallel.ForEach(Defs, d => File.WriteAllBytes(Path.Combine(dir, d.Name + ".wav"), WavFile.Encode(Render(d.Name))));
    }

    private static Def Find(string name)
    {
        foreach (Def d in Defs) if (d.Name == name) return d;
        throw new ArgumentException($"no sound named \"{name}\"", nameof(name));
    }
}
