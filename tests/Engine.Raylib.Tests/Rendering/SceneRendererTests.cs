using Kickabout.Engine;
using Raylib_cs;
using Xunit;
using Color = Kickabout.Engine.Color;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>Whole frames of the scene renderer drawn in a real window, read back as the player sees them.</summary>
[Collection(WindowCollection.Name)]
public class SceneRendererTests(GlWindow window)
{
    static Scene Stage()
    {
        var scene = new Scene { postEnabled = false, shadowsEnabled = false };
        var cam = scene.CreateNode("Camera").AddComponent<Camera>();
        cam.node.position = new Vec3(0, 0, -5);
        cam.background = Color.black;
        return scene;
    }

    /// <summary>A cube whose faces are two parts (three faces each), as a model's kit parts are.</summary>
    static Mesh TwoPartCube()
    {
        var m = MeshGen.Box(1, 1, 1);
        var all = m.submeshes[0];
        m.submeshes = new[] { all[..(all.Length / 2)], all[(all.Length / 2)..] };
        m.Changed();
        return m;
    }

    static Material Plain(Color c) => new("plain") { shader = ShaderKind.Unlit, color = c };

    /// <summary>Draws frames with one renderer and hands back the last one's pixels (RGBA rows from the top).</summary>
    static byte[] Frames(Scene scene, Quality quality, int frames, out int w, out int h)
    {
        var renderer = new SceneRenderer();
        renderer.Init();
        try
        {
            byte[] px = Array.Empty<byte>();
            w = h = 0;
            for (int f = 0; f < frames; f++)
            {
                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                renderer.Render(scene, sw, sh, 1f, quality, false);
                px = GlWindow.ReadScreen(out w, out h);
                Raylib.EndDrawing();
            }
            return px;
        }
        finally { renderer.Unload(); }
    }

    [WindowFact]
    public void Copies_of_one_model_keep_their_own_colours()
    {
        // One mesh, two renderers with materials of their own that differ only in colour (what a
        // private copy of a shared model's materials is for).
        var scene = Stage();
        var mesh = TwoPartCube();
        var left = scene.CreateNode("Left");
        left.position = new Vec3(-1.2f, 0, 0);
        left.AddComponent(new MeshRenderer(mesh, Plain(new Color(1, 0, 0)), Plain(new Color(1, 0, 0))));
        var right = scene.CreateNode("Right");
        right.position = new Vec3(1.2f, 0, 0);
        right.AddComponent(new MeshRenderer(mesh, Plain(new Color(0, 0, 1)), Plain(new Color(0, 0, 1))));
        window.Run(() =>
        {
            // A second frame too: the first is not the only one that must come out right.
            var px = Frames(scene, Quality.Low, 2, out int w, out int h);
            (int r, int b) At(float fx) { int o = ((h / 2) * w + (int)(w * fx)) * 4; return (px[o], px[o + 2]); }
            var l = At(0.5f - 0.117f);
            var r = At(0.5f + 0.117f);
            Assert.True(l.r > 100 && l.b < 40, "the left copy is not red: " + l);
            Assert.True(r.b > 100 && r.r < 40, "the right copy is not blue: " + r);
        });
    }
}
