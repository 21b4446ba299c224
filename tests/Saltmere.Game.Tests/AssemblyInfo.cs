// The game's services are process-wide statics: tests that use them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
