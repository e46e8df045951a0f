namespace Engine;

/// <summary>
/// One write at a time on a worker thread, so that the per-frame work hands it over and goes on: flushing a
/// file to disk while downloads fill the disk cache can take longer than many frames. The outcome is only read
/// by the main thread, when it next starts a write, takes the failure or waits; the code of the main thread
/// never sees another thread.
/// </summary>
internal sealed class BackgroundWrite
{
    private Task<string?>? _running;

    public bool IsRunning => _running is { IsCompleted: false };

    /// <summary>Starts the write on a worker thread; false when the previous one still runs (try again later).</summary>
    public bool TryStart(Action write)
    {
        if (IsRunning) return false;
        _running = Task.Run(() => Run(write));
        return true;
    }

    /// <summary>The error of the write that finished since the last call, or null when it succeeded, still runs or none was started. Each failure is given once.</summary>
    public string? TakeFailure()
    {
        if (_running is not { IsCompleted: true } done) return null;
        _running = null;
        return done.Result;
    }

    /// <summary>Waits until the running write, if any, has finished.</summary>
    public void Wait() => _running?.Wait();

    private static string? Run(Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
