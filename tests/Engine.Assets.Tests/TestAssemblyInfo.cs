// Each test makes its own engine (with its asset-package manager), data folder and content server; what the
// tests still share is the engine log's one sink, which each test's harness swaps for its own to read its
// warnings. Parallel runs go on once the log belongs to the engine run.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
