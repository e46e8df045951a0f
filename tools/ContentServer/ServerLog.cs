using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// Writes warnings and errors to standard error, one line each (standard output is kept for the ready
/// line). It leaves out the one error that an intended cut makes the web server log: the body shorter
/// than its announced length, for requests that <see cref="ExpectCut"/> named.
/// </summary>
internal sealed class ServerLog : ILoggerProvider
{
    // The web server's event for an error raised by (or left behind by) the request handler.
    private const int ApplicationErrorEvent = 13;

    private readonly ConcurrentDictionary<string, byte> _expectedCuts = new(StringComparer.Ordinal);
    private readonly Lock _write = new();

    /// <summary>Marks a request, by its trace identifier, whose body is cut on purpose.</summary>
    public void ExpectCut(string traceIdentifier) => _expectedCuts.TryAdd(traceIdentifier, 0);

    /// <summary>Forgets a mark that the web server did not use (the client left first).</summary>
    public void Forget(string traceIdentifier) => _expectedCuts.TryRemove(traceIdentifier, out _);

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private bool IsExpectedCut<TState>(EventId eventId, TState state, Exception? exception)
    {
        if (eventId.Id != ApplicationErrorEvent || exception is not InvalidOperationException
            || state is not IEnumerable<KeyValuePair<string, object?>> values)
            return false;
        string? trace = values.FirstOrDefault(pair => pair.Key == "TraceIdentifier").Value as string;
        return trace is not null && _expectedCuts.TryRemove(trace, out _);
    }

    private sealed class Sink(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel) || owner.IsExpectedCut(eventId, state, exception))
                return;
            string line = $"{logLevel}: {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += Environment.NewLine + exception;
            lock (owner._write)
                Console.Error.WriteLine(line);
        }
    }
}
