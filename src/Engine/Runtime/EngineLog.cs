namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the app sets the console and a file, tests a list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, EngineObject? context);
}

/// <summary>One captured log line.</summary>
public sealed record LogEntry(LogLevel Level, string Message, EngineObject? Context);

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

/// <summary>Writes "[level] message" lines to a text writer (console or file).</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly object _gate = new();

    public TextLogSink(TextWriter writer) => _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        var tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        var ctx = context switch
        {
            SceneObject o => $" ({o.Name})",
            Component c when EngineObject.IsAlive(c.Object) => $" ({c.Object.Name}:{c.GetType().Name})",
            _ => "",
        };
        lock (_gate)
        {
            _writer.WriteLine($"[{tag}] {message}{ctx}");
            _writer.Flush();
        }
    }
}

/// <summary>Sends lines to several sinks.</summary>
public sealed class FanOutLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;
    public FanOutLogSink(params ILogSink[] sinks) => _sinks = sinks;
    public void Write(LogLevel level, string message, EngineObject? context)
    {
        foreach (var s in _sinks) s.Write(level, message, context);
    }
}

/// <summary>The engine log at three levels, with an optional context object.</summary>
public static class EngineLog
{
    private static ILogSink _sink = new TextLogSink(Console.Out);

    /// <summary>Replaces the sink; returns the previous one.</summary>
    public static ILogSink SetSink(ILogSink sink)
    {
        var old = _sink;
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        return old;
    }

    public static ILogSink Sink => _sink;

    public static void Info(object? message, EngineObject? context = null) => _sink.Write(LogLevel.Info, message?.ToString() ?? "", context);

    public static void Warning(object? message, EngineObject? context = null) => _sink.Write(LogLevel.Warning, message?.ToString() ?? "", context);

    public static void Error(object? message, EngineObject? context = null) => _sink.Write(LogLevel.Error, message?.ToString() ?? "", context);

    /// <summary>Logs an error that escaped a callback or routine: "Type: message".</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var e = exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : exception;
        _sink.Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", context);
    }
}
