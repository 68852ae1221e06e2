namespace Kickabout.Engine;

/// <summary>Reads .glb files into models (node trees, meshes, materials, skins, clips).</summary>
public static partial class GltfLoader
{
    public static Model? Load(string resourcePath, string file)
    {
        return LoadImpl(resourcePath, file);
    }

    static partial void LoadCore(string resourcePath, string file, ref Model? result);

    static Model? LoadImpl(string resourcePath, string file)
    {
        Model? m = null;
        LoadCore(resourcePath, file, ref m);
        return m;
    }
}
