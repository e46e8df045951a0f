using TestSupport;

namespace Engine.Tests;

/// <summary>Settings saved on a worker thread: the save returns at once, the newest values land, a failure is logged on the main thread.</summary>
public sealed class BackgroundSettingsStoreTests
{
    /// <summary>A store whose writes wait until the test lets them go (at most a few seconds, so a fault fails instead of hanging).</summary>
    private sealed class SlowStore : ISettingsStore
    {
        private readonly SemaphoreSlim _go = new(0);
        private readonly List<string> _written = new();

        public Exception? Failure { get; init; }
        public string[] Written { get { lock (_written) return _written.ToArray(); } }
        public IDictionary<string, string> Load() => new Dictionary<string, string>();

        public void Save(IReadOnlyDictionary<string, string> values)
        {
            _go.Wait(TimeSpan.FromSeconds(5));
            if (Failure is not null) throw Failure;
            lock (_written) _written.Add(values["k"]);
        }

        public void Release(int writes) => _go.Release(writes);
    }

    [Fact]
    public void A_save_returns_before_the_write_and_the_newest_values_are_written_next_and_before_the_engine_ends()
    {
        var slow = new SlowStore();
        using var h = new EngineHarness(settingsStore: new BackgroundSettingsStore(slow));

        Settings.SetString("k", "v1");
        Settings.Save();
        // The write of v1 waits; a synchronous save would have waited it out and written it by now.
        Assert.Empty(slow.Written);
        Settings.SetString("k", "v2");
        Settings.Save();
        Settings.SetString("k", "v3");
        Settings.Save();
        Assert.Equal("v3", Settings.GetString("k"));

        slow.Release(2);
        h.Runtime.Shutdown();

        Assert.Equal(["v1", "v3"], slow.Written);
        Assert.Empty(h.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_write_is_logged_on_the_main_thread_in_a_later_frame()
    {
        var slow = new SlowStore { Failure = new IOException("No space left on device") };
        var warnings = new WarningThreads();
        using var h = new EngineHarness(settingsStore: new BackgroundSettingsStore(slow), alsoLogTo: warnings);
        Settings.SetString("k", "v1");
        Settings.Save();
        slow.Release(1);
        Assert.Empty(h.Messages(LogLevel.Warning));

        h.Pump(() => h.Messages(LogLevel.Warning).Any());

        var warning = Assert.Single(h.Messages(LogLevel.Warning));
        Assert.Contains("could not be saved", warning);
        Assert.Contains("No space left on device", warning);
        Assert.Equal([Environment.CurrentManagedThreadId], warnings.Threads);
    }

    private sealed class WarningThreads : ILogSink
    {
        private readonly List<int> _threads = new();
        public int[] Threads { get { lock (_threads) return _threads.ToArray(); } }
        public void Write(LogLevel level, string message, EngineObject? context)
        {
            if (level == LogLevel.Warning) lock (_threads) _threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
