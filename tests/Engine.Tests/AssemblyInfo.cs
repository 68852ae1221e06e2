using Xunit;

// The engine keeps process-wide state (clocks, input, the GUI's hot control, the current scene),
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
