// The asset-package manager, the event bus and the engine's current runtime are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
