using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// What the package knows it has verified: per bundle file its size, digest and time stamp, for the cache's
/// own files and, apart, for the files shipped in the client. A file whose size and time stamp still match
/// was hashed before and is not hashed again, neither when a downloader is made nor when the bundle opens;
/// a shipped file recorded with another digest is known to be bad without a new hash. Written atomically;
/// a missing or broken index only costs a new hash of the files, so while downloads finish file after file
/// it is written at most every <see cref="SaveIntervalSeconds"/>, and at once when a download ends. Without a
/// path (a package without a cache) it lives in memory only. Safe to use from the background openings.
/// </summary>
internal sealed class VerifiedIndex
{
    /// <summary>The shortest time between two writes made by the per-frame work.</summary>
    public const double SaveIntervalSeconds = 0.5;

    private readonly Lock _gate = new();
    private readonly string? _path;
    private Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private Dictionary<string, Entry> _shipped = new(StringComparer.Ordinal);
    private bool _dirty;
    private double? _savedAt;

    public VerifiedIndex(string? path) => _path = path;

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
        Record(name, file.Length, file.LastWriteTimeUtc.Ticks, sha256, shipped);
    }

    public void Record(string name, long size, long modified, string sha256, bool shipped = false)
    {
        var entry = new Entry(size, sha256, modified);
        lock (_gate)
        {
            var table = Table(shipped);
            if (table.TryGetValue(name, out var known) && known == entry) return;
            table[name] = entry;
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
    /// ago on the given clock (seconds), or there was none yet.
    /// </summary>
    public void SaveIfDue(double now)
    {
        lock (_gate)
        {
            if (!_dirty) return;
            // A clock that went back (another engine took over) counts as due.
            if (_savedAt is { } last && now >= last && now - last < SaveIntervalSeconds) return;
            _savedAt = now;
            SaveIfChanged();
        }
    }

    /// <summary>Writes the index when it changed; a failure is logged and tried again later.</summary>
    public void SaveIfChanged()
    {
        lock (_gate)
        {
            if (!_dirty || _path is null) return;
            try
            {
                SafeFiles.WriteAtomically(_path, VerifiedIndexJson.Write(_files, _shipped));
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cache index '{_path}' could not be written: {e.Message}");
            }
        }
    }
}
