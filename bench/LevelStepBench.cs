using BenchmarkDotNet.Attributes;

namespace Kickabout.Bench;

/// <summary>
/// Level play on the hardest level (every ability, the boss keeper): one fixed simulation step, and one
/// whole headless frame of play. The autopilot steers, so defenders and keeper act as in a real run;
/// when a run ends it is restarted straight into play (that rare reset is part of the figure).
/// </summary>
[MemoryDiagnoser]
public class LevelStepBench
{
    GameFixture game = null!;
    Kickabout k = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = GameFixture.InPlay(7, seed: 3);
        k = game.Game;
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    void EnsurePlaying()
    {
        if (k.state == "PLAY") return;
        k.Restart();
        k.BeginPlay();
    }

    [Benchmark]
    public void SimulateStep()
    {
        EnsurePlaying();
        k.SimulateStep(Kickabout.Step, 0);
    }

    [Benchmark]
    public void HeadlessPlayFrame()
    {
        EnsurePlaying();
        game.Frame();
    }
}
