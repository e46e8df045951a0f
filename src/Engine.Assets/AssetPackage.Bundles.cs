namespace Engine.Assets;

public sealed partial class AssetPackage
{
    private (LoadedBundle? Bundle, string? Error) OpenBundleSync(BundleRecord record)
    {
        if (_bundles.TryGetValue(record.File, out var known))
        {
            if (known.File is not null) return (known, null);
            if (known.Opening is not null)
            {
                // A load in the background is opening it: a synchronous load waits for that.
                try { known.Opening.Wait(); } catch (AggregateException) { }
                CompleteOpening(known);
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
            bundle.File = BundleFile.OpenVerified(path, record, _verified, shipped: !bundle.FromCache);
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
        if (_cache is not null)
        {
            var cached = _cache.BundlePath(record);
            // Existence is enough here, as the content is checked when the file is opened. The
            // true flag lets OpenFailed evict the file if that check fails.
            if (File.Exists(cached)) return (cached, true, null);
        }
        if (_folder?.FindBundle(record) is { } shipped) return (shipped, false, null);
        if (_cache is null && _remote is not null) return (null, false, null);
        return (null, false, _cache is not null
            ? $"Bundle '{record.File}' of package '{PackageName}' is not in the cache; download it first."
            : $"Bundle '{record.File}' of package '{PackageName}' is not in the content folder '{_folder?.Root}'.");
    }

    /// <summary>The bundle an asynchronous load waits for; opened by <see cref="StartBundleOpenings"/> within the concurrency bound.</summary>
    private (LoadedBundle? Bundle, string? Error) RequestBundle(BundleRecord record, uint priority)
    {
        if (!_bundles.TryGetValue(record.File, out var bundle))
        {
            var (path, fromCache, error) = Locate(record);
            if (error is not null) return (null, error);
            bundle = new LoadedBundle(record, path, fromCache);
            _bundles[record.File] = bundle;
        }
        // The priority can rise but not fall: a request with 1 after one with 5 leaves 5. The
        // caller must still raise Pending, or StartBundleOpenings passes the bundle over.
        bundle.WaitingPriority = Math.Max(bundle.WaitingPriority, priority);
        return (bundle, null);
    }

    /// <summary>Starts background openings, highest priority first, while fewer than the bound are opening.</summary>
    internal void StartBundleOpenings()
    {
        var opening = _bundles.Values.Count(b => b.Opening is not null);
        if (opening >= _bundleConcurrency) return;
        var waiting = _bundles.Values.Where(b => b.File is null && b.Opening is null && b.Error is null && b.Pending > 0).ToList();
        SortByPriority(waiting);
        foreach (var b in waiting)
        {
            if (opening++ >= _bundleConcurrency) break;
            var record = b.Record;
            if (b.Path is { } path)
            {
                var (index, shipped) = (_verified, !b.FromCache);
                b.Opening = Task.Run(() => BundleFile.OpenVerified(path, record, index, shipped));
            }
            else
            {
                var urls = _remote!.GetRemoteUrls(record.File);
                b.Opening = Task.Run(() => FetchIntoMemoryAsync(record, urls));
            }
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

    internal int OpeningBundleCount => _bundles.Values.Count(b => b.Opening is not null);

    /// <summary>Takes the result of a finished background opening (main thread).</summary>
    private void CompleteOpening(LoadedBundle bundle)
    {
        // Does nothing while the task runs or when its result was already taken, so several loads
        // waiting on one bundle may each call this.
        if (bundle.Opening is not { IsCompleted: true } task) return;
        bundle.Opening = null;
        if (task.IsCompletedSuccessfully) bundle.File = task.Result;
        else OpenFailed(bundle, task.Exception?.InnerException ?? new IOException("The bundle could not be opened."));
    }

    /// <summary>Forgets a bundle that did not open; a cached file that failed its check is evicted.</summary>
    private string OpenFailed(LoadedBundle bundle, Exception e)
    {
        // Another object may by now stand under the same file name, so the entry is removed only
        // if it is this one. Once it is gone, the next load starts afresh instead of meeting the
        // old error.
        if (_bundles.TryGetValue(bundle.Record.File, out var b) && ReferenceEquals(b, bundle)) _bundles.Remove(bundle.Record.File);
        var file = bundle.Record.File;
        if (e is BundleVerificationException && bundle.FromCache && _cache is not null)
        {
            _cache.Evict(bundle.Record);
            bundle.Error = $"Bundle '{file}' of package '{PackageName}' failed verification and was removed from the cache; the next download fetches it again. {e.Message}";
        }
        else bundle.Error = $"Bundle '{file}' of package '{PackageName}' could not be opened: {e.Message}";
        return bundle.Error;
    }

    private static async Task<BundleFile> FetchIntoMemoryAsync(BundleRecord record, IReadOnlyList<string> urls)
    {
        var last = "no remote address";
        foreach (var url in urls)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                var bytes = await Networking.HttpTransport.Client.GetByteArrayAsync(Networking.HttpTransport.ParseUrl(url), timeout.Token).ConfigureAwait(false);
                return BundleFile.FromMemory(bytes, record, url);
            }
            catch (Exception e)
            {
                // Any failure of one address, a refused one included, moves on to the next.
                last = $"{url}: {e.Message}";
            }
        }
        throw new IOException($"Bundle '{record.File}' could not be fetched ({last}).");
    }

    /// <summary>
    /// A bundle without a file is left in the table, since it may still be waiting or opening.
    /// </summary>
    private void CloseBundleIfUnused(LoadedBundle bundle)
    {
        if (bundle.Users > 0 || bundle.Pending > 0 || bundle.File is null) return;
        bundle.File.Dispose();
        bundle.File = null;
        if (_bundles.TryGetValue(bundle.Record.File, out var b) && ReferenceEquals(b, bundle)) _bundles.Remove(bundle.Record.File);
    }

    private void CloseAllBundles()
    {
        foreach (var b in _bundles.Values)
        {
            b.File?.Dispose();
            // A running opening is not cancelled. Its file is disposed when the task ends, because
            // no load will take it after the table is cleared.
            b.Opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        }
        _bundles.Clear();
        _assets.Clear();
    }
}
