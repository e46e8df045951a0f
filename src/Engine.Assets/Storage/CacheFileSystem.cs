namespace Engine.Assets;

/// <summary>
/// Downloaded content of one package in the application's writable storage: manifests, verified bundle
/// files, parts of downloads in progress and the verified index (layout in FORMAT.md). Every path is
/// built by <see cref="SafeFiles.Join"/>, so no name can reach outside the package's cache folder.
/// </summary>
internal sealed class CacheFileSystem
{
    public CacheFileSystem(string root, string packageName, IRemoteAddressProvider? remote, DownloadOptions download)
    {
        Root = Path.GetFullPath(root);
        PackageName = packageName;
        Remote = remote;
        Download = download;
        ManifestFolder = Path.Combine(Root, "manifests");
        BundleFolder = Path.Combine(Root, "bundles");
        TempFolder = Path.Combine(Root, "temp");
        Index = new VerifiedIndex(Path.Combine(Root, "bundles.index.json"));
    }

    public string Root { get; }
    public string PackageName { get; }
    public IRemoteAddressProvider? Remote { get; }
    public DownloadOptions Download { get; }
    public string ManifestFolder { get; }
    public string BundleFolder { get; }
    public string TempFolder { get; }
    public VerifiedIndex Index { get; }

    /// <summary>Creates the folders and reads the index.</summary>
    public void Open()
    {
        Directory.CreateDirectory(ManifestFolder);
        Directory.CreateDirectory(BundleFolder);
        Directory.CreateDirectory(TempFolder);
        Index.Load();
    }

    public (byte[] Manifest, byte[] Hash)? ReadManifest(string version)
    {
        var (manifest, hash) = ManifestPaths(version);
        if (!File.Exists(manifest) || !File.Exists(hash)) return null;
        return (File.ReadAllBytes(manifest), File.ReadAllBytes(hash));
    }

    /// <summary>Stores a verified manifest: the manifest first, its digest last, each atomically.</summary>
    public void StoreManifest(string version, byte[] manifest, byte[] hash)
    {
        var (m, h) = ManifestPaths(version);
        SafeFiles.WriteAtomically(m, manifest);
        SafeFiles.WriteAtomically(h, hash);
    }

    public void DeleteManifest(string version)
    {
        var (m, h) = ManifestPaths(version);
        SafeFiles.TryDelete(h);
        SafeFiles.TryDelete(m);
    }

    public string BundlePath(BundleRecord bundle) => SafeFiles.Join(BundleFolder, bundle.File);

    /// <summary>The part file of a download: its digest is in its name, so only the same content continues it.</summary>
    public string PartPath(BundleRecord bundle) => SafeFiles.Join(TempFolder, $"{bundle.File}.{bundle.Sha256}.part");

    /// <summary>
    /// True when the bundle file is present with its size and digest. A file the index knows is trusted by
    /// size and time stamp; an unknown one is hashed once and then remembered.
    /// </summary>
    public bool IsCached(BundleRecord bundle)
    {
        var file = new FileInfo(BundlePath(bundle));
        if (!file.Exists || file.Length != bundle.Size) return false;
        if (Index.IsVerified(bundle.File, file, bundle.Size, bundle.Sha256)) return true;
        if (SafeFiles.HashFile(file.FullName) != bundle.Sha256) return false;
        Index.Record(bundle.File, file, bundle.Sha256);
        return true;
    }

    /// <summary>Removes a bundle file that failed verification, so the next downloader fetches it again.</summary>
    public bool Evict(BundleRecord bundle)
    {
        Index.Forget(bundle.File);
        var deleted = SafeFiles.TryDelete(BundlePath(bundle));
        Index.SaveIfChanged();
        return deleted;
    }

    private (string Manifest, string Hash) ManifestPaths(string version) =>
        (SafeFiles.Join(ManifestFolder, PackageFileNames.ManifestFileName(PackageName, version)),
         SafeFiles.Join(ManifestFolder, PackageFileNames.HashFileName(PackageName, version)));
}

/// <summary>Download options of a cache file system.</summary>
internal sealed record DownloadOptions(int MaxConcurrent, int MaxNewRequestsPerFrame, int WatchdogSeconds);
