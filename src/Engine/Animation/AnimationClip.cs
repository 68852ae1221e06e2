namespace Kickabout.Engine;

/// <summary>Keys of one bone: translation, rotation and scale tracks, each with its own key times (seconds).</summary>
public sealed class BoneTrack
{
    public string bone;
    public float[] posTimes = Array.Empty<float>();
    public Vec3[] posKeys = Array.Empty<Vec3>();
    public float[] rotTimes = Array.Empty<float>();
    public Quat[] rotKeys = Array.Empty<Quat>();
    public float[] scaleTimes = Array.Empty<float>();
    public Vec3[] scaleKeys = Array.Empty<Vec3>();
    public BoneTrack(string bone) { this.bone = bone; }
}

/// <summary>A named animation clip: length, looping flag and per-bone tracks, sampled with linear/spherical interpolation.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool isLooping;
    public readonly List<BoneTrack> tracks = new();
    public AnimationClip(string name) { this.name = name; }
    public override string ToString() => "AnimationClip(" + name + ")";
}
