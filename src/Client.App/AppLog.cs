using System.Text;
using Engine;

namespace ClientApp;

/// <summary>The client's log: every line to the console and appended to "client.log" in the data folder.</summary>
internal sealed class AppLog : IDisposable
{
    public const string FileName = "client.log";
    private readonly StreamWriter? _file;
    private readonly ILogSink _previous;

    private AppLog(StreamWriter? file, ILogSink sink)
    {
        _file = file;
        _previous = EngineLog.SetProcessSink(sink);
    }

    public string? FilePath { get; private init; }

    /// <summary>Installs the sink; without a writable data folder the log goes to the console only, with a warning.</summary>
    public static AppLog Open(string dataFolder)
    {
        var console = new TextLogSink(Console.Out);
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Shared for reading so a person (or a test) can follow the log while the client runs.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var file = new StreamWriter(stream, new UTF8Encoding(false));
            return new AppLog(file, new FanOutLogSink(console, new TextLogSink(file))) { FilePath = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var log = new AppLog(null, console);
            EngineLog.Warning($"Log file '{path}' cannot be written ({e.Message}); logging to the console only.");
            return log;
        }
    }

    public void Dispose()
    {
        EngineLog.SetProcessSink(_previous);
        // The last flush fails on a full disk; the client ends as it would have all the same.
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }
}
