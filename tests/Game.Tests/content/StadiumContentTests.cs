using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The stadium as the start-up reads it: the goal's geometry from the first renderer under "Goal",
/// the attack direction from where that box lies, the net the duel swaps for a see-through one, and
/// the pitch and crowd materials that take the baked textures.
/// </summary>
public sealed class StadiumContentTests : IDisposable
{
    readonly Node stadium;
    readonly MeshRenderer goalRenderer;
    readonly Bounds box;
    readonly Goal goal;

    public StadiumContentTests()
    {
        ContentProbe.UseShippedResources();
        stadium = ContentProbe.Instance("Models/Stadium");
        var node = ContentProbe.Child(stadium, "Goal");
        var first = node.GetComponentInChildren<MeshRenderer>();
        Assert.True(first != null, "\"Goal\" has no renderer");
        goalRenderer = first!;
        box = goalRenderer.worldBounds;
        goal = Goal.FromBounds(box);
    }

    public void Dispose() => Scene.Current = new Scene();

    static bool IsNet(string material) => material.StartsWith("Net", StringComparison.Ordinal);

    /// <summary>The attack direction exactly as the start-up derives it from the same box.</summary>
    float DirZ => box.center.z < 0 ? -1f : 1f;

    [Fact]
    public void The_goal_box_measures_a_full_size_goal()
    {
        Assert.True(MathF.Abs(goal.halfOpening - 3.66f) <= 0.03f, "half opening " + ContentProbe.F(goal.halfOpening) + " m, " + goal);
        Assert.True(MathF.Abs(goal.openingHeight - 2.44f) <= 0.03f, "opening height " + ContentProbe.F(goal.openingHeight) + " m, " + goal);
        // Posts of a real goal are about 12 cm thick; the post radius comes from the box width alone.
        Assert.InRange(goal.postRadius, 0.04f, 0.08f);
        Assert.Equal(DirZ, goal.direction);
    }

    [Fact]
    public void The_goal_stands_on_the_pitch_and_the_lane_to_it_is_grass()
    {
        var pitch = stadium.GetComponentsInChildren<MeshRenderer>()
            .FirstOrDefault(r => r.materials.Any(m => m.name.StartsWith("PitchBaked", StringComparison.Ordinal)));
        Assert.True(pitch != null, "no renderer with a \"PitchBaked\" material");

        var grass = ContentProbe.SurfaceBelow(pitch!.node, goal.centerX, goal.line, goal.ground + 1f);
        Assert.True(grass != null && MathF.Abs(grass.Value - goal.ground) < 0.02f,
            "goal bottom at " + ContentProbe.F(goal.ground) + " m, grass at " + (grass is float g ? ContentProbe.F(g) : "none"));

        // Play runs from the kicker, 5 m behind the start line 48 m out, up to the goal line, and
        // the duel's field with its banners reaches 14 m to each side.
        float start = goal.line - 48f * goal.direction;
        foreach (float y in new[] { -5f, 0f, 24f, 48f })
            foreach (float x in new[] { -14f, 0f, 14f })
            {
                float z = start + y * goal.direction;
                var s = ContentProbe.SurfaceBelow(pitch.node, goal.centerX + x, z, goal.ground + 1f);
                Assert.True(s != null && MathF.Abs(s.Value - goal.ground) < 0.05f,
                    "no pitch at lane (" + x + ", " + y + "): world (" + ContentProbe.F(goal.centerX + x) + ", " + ContentProbe.F(z) + ")");
            }
    }

    [Fact]
    public void The_goal_mouth_faces_the_kicker()
    {
        // The box face towards the pitch is the front of the posts, so the frame's depth (net, stanchions)
        // must lie beyond the line in the attack direction, never on the pitch side.
        var frame = ContentProbe.BoundsOf(goalRenderer, m => !IsNet(m), "frame");
        float front = DirZ > 0 ? box.min.z : box.max.z;
        float frameFront = DirZ > 0 ? frame.min.z : frame.max.z;
        Assert.True(MathF.Abs(frameFront - front) < 0.01f, "the posts' front is at z " + ContentProbe.F(frameFront) + ", the box's at " + ContentProbe.F(front));
        float depth = (box.center.z - goal.line) * DirZ;
        Assert.True(depth > 0.3f, "the goal's depth lies " + ContentProbe.F(depth) + " m beyond its line: it faces away from play");
    }

    [Fact]
    public void The_net_is_part_of_the_first_renderer_and_inside_the_frame()
    {
        var names = goalRenderer.materials.Select(m => m.name).ToList();
        Assert.True(names.Any(IsNet), "the first renderer under \"Goal\" has no \"Net...\" material: " + string.Join(", ", names));
        Assert.True(names.Any(n => !IsNet(n)), "the first renderer under \"Goal\" has no frame material");

        var frame = ContentProbe.BoundsOf(goalRenderer, m => !IsNet(m), "frame");
        var net = ContentProbe.BoundsOf(goalRenderer, IsNet, "net");
        const float eps = 0.005f;
        Assert.True(net.min.x >= frame.min.x - eps && net.max.x <= frame.max.x + eps,
            "the net spans x " + ContentProbe.F(net.min.x) + ".." + ContentProbe.F(net.max.x) + ", the posts' outer faces " + ContentProbe.F(frame.min.x) + ".." + ContentProbe.F(frame.max.x));
        Assert.True(net.max.y <= frame.max.y + eps, "the net reaches " + ContentProbe.F(net.max.y) + " m, the crossbar top " + ContentProbe.F(frame.max.y));
        float netFront = DirZ > 0 ? net.min.z : -net.max.z;
        float postFront = DirZ > 0 ? frame.min.z : -frame.max.z;
        Assert.True(netFront >= postFront - eps, "the net hangs in front of the posts");
        // A net only shows as one if it has depth behind the line.
        Assert.True((DirZ > 0 ? net.max.z - goal.line : goal.line - net.min.z) > 0.5f, "the net has no depth behind the line");
    }

    [Theory]
    [InlineData("PitchBaked", "Textures/pitch_baked")]
    [InlineData("Crowd", "Textures/crowd")]
    public void Baked_texture_slots_exist_and_are_mapped(string prefix, string texture)
    {
        Assert.NotNull(Resources.LoadTexture(texture));
        int slots = 0;
        foreach (var r in stadium.GetComponentsInChildren<MeshRenderer>())
            for (int s = 0; s < r.materials.Length; s++)
            {
                if (!r.materials[s].name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                slots++;
                // The texture replaces the colour, so the slot needs real texture coordinates to show it.
                var uv = r.mesh!.submeshes[s].Select(i => r.mesh.uv[i]).ToList();
                float du = uv.Max(v => v.x) - uv.Min(v => v.x), dv = uv.Max(v => v.y) - uv.Min(v => v.y);
                Assert.True(du > 0.2f && dv > 0.2f, r.node.name + "/" + r.materials[s].name + " maps only " + ContentProbe.F(du) + "x" + ContentProbe.F(dv) + " of its texture");
            }
        Assert.True(slots > 0, "the stadium has no \"" + prefix + "...\" material");
    }
}
