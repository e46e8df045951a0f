// The client keeps process-wide state (event bus, game manager, approval): tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
