// The gate reads the running engine's platform, and the engine harness swaps process-wide state.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
