using Xunit;

// The game keeps process-wide services (the time controller, the game controller, the event registry),
// so tests that build game scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
