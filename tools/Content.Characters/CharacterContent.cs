using System.Globalization;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

/// <summary>Writes every rigged footballer, its clips, heights and materials files under the resource root.</summary>
public static class CharacterContent
{
    public static void Generate(string resourcesRoot)
    {
        var heights = new System.Text.StringBuilder();
        // Characters are independent, so they are built side by side; files are written in roster order.
        var built = new Character[Roster.Names.Length];
        Parallel.For(0, Roster.Names.Length, i => built[i] = Character.Create(Roster.Names[i]));
        var outputs = new (string path, byte[] bytes)[Roster.Names.Length][];
        Parallel.For(0, built.Length, i => outputs[i] = Files(built[i]));
        for (int i = 0; i < built.Length; i++)
        {
            foreach (var (path, bytes) in outputs[i]) Write(resourcesRoot, path, bytes);
            var c = built[i];
            Write(resourcesRoot, $"Characters/{c.Name}/materials.txt", System.Text.Encoding.UTF8.GetBytes(c.MaterialsText()));
            heights.Append(c.Name).Append(' ').Append(c.Look.Height.ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        }
        Write(resourcesRoot, "Characters/heights.txt", System.Text.Encoding.UTF8.GetBytes(heights.ToString()));
    }

    /// <summary>Resource-relative paths and bytes of one character's model and clip files.</summary>
    public static (string path, byte[] bytes)[] Files(Character c)
    {
        var names = Character.ClipsOf(c.Name);
        var files = new (string, byte[])[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var clip = c.Clip(names[i]);
            files[i] = i == 0
                ? ($"Mixamo/{c.Name}/{c.Name}_Idle.glb", GlbWriter.Write(c.ModelScene(clip)))
                : ($"Mixamo/{c.Name}/{names[i]}.glb", GlbWriter.Write(c.ClipScene(clip)));
        }
        return files;
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
