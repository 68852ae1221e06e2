/*
 * Runs the duel's challenge cards, walls and match specials on a booted game, and checks the card
 * texts. The tests share one game through the class fixture, so the constructor starts a fresh
 * duel before each of them and leaves it on the card screen. A test then picks a card, which leads
 * to READY and later PLAY, and moves on by whole frames or by calling the duel's step directly.
 * Results are read from the game's own state and from its tagged log lines.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>Challenge cards, walls and the match specials on the real game.</summary>
public sealed class CardsAndSpecialsTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    /// <summary>
    /// The random source is seeded before the duel starts, so whatever the start draws is
    /// repeatable. The log is cleared last: lines written by the start itself must not count in the
    /// tests that expect exactly one.
    /// </summary>
    public CardsAndSpecialsTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.duelBot = false;
        Rng.Shared = new Rng(31);
        K.StartDuel(0);
        lock (g.log) g.log.Clear();
    }

    /// <summary>
    /// The query is turned into an array while the lock is held; returned lazily, it would walk the
    /// log after the lock was released.
    /// </summary>
    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    /// <summary>
    /// Lane coordinates run x across the pitch and y towards the goal; height is that of the point
    /// itself, so for a ball it is the centre.
    /// </summary>
    Vec3 At(float laneX, float laneY, float height) => K.LaneToWorld(new Vec2(laneX, laneY), height);

    [Theory]
    // card, ball radius, goal half, walls, boards shown, walls shown
    [InlineData(ChallengeCard.GiantBall, 0.33f, false, 0, false, false)]
    [InlineData(ChallengeCard.SmallGoal, 0.15f, true, 0, true, false)]
    [InlineData(ChallengeCard.Barriers, 0.15f, false, 3, false, true)]
    public void A_card_changes_the_ball_the_goal_or_the_pitch_for_both_attempts_of_its_pair(
        ChallengeCard card, float radius, bool narrow, int walls, bool boards, bool wallsShown)
    {
        Assert.Equal("CARD", K.state);
        // Read before the pick, because the giant ball changes the scale this is compared with,
        // both now and after leaving.
        var natural = K.ball!.localScale;
        K.PickCard(card);
        Assert.Equal("READY", K.state);
        Assert.Equal(radius, K.DuelR);
        Assert.Equal(narrow ? Kickabout.SmallGoalHalf : K.goalGeometry.halfOpening, K.GoalHalf);
        Assert.Equal(walls, K.Barriers.Length);
        Assert.Equal(radius, K.ball.position.y, 4);
        Assert.Equal(card == ChallengeCard.GiantBall ? natural.x * Kickabout.GiantScale : natural.x, K.ball.localScale.x, 4);
        Assert.Equal(boards, K.cardProps!.Find("GoalBoards")!.activeSelf);
        Assert.Equal(wallsShown, K.cardProps.Find("Barriers")!.activeSelf);
        Assert.Equal($"DUEL_CARD pair 1: {Kickabout.CardName(card)} picked by YOU", Lines("DUEL_CARD ").Single());
        // the second attempt of the pair keeps it without a choice
        K.match.Record("SAVED!", false);
        K.BeginDuelAttempt();
        Assert.Equal(("READY", card, radius), (K.state, K.duelCard, K.DuelR));
        // leaving takes every trace of it away
        K.GoMenu();
        Assert.Equal((ChallengeCard.None, natural.x, false), (K.duelCard, K.ball.localScale.x, K.cardProps.activeSelf));
    }

    /// <summary>
    /// Right twice ends on the second card and Left once on the third, so no card is selected at
    /// first: the first Right takes card 1, the first Left the last one.
    /// </summary>
    [Theory]
    // keys pressed on the card screen, the card taken
    [InlineData(new[] { Key.Alpha2 }, ChallengeCard.SmallGoal)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Enter }, ChallengeCard.SmallGoal)]
    [InlineData(new[] { Key.Left, Key.Enter }, ChallengeCard.Barriers)]
    [InlineData(new[] { Key.Alpha1 }, ChallengeCard.GiantBall)]
    public void A_person_picks_a_card_with_the_keys_alone(Key[] keys, ChallengeCard want)
    {
        Assert.Equal("CARD", K.state);
        g.Frames(40); // the cards have dealt in
        foreach (var key in keys)
        {
            g.Script.Then(s => s.Hold(key));
            g.Script.Then(s => s.Release(key));
        }
        // Two frames for each key, its hold and its release, and two to spare: three keys give 3 x
        // 2 + 2 = 8.
        g.Frames(keys.Length * 2 + 2);
        Assert.Equal(("READY", want), (K.state, K.duelCard));
    }

    [Fact]
    public void The_computer_chooses_its_pairs_after_a_pause_and_a_person_is_never_chosen_for()
    {
        g.Frames(600);
        Assert.Equal("CARD", K.state); // side 0 is this machine's person
        K.PickCard(ChallengeCard.GiantBall);
        K.match.Record("SAVED!", false);
        // Two recorded results complete pair 1, so the next attempt opens pair 2 and the choice
        // passes to side 1.
        K.match.Record("SAVED!", false);
        K.BeginDuelAttempt();
        Assert.Equal(("CARD", 1), (K.state, K.cardChooser));
        g.Frames(60);
        Assert.Equal("CARD", K.state);
        Assert.True(g.RunUntil(k => k.state == "READY", 120));
        // The run stops as soon as READY is seen, so that state's clock has barely started.
        Assert.InRange(K.stateT, 0, 0.1f);
        Assert.Contains(Lines("DUEL_CARD "), l => l.StartsWith("DUEL_CARD pair 2:") && l.EndsWith("picked by CPU"));
    }

    [Theory]
    // ball underside over the wall's top, stopped
    [InlineData(1.41f, false)]
    [InlineData(1.40f, true)]
    public void A_ball_clearing_a_wall_s_top_passes_and_one_at_its_height_is_stopped(float underside, bool stopped)
    {
        K.PickCard(ChallengeCard.Barriers);
        // Positions are ball centres, so the radius is added: with 0.15, an underside of 1.41 puts
        // the centre at 1.56.
        float y = underside + K.DuelR;
        var from = At(4.5f, 15, y);
        var to = At(4.5f, 19, y);
        Assert.Equal(stopped, K.BarrierHit(from, to, out _));
    }

    [Fact]
    public void Wall_sweeps_meet_the_grown_box_and_never_a_path_beside_it()
    {
        // The walls used here are centred at x 4.5 and -4.5, y 17, with half sizes 1.25 by 0.3.
        // Grown by the ball's 0.15, they reach 1.40 to the side, so the path at 1.41 misses by a
        // centimetre.
        K.PickCard(ChallengeCard.Barriers);
        // starting inside the grown box: contact at once
        Assert.True(K.BarrierHit(At(4.5f, 17, 0.15f), At(4.5f, 18, 0.15f), out var t0));
        Assert.Equal(0f, t0);
        // running along the lane beside it: never
        Assert.False(K.BarrierHit(At(4.5f + 1.25f + 0.16f, 10, 0.15f), At(4.5f + 1.25f + 0.16f, 25, 0.15f), out _));
        // head on: at the near face grown by the radius
        Assert.True(K.BarrierHit(At(-4.5f, 15, 0.15f), At(-4.5f, 19, 0.15f), out var t));
        // t is the fraction of the path covered at contact: the grown face is at 16.55, so 1.55 of
        // 4 m gives 0.3875.
        Assert.Equal((17 - 0.3f - 0.15f - 15) / 4f, t, 4);
    }

    [Fact]
    public void Defenders_are_pushed_out_of_the_walls_along_the_shallower_side()
    {
        K.PickCard(ChallengeCard.Barriers);
        var d = K.defenders[0].t;
        // With 0.45 of clearance the box reaches 1.70 across and 0.75 along. This point is 0.20
        // deep across and 0.65 along, so only x moves, to 6.2. The second point is 1.6 deep across
        // and 0.55 along, so only y moves, to 17.75.
        d.position = At(4.5f + 1.5f, 17.1f, 0);
        K.KeepOutOfBarriers(d);
        var l = K.LanePosition(d.position);
        Assert.Equal(17.1f, l.y, 3);
        Assert.Equal(4.5f + 1.25f + 0.45f, l.x, 3);
        d.position = At(4.4f, 17.2f, 0);
        K.KeepOutOfBarriers(d);
        l = K.LanePosition(d.position);
        Assert.Equal(4.4f, l.x, 3);
        Assert.Equal(17 + 0.3f + 0.45f, l.y, 3);
    }

    [Theory]
    [InlineData(ChallengeCard.GiantBall)]
    [InlineData(ChallengeCard.SmallGoal)]
    public void A_hop_held_over_a_landing_leaves_from_the_resting_height_of_the_cards_ball(ChallengeCard card)
    {
        K.PickCard(card);
        foreach (var d in K.defenders) { d.hidden = true; Kickabout.Show(d, false); }
        Assert.True(g.RunUntil(k => k.state == "PLAY", 200));
        K.keeperKnocked = true;
        // Dropped from a height no whole number of steps falls exactly onto the resting height.
        var p = K.ball!.position;
        K.ball.position = new Vec3(p.x, K.DuelR + 0.92f, p.z);
        K.airborne = true;
        K.vel = new Vec3(K.vel.x, 0, K.vel.z);
        for (int i = 0; i < 200 && K.state == "PLAY"; i++)
        {
            // Taken before the step, which may change both values; falling before and rising after
            // marks a landing and a hop within one step.
            bool falling = K.airborne && K.vel.y <= 0;
            if (falling) K.jumpBuffered = Kickabout.JumpBuffer; // held down as it comes in
            float before = K.ball.position.y;
            K.DuelStep(Kickabout.Step);
            if (falling && K.vel.y > 0)
            {
                // Shows that the ball really came down during this step, so the height check below
                // is not met merely because it already lay there.
                Assert.True(before > K.DuelR + 0.01f, $"the step before landing was already at {before}");
                Assert.Equal(K.DuelR, K.ball.position.y, 4);
                return;
            }
        }
        Assert.Fail("the ball never hopped again on landing");
    }

    [Fact]
    public void Under_the_small_goal_a_shot_wide_of_the_narrowed_mouth_hits_a_board_and_is_a_miss()
    {
        K.PickCard(ChallengeCard.SmallGoal);
        foreach (var d in K.defenders) { d.hidden = true; Kickabout.Show(d, false); }
        Assert.True(g.RunUntil(k => k.state == "PLAY", 200));
        K.keeperKnocked = true; // nobody in goal: only the board can stop it
        // World x is multiplied by the attack direction to give lane x, which flips when play runs
        // towards -z.
        float c = K.goalGeometry.centerX * K.dirZ;
        K.ball!.position = At(c + 2.5f, K.GoalLineY - 1, 0.15f);
        K.DuelStep(Kickabout.Step);
        for (int i = 0; i < 60 && K.state == "PLAY"; i++)
        {
            // Side position and height are set again before each step, so only the forward motion
            // is left to the game.
            K.ball.position = At(c + 2.5f, K.LanePosition(K.ball.position).y, 0.15f);
            K.DuelStep(Kickabout.Step);
        }
        Assert.Equal("MISS", K.duelOutcome);
        // A miss alone could also come from a ball going wide; the recent board time shows that a
        // board was struck.
        Assert.True(Time.unscaledTime - K.boardAt < 1);
        Assert.True(K.resultMotion && K.resultVelocity.z * K.dirZ < 0, "the board sends it back");
    }

    [Fact]
    public void The_match_special_never_comes_a_third_time_in_a_row_while_the_other_is_there()
    {
        var picks = new List<Ability>();
        for (int i = 0; i < 30; i++) { K.PickMatchSpecial(); picks.Add(K.matchSpecial); }
        Assert.All(picks, p => Assert.Contains(p, new[] { Ability.Clone, Ability.Stretch }));
        // Two equal picks in a row are allowed, so each pick is compared with both before it.
        for (int i = 2; i < picks.Count; i++) Assert.False(picks[i] == picks[i - 1] && picks[i] == picks[i - 2], string.Join(",", picks));
        Assert.Contains(Ability.Clone, picks);
        Assert.Contains(Ability.Stretch, picks);
    }

    [Fact]
    public void Vashko_s_shout_slows_the_world_then_his_clones_appear_beside_him_inside_the_field()
    {
        K.PickCard(ChallengeCard.GiantBall);
        // Set by hand, so the test does not depend on which special was drawn.
        K.matchSpecial = Ability.Clone;
        var vashko = K.defenders.First(d => d.ability == Ability.Clone);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 200));
        // Also stops when play ends, so an attempt that finishes early fails at the next check
        // instead of using up the limit.
        Assert.True(g.RunUntil(k => k.shouting == vashko || k.state != "PLAY", 600));
        Assert.Equal(vashko, K.shouting);
        g.Frames(5);
        Assert.Equal(Kickabout.ShoutPace, K.worldScale, 3);
        Assert.True(g.RunUntil(k => vashko.split || k.state != "PLAY", 600));
        Assert.True(vashko.split);
        var o = K.LanePosition(vashko.t.position);
        foreach (var c in vashko.clones)
        {
            Assert.False(c.hidden);
            // Clones keep 0.8 m inside the field's edges, with a centimetre of tolerance.
            Assert.InRange(K.LanePosition(c.t.position).x, 0.8f - K.duelHalfWidth - 0.01f, K.duelHalfWidth - 0.8f + 0.01f);
            // Zero decimals: both distances up the lane are rounded to whole metres before they
            // are compared.
            Assert.Equal(o.y, K.LanePosition(c.t.position).y, 0);
        }
        Assert.Single(Lines("DUEL_ABILITY clones out"));
        Assert.Single(Lines("DUEL_ABILITY Vashko Shade Split"));
    }
}

public sealed class CardTextTests
{
    /// <summary>
    /// Casting an int to an enum is not range-checked, so 4 and -1 reach both methods as values
    /// that name no card, and must not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(1, "GIANT BALL", "Ball size x2")]
    [InlineData(2, "SMALL GOAL", "Goal gets narrow")]
    [InlineData(3, "BARRIERS", "3 walls on the pitch")]
    [InlineData(4, "", "")]
    [InlineData(-1, "", "")]
    public void Every_card_value_has_its_name_and_line_and_any_other_none(int card, string name, string line)
    {
        Assert.Equal(name, Kickabout.CardName((ChallengeCard)card));
        Assert.Equal(line, Kickabout.CardLine((ChallengeCard)card));
    }
}
