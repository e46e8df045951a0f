using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// What the package knows it has verified: per bundle file its size, digest and time stamp, for the cache's
/// own files and, apart, for the files shipped in the client. A file whose size and time stamp still match
/// was hashed before and is not hashed again, neither when a downloader is made nor when the bundle opens;
/// a shipped file recorded with another digest is known to be bad without a new hash. Written atomically;
/// a missing or broken index only costs a new hash of the files, so while downloads finish file after file
/// it is written at most every <see cref="SaveIntervalSeconds"/>, and when a download ends, on a worker thread:
/// the main thread never waits for the disk then. Downloads rename their files into place without waiting for
/// the disk either, so each write first flushes the cache files recorded since the last one: the file on disk
/// never vouches for a bundle whose bytes a power cut could still lose. Without a path (a package without a
/// cache) it lives in memory only. Safe to use from the background openings.
/// </summary>
internal sealed class VerifiedIndex
{
    /// <summary>The shortest time between two writes made by the per-frame work.</summary>
    public const double SaveIntervalSeconds = 0.5;

    private readonly Lock _gate = new();
    private readonly string? _path;
    private Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private Dictionary<string, Entry> _shipped = new(StringComparer.Ordinal);
    // Cache files recorded since the last write that flushed them (full paths); shipped files are the client's own.
    private readonly HashSet<string> _unflushed = new(StringComparer.Ordinal);
    private readonly BackgroundFileWrite? _background;
    private bool _dirty;
    private double? _savedAt;

    public VerifiedIndex(string? path)
    {
        _path = path;
        _background = path is null ? null : new BackgroundFileWrite(path);
    }

    /// <summary>One verified file; in the file as {"size": n, "sha256": "…", "modified": ticks}.</summary>
    public sealed record Entry(long Size, string Sha256, long Modified);

    public void Load()
    {
        lock (_gate)
        {
            _files = new(StringComparer.Ordinal);
            _shipped = new(StringComparer.Ordinal);
            if (_path is null || !File.Exists(_path)) return;
            try
            {
                var read = VerifiedIndexJson.Read(File.ReadAllBytes(_path));
                Keep(read.Files, _files);
                Keep(read.Shipped, _shipped);
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                EngineLog.Warning($"Cache index '{_path}' is unreadable and is rebuilt: {e.Message}");
                _files.Clear();
                _shipped.Clear();
                _dirty = true;
            }
        }
    }

    private static void Keep(Dictionary<string, Entry?> read, Dictionary<string, Entry> into)
    {
        foreach (var (name, e) in read)
            if (PackageFileNames.IsSafeFileName(name) && e is not null && PackageManifest.IsDigest(e.Sha256)) into[name] = e;
    }

    /// <summary>True when the file on disk is the one recorded as verified with this size and digest.</summary>
    public bool IsVerified(string name, FileInfo file, long size, string sha256, bool shipped = false) =>
        file.Exists && file.Length == size && KnownDigest(name, size, file.LastWriteTimeUtc.Ticks, shipped) == sha256;

    /// <summary>The digest recorded for the file at this size and time stamp, or null when the index does not know it so.</summary>
    public string? KnownDigest(string name, long size, long modified, bool shipped = false)
    {
        lock (_gate)
            return Table(shipped).TryGetValue(name, out var e) && e.Size == size && e.Modified == modified ? e.Sha256 : null;
    }

    public void Record(string name, FileInfo file, string sha256, bool shipped = false)
    {
        file.Refresh();
        Record(name, file.Length, file.LastWriteTimeUtc.Ticks, sha256, shipped, file.FullName);
    }

    /// <summary>Records a file by its size and time stamp; <paramref name="path"/> names the file to flush before the next write names it.</summary>
    public void Record(string name, long size, long modified, string sha256, bool shipped = false, string? path = null)
    {
        var entry = new Entry(size, sha256, modified);
        lock (_gate)
        {
            var table = Table(shipped);
            if (table.TryGetValue(name, out var known) && known == entry) return;
            table[name] = entry;
            if (path is not null && !shipped) _unflushed.Add(path);
            _dirty = true;
        }
    }

    public void Forget(string name)
    {
        lock (_gate) _dirty |= _files.Remove(name);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _dirty |= _files.Count > 0 || _shipped.Count > 0;
            _files.Clear();
            _shipped.Clear();
        }
    }

    private Dictionary<string, Entry> Table(bool shipped) => shipped ? _shipped : _files;

    /// <summary>
    /// The per-frame write: when the index changed and the last write is at least <see cref="SaveIntervalSeconds"/>
    /// ago on the given clock (seconds), or there was none yet. The write runs on a worker thread; while an
    /// earlier one still runs, the next frame tries again.
    /// </summary>
    public void SaveIfDue(double now)
    {
        lock (_gate)
        {
            ReportBackgroundFailure();
            if (!_dirty) return;
            // A clock that went back (another engine took over) counts as due.
            if (_savedAt is { } last && now >= last && now - last < SaveIntervalSeconds) return;
            if (TryStartBackground()) _savedAt = now;
        }
    }

    /// <summary>The write at the end of a download: started on a worker thread now, or by the per-frame work once the running one is done.</summary>
    public void StartSave()
    {
        lock (_gate)
        {
            ReportBackgroundFailure();
            if (_dirty) TryStartBackground();
        }
    }

    /// <summary>
    /// Writes the index on this thread when it changed, after any write still running and after flushing the files
    /// it names; a failure is logged and tried again later.
    /// </summary>
    public void SaveIfChanged()
    {
        lock (_gate)
        {
            // The running write holds older content: it must not land after this one.
            _background?.Wait();
            ReportBackgroundFailure();
            if (!_dirty || _path is null) return;
            try
            {
                BackgroundFileWrite.Write(_path, VerifiedIndexJson.Write(_files, _shipped), _unflushed);
                _unflushed.Clear();
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cache index '{_path}' could not be written: {e.Message}");
            }
        }
    }

    /// <summary>Waits for the write that a frame started, if it still runs (for tests).</summary>
    internal void WaitForWrite() => _background?.Wait();

    // Under the gate.
    private bool TryStartBackground()
    {
        if (_background is null || !_background.TryStart(VerifiedIndexJson.Write(_files, _shipped), _unflushed.ToArray())) return false;
        _unflushed.Clear();
        _dirty = false;
        return true;
    }

    /// <summary>Logs a failed worker write on the main thread and leaves the index, and its files, to be written again (under the gate).</summary>
    private void ReportBackgroundFailure()
    {
        if (_background?.TakeFailure() is not { } failure) return;
        EngineLog.Warning($"Cache index '{_path}' could not be written: {failure.Error}");
        _unflushed.UnionWith(failure.Unflushed);
        _dirty = true;
    }
}
