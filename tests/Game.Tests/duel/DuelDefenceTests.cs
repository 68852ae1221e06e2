using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The back line's decisions on the real game, with defenders and ball placed by hand.</summary>
public sealed class DuelDefenceTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public DuelDefenceTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        Rng.Shared = new Rng(51);
        K.duelBot = false;
        K.StartDuel(0);
        K.PickCard(ChallengeCard.GiantBall);
        K.matchSpecial = Ability.None;
        K.lateral = 0;
        K.ballForward = 10;
    }

    void Ball(float x, float y) => K.ball!.position = K.LaneToWorld(new Vec2(x, y), K.DuelR);
    void Put(Kickabout.Defender d, float x, float y) => d.t.position = K.LaneToWorld(new Vec2(x, y), 0);

    [Theory]
    // defender lane (x, y), ball lane (x, y), forward speed, meet time (-1: never)
    [InlineData(0f, 10f, 0f, 5f, 10f, 0.38f)]   // straight on: the reach catches the ball at 0.38 s
    [InlineData(0f, 10f, 0f, 7.5f, 10f, 0.24f)] // the ball arrives as the wind-up ends: within its half metre
    [InlineData(0f, 5f, 0f, 5f, 10f, -1f)]      // level with it: the ball is past before the wind-up ends
    [InlineData(8f, 10f, 0f, 5f, 10f, -1f)]     // too far across
    public void A_slide_meets_the_ball_at_the_first_sample_its_reach_covers(float mx, float my, float bx, float by, float forward, float want)
    {
        float t = K.MeetTime(new Vec2(mx, my), new Vec2(bx, by), forward, out _);
        if (want < 0) Assert.Equal(-1f, t);
        else Assert.InRange(t, want - 0.021f, want + 0.021f);
    }

    [Theory]
    // lead of the defender ahead of the ball, invulnerable, slides
    [InlineData(1.4f, false, false)]
    [InlineData(7.2f, false, false)]
    [InlineData(3.0f, true, false)]
    [InlineData(3.0f, false, true)]
    public void A_defender_slides_only_from_between_1_5_and_7_metres_and_never_at_a_dashing_ball(float lead, bool invulnerable, bool slides)
    {
        var d = K.defenders.First(x => !x.fake);
        K.invulnT = invulnerable ? 0.3f : 0;
        K.airborne = false;
        Ball(0, 10);
        Put(d, 0.2f, 10 + lead);
        bool went = K.TrySlide(d, new Vec2(0.2f, 10 + lead), new Vec2(0, 10), 10);
        Assert.Equal(slides, went);
        Assert.Equal(slides, d.windupT >= 0);
        d.windupT = -1;
        K.invulnT = 0;
    }

    [Fact]
    public void A_ball_in_the_air_is_met_only_once_it_can_be_down()
    {
        var d = K.defenders.First(x => !x.fake);
        Ball(0, 10);
        K.ball!.position += new Vec3(0, 0.5f, 0); // its underside half a metre up, not rising
        K.airborne = true;
        K.vel = new Vec3(0, 0, K.vel.z);
        // a meet about 0.26 s away would be before it lands (sqrt(24)/24 + 0.05 = 0.254 s is the limit)
        Put(d, 0, 12.3f);
        float t = K.MeetTime(new Vec2(0, 12.3f), new Vec2(0, 10), 10, out _);
        bool went = K.TrySlide(d, new Vec2(0, 12.3f), new Vec2(0, 10), 10);
        Assert.Equal(t >= MathF.Sqrt(24) / 24 + 0.05f, went);
        d.windupT = -1;
        K.airborne = false;
    }

    [Theory]
    // lane y of the two free defenders ahead of a ball at y = 10, the one that presses (-1: none)
    [InlineData(11.4f, 11.4f, -1)]  // 1.4 m ahead may not press
    [InlineData(11.5f, 11.4f, 0)]   // 1.5 m ahead may
    [InlineData(11.5f, 30f, 1)]     // the one the ball reaches last has the most time to get across
    [InlineData(20f, 20f, 0)]       // equal scores: the earlier in the list
    public void The_presser_is_the_free_defender_with_the_most_time_to_meet_the_ball(float y0, float y1, int presser)
    {
        var line = K.defenders.Where(x => !x.fake).Take(2).ToArray();
        foreach (var d in K.defenders) { d.hidden = !line.Contains(d); d.windupT = d.slideT = -1; d.recoverT = 0; d.cooldown = 9; }
        K.lastPresser = null;
        Ball(0, 10);
        Put(line[0], 1, y0);
        Put(line[1], 1, y1);
        K.UpdateBackLine(1 / 120f);
        Assert.Equal(presser < 0 ? null : line[presser], K.lastPresser);
    }
}
