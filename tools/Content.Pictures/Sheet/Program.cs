using System.Diagnostics;
using Kickabout.Content.Pictures;

// Regenerates the pictures and lays them out for review. Usage:
//   Sheet [resourcesRoot] [sheetDir] [name ...]
// The sheets go to a scratch folder, never into the resources.
var root = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "kickabout-ui", "Resources");
var sheetDir = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "kickabout-ui");
var only = args.Skip(2).ToArray();

var sw = Stopwatch.StartNew();
PictureContent.Generate(root);
Console.WriteLine($"generated {PictureContent.PictureNames.Count} pictures in {sw.ElapsedMilliseconds} ms into {root}");

var ui = Path.Combine(root, "UI");
ContactSheet.Write(ui, Path.Combine(sheetDir, "sheet.png"));
// Closer looks, a screenful of pictures at a time.
var names = PictureContent.PictureNames;
for (var part = 0; part * 30 < names.Count; part++)
    ContactSheet.Write(ui, Path.Combine(sheetDir, $"part{part + 1}.png"), names.Skip(part * 30).Take(30).ToArray(), 300, 6);
ContactSheet.WriteEnergyBar(ui, Path.Combine(sheetDir, "energy.png"), 0.5f);
Mockups.Write(ui, sheetDir, Path.Combine(root, "Fonts", PictureContent.FontFileName));
if (only.Length > 0)
    ContactSheet.Write(ui, Path.Combine(sheetDir, "detail.png"), only, 460, Math.Min(4, only.Length));
Console.WriteLine($"sheets in {sheetDir}");
