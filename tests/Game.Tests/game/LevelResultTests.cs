/*
 * Plays level 1 in a booted game and checks what follows a goal or a tackle. The constructor
 * starts listening for sounds and runs to the start of play, so each test begins with the ball
 * moving; xUnit builds a new instance for each test case. Goal then steers the run to a goal with
 * or without crystals and fire, and the tests read the stars, the stored progress and the sounds
 * gathered in played. The result screen tests wait on stateT, since its keys respond only after a
 * delay.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

/// <summary>
/// The end of a level run in the real game on its real content: the stars a goal earns, the record
/// kept in the preferences, the unlock and star sounds, and the keys of the result screen.
/// </summary>
public sealed class LevelResultTests : IDisposable
{
    readonly GameBoot g = new("-level", "1");
    /// <summary>
    /// Keeps stateT from the moment of each sound, so that star timing can be checked afterwards.
    /// </summary>
    readonly List<(string name, float pitch, float stateT)> played = new();
    Kickabout K => g.Game;

    public LevelResultTests()
    {
        // Sfx.Played belongs to the type and outlives this instance, so Dispose must detach the
        // handler or it would go on reading a disposed game.
        Sfx.Played += OnPlayed;
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600), "level 1 never kicked off");
    }

    void OnPlayed(string name, float volume, float pitch) => played.Add((name, pitch, K.stateT));

    public void Dispose()
    {
        Sfx.Played -= OnPlayed;
        g.Dispose();
    }

    /// <summary>
    /// A goal through the real step: the ball passes over every crystal when asked to (it is carried
    /// to each one in turn), and the fire is lit 14 m out when asked to. Nothing stops it on the way.
    /// </summary>
    void Goal(bool crystals, bool fire)
    {
        K.god = true;
        if (crystals)
        {
            // Only crystals still lying there, nearest the start first, fixed as a list before the
            // loop changes orbTaken.
            var order = Enumerable.Range(0, K.orbs.Count).Where(i => !K.orbTaken[i]).OrderBy(i => K.orbs[i].position.z).ToList();
            foreach (var i in order)
            {
                var at = K.orbs[i].position;
                // Set down 0.05 m short, so that one frame of rolling carries the ball over the
                // crystal.
                K.ball!.position = new Vec3(at.x, Kickabout.BallR, at.z - 0.05f);
                g.Frames(1);
                Assert.True(K.orbTaken[i], $"crystal {i} was not collected");
            }
        }
        var b = K.ball!.position;
        // The last crystal may have left the ball out wide; x = 0 sends it at the middle of the
        // goal.
        K.ball.position = new Vec3(0, b.y, b.z);
        if (fire)
        {
            Assert.True(g.RunUntil(k => k.goalZ - k.ball!.position.z < 14f, 600));
            K.energy = 1;
            K.TryFire();
        }
        Assert.True(g.RunUntil(k => k.state != "PLAY", 900));
        Assert.Equal("GOAL!", K.state);
    }


    /// <summary>
    /// Columns are crystals, fire and the expected stars: the first star comes with the goal, the
    /// second with the crystals, the third with the fire.
    /// </summary>
    public static TheoryData<bool, bool, bool[]> Runs => new()
    {
        { false, false, new[] { true, false, false } },
        { true, false, new[] { true, true, false } },
        { false, true, new[] { true, false, true } },
        { true, true, new[] { true, true, true } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_goal_earns_its_stars_stores_them_unlocks_the_next_level_and_rings_each_star(bool crystals, bool fire, bool[] stars)
    {
        // Level 2 must start locked, or the unlock checked below would prove nothing.
        Assert.False(Progress.Unlocked(2));
        Goal(crystals, fire);
        Assert.Equal(stars, K.starsWon);
        int count = stars.Count(s => s);
        Assert.Equal(count, Progress.Stars(1));
        Assert.True(Progress.Unlocked(2));
        Assert.Single(played, p => p.name == "ui_unlock");

        // starSounds is awaited up to 3 in every row, including those where a single star rings.
        g.RunUntil(k => k.starSounds == 3, 600);
        var rung = played.Where(p => p.name == "ui_star").ToList();
        var won = Enumerable.Range(0, 3).Where(i => stars[i]).ToList();
        Assert.Equal(won.Count, rung.Count);
        for (int j = 0; j < won.Count; j++)
        {
            // Pitch and delay follow the star's own place, not its turn among those won. With
            // stars 0 and 2, the second sound has pitch 1.24 and comes no earlier than 1.5 + 0.35
            // + 0.56 = 2.41 s.
            Assert.Equal(1f + 0.12f * won[j], rung[j].pitch, 3);
            Assert.True(rung[j].stateT >= 1.5f + 0.35f + 0.28f * won[j] - 1e-3f, $"star {won[j]} rang at {rung[j].stateT:F2} s");
        }
        lock (g.log) Assert.Contains(g.log, l => l.StartsWith("ROUND ", StringComparison.Ordinal) && l.Contains(" L1 GOAL! at z="));
    }

    [Fact]
    public void A_poorer_goal_later_keeps_the_record_and_rings_no_unlock()
    {
        // The best result comes first, so the poorer goal afterwards has a record it could wrongly
        // overwrite.
        Goal(crystals: true, fire: true);
        Assert.Equal(3, Progress.Stars(1));
        Assert.True(g.RunUntil(k => k.stateT >= 1.5f + 0.3f, 600));
        g.Tap(Key.R);
        Assert.Equal("KICKOFF", K.state);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600));
        Goal(crystals: false, fire: false);
        // starsWon describes this run alone, while Progress.Stars holds the best so far.
        Assert.Equal(new[] { true, false, false }, K.starsWon);
        Assert.Equal(3, Progress.Stars(1));
        // The new store reads the file and not the running game's values, so they are flushed
        // first.
        Prefs.Flush();
        Assert.Equal(3, new PrefsStore(g.PrefsPath).GetInt("zq_stars_1")); // on disk too
        // Counted over both goals: the one sound belongs to the first.
        Assert.Single(played, p => p.name == "ui_unlock");
    }

    /// <summary>
    /// Columns are the key, then the screen, level and state expected once the keys are awake. The
    /// map keys leave the state at GOAL!.
    /// </summary>
    public static TheoryData<Key, string, int, string> GoalKeys => new()
    {
        { Key.R, "GAME", 1, "KICKOFF" },
        { Key.N, "GAME", 2, "KICKOFF" },
        { Key.Enter, "GAME", 2, "KICKOFF" },
        { Key.M, "MAP", 1, "GOAL!" },
        { Key.Escape, "MAP", 1, "GOAL!" },
    };

    [Theory]
    [MemberData(nameof(GoalKeys))]
    public void After_a_goal_the_result_keys_wake_1_8_s_in(Key key, string screen, int level, string state)
    {
        Goal(crystals: false, fire: false);
        Assert.True(g.RunUntil(k => k.stateT >= 1.0f, 600));
        g.Tap(key);
        // At 1.0 s the key must do nothing at all, which for Escape includes not pausing.
        Assert.Equal(("GAME", 1, "GOAL!"), (K.screen, K.level, K.state));
        Assert.False(K.paused);
        Assert.True(g.RunUntil(k => k.stateT >= 1.5f + 0.3f, 600));
        g.Tap(key);
        Assert.Equal((screen, level, state), (K.screen, K.level, K.state));
    }

    [Theory]
    [InlineData(Key.N, "GAME", "TACKLED!")]
    [InlineData(Key.Enter, "GAME", "KICKOFF")] // presses the focused button: with no next level, play again
    [InlineData(Key.R, "GAME", "KICKOFF")]
    [InlineData(Key.Escape, "MAP", "TACKLED!")]
    public void After_a_tackle_there_is_no_next_level_and_the_keys_wake_1_4_s_in(Key key, string screen, string state)
    {
        // Level 1's second defender stands in the middle: a ball that only runs straight is stopped.
        var b = K.ball!.position;
        K.ball.position = new Vec3(0.5f, b.y, b.z);
        Assert.True(g.RunUntil(k => k.state != "PLAY", 900));
        Assert.Equal("TACKLED!", K.state);
        Assert.Equal(0, Progress.Stars(1));
        // The wait is 1.4 s here, against 1.8 s after a goal.
        Assert.True(g.RunUntil(k => k.stateT >= 1.1f + 0.3f, 600));
        g.Tap(key);
        Assert.Equal((screen, 1, state), (K.screen, K.level, K.state));
    }

    [Fact]
    public void Switching_keepers_reuses_each_ones_character_and_parks_the_others_out_of_sight()
    {
        var marlow = K.keeper;
        Assert.NotNull(marlow);
        K.SetKeeper("Tolvan");
        var tolvan = K.keeper;
        Assert.NotSame(marlow, tolvan);
        Assert.False(marlow!.activeSelf);
        Assert.Equal(new Vec3(0, -60, 0), marlow.position);
        K.SetKeeper("Marlow");
        Assert.Same(marlow, K.keeper);
        Assert.True(marlow.activeSelf);
        Assert.False(tolvan!.activeSelf);
        Assert.Equal(new Vec3(0, -60, 0), tolvan.position);
        // Going back to a keeper seen before must add no third entry to keepers.
        K.SetKeeper("Tolvan");
        Assert.Same(tolvan, K.keeper);
        Assert.Equal(2, K.keepers.Count);
        Assert.Same(K.keeperBodies["Tolvan"], K.keeperBody);
        // The next run puts the active keeper back on the goal line.
        K.Restart();
        // SetKeeper had parked this one at y = -60, so Restart has to restore both depth and
        // height.
        Assert.Equal(K.goalZ - 0.9f * K.dirZ, tolvan.position.z, 3);
        Assert.Equal(0f, tolvan.position.y, 3);
    }
}
