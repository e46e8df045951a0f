namespace Engine.Assets;

/// <summary>
/// The bundles one package has in use: opening in the background, open, or failed. A bundle is read from the
/// cache, else the shipped folder, else (web play mode) fetched into memory; at most the loading concurrency
/// open at once, highest priority first. A cached file that fails its check is evicted.
/// </summary>
internal sealed class BundleCache(PackageContext package) : IBundleSource
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly List<RemoteBundleFetch> _fetches = new();

    /// <summary>Background openings at most at once; set by the initialisation.</summary>
    public int Concurrency { get; set; } = int.MaxValue;

    public int OpenCount => _bundles.Values.Count(b => b.File is not null);

    public int OpeningCount => _bundles.Values.Count(b => b.Opening is not null);

    private string PackageName => package.PackageName;

    public (LoadedBundle? Bundle, string? Error) OpenSync(BundleRecord record)
    {
        if (_bundles.TryGetValue(record.File, out var known))
        {
            if (known.File is not null) return (known, null);
            // A fetch over the network is not waited for here: the main thread would stand still for the network.
            if (known.Opening is not null && known.Path is not null)
            {
                // A load in the background is opening it: a synchronous load waits for that.
                try { known.Opening.Wait(); } catch (AggregateException) { }
                Poll(known);
                return known.File is null ? (null, known.Error) : (known, null);
            }
        }
        var (path, fromCache, error) = Locate(record);
        if (error is not null) return (null, error);
        if (path is null) return (null, $"Bundle '{record.File}' of package '{PackageName}' is not fetched yet; load it asynchronously in web play mode.");
        var bundle = known ?? new LoadedBundle(record, path, fromCache);
        _bundles[record.File] = bundle;
        try
        {
            bundle.File = BundleFile.OpenVerified(path, record, package.Storage.Verified, shipped: !bundle.FromCache);
            return (bundle, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return (null, OpenFailed(bundle, e));
        }
    }

    /// <summary>Where a bundle is read from: the cache, then the shipped folder; a null path means the network (web play mode).</summary>
    private (string? Path, bool FromCache, string? Error) Locate(BundleRecord record)
    {
        var (folder, cache, remote) = (package.Storage.Folder, package.Storage.Cache, package.Storage.Remote);
        if (cache is not null)
        {
            var cached = cache.BundlePath(record);
            if (File.Exists(cached)) return (cached, true, null);
        }
        if (folder?.FindBundle(record) is { } shipped) return (shipped, false, null);
        if (cache is null && remote is not null) return (null, false, null);
        return (null, false, cache is not null
            ? $"Bundle '{record.File}' of package '{PackageName}' is not in the cache; download it first."
            : $"Bundle '{record.File}' of package '{PackageName}' is not in the content folder '{folder?.Root}'.");
    }

    public (LoadedBundle? Bundle, string? Error) Request(BundleRecord record, uint priority)
    {
        if (!_bundles.TryGetValue(record.File, out var bundle))
        {
            var (path, fromCache, error) = Locate(record);
            if (error is not null) return (null, error);
            bundle = new LoadedBundle(record, path, fromCache);
            _bundles[record.File] = bundle;
        }
        bundle.WaitingPriority = Math.Max(bundle.WaitingPriority, priority);
        return (bundle, null);
    }

    /// <summary>
    /// The per-frame step: fetches over the network go on, then background openings start, highest priority
    /// first, while fewer than the bound are opening.
    /// </summary>
    public void StartOpenings()
    {
        if (_fetches.Count > 0) StepFetches();
        // Most frames nothing waits; that is found without allocating.
        var opening = 0;
        var waits = false;
        foreach (var b in _bundles.Values)
        {
            if (b.Opening is not null) opening++;
            else if (b.File is null && b.Error is null && b.Pending > 0) waits = true;
        }
        if (opening >= Concurrency || !waits) return;
        var waiting = _bundles.Values.Where(b => b.File is null && b.Opening is null && b.Error is null && b.Pending > 0).ToList();
        SortByPriority(waiting);
        foreach (var b in waiting)
        {
            if (opening++ >= Concurrency) break;
            var record = b.Record;
            if (b.Path is { } path)
            {
                var (index, shipped) = (package.Storage.Verified, !b.FromCache);
                b.Opening = Task.Run(() => BundleFile.OpenVerified(path, record, index, shipped));
            }
            else
            {
                var fetch = new RemoteBundleFetch(record, package.Storage.Remote!.GetRemoteUrls(record.File));
                _fetches.Add(fetch);
                b.Opening = fetch.Result;
                fetch.Step();
            }
        }
    }

    private void StepFetches()
    {
        foreach (var f in _fetches.ToArray())
        {
            f.Step();
            if (f.Result.IsCompleted) _fetches.Remove(f);
        }
    }

    /// <summary>
    /// Highest waiting priority first, equals in the order they were asked for: a stable sort written out, since
    /// ordering by an unsigned key compiles its own code on first use, in the frame of the first load.
    /// </summary>
    private static void SortByPriority(List<LoadedBundle> bundles)
    {
        for (var i = 1; i < bundles.Count; i++)
        {
            var b = bundles[i];
            var j = i - 1;
            for (; j >= 0 && bundles[j].WaitingPriority < b.WaitingPriority; j--) bundles[j + 1] = bundles[j];
            bundles[j + 1] = b;
        }
    }

    public void Poll(LoadedBundle bundle)
    {
        if (bundle.Opening is not { IsCompleted: true } task) return;
        bundle.Opening = null;
        if (task.IsCompletedSuccessfully) bundle.File = task.Result;
        else OpenFailed(bundle, task.Exception?.InnerException ?? new IOException("The bundle could not be opened."));
    }

    /// <summary>Forgets a bundle that did not open; a cached file that failed its check is evicted.</summary>
    private string OpenFailed(LoadedBundle bundle, Exception e)
    {
        if (_bundles.TryGetValue(bundle.Record.File, out var b) && ReferenceEquals(b, bundle)) _bundles.Remove(bundle.Record.File);
        var file = bundle.Record.File;
        var cache = package.Storage.Cache;
        if (e is BundleVerificationException && bundle.FromCache && cache is not null)
        {
            cache.Evict(bundle.Record);
            bundle.Error = $"Bundle '{file}' of package '{PackageName}' failed verification and was removed from the cache; the next download fetches it again. {e.Message}";
        }
        else bundle.Error = $"Bundle '{file}' of package '{PackageName}' could not be opened: {e.Message}";
        return bundle.Error;
    }

    public void CloseIfUnused(LoadedBundle bundle)
    {
        if (bundle.Users > 0 || bundle.Pending > 0 || bundle.File is null) return;
        bundle.File.Dispose();
        bundle.File = null;
        if (_bundles.TryGetValue(bundle.Record.File, out var b) && ReferenceEquals(b, bundle)) _bundles.Remove(bundle.Record.File);
    }

    public void CloseUnused()
    {
        foreach (var b in _bundles.Values.ToList()) CloseIfUnused(b);
    }

    public void CloseAll()
    {
        foreach (var f in _fetches) f.Cancel();
        _fetches.Clear();
        foreach (var b in _bundles.Values)
        {
            b.File?.Dispose();
            b.Opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        }
        _bundles.Clear();
    }
}
