namespace Kickabout;

// Challenge cards: one side chooses a card before each pair of attempts and both attempts are played
// under it: a giant ball, a goal narrowed by two boards, or three walls on the pitch. The card's props
// are built once and kept; the walls' sweep test and the push that keeps defenders out of them live here.
public partial class Kickabout
{
    /// <summary>The cards in the order of the card screen and of the peer's card message.</summary>
    public static readonly ChallengeCard[] Cards = { ChallengeCard.GiantBall, ChallengeCard.SmallGoal, ChallengeCard.Barriers };

    public const float GiantScale = 2.2f;
    public const float GiantR = 0.33f;
    public const float SmallGoalHalf = 2.2f;
    public const float BarrierHeight = 1.4f;
    public static readonly Vec2[] BarrierSpots = { new(-4.5f, 17), new(4.5f, 17), new(0, 30.5f) };
    public static readonly Vec2 BarrierHalf = new(1.25f, 0.3f);
    public static readonly Vec2[] NoBarriers = Array.Empty<Vec2>();
    /// <summary>The clearance kept between a body and a wall.</summary>
    const float WallClearance = 0.45f;

    public ChallengeCard duelCard;
    public int cardChooser;
    public Node? cardProps;
    public Vec3 ballScale;
    readonly string[] cardNames = Cards.Select(c => CardName(c)).ToArray();
    readonly string[] cardLines = Cards.Select(c => CardLine(c)).ToArray();

    public static string CardName(ChallengeCard c) => c switch
    {
        ChallengeCard.GiantBall => "GIANT BALL",
        ChallengeCard.SmallGoal => "SMALL GOAL",
        ChallengeCard.Barriers => "BARRIERS",
        _ => "",
    };

    public static string CardLine(ChallengeCard c) => c switch
    {
        ChallengeCard.GiantBall => "Ball size x2",
        ChallengeCard.SmallGoal => "Goal gets narrow",
        ChallengeCard.Barriers => "3 walls on the pitch",
        _ => "",
    };

    /// <summary>The ball's radius in the duel: larger under the giant ball.</summary>
    public float DuelR => duelCard == ChallengeCard.GiantBall ? GiantR : BallR;

    /// <summary>The walls standing on the pitch (lane spots of their centres).</summary>
    public Vec2[] Barriers => duelCard == ChallengeCard.Barriers ? BarrierSpots : NoBarriers;

    /// <summary>Half the goal opening the attacker aims at and the keeper guards.</summary>
    public float GoalHalf => duelCard == ChallengeCard.SmallGoal ? SmallGoalHalf : goalGeometry.halfOpening;

    /// <summary>The first attempt of a pair: no card until the chooser picks one.</summary>
    public void BeginCardPick()
    {
        duelCard = ChallengeCard.None;
        cardChooser = match.Pair % 2;
        ApplyCard();
        state = "CARD";
        stateT = 0;
    }

    public void PickCard(ChallengeCard c)
    {
        if (state != "CARD") return;
        duelCard = c;
        ApplyCard();
        Sfx.Play("ui_select", 0.9f, 1f, 0.06f);
        Log.Info($"DUEL_CARD pair {match.Pair + 1}: {CardName(c)} picked by {match.names[Math.Clamp(cardChooser, 0, 1)]}");
        state = "READY";
        stateT = 0;
    }

    /// <summary>Every frame of the card choice: the computer (or the bot, or the automatic stick) picks after a pause.</summary>
    public void UpdateCardPick()
    {
        if (stateT <= 1.6f) return;
        int side = Math.Clamp(cardChooser, 0, 1);
        // The peer's own card message decides for a remote chooser; a person here is never picked for.
        if (match.Remote(side)) return;
        if (!(match.control[side] == SideControl.Computer || duelBot || testDriver)) return;
        PickCard(duelBot ? Cards[match.Pair % 3] : Cards[Rng.Shared.Range(0, Cards.Length)]);
    }

    /// <summary>The ball and the props as the card in force wants them.</summary>
    public void ApplyCard()
    {
        if (ball == null) return;
        if (ballScale.sqrMagnitude < 1e-10f) ballScale = ball.localScale;
        ball.localScale = duelCard == ChallengeCard.GiantBall ? ballScale * GiantScale : ballScale;
        var p = ball.position;
        ball.position = new Vec3(p.x, DuelR, p.z);
        if (cardProps == null || cardProps.IsDestroyed) BuildCardProps();
        cardProps!.SetActive(true);
        cardProps.Find("Barriers")?.SetActive(duelCard == ChallengeCard.Barriers);
        cardProps.Find("GoalBoards")?.SetActive(duelCard == ChallengeCard.SmallGoal);
    }

    /// <summary>Leaving the duel: no card effect stays behind.</summary>
    public void HideCards()
    {
        duelCard = ChallengeCard.None;
        if (ball != null && ballScale.sqrMagnitude >= 1e-10f) ball.localScale = ballScale;
        cardProps?.SetActive(false);
    }

