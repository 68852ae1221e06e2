/*
 * Generates the world content under a resources root, then draws preview pictures of it, timing
 * both from one stopwatch. Generation comes first because the stadium and menu previews read
 * textures back from that same root. The self-test is the exception: it draws a few primitives and
 * returns before anything is generated.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using Kickabout.Content.Preview;
using Kickabout.Content.World;

// Generates the world content and renders previews of it.
//   dotnet run --project tools/Content.World/Run -c Release -- [resourcesRoot] [previewDir] [only]
string root = args.Length > 0 ? args[0] : "Resources";
string previews = args.Length > 1 ? args[1] : "/tmp/world_previews";
// Empty draws all four groups. A word that matches none of the checks below still generates the
// content but draws no preview.
string only = args.Length > 2 ? args[2] : "";
var sw = System.Diagnostics.Stopwatch.StartNew();
if (only == "selftest")
{
    var b = new MeshBuilder();
    var red = Mat.Lit("Red", Mat.Hex(0xD03030));
    var blue = Mat.Lit("Blue", Mat.Hex(0x3050E0), 0.3f);
    var grey = Mat.Lit("Grey", Mat.Hex(0x808080));
    var glass = Mat.Lit("Glass", Mat.Hex(0x80C0FF, 0.4f)); glass.Transparent = true;
    b.Box(red, new Vector3(-1.5f, 0.5f, 0), Vector3.One);
    b.Sphere(blue, new Vector3(0, 0.5f, 0), 0.5f, 32, 16);
    b.Cylinder(grey, new Vector3(1.5f, 0, 0), new Vector3(1.5f, 1.2f, 0), 0.4f, 24);
    b.Torus(red, new Vector3(0, 0.1f, -1.5f), 0.6f, 0.1f, 32, 12);
    // Surrounds the blue sphere of radius 0.5 at the same centre, so the picture shows whether a
    // solid surface is visible through a transparent one.
    b.Sphere(glass, new Vector3(0, 0.5f, 0), 0.75f, 32, 16);
    b.BoxMinMax(grey, new Vector3(-4, -0.02f, -4), new Vector3(4, 0, 4));
    var scene = new GenScene();
    scene.Roots.Add(b.ToNode("Test"));
    PreviewRenderer.Render(scene, new PreviewCamera(new Vector3(0, 2.2f, -5), new Vector3(0, 0.5f, 0), 45), 640, 400, Path.Combine(previews, "selftest.png"), PreviewOptions.Studio());
    Console.WriteLine($"selftest {sw.ElapsedMilliseconds} ms");
    return;
}
WorldContent.Generate(root);
Console.WriteLine($"generated in {sw.ElapsedMilliseconds} ms");
Directory.CreateDirectory(previews);
if (only == "" || only == "stadium") Previews.StadiumShots(root, previews);
if (only == "" || only == "props") PropPreviews.All(root, previews);
if (only == "" || only == "map") PropPreviews.Map(root, previews);
if (only == "" || only == "menu") PropPreviews.Menu(root, previews);
Console.WriteLine($"done in {sw.ElapsedMilliseconds} ms");
