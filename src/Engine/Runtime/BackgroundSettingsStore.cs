namespace Engine;

/// <summary>
/// Saves through another store on a worker thread, so that a save returns at once: flushing the settings file
/// waits until the disk has written out what was written before it, and right after a download that took
/// hundreds of milliseconds on the main thread. The values in memory hold at once. One write runs at a time; a
/// save made meanwhile is kept and a later one replaces it, so the newest values are written next and an older
/// write never lands after a newer one. A kill before a write lands leaves the old settings file. A failed
/// write is logged on the main thread, by the next save or frame; the engine waits for the writes when it
/// shuts down.
/// </summary>
internal sealed class BackgroundSettingsStore(ISettingsStore inner) : ISettingsStore
{
    private readonly ISettingsStore _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly BackgroundWrite _write = new();
    private Dictionary<string, string>? _queued;

    public IDictionary<string, string> Load()
    {
        Flush();
        return _inner.Load();
    }

    /// <summary>Takes a copy of the values and writes it on a worker thread, now or once the running write is done.</summary>
    public void Save(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _queued = new Dictionary<string, string>(values, StringComparer.Ordinal);
        Poll();
    }

    public void Poll()
    {
        if (_write.TakeFailure() is { } error)
            EngineLog.Warning($"The settings could not be saved; the settings file keeps the values it had: {error}");
        if (_queued is { } next && Start(next)) _queued = null;
    }

    // A method of its own: a lambda in Poll would make its closure on every frame, not only when a write starts.
    private bool Start(Dictionary<string, string> values) => _write.TryStart(() => _inner.Save(values));

    public void Flush()
    {
        _write.Wait();
        Poll();
        _write.Wait();
        Poll();
    }
}
