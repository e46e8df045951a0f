namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the app sets the console and a file, tests a list of their own.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, EngineObject? context);
}

/// <summary>One captured log line.</summary>
public sealed record LogEntry(LogLevel Level, string Message, EngineObject? Context);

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
        // One entry, one line: a line break or NUL in outside text (a name from a manifest) cannot forge lines.
        var line = $"[{tag}] {LogText.Escape(message)}{LogText.Escape(ctx)}";
        lock (_gate)
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }
}

/// <summary>
/// Sends lines to several sinks. A sink that fails (a log file on a full disk) does not keep the line from
/// the others, and the others are told once that it drops lines, until it works again.
/// </summary>
public sealed class FanOutLogSink : ILogSink
{
    private readonly ILogSink[] _sinks;
    private readonly bool[] _failing;

    public FanOutLogSink(params ILogSink[] sinks)
    {
        _sinks = sinks;
        _failing = new bool[sinks.Length];
    }

    public void Write(LogLevel level, string message, EngineObject? context)
    {
        for (var i = 0; i < _sinks.Length; i++)
        {
            try
            {
                _sinks[i].Write(level, message, context);
                _failing[i] = false;
            }
            catch (Exception e)
            {
                lock (_failing)
                {
                    if (_failing[i]) continue;
                    _failing[i] = true;
                }
                var note = $"A log sink ({_sinks[i].GetType().Name}) fails and drops lines until it works again: {e.Message}";
                for (var j = 0; j < _sinks.Length; j++)
                {
                    if (j == i || _failing[j]) continue;
                    try { _sinks[j].Write(LogLevel.Warning, note, null); } catch (Exception) { _failing[j] = true; }
                }
            }
        }
    }
}

/// <summary>
/// The engine log at three levels, with an optional context object. Lines go to the running engine's sink
/// (<see cref="EngineOptions.LogSink"/>), or to the process's sink when no engine runs on the calling code or
/// the running one was given none.
/// </summary>
public static class EngineLog
{
    /// <summary>
    /// Replaces the process's sink (the console until then) and returns the previous one. The app sets its
    /// log here, so that lines outside the run (before it, after it, on threads it did not start) are kept too.
    /// </summary>
    public static ILogSink SetProcessSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var old = ProcessWide.LogSink;
        ProcessWide.LogSink = sink;
        return old;
    }

    /// <summary>Where a line written now goes.</summary>
    public static ILogSink Sink => EngineRuntime.Current?.Options.LogSink ?? ProcessWide.LogSink;

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message?.ToString() ?? "", context);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message?.ToString() ?? "", context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message?.ToString() ?? "", context);

    /// <summary>Logs an error that escaped a callback or routine: "Type: message".</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var e = exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : exception;
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", context);
    }

    // Logging never takes the client down: a sink that fails (a full disk, a closed console) loses the
    // line, and the error handlers that log what went wrong keep working.
    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        try
        {
            Sink.Write(level, message, context);
        }
        catch (System.Exception)
        {
        }
    }
}
