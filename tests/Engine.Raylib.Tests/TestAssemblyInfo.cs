// Raylib keeps one window (and one GL context) per process, and the app's tests read the process's own log
// (the one that exists before and after an engine): these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
