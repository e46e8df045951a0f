namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Finished downloaders stay here until the next one is made, so readers must check IsDone
    /// themselves.
    /// </summary>
    private readonly List<PackageDownloader> _downloaders = new();

    private PackageDownloader MakeDownloader(int maxConcurrentDownloads, int failedTryAgain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrentDownloads, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(failedTryAgain);
        if (NotReadyError() is { } notReady) throw new InvalidOperationException(notReady);
        var manifest = _active ?? throw new InvalidOperationException($"Asset package '{PackageName}' has no active manifest; load one first.");
        // Only host mode keeps a download cache; the other modes read their content where it lies.
        if (_cache is null) return new PackageDownloader(_run, PackageName, null, [], maxConcurrentDownloads, failedTryAgain);
        var missing = manifest.Bundles.Where(b => !IsLocallyAvailable(b)).ToList();
        _cache.Index.SaveIfChanged();
        var downloader = new PackageDownloader(_run, PackageName, _cache, missing, maxConcurrentDownloads, failedTryAgain);
        _downloaders.RemoveAll(d => d.IsDone);
        _downloaders.Add(downloader);
        return downloader;
    }

    private bool IsLocallyAvailable(BundleRecord bundle) => _cache!.IsCached(bundle) || IsShippedIntact(bundle);

    /// <summary>
    /// A bundle shipped in the client counts only when its digest is right. It is hashed once and the result
    /// kept in the index, so a later launch neither hashes it again nor trusts a damaged one: that one is
    /// downloaded into the cache, which is read before the shipped folder.
    /// </summary>
    private bool IsShippedIntact(BundleRecord bundle)
    {
        if (_folder?.FindBundle(bundle) is not { } path) return false;
        var file = new FileInfo(path);
        if (_verified.KnownDigest(bundle.File, file.Length, file.LastWriteTimeUtc.Ticks, shipped: true) is { } known) return known == bundle.Sha256;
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
        _verified.Record(bundle.File, file, sha, shipped: true);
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
        if (_cache is null || _active is null || asset.PackageName != PackageName) return;
        var version = _active.PackageVersion;
        _cache.DeleteManifest(version);
        var bundle = _active.FindAsset(asset.Location) is { } record ? _active.FindBundle(record.Bundle) : null;
        if (bundle is not null) _cache.Evict(bundle);
        var dropped = bundle is null ? "manifest" : $"manifest and bundle '{bundle.File}'";
        EngineLog.Warning($"'{asset.Location}' of package '{PackageName}' version '{version}' was rejected; its cached {dropped} are dropped, and the next update fetches them again.");
    }

    private void CancelDownloads()
    {
        foreach (var d in _downloaders) d.Cancel("The engine is shutting down.");
        _downloaders.Clear();
    }

    private ClearCacheOperation StartClearCache(string clearMethod)
    {
        ArgumentNullException.ThrowIfNull(clearMethod);
        var op = new ClearCacheOperation();
        if (NotReadyError() is { } notReady) return Failed(op, notReady);
        if (clearMethod is not (ClearCacheMethods.ClearUnusedBundleFiles or ClearCacheMethods.ClearAllBundleFiles))
            return Failed(op, $"Unknown clear method '{clearMethod}'.");
        if (clearMethod == ClearCacheMethods.ClearUnusedBundleFiles && _active is null)
            return Failed(op, $"Asset package '{PackageName}' has no active manifest, so no cached file can be told unused.");
        op.MarkProcessing();
        op.Work = () =>
        {
            try
            {
                if (_cache is not null) ClearCache(clearMethod == ClearCacheMethods.ClearAllBundleFiles ? null : _active);
                op.Finish(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                op.Finish(false, $"Clearing the cache of package '{PackageName}' failed: {e.Message}");
            }
        };
        _run.Track(op);
        return op;
    }

    /// <summary>
    /// Deletes the bundle files the manifest does not list (all of them without a manifest), and every
    /// part or temporary file that no running download can continue and no listed bundle of the same digest
    /// still needs: the part of a bundle that is in the cache already is an orphan too.
    /// Only names found inside the cache's own folders are touched.
    /// </summary>
    private void ClearCache(PackageManifest? keep)
    {
        var cache = _cache!;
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
