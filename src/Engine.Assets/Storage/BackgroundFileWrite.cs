namespace Engine.Assets;

/// <summary>
/// Writes one file atomically on a worker thread, one write at a time, so that the per-frame work hands the
/// bytes over and goes on: flushing a file to disk while downloads fill the disk cache can take longer than
/// many frames. The outcome is only read back by the main thread, when it next hands bytes over or waits.
/// </summary>
internal sealed class BackgroundFileWrite(string path)
{
    private Task<string?>? _running;

    /// <summary>Starts writing the bytes; false when the previous write still runs (the caller tries again later).</summary>
    public bool TryStart(byte[] bytes)
    {
        if (_running is { IsCompleted: false }) return false;
        _running = Task.Run(() => Write(bytes));
        return true;
    }

    /// <summary>
    /// The error of the write that finished since the last call, or null when it succeeded, still runs or none
    /// was started. Each error is given once.
    /// </summary>
    public string? TakeError()
    {
        if (_running is not { IsCompleted: true } done) return null;
        _running = null;
        return done.Result;
    }

    /// <summary>Waits until the running write, if any, has finished; a write made after this one then replaces it.</summary>
    public void Wait() => _running?.Wait();

    private string? Write(byte[] bytes)
    {
        try
        {
            SafeFiles.WriteAtomically(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
