namespace Engine.Assets;

/// <summary>
/// What host mode's cache of one package lacks and holds: downloaders for the bundles of the active manifest
/// that are neither cached nor shipped intact, the clearing of files the manifest does not list, and the
/// eviction of content a check above the manager rejected. Keeps the downloaders it made until the package ends.
/// </summary>
internal sealed class CacheUpdater(PackageContext package, IActiveManifest manifests)
{
    private readonly List<PackageDownloader> _downloaders = new();

    private string PackageName => package.PackageName;

    public PackageDownloader CreateDownloader(int maxConcurrentDownloads, int failedTryAgain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrentDownloads, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(failedTryAgain);
        if (package.NotReadyError() is { } notReady) throw new InvalidOperationException(notReady);
        var manifest = manifests.Active ?? throw new InvalidOperationException($"Asset package '{PackageName}' has no active manifest; load one first.");
        // Only host mode keeps a download cache; the other modes read their content where it lies.
        var cache = package.Storage.Cache;
        if (cache is null) return new PackageDownloader(package.Run, PackageName, null, [], maxConcurrentDownloads, failedTryAgain);
        var missing = manifest.Bundles.Where(b => !cache.IsCached(b) && !IsShippedIntact(b)).ToList();
        cache.Index.SaveIfChanged();
        var downloader = new PackageDownloader(package.Run, PackageName, cache, missing, maxConcurrentDownloads, failedTryAgain);
        _downloaders.RemoveAll(d => d.IsDone);
        _downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>
    /// A bundle shipped in the client counts only when its digest is right. It is hashed once and the result
    /// kept in the index, so a later launch neither hashes it again nor trusts a damaged one: that one is
    /// downloaded into the cache, which is read before the shipped folder.
    /// </summary>
    private bool IsShippedIntact(BundleRecord bundle)
    {
        if (package.Storage.Folder?.FindBundle(bundle) is not { } path) return false;
        var verified = package.Storage.Verified;
        var file = new FileInfo(path);
        if (verified.KnownDigest(bundle.File, file.Length, file.LastWriteTimeUtc.Ticks, shipped: true) is { } known) return known == bundle.Sha256;
        string sha;
        try
        {
            sha = SafeFiles.HashFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Shipped bundle '{bundle.File}' of package '{PackageName}' cannot be read and is downloaded instead: {e.Message}");
            return false;
        }
        verified.Record(bundle.File, file, sha, shipped: true);
        if (sha == bundle.Sha256) return true;
        EngineLog.Warning($"Shipped bundle '{bundle.File}' of package '{PackageName}' has SHA-256 {sha}, the manifest says {bundle.Sha256}; it is downloaded into the cache.");
        return false;
    }

    /// <summary>
    /// Drops the cached manifest of the active version and the cached bundle that holds the asset, when a check
    /// above the manager rejected that asset (an assembly image whose digest is not the approved one). A wrong
    /// manifest once stored would otherwise be used for that version on every start; now the next manifest
    /// load and the next downloader fetch both again. The active manifest stays in use in this run.
    /// </summary>
    public void EvictCachedContent(AssetInfo asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var (cache, active) = (package.Storage.Cache, manifests.Active);
        if (cache is null || active is null || asset.PackageName != PackageName) return;
        var version = active.PackageVersion;
        cache.DeleteManifest(version);
        var bundle = active.FindAsset(asset.Location) is { } record ? active.FindBundle(record.Bundle) : null;
        if (bundle is not null) cache.Evict(bundle);
        var dropped = bundle is null ? "manifest" : $"manifest and bundle '{bundle.File}'";
        EngineLog.Warning($"'{asset.Location}' of package '{PackageName}' version '{version}' was rejected; its cached {dropped} are dropped, and the next update fetches them again.");
    }

    /// <summary>Cancels every download of the package (shut-down).</summary>
    public void CancelAll()
    {
        foreach (var d in _downloaders) d.Cancel("The engine is shutting down.");
        _downloaders.Clear();
    }

    public ClearCacheOperation StartClearCache(string clearMethod)
    {
        ArgumentNullException.ThrowIfNull(clearMethod);
        var op = new ClearCacheOperation();
        if (package.NotReadyError() is { } notReady) return package.Failed(op, notReady);
        if (clearMethod is not (ClearCacheMethods.ClearUnusedBundleFiles or ClearCacheMethods.ClearAllBundleFiles))
            return package.Failed(op, $"Unknown clear method '{clearMethod}'.");
        if (clearMethod == ClearCacheMethods.ClearUnusedBundleFiles && manifests.Active is null)
            return package.Failed(op, $"Asset package '{PackageName}' has no active manifest, so no cached file can be told unused.");
        return package.Start(op, () =>
        {
            try
            {
                if (package.Storage.Cache is { } cache) Clear(cache, clearMethod == ClearCacheMethods.ClearAllBundleFiles ? null : manifests.Active);
                op.Finish(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                op.Finish(false, $"Clearing the cache of package '{PackageName}' failed: {e.Message}");
            }
        });
    }

    /// <summary>
    /// Deletes the bundle files the manifest does not list (all of them without a manifest), and every
    /// part or temporary file that no running download can continue and no listed bundle of the same digest
    /// still needs: the part of a bundle that is in the cache already is an orphan too.
    /// Only names found inside the cache's own folders are touched.
    /// </summary>
    private void Clear(CacheFileSystem cache, PackageManifest? keep)
    {
        var files = keep?.Bundles.Select(b => b.File).ToHashSet(StringComparer.Ordinal) ?? [];
        var parts = keep?.Bundles.Where(b => !cache.IsCached(b)).Select(b => Path.GetFileName(cache.PartPath(b))).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var path in Directory.EnumerateFiles(cache.BundleFolder))
        {
            var name = Path.GetFileName(path);
            if (files.Contains(name)) continue;
            SafeFiles.TryDelete(path);
            cache.Index.Forget(name);
        }
        var busy = _downloaders.Where(d => !d.IsDone).SelectMany(d => d.PartsInUse).ToHashSet(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(cache.TempFolder))
        {
            if (busy.Contains(path) || parts.Contains(Path.GetFileName(path)) && keep is not null) continue;
            SafeFiles.TryDelete(path);
        }
        if (keep is null) cache.Index.Clear();
        cache.Index.SaveIfChanged();
    }
}
