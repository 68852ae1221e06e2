using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Kickabout.Engine.Tests.Gltf;

/// <summary>
/// Builds a .gltf file by hand (JSON with one embedded buffer), for files SharpGLTF's writer cannot
/// make directly: sparse accessors, normalised integer attributes, matrix nodes and the like.
/// </summary>
internal sealed class GltfJson
{
    readonly List<byte> buffer = new();
    public readonly JsonArray nodes = new(), meshes = new(), accessors = new(), bufferViews = new(),
        animations = new(), skins = new(), materials = new();
    public readonly JsonArray sceneNodes = new();

    /// <summary>Appends raw bytes as a buffer view (4-byte aligned) and returns its index.</summary>
    public int View(byte[] bytes)
    {
        while (buffer.Count % 4 != 0) buffer.Add(0);
        int offset = buffer.Count;
        buffer.AddRange(bytes);
        bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        return bufferViews.Count - 1;
    }

    public static byte[] Bytes<T>(params T[] data) where T : unmanaged => MemoryMarshal.AsBytes(data.AsSpan()).ToArray();

    /// <summary>An accessor over a new buffer view; componentType is the glTF code (5126 float, 5121 ubyte, 5123 ushort, 5125 uint).</summary>
    public int Accessor<T>(T[] data, string type, int componentType, int count, bool normalized = false, float[]? min = null, float[]? max = null) where T : unmanaged
    {
        var a = new JsonObject { ["bufferView"] = View(Bytes(data)), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (normalized) a["normalized"] = true;
        if (min != null) a["min"] = new JsonArray(min.Select(v => (JsonNode)v).ToArray());
        if (max != null) a["max"] = new JsonArray(max.Select(v => (JsonNode)v).ToArray());
        accessors.Add(a);
        return accessors.Count - 1;
    }

    public int Add(JsonArray list, JsonObject o) { list.Add(o); return list.Count - 1; }

    public void Save(string path)
    {
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes.DeepClone() }),
            ["nodes"] = nodes.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = buffer.Count,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer.ToArray()),
            }),
            ["bufferViews"] = bufferViews.DeepClone(),
            ["accessors"] = accessors.DeepClone(),
        };
        if (meshes.Count > 0) root["meshes"] = meshes.DeepClone();
        if (animations.Count > 0) root["animations"] = animations.DeepClone();
        if (skins.Count > 0) root["skins"] = skins.DeepClone();
        if (materials.Count > 0) root["materials"] = materials.DeepClone();
        File.WriteAllText(path, root.ToJsonString());
    }
}
