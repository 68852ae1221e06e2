using Kickabout.Engine;
using Raylib_cs;
using Xunit;
using Color = Kickabout.Engine.Color;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The full look's passes drawn for real: what they do to a picture must not depend on where in the
/// window a pixel is, but for the vignette (switched off here).
/// </summary>
[Collection(WindowCollection.Name)]
public class PostChainTests(GlWindow window)
{
    /// <summary>A camera over an empty scene: the clear colour alone goes through the post chain.</summary>
    static Scene Plain(Color background)
    {
        var scene = new Scene();
        scene.post.vignette = 0;
        scene.post.bloomIntensity = 0;
        var cam = scene.CreateNode("Camera").AddComponent<Camera>();
        cam.background = background;
        return scene;
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.75f)] // drawn smaller and stretched to the window
    public void A_plain_picture_stays_plain_out_to_every_edge(float scale)
    {
        var scene = Plain(new Color(0.8f, 0.8f, 0.8f));
        window.Run(() =>
        {
            var renderer = new SceneRenderer();
            renderer.Init();
            try
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                renderer.Render(scene, w, h, scale, Quality.High, false);
                var px = GlWindow.ReadScreen(out w, out h);
                Raylib.EndDrawing();
                int G(int x, int y) => px[(y * w + x) * 4 + 1];
                int centre = G(w / 2, h / 2);
                Assert.InRange(centre, 100, 254);
                // The edge smoothing reads each pixel's neighbours: beyond the picture there are none,
                // and a row or column that blends with what is not there comes out dark.
                foreach (var (x, y, edge) in new[] { (w / 2, 0, "top"), (w / 2, h - 1, "bottom"), (0, h / 2, "left"), (w - 1, h / 2, "right"), (0, h - 1, "corner") })
                    Assert.True(Math.Abs(G(x, y) - centre) <= 2, edge + " edge " + G(x, y) + " against " + centre + " in the middle");
            }
            finally { renderer.Unload(); }
        });
    }
}
