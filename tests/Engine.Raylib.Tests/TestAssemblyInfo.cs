// Raylib keeps one window per process and the engine keeps process-wide state: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
