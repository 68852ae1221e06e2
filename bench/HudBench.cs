using BenchmarkDotNet.Attributes;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// One GUI pass of the level-play HUD (energy bar, stick, buttons, logo) as the game records it:
/// the commands a backend then draws. Headless, so it times the game's side of the pass only.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    GameFixture game = null!;
    Kickabout k = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = GameFixture.InPlay(8, seed: 3);
        k = game.Game;
        // What one pass records, so the figure can be read against it.
        Console.WriteLine("HUD pass in state " + k.state + ": " + HudGuiPass() + " GUI commands");
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark(Description = "HUD GUI pass")]
    public int HudGuiPass()
    {
        Gui.BeginPass();
        k.OnGui();
        Gui.EndPass();
        return Gui.Commands.Count;
    }
}
