using System.Globalization;
using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

/// <summary>One footballer: rig, skinned body, materials and clips, ready to be written out.</summary>
public sealed class Character
{
    public readonly Look Look;
    public readonly Rig Rig;
    public readonly Palette Palette = new();
    public readonly MeshBuilder Body;
    private readonly ClipAuthor author;

    public string Name => Look.Name;

    /// <summary>The clips each character ships, first the one that goes into its model file.</summary>
    public static IReadOnlyList<string> ClipsOf(string name) => name switch
    {
        "Oswin" => ["Idle", "Run", "Walk", "Kick", "Celebrate", "Windup", "Slide", "Knocked", "Sad", "GetUp"],
        "Vashko" => ["Idle", "NinjaRun", "Walk", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick", "GetUp"],
        // Quillo is the levels' stretching-fist defender, who launches the fist in the Beamstance pose.
        "Quillo" => ["Idle", "Run", "Walk", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick", "Beamstance", "GetUp"],
        "Dravik" => ["Idle", "Run", "Walk", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick", "Beamstance", "GetUp"],
        "Pellam" => ["Idle", "Run", "Walk", "Whistle", "Celebrate", "Kick", "Windup", "Slide", "Knocked", "Sad", "GetUp"],
        // The keeper's natural rest is his ready stance; it is his idle and his run in the game.
        "Marlow" => ["Ready", "DiveL", "DiveR", "Knocked", "Sad", "PalmWall", "GetUp"],
        "Tolvan" => ["Idle", "Beamstance", "Knocked", "Sad", "GetUp"],
        "Selwyn" => ["Idle", "Run", "Walk", "Cast"],
        _ => throw new ArgumentException($"Unknown character '{name}'."),
    };

    private Character(Look look)
    {
        Look = look;
        Rig = new Rig(look.Build);
        Body = new BodyBuilder(Rig, look, Palette).Build();
        // Built at the reference size; now grown to the character's height, top of hair to soles.
        float top = float.MinValue;
        foreach (var p in Body.Primitives)
            foreach (var v in p.Positions) top = MathF.Max(top, v.Y);
        float k = look.Height / top;
        Rig.ScaleBy(k);
        Body.Transform(v => v * k);
        author = new ClipAuthor(Rig, look);
    }

    public static Character Create(string name) => new(Roster.Get(name));

    public float Height
    {
        get
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in Body.Primitives)
                foreach (var v in p.Positions) { lo = MathF.Min(lo, v.Y); hi = MathF.Max(hi, v.Y); }
            return hi - lo;
        }
    }

    public ClipData Clip(string name, bool grounded = true)
    {
        var clip = author.Make(name);
        if (grounded) KeepAboveGround(clip);
        return clip;
    }

    /// <summary>Raises any frame whose body dips into the grass (slides, dives, falls) just enough to rest on it.</summary>
    private void KeepAboveGround(ClipData clip)
    {
        var skinner = new Skinner(Rig, Body);
        for (int i = 0; i < clip.Poses.Count; i++)
        {
            float low = skinner.Lowest(clip.Poses[i]);
            if (low < -0.002f) clip.Poses[i].HipsPos += new Vector3(0, -low, 0);
        }
    }

    // ---------------------------------------------------------------- scenes

    private (GenNode root, GenNode[] bones) Skeleton()
    {
        var root = new GenNode("Armature");
        var bones = new GenNode[Rig.Count];
        for (int i = 0; i < Rig.Count; i++)
        {
            bones[i] = new GenNode(Rig.NameOf((Bone)i)) { Translation = i == 0 ? Rig.RestWorld[0] : Rig.Offset[i] };
            if (Rig.Parent[i] >= 0) bones[Rig.Parent[i]].Add(bones[i]);
        }
        return (root, bones);
    }

    /// <summary>The rigged, skinned model with the clip that belongs in its file.</summary>
    public GenScene ModelScene(ClipData clip)
    {
        var (root, bones) = Skeleton();
        var body = new GenNode("Body")
        {
            Mesh = new GenMesh { Name = Name + "Body" },
            Skin = new GenSkin { Name = Name + "Skin", Skeleton = bones[0] },
        };
        body.Mesh.Primitives.AddRange(Body.Primitives);
        body.Skin.Joints.AddRange(bones);
        root.Add(body);
        root.Add(bones[0]);
        var scene = new GenScene();
        scene.Roots.Add(root);
        scene.Clips.Add(ToGen(clip, bones));
        return scene;
    }

    /// <summary>A clip file: the same skeleton, no mesh, one animation.</summary>
    public GenScene ClipScene(ClipData clip)
    {
        var (root, bones) = Skeleton();
        root.Add(bones[0]);
        var scene = new GenScene();
        scene.Roots.Add(root);
        scene.Clips.Add(ToGen(clip, bones));
        return scene;
    }

    private static bool IsEnd(Bone b) => b is Bone.HeadTop_End or Bone.LeftToe_End or Bone.RightToe_End;

    private static GenClip ToGen(ClipData clip, GenNode[] bones)
    {
        var gen = new GenClip { Name = clip.Name, Loop = clip.Loop };
        var hips = new GenChannel { Target = bones[0], Path = "translation" };
        foreach (var (t, p) in clip.Times.Zip(clip.Poses))
        {
            hips.Times.Add(t);
            hips.Values.Add(new Vector4(p.HipsPos, 0));
        }
        gen.Channels.Add(hips);
        for (int i = 0; i < Rig.Count; i++)
        {
            if (IsEnd((Bone)i)) continue;
            var ch = new GenChannel { Target = bones[i], Path = "rotation" };
            foreach (var (t, p) in clip.Times.Zip(clip.Poses))
            {
                var q = Quaternion.Normalize(p.Local[i]);
                ch.Times.Add(t);
                ch.Values.Add(new Vector4(q.X, q.Y, q.Z, q.W));
            }
            gen.Channels.Add(ch);
        }
        return gen;
    }

    /// <summary>The character's materials file: one "KEY r g b" line per material, as in the model.</summary>
    public string MaterialsText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        foreach (var m in Palette.All)
        {
            if (!Body.Primitives.Exists(p => ReferenceEquals(p.Material, m))) continue;
            var c = m.BaseColor;
            sb.Append(m.Name).Append(' ')
              .Append(c.X.ToString("0.000", inv)).Append(' ')
              .Append(c.Y.ToString("0.000", inv)).Append(' ')
              .Append(c.Z.ToString("0.000", inv)).Append('\n');
        }
        return sb.ToString();
    }
}
