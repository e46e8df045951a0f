namespace Engine.Assets;

/// <summary>
/// One asynchronous load: within the call it finds the record and asks for the bundle, which opens in
/// the background from the end of that frame on; ticked once per frame from the frame after the call, it
/// waits for the bundle, reads the entry (a small one at once, a large one in the background) and
/// decodes it on the main thread. Its result, a failure too, is seen from the first tick on.
/// </summary>
internal sealed class AsyncLoad(string packageName, AssetLoader assets, string location, Type type, uint priority, Func<bool>? gate,
    Action<float> progress, Action<LoadedAsset> loaded, Action<string> failed) : AsyncOperationBase
{
    // Entries up to this size cost well under a millisecond to inflate on the main thread.
    private const long InlineReadBytes = 64 * 1024;

    private int _phase;
    private string? _beginError;
    private AssetRecord _record = null!;
    private AssetKey _key = null!;
    private LoadedBundle? _bundle;
    private Task<byte[]>? _read;
    private LoadedAsset? _entry;

    protected internal override void Tick()
    {
        try
        {
            Step();
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the handle must end: a caller waits on it.
            EngineLog.Exception(e);
            Fail($"Asset '{location}' of package '{packageName}' failed to load: {e.Message}");
        }
    }

    private void Step()
    {
        if (_beginError is not null)
        {
            Fail(_beginError);
            return;
        }
        if (_phase == 1 && !WaitForBundle()) return;
        if (_phase == 2 && !WaitForEntry()) return;
        if (_phase == 3)
        {
            // A suspended scene load keeps its loaded data until the holder allows it to open.
            if (gate is not null && !gate()) { progress(0.9f); return; }
            Succeed(_entry!);
        }
    }

    /// <summary>The call's part: the record, and the bundle asked for; a failure waits for the first tick.</summary>
    public void Begin()
    {
        try
        {
            Request();
        }
        catch (Exception e)
        {
            // As in a tick: the caller gets its handle, which fails.
            EngineLog.Exception(e);
            _beginError = $"Asset '{location}' of package '{packageName}' failed to load: {e.Message}";
        }
    }

    private void Request()
    {
        if (assets.Resolve(location, type, out _record, out var bundleRecord, out _key) is { } error)
        {
            _beginError = error;
            return;
        }
        if (assets.AddReference(_key) is { } loadedAlready)
        {
            _entry = loadedAlready;
            _phase = 3;
            return;
        }
        var (bundle, bundleError) = assets.Bundles.Request(bundleRecord, priority);
        if (bundle is null)
        {
            _beginError = bundleError!;
            return;
        }
        _bundle = bundle;
        bundle.Pending++;
        _phase = 1;
    }

    private bool WaitForBundle()
    {
        var bundle = _bundle!;
        if (bundle.File is null) assets.Bundles.Poll(bundle);
        if (bundle.Error is not null) return Fail(bundle.Error);
        if (bundle.File is null) { progress(0.3f); return false; }
        var file = bundle.File;
        _phase = 2;
        // A small entry is read here and decoded in this same frame; a large one is read in the background.
        try
        {
            if (file.TryReadSmallEntry(_record.Entry, InlineReadBytes, out var bytes))
            {
                _read = Task.FromResult(bytes!);
                return true;
            }
        }
        catch (Exception e)
        {
            // Failed as a background read would have: the next step reports it.
            _read = Task.FromException<byte[]>(e);
            return true;
        }
        _read = Task.Run(() => file.ReadEntry(_record.Entry));
        return false;
    }

    private bool WaitForEntry()
    {
        if (!_read!.IsCompleted) { progress(0.6f); return false; }
        if (!_read.IsCompletedSuccessfully)
            return Fail($"Asset '{location}' of package '{packageName}' could not be read: {_read.Exception?.InnerException?.Message}");
        if (assets.AddReference(_key) is { } loadedMeanwhile) _entry = loadedMeanwhile;
        else
        {
            var (entry, error) = assets.Register(_key, _record, _bundle!, _read.Result);
            if (entry is null) return Fail(error!);
            _entry = entry;
        }
        LeaveBundle();
        _phase = 3;
        return true;
    }

    private void Succeed(LoadedAsset entry)
    {
        LeaveBundle();
        Finish(true);
        loaded(entry);
    }

    private bool Fail(string error)
    {
        LeaveBundle();
        Finish(false, error);
        failed(error);
        return false;
    }

    private void LeaveBundle()
    {
        if (_bundle is null) return;
        var b = _bundle;
        _bundle = null;
        assets.Leave(b);
    }
}
