/*
 * Builds a list of independent jobs, each pairing a generator elsewhere in the program with one
 * output path, and runs them in parallel. Models go out through GlbWriter, while PNG and text
 * output both end in WriteBytes. Resource names are relative to the root, and the helpers for
 * models and pictures add the extension themselves. The jobs run in no fixed order, so none may
 * read a file that another one writes.
 */
using Kickabout.Content.Gltf;

namespace Kickabout.Content.World;

/// <summary>Writes the stadium, props, world models, materials, post profile and level file under the resources root.</summary>
public static class WorldContent
{
    public static void Generate(string resourcesRoot)
    {
        Directory.CreateDirectory(resourcesRoot);
        // Independent pieces: build them in parallel, each writes its own files.
        var jobs = new List<Action>
        {
            () => WritePng(resourcesRoot, "Textures/pitch_baked", PitchTexture.Build()),
            () => WritePng(resourcesRoot, "Textures/crowd", CrowdTexture.Build()),
            () => WriteModel(resourcesRoot, "Models/Stadium", StadiumModel.Build()),
            () => WriteModel(resourcesRoot, "Models/EnergyCrystal", Props.EnergyCrystal()),
            () => WriteModel(resourcesRoot, "Models/ShieldBubble", Props.ShieldBubble()),
            () => WriteModel(resourcesRoot, "Models/WarnRing", Props.WarnRing()),
            () => WriteModel(resourcesRoot, "Models/TeleportMark", Props.TeleportMark()),
            () => WriteModel(resourcesRoot, "Models/CoilArm", Props.CoilArm()),
            () => WriteModel(resourcesRoot, "Models/CoilFist", Props.CoilFist()),
            () => WriteModel(resourcesRoot, "Models/Ball", Balls.Classic()),
            () => WriteModel(resourcesRoot, "Models/World/Barrier", WorldPieces.Barrier()),
            () => WriteModel(resourcesRoot, "Models/World/GoalBoard", WorldPieces.GoalBoard()),
            () => WriteModel(resourcesRoot, "Models/World/KeeperZone", WorldPieces.KeeperZone()),
            () => WriteModel(resourcesRoot, "Models/World/Decor", Decor.Build()),
            () => WriteModel(resourcesRoot, "Models/World/MenuStage", MenuStage.Build()),
            () => WriteModel(resourcesRoot, "Models/World/LevelMap", LevelMap.Build()),
            () => WriteModel(resourcesRoot, "Models/Selwyn/GlimmerPurple", Effects.GlimmerPurple()),
            () => WriteModel(resourcesRoot, "Models/Selwyn/PurpleTrench", Effects.PurpleTrench()),
            () => WriteText(resourcesRoot, "Levels/levels.txt", TextResources.Levels),
            () => WriteText(resourcesRoot, "Sky.mat", TextResources.Sky),
            () => WriteText(resourcesRoot, "PostFX.post", TextResources.PostFx),
        };
        foreach (var skin in Balls.Skins)
        {
            // The lambda runs only after the loops have ended. This works because foreach gives
            // each pass its own variable, so every job keeps the skin it was made with.
            jobs.Add(() => WriteModel(resourcesRoot, "Models/Balls/Ball_" + skin, Balls.Skin(skin)));
            jobs.Add(() => WritePng(resourcesRoot, "Models/Balls/Textures/Ball_" + skin, Balls.SkinTexture(skin)));
        }
        foreach (var (name, texture, blend) in Effects.ParticleMaterials)
        {
            jobs.Add(() => WriteText(resourcesRoot, "FX/" + name + ".mat", Effects.ParticleMat(name, texture, blend, Effects.Note(name))));
            jobs.Add(() => WritePng(resourcesRoot, "FX/Textures/" + texture, Effects.ParticleTexture(texture)));
        }
        // Blocks until the jobs have finished. If jobs throw, the exceptions reach the caller
        // wrapped in an AggregateException, and files already written stay on disk.
        Parallel.ForEach(jobs, job => job());
    }

    /// <summary>
    /// The extension is appended to the resource name, so "Models/Ball" becomes Models/Ball.glb
    /// under the root.
    /// </summary>
    public static string ModelPath(string root, string resource) => Path.Combine(root, resource + ".glb");

    internal static void WriteModel(string root, string resource, GenScene scene) => GlbWriter.WriteFile(scene, ModelPath(root, resource));

    internal static void WritePng(string root, string resource, byte[] png) => WriteBytes(Path.Combine(root, resource + ".png"), png);

    internal static void WriteText(string root, string resourceWithExtension, string text)
    {
        // Line endings become LF whatever the source strings hold, so the bytes do not depend on
        // how the sources were saved. GetBytes adds no byte order mark.
        WriteBytes(Path.Combine(root, resourceWithExtension), System.Text.Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n")));
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        // CreateDirectory accepts a folder that already exists, so parallel jobs can share one
        // without agreeing on who makes it.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }
}
