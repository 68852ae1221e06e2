using BenchmarkDotNet.Attributes;

namespace Kickabout.Bench;

/// <summary>
/// The duel against the computer, both sides played by the computer: one fixed simulation step of an
/// attempt (the attacker's brain, the defence, the keeper and the contacts), and one whole headless
/// frame of play. An attempt that ends is begun again straight into play.
/// </summary>
[MemoryDiagnoser]
public class DuelStepBench
{
    GameFixture game = null!;
    Kickabout k = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new GameFixture("-duelbot", "-seed", "3");
        k = game.Game;
        for (int i = 0; i < 200 && k.state != "PLAY"; i++) game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    void EnsurePlaying()
    {
        if (k.state == "PLAY") return;
        k.BeginDuelAttempt();
        k.BeginDuelPlay();
    }

    [Benchmark]
    public void DuelStep()
    {
        EnsurePlaying();
        k.DuelStep(Kickabout.Step);
    }

    [Benchmark]
    public void HeadlessDuelFrame()
    {
        EnsurePlaying();
        game.Frame();
    }
}
