using Engine;

namespace TestSupport;

/// <summary>A sink that keeps every line in memory; tests assert on it.</summary>
public sealed class ListLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message, context));
    }

    public void Clear() { lock (_gate) _entries.Clear(); }
}
