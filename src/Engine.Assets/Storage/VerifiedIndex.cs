using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// What the cache knows it has verified: per bundle file its size, digest and time stamp. A file whose
/// size and time stamp still match was hashed before and is not hashed again when a downloader is made.
/// Written atomically; a missing or broken index only costs a new hash of the files.
/// </summary>
internal sealed class VerifiedIndex
{
    private readonly string _path;
    private Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private bool _dirty;

    public VerifiedIndex(string path) => _path = path;

    public sealed record Entry(
        [property: JsonPropertyName("size")] long Size,
        [property: JsonPropertyName("sha256")] string Sha256,
        [property: JsonPropertyName("modified")] long Modified);

    private sealed class Document
    {
        [JsonPropertyName("files")] public Dictionary<string, Entry>? Files { get; set; }
    }

    public void Load()
    {
        _files = new(StringComparer.Ordinal);
        if (!File.Exists(_path)) return;
        try
        {
            var doc = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(_path));
            foreach (var (name, e) in doc?.Files ?? new())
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
        _dirty = true;
    }

    public void Forget(string name) => _dirty |= _files.Remove(name);

    public void Clear()
    {
        _dirty |= _files.Count > 0;
        _files.Clear();
    }

    /// <summary>Writes the index when it changed; a failure is logged and tried again later.</summary>
    public void SaveIfChanged()
    {
        if (!_dirty) return;
        try
        {
            SafeFiles.WriteAtomically(_path, JsonSerializer.SerializeToUtf8Bytes(new Document { Files = _files }, new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cache index '{_path}' could not be written: {e.Message}");
        }
    }
}
