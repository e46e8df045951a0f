using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// What the cache knows it has verified: per bundle file its size, digest and time stamp. A file whose
/// size and time stamp still match was hashed before and is not hashed again when a downloader is made.
/// Written atomically; a missing or broken index only costs a new hash of the files, so while downloads
/// finish file after file it is written at most every <see cref="SaveIntervalSeconds"/>, and when a download
/// ends, on a worker thread: the main thread never waits for the disk then. Downloads rename their files into
/// place without waiting for the disk either, so each write first flushes the files recorded since the last
/// one: the file on disk never vouches for a bundle whose bytes a power cut could still lose.
/// </summary>
internal sealed class VerifiedIndex
{
    /// <summary>The shortest time between two writes made by the per-frame work.</summary>
    public const double SaveIntervalSeconds = 0.5;

    private readonly string _path;
    private readonly BackgroundFileWrite _background;
    private Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    // Bundle files recorded since the last write that flushed them (full paths).
    private readonly HashSet<string> _unflushed = new(StringComparer.Ordinal);
    private bool _dirty;
    private double? _savedAt;

    public VerifiedIndex(string path)
    {
        _path = path;
        _background = new BackgroundFileWrite(path);
    }

    /// <summary>One verified file; in the file as {"size": n, "sha256": "…", "modified": ticks}.</summary>
    public sealed record Entry(long Size, string Sha256, long Modified);

    public void Load()
    {
        _files = new(StringComparer.Ordinal);
        if (!File.Exists(_path)) return;
        try
        {
            foreach (var (name, e) in VerifiedIndexJson.Read(File.ReadAllBytes(_path)))
                if (PackageFileNames.IsSafeFileName(name) && e is not null && PackageManifest.IsDigest(e.Sha256)) _files[name] = e;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            EngineLog.Warning($"Cache index '{_path}' is unreadable and is rebuilt: {e.Message}");
            _dirty = true;
        }
    }

    /// <summary>True when the file on disk is the one recorded as verified with this size and digest.</summary>
    public bool IsVerified(string name, FileInfo file, long size, string sha256) =>
        _files.TryGetValue(name, out var e) && e.Size == size && e.Sha256 == sha256 && file.Exists && file.Length == size && e.Modified == file.LastWriteTimeUtc.Ticks;

    public void Record(string name, FileInfo file, string sha256)
    {
        file.Refresh();
        _files[name] = new Entry(file.Length, sha256, file.LastWriteTimeUtc.Ticks);
        _unflushed.Add(file.FullName);
        _dirty = true;
    }

    public void Forget(string name) => _dirty |= _files.Remove(name);

    public void Clear()
    {
        _dirty |= _files.Count > 0;
        _files.Clear();
    }

    /// <summary>
    /// The per-frame write: when the index changed and the last write is at least <see cref="SaveIntervalSeconds"/>
    /// ago on the given clock (seconds), or there was none yet. The write runs on a worker thread; while an
    /// earlier one still runs, the next frame tries again.
    /// </summary>
    public void SaveIfDue(double now)
    {
        ReportBackgroundFailure();
        if (!_dirty) return;
        // A clock that went back (another engine took over) counts as due.
        if (_savedAt is { } last && now >= last && now - last < SaveIntervalSeconds) return;
        if (TryStartBackground()) _savedAt = now;
    }

    /// <summary>The write at the end of a download: started on a worker thread now, or by the per-frame work once the running one is done.</summary>
    public void StartSave()
    {
        ReportBackgroundFailure();
        if (_dirty) TryStartBackground();
    }

    /// <summary>
    /// Writes the index on this thread when it changed, after any write still running and after flushing the files
    /// it names; a failure is logged and tried again later.
    /// </summary>
    public void SaveIfChanged()
    {
        // The running write holds older content: it must not land after this one.
        _background.Wait();
        ReportBackgroundFailure();
        if (!_dirty) return;
        try
        {
            BackgroundFileWrite.Write(_path, VerifiedIndexJson.Write(_files), _unflushed);
            _unflushed.Clear();
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cache index '{_path}' could not be written: {e.Message}");
        }
    }

    /// <summary>Waits for the write that a frame started, if it still runs (for tests).</summary>
    internal void WaitForWrite() => _background.Wait();

    private bool TryStartBackground()
    {
        if (!_background.TryStart(VerifiedIndexJson.Write(_files), _unflushed.ToArray())) return false;
        _unflushed.Clear();
        _dirty = false;
        return true;
    }

    /// <summary>Logs a failed worker write on the main thread and leaves the index, and its files, to be written again.</summary>
    private void ReportBackgroundFailure()
    {
        if (_background.TakeFailure() is not { } failure) return;
        EngineLog.Warning($"Cache index '{_path}' could not be written: {failure.Error}");
        _unflushed.UnionWith(failure.Unflushed);
        _dirty = true;
    }
}

