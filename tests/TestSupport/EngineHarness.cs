using Engine;

namespace TestSupport;

/// <summary>
/// The one way tests build an engine: in-memory settings, a captured log, a recording app host,
/// and frames stepped by hand. Everything the run keeps (its log, event bus, random draws) belongs to
/// this engine alone, so tests with harnesses of their own run side by side.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    public EngineHarness(
        PlatformId platform = PlatformId.LinuxPlayer,
        IReadOnlyList<string>? commandLine = null,
        string? builtinRoot = null,
        MemorySettingsStore? settings = null,
        string? dataPath = null,
        ISettingsStore? settingsStore = null,
        ILogSink? alsoLogTo = null)
    {
        Log = new ListLogSink();
        Host = new RecordingAppHost();
        Settings = settings ?? new MemorySettingsStore();
        DataPath = dataPath ?? FreshDataPath();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Platform = platform,
            CommandLine = commandLine ?? ["client"],
            Host = Host,
            // Another store (a settings file on a full disk) stands in for the in-memory one when given.
            SettingsStore = settingsStore ?? Settings,
            PersistentDataPath = DataPath,
            BuiltinResourceRoot = builtinRoot,
            // A second sink (one that fails, or notes the threads it is called on) hears every line too.
            LogSink = alsoLogTo is null ? Log : new FanOutLogSink(Log, alsoLogTo),
        });
    }

    /// <summary>A data folder no other test uses, under the temporary folder.</summary>
    public static string FreshDataPath() => Path.Combine(Path.GetTempPath(), "client-tests", Guid.NewGuid().ToString("N"));

    public EngineRuntime Runtime { get; }
    public ListLogSink Log { get; }
    public RecordingAppHost Host { get; }
    public MemorySettingsStore Settings { get; }
    public string DataPath { get; }

    /// <summary>Default frame length: 60 frames per second.</summary>
    public const float Frame = 1f / 60f;

    public void Step(int frames = 1, float delta = Frame, InputState? input = null)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(delta, input);
    }

    /// <summary>Steps until the condition holds; fails after the given number of frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float delta = Frame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Runtime.Step(delta);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames. Log:\n{LogText}");
    }

    /// <summary>
    /// Steps frames until the condition holds, for work that runs on background threads (downloads,
    /// bundle reads): between frames the test thread pauses briefly. Fails after the wall-clock deadline.
    /// </summary>
    public void Pump(Func<bool> condition, double wallSeconds = 10, float delta = Frame, int pauseMs = 1)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"Condition not met within {wallSeconds} s. Log:\n{LogText}");
            Runtime.Step(delta);
            if (pauseMs > 0) Thread.Sleep(pauseMs); else Thread.Yield();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public string LogText => string.Join("\n", Log.Entries.Select(e => $"[{e.Level}] {e.Message}"));

    public void Dispose()
    {
        Runtime.Dispose();
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
