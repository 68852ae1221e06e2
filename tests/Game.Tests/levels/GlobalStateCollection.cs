using Xunit;

namespace Kickabout.Game.Tests.LevelData;

/// <summary>
/// Tests that swap process-wide state (the preferences store, the resource root, the loaded levels,
/// the listener volume) run alone, after everything that runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Levels and progress: process-wide state";
}