    public void BuildCardProps()
    {
        var root = World.CreateNode("DuelCardProps");
        var walls = World.CreateNode("Barriers", root);
        var boards = World.CreateNode("GoalBoards", root);
        cardProps = root;
        var wallMat = new Material("BarrierOrange") { color = new Color(1, 0.45f, 0.12f, 1) };
        var boardMat = new Material("GoalBoardWhite") { color = new Color(0.92f, 0.94f, 1, 1) };
        var wallModel = Resources.LoadModel("Models/World/Barrier");
        var boardModel = Resources.LoadModel("Models/World/GoalBoard");
        foreach (var s in BarrierSpots)
        {
            if (wallModel != null)
            {
                var n = World.CreateNode("Barrier", walls);
                n.position = new Vec3(s.x * dirZ, 0, startZ + s.y * dirZ);
                n.rotation = Quat.LookRotation(new Vec3(0, 0, dirZ), Vec3.up);
                wallModel.Instantiate().SetParent(n, keepWorld: false);
            }
            else Box(walls, new Vec3(s.x * dirZ, 0.7f, startZ + s.y * dirZ), new Vec3(2.5f, BarrierHeight, 0.6f), wallMat);
        }
        var g = goalGeometry;
        for (int side = -1; side <= 1; side += 2)
        {
            float w = g.halfOpening - SmallGoalHalf;
            float x = g.centerX + (w * 0.5f + SmallGoalHalf) * side;
            float z = goalZ + dirZ * 0.15f;
            if (boardModel != null)
            {
                var n = World.CreateNode("GoalBoard", boards);
                n.position = new Vec3(x, g.ground, z);
                n.rotation = Quat.LookRotation(new Vec3(0, 0, dirZ), Vec3.up);
                n.localScale = new Vec3(w, g.openingHeight / 2.44f, 1);
                boardModel.Instantiate().SetParent(n, keepWorld: false);
            }
            else Box(boards, new Vec3(x, g.ground + g.openingHeight / 2, z), new Vec3(w, g.openingHeight, 0.12f), boardMat);
        }
        root.SetActive(true);
    }

    /// <summary>A plain box prop (it collides with nothing: the duel's own tests stop the ball).</summary>
    public Node Box(Node parent, Vec3 at, Vec3 size, Material m)
    {
        var n = World.CreateNode("Box", parent);
        n.AddComponent(new MeshRenderer(BoxMesh, m));
        n.position = at;
        n.localScale = size;
        return n;
    }

    static Mesh? boxMesh;
    static Mesh BoxMesh => boxMesh ??= MeshGen.Box(1, 1, 1);

    /// <summary>
    /// The first contact of the ball moving from one world point to another with any wall: a slab test
    /// in the lane frame against each wall grown by the ball's radius; a ball passing over a wall's top
    /// is not stopped.
    /// </summary>
    public bool BarrierHit(Vec3 from, Vec3 to, out float time)
    {
        time = float.PositiveInfinity;
        float r = DuelR;
        float ex = from.x * dirZ, dx = to.x * dirZ - ex;
        float ey = dirZ * (from.z - startZ), dy = dirZ * (to.z - startZ) - ey;
        foreach (var wall in Barriers)
        {
            float tIn = 0, tOut = 1;
            if (!Slab(ex, dx, wall.x - BarrierHalf.x - r, wall.x + BarrierHalf.x + r, ref tIn, ref tOut)) continue;
            if (!Slab(ey, dy, wall.y - BarrierHalf.y - r, wall.y + BarrierHalf.y + r, ref tIn, ref tOut)) continue;
            if (tIn < time && from.y + (to.y - from.y) * tIn - r <= BarrierHeight) time = tIn;
        }
        return time < float.PositiveInfinity;
    }

    static bool Slab(float start, float d, float lo, float hi, ref float tIn, ref float tOut)
    {
        if (MathF.Abs(d) < 1e-7f) return start >= lo && start <= hi;
        float u1 = (lo - start) / d, u2 = (hi - start) / d;
        tIn = MathF.Max(tIn, MathF.Min(u1, u2));
        tOut = MathF.Min(tOut, MathF.Max(u1, u2));
        return tIn <= tOut;
    }

    /// <summary>Pushes a body out of every wall along the shallower axis, keeping a little clearance.</summary>
    public void KeepOutOfBarriers(Node t)
    {
        var walls = Barriers;
        if (walls.Length == 0) return;
        var l = LanePosition(t.position);
        foreach (var wall in walls)
        {
            float cx = l.x - wall.x, ox = BarrierHalf.x + WallClearance - MathF.Abs(cx);
            if (ox <= 0) continue;
            float cy = l.y - wall.y, oy = BarrierHalf.y + WallClearance - MathF.Abs(cy);
            if (oy <= 0) continue;
            if (ox < oy) l.x = wall.x + cx + (cx >= 0 ? ox : -ox);
            else l.y = wall.y + cy + (cy >= 0 ? oy : -oy);
        }
        t.position = LaneToWorld(l, t.position.y);
    }
}
