using System.Text.Json;

namespace Engine;

/// <summary>Storage behind the persistent settings.</summary>
public interface ISettingsStore
{
    IDictionary<string, string> Load();
    void Save(IReadOnlyDictionary<string, string> values);

    /// <summary>Called on the main thread at the start of every frame: a store that writes on a worker thread reports a failed write here.</summary>
    void Poll() { }

    /// <summary>Waits until every save made so far is written (the engine shuts down); a failure is reported as by <see cref="Poll"/>.</summary>
    void Flush() { }
}

/// <summary>
/// Settings in one JSON file. Saving writes a temporary file and renames it over the old one,
/// so a crash leaves either the old settings or the new ones, never a torn file.
/// </summary>
internal sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    // The values that the file held when this store last read or wrote it, with the file's length and time
    // stamp then: saving the same values over the unchanged file has nothing to write (the start-up saves the
    // same content version on every launch, and a flush to disk can cost several frames).
    private Dictionary<string, string>? _stored;
    private (long Length, DateTime Modified) _storedStamp;

    public FileSettingsStore(string path) => _path = path ?? throw new ArgumentNullException(nameof(path));

    public string FilePath => _path;

    public IDictionary<string, string> Load()
    {
        if (!File.Exists(_path)) return new Dictionary<string, string>();
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Settings file '{_path}' cannot be read, starting without stored settings: {e.Message}");
            return new Dictionary<string, string>();
        }
        try
        {
            var values = SettingsJson.Read(text) ?? new Dictionary<string, string>();
            Remember(values);
            return values;
        }
        catch (JsonException e)
        {
            // A damaged file must not stop the client; keep it aside for inspection and start empty.
            EngineLog.Warning($"Settings file '{_path}' is unreadable and was set aside: {e.Message}");
            try { File.Move(_path, _path + ".bad", overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Settings file '{_path}' could not be set aside: {moveError.Message}");
            }
            return new Dictionary<string, string>();
        }
    }

    /// <summary>
    /// Writes a temporary file, reads it back, then renames it over the settings file. Nothing is written when
    /// the file is as this store last read or wrote it and holds these values already.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (_stored is not null && Same(_stored, values) && Stamp() == _storedStamp) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        var tmp = _path + ".tmp";
        var bytes = SettingsJson.Write(values);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        var written = SettingsJson.Read(File.ReadAllBytes(tmp));
        if (written is null || written.Count != values.Count || values.Any(kv => !written.TryGetValue(kv.Key, out var v) || v != kv.Value))
            throw new IOException($"Settings file '{tmp}' did not read back as written; the old settings are kept.");
        File.Move(tmp, _path, overwrite: true);
        Remember(values);
    }

    private void Remember(IEnumerable<KeyValuePair<string, string>> values)
    {
        _stored = new Dictionary<string, string>(values, StringComparer.Ordinal);
        _storedStamp = Stamp();
    }

    private (long Length, DateTime Modified) Stamp()
    {
        var file = new FileInfo(_path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : (-1, default);
    }

    private static bool Same(Dictionary<string, string> stored, IReadOnlyDictionary<string, string> values) =>
        stored.Count == values.Count && values.All(kv => stored.TryGetValue(kv.Key, out var v) && v == kv.Value);
}

/// <summary>Persistent key-value string settings: get with default, set, save.</summary>
public static class Settings
{
    private static EngineRuntime R => EngineRuntime.RequireCurrent();

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return R.SettingsValues.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        R.SettingsValues[key] = value;
    }

    public static bool HasKey(string key) => R.SettingsValues.ContainsKey(key);

    public static void DeleteKey(string key) => R.SettingsValues.Remove(key);

    /// <summary>
    /// Hands every value to persistent storage now (a store may skip a write that would change nothing, or write on
    /// a worker thread: the values read here hold at once either way).
    /// </summary>
    public static void Save() => R.Options.SettingsStore.Save(R.SettingsValues);
}
