using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Core;

/// <summary>
/// The resource cache under several threads: models read ahead on workers, loads that meet one on its
/// way, and loads that fail. A throw-away root with empty model files and a stub loader.
/// </summary>
public sealed class ResourceLoadingTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kickabout-res-" + Guid.NewGuid().ToString("N"));
    readonly string oldRoot = Resources.Root;
    readonly Func<string, string, Model?> oldLoader = Resources.ModelLoader;
    int calls;

    public ResourceLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Models", "Kit"));
        foreach (var f in new[] { "Models/Ball.glb", "Models/Kit/B.glb", "Models/Kit/A.glb", "Models/Kit/notes.txt", "Models/Kit/C.gltf", "Models/Kit/A.gltf", "Models/Kit/C.bin" })
            File.WriteAllBytes(Path.Combine(root, f), Array.Empty<byte>());
        Resources.Root = root;
    }

    public void Dispose()
    {
        Resources.ModelLoader = oldLoader;
        Resources.Root = oldRoot;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    Model Slow(string path, string file)
    {
        Interlocked.Increment(ref calls);
        Thread.Sleep(30);
        return new Model(path, new Node(Path.GetFileName(path)));
    }

    [Fact]
    public void A_model_read_ahead_is_loaded_once_and_every_later_load_gets_that_one()
    {
        Resources.ModelLoader = Slow;
        Resources.PrefetchModels(new[] { "Models/Ball" });
        // Eight loads racing the worker (and each other): one read, one instance.
        var got = new Model?[8];
        Parallel.For(0, got.Length, i => got[i] = Resources.LoadModel("Models/Ball"));
        Assert.Equal(1, calls);
        Assert.All(got, m => Assert.Same(got[0], m));
        Assert.NotNull(got[0]);
    }

    [Fact]
    public void A_load_that_throws_is_not_remembered()
    {
        bool fail = true;
        Resources.ModelLoader = (path, file) =>
        {
            Interlocked.Increment(ref calls);
            if (fail) throw new InvalidDataException("bad file");
            return new Model(path, new Node("ok"));
        };
        Assert.Throws<InvalidDataException>(() => Resources.LoadModel("Models/Ball"));
        fail = false;
        Assert.NotNull(Resources.LoadModel("Models/Ball"));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_failed_read_ahead_leaves_the_load_that_needs_it_to_try_again()
    {
        // The read ahead fails only once the load that needs it is (almost surely) waiting for it.
        using var fail = new ManualResetEventSlim();
        Resources.ModelLoader = (path, file) =>
        {
            Interlocked.Increment(ref calls);
            fail.Wait(TimeSpan.FromSeconds(5));
            throw new InvalidDataException("bad file");
        };
        Resources.PrefetchModels(new[] { "Models/Ball" });
        for (int i = 0; i < 200 && Volatile.Read(ref calls) == 0; i++) Thread.Sleep(10);
        Assert.Equal(1, Volatile.Read(ref calls));
        Resources.ModelLoader = (path, file) => { Interlocked.Increment(ref calls); return new Model(path, new Node("ok")); };
        _ = Task.Run(() => { Thread.Sleep(50); fail.Set(); });
        Assert.Equal("ok", Resources.LoadModel("Models/Ball")?.prototype.name);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Models_under_a_folder_are_listed_in_name_order_with_the_folders_below()
    {
        // .glb and .gltf files alike (a text glTF's .bin is no model), a name in both listed once
        Assert.Equal(new[] { "Models/Ball", "Models/Kit/A", "Models/Kit/B", "Models/Kit/C" }, Resources.ModelsUnder("Models"));
        Assert.Equal(new[] { "Models/Kit/A", "Models/Kit/B", "Models/Kit/C" }, Resources.ModelsInFolder("Models/Kit"));
        Assert.Empty(Resources.ModelsUnder("../Models"));
        Assert.Empty(Resources.ModelsUnder("Nowhere"));
    }

    [Fact]
    public void A_damaged_video_loads_as_none_like_a_missing_one()
    {
        // A header that promises one frame of 100 bytes and a file that ends after ten of them.
        var b = new MemoryStream();
        var w = new BinaryWriter(b);
        w.Write("KVID"u8.ToArray()); w.Write(1); w.Write(4); w.Write(2); w.Write(24f); w.Write(1); w.Write(100); w.Write(new byte[10]);
        Directory.CreateDirectory(Path.Combine(root, "Video"));
        File.WriteAllBytes(Path.Combine(root, "Video", "cut.kvid"), b.ToArray());
        File.WriteAllBytes(Path.Combine(root, "Video", "short.kvid"), b.ToArray()[..18]);
        Assert.Null(Resources.LoadVideo("Video/cut"));
        Assert.Null(Resources.LoadVideo("Video/short"));
        Assert.Null(Resources.LoadVideo("Video/none"));
    }

    /// <summary>A JPEG's segments up to its end, no scan data: all a size needs.</summary>
    static byte[] Jpeg(byte frameMarker, int w, int h, params int[] appSegments)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        foreach (var len in appSegments)
        {
            b.AddRange(new byte[] { 0xFF, 0xE1, (byte)(len >> 8), (byte)len });
            b.AddRange(new byte[len - 2]);
        }
        b.AddRange(new byte[] { 0xFF, frameMarker, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3 });
        b.AddRange(new byte[9]);
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    public static TheoryData<string, byte[], string> Pictures => new()
    {
        { ".png", Rendering.TestPng.Encode(3, 2, new byte[24]), "3x2" },
        { ".jpg", Jpeg(0xC0, 300, 200), "300x200" },
        // Progressive, after camera data and a thumbnail (each segment up to 64 KB) that come before the frame.
        { ".jpg", Jpeg(0xC2, 1024, 768, 65535, 40000), "1024x768" },
        // Cut short before its frame.
        { ".jpg", Jpeg(0xC0, 300, 200, 65535)[..30000], "none" },
        { ".png", Rendering.TestPng.Encode(3, 0, Array.Empty<byte>()), "none" },
        { ".png", new byte[64], "none" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_loads_headless_with_the_size_its_header_gives(string ext, byte[] file, string expected)
    {
        Directory.CreateDirectory(Path.Combine(root, "Textures"));
        File.WriteAllBytes(Path.Combine(root, "Textures", "pic" + ext), file);
        var t = Resources.LoadTexture("Textures/pic");
        Assert.Equal(expected, t == null ? "none" : t.width + "x" + t.height);
    }
}
