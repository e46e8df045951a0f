namespace Engine.Assets;

/// <summary>
/// Writes one file atomically after flushing the files it names to disk, on a worker thread and one write at a
/// time (<see cref="BackgroundWrite"/>): the per-frame work hands the bytes over and goes on.
/// </summary>
internal sealed class BackgroundFileWrite(string path)
{
    private readonly BackgroundWrite _write = new();
    private IReadOnlyCollection<string> _runningFlushes = [];

    /// <summary>Flushes the named files to disk (one that is gone is passed over), then writes the bytes atomically.</summary>
    public static void Write(string path, byte[] bytes, IEnumerable<string> flushFirst)
    {
        foreach (var file in flushFirst) FlushToDisk(file);
        SafeFiles.WriteAtomically(path, bytes);
    }

    /// <summary>Starts a <see cref="Write"/> on a worker thread; false when the previous one still runs (try again later).</summary>
    public bool TryStart(byte[] bytes, IReadOnlyCollection<string> flushFirst)
    {
        if (!_write.TryStart(() => Write(path, bytes, flushFirst))) return false;
        _runningFlushes = flushFirst;
        return true;
    }

    /// <summary>
    /// The error of the write that finished since the last call, with the files it was to flush, or null when it
    /// succeeded, still runs or none was started. Each failure is given once.
    /// </summary>
    public (string Error, IReadOnlyCollection<string> Unflushed)? TakeFailure() =>
        _write.TakeFailure() is { } error ? (error, _runningFlushes) : null;

    /// <summary>Waits until the running write, if any, has finished; a write made after this one then replaces it.</summary>
    public void Wait() => _write.Wait();

    private static void FlushToDisk(string file)
    {
        try
        {
            // Opened for writing, since some systems flush only such handles; nothing is written, so the time stamp stays.
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since it was recorded: whatever names it finds no file, so nothing is vouched for.
        }
        catch (UnauthorizedAccessException)
        {
            // A file this process may not write was not written by it either: nothing of it waits for the disk.
        }
    }
}
