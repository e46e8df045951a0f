// The hot-update runtime is process-wide; test classes must not interleave their resets and loads.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
