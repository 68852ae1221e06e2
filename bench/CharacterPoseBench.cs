using BenchmarkDotNet.Attributes;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// The per-frame animation cost of one character: a graph evaluation (three weighted clips out of 18,
/// about 40 bones) and CPU skinning of 3,000 vertices with normals. The budget is twelve characters
/// in under 1 ms of one core, so one character should stay under about 80 microseconds.
/// </summary>
[MemoryDiagnoser]
public class CharacterPoseBench
{
    SyntheticCharacter character = null!;
    float t;

    [GlobalSetup]
    public void Setup()
    {
        character = new SyntheticCharacter(SyntheticCharacter.MakeClips());
        character.Frame(0); // first skin allocates the posed mesh
    }

    [Benchmark(Description = "Evaluate + skin, one character")]
    public Mesh PoseAndSkin()
    {
        t += 1f / 60f;
        if (t > 10) t = 0;
        return character.Frame(t);
    }

    [Benchmark(Description = "Evaluate only, one character")]
    public void PoseOnly()
    {
        t += 1f / 60f;
        if (t > 10) t = 0;
        var plays = character.plays;
        for (int i = 0; i < plays.Length; i++) plays[i].time = t;
        character.graph.Evaluate();
    }
}
