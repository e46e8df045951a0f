using System.Text;

namespace Engine.Assets;

/// <summary>
/// The manifests of one package: the active one, the checks every manifest passes, and where they come from
/// (the cache, the shipped folder, the server; <see cref="ManifestLoad"/>).
/// </summary>
internal sealed class ManifestLoader(PackageContext package) : IActiveManifest
{
    public PackageManifest? Active { get; private set; }

    public UpdateManifestOperation StartLoad(string packageVersion, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(packageVersion);
        var op = new UpdateManifestOperation();
        if (package.NotReadyError() is { } notReady) return package.Failed(op, notReady);
        if (!PackageFileNames.IsSafeFileName(packageVersion))
            return package.Failed(op, $"'{packageVersion}' is not a valid version of package '{package.PackageName}'.");
        var load = new ManifestLoad(package, this, op, packageVersion, timeoutSeconds);
        return package.Start(op, load.Tick);
    }

    public void Activate(PackageManifest manifest) => Active = manifest;

    /// <summary>The manifest of a version from the package's own content (cache first, then the folder), or null when it has none.</summary>
    public PackageManifest? TryLocal(string version) => TryCachedManifest(version) ?? TryFolderManifest(version);

    /// <summary>The cached manifest of a version when it is there and sound; a broken one is deleted.</summary>
    private PackageManifest? TryCachedManifest(string version)
    {
        var cache = package.Storage.Cache;
        if (cache?.ReadManifest(version) is not { } files) return null;
        try
        {
            return Verify(files.Manifest, files.Hash, version);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"Cached manifest of package '{package.PackageName}' version '{version}' is dropped: {e.Message}");
            cache.DeleteManifest(version);
            return null;
        }
    }

    /// <summary>The shipped (or simulated, or web-server) manifest of a version, or null when the folder has none.</summary>
    private PackageManifest? TryFolderManifest(string version)
    {
        if (package.Storage.Folder?.ReadManifest(version) is not { } files) return null;
        return Verify(files.Manifest, files.Hash, version);
    }

    /// <summary>Checks a manifest against its digest file, its format, and the package and version asked for.</summary>
    public PackageManifest Verify(byte[] manifest, byte[] hash, string version)
    {
        var name = package.PackageName;
        var file = PackageFileNames.ManifestFileName(name, version);
        var expected = Encoding.ASCII.GetString(hash).Trim();
        if (!PackageManifest.IsDigest(expected))
            throw new InvalidDataException($"Digest file '{PackageFileNames.HashFileName(name, version)}' does not hold a SHA-256 in lowercase hex.");
        var actual = SafeFiles.Hash(manifest);
        if (actual != expected)
            throw new InvalidDataException($"Manifest '{file}' does not match its digest: SHA-256 {actual}, expected {expected}.");
        var parsed = PackageManifest.Parse(manifest, file);
        if (parsed.PackageName != name || parsed.PackageVersion != version)
            throw new InvalidDataException($"Manifest '{file}' is for package '{parsed.PackageName}' version '{parsed.PackageVersion}'.");
        return parsed;
    }

    /// <summary>
    /// Stores a verified manifest in the cache. One that cannot be stored (a full disk) is still the right
    /// manifest: it is used from memory, the cause is logged, and the next load fetches it again.
    /// </summary>
    public void Keep(string version, byte[] manifest, byte[] hash)
    {
        var cache = package.Storage.Cache;
        if (cache is null) return;
        try
        {
            cache.StoreManifest(version, manifest, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cache.DeleteManifest(version);
            EngineLog.Warning($"Manifest '{PackageFileNames.ManifestFileName(package.PackageName, version)}' of package '{package.PackageName}' could not be stored in the cache and is used from memory: {e.Message}");
        }
    }

    /// <summary>What the initialisation does with the manifests once the file systems are open.</summary>
    public void AfterOpening(PlayMode mode)
    {
        if (mode is PlayMode.EditorSimulateMode or PlayMode.OfflinePlayMode) ActivateFolderVersion();
        else if (mode == PlayMode.HostPlayMode && package.Storage.Folder?.CopyManifestToCache == true) CopyBuiltinManifest();
    }

    /// <summary>Offline and simulated content name their version in the folder; that manifest is active at once.</summary>
    private void ActivateFolderVersion()
    {
        var folder = package.Storage.Folder!;
        var version = folder.ReadVersion();
        if (version is null) return;
        var files = folder.ReadManifest(version);
        if (files is null) return;
        Active = Verify(files.Value.Manifest, files.Value.Hash, version);
    }

    /// <summary>Puts the shipped manifest into an empty cache, so a first start needs no manifest download.</summary>
    private void CopyBuiltinManifest()
    {
        var (folder, cache) = (package.Storage.Folder!, package.Storage.Cache!);
        var version = folder.ReadVersion();
        if (version is null || cache.ReadManifest(version) is not null) return;
        var files = folder.ReadManifest(version);
        if (files is null) return;
        try
        {
            Verify(files.Value.Manifest, files.Value.Hash, version);
            cache.StoreManifest(version, files.Value.Manifest, files.Value.Hash);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A full disk only costs the manifest's download later.
            EngineLog.Warning($"The built-in manifest of package '{package.PackageName}' is not copied: {e.Message}");
        }
    }
}
