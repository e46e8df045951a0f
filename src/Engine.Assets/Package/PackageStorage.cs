namespace Engine.Assets;

/// <summary>
/// Where one initialised package reads its content: a read-only folder (built-in, editor-simulation or
/// web-server content), host mode's download cache, the remote addresses, and what was verified (the cache's
/// index, or one in memory when there is no cache; each file is hashed once).
/// </summary>
internal sealed record PackageStorage(FolderFileSystem? Folder, CacheFileSystem? Cache, IRemoteAddressProvider? Remote, VerifiedIndex Verified)
{
    public static PackageStorage Empty() => new(null, null, null, new VerifiedIndex(null));

    /// <summary>Opens the file systems of a validated parameter set; the cache's folders are made and its index read.</summary>
    public static PackageStorage Open(InitializeParameters p, string packageName, Func<FileSystemParameters, string> cacheRoot)
    {
        switch (p)
        {
            case EditorSimulateModeParameters e:
                return Empty() with { Folder = OpenFolder(e.EditorFileSystem!, packageName, required: true) };
            case OfflinePlayModeParameters o:
                return Empty() with { Folder = OpenFolder(o.BuiltinFileSystem!, packageName, required: true) };
            case HostPlayModeParameters h:
                var folder = h.BuiltinFileSystem is null ? null : OpenFolder(h.BuiltinFileSystem, packageName, required: false);
                var c = h.CacheFileSystem!;
                var cache = new CacheFileSystem(cacheRoot(c), packageName, c.RemoteAddresses,
                    new DownloadOptions(c.GetOption(FileSystemOptionNames.MaxConcurrentDownloads, int.MaxValue),
                        c.GetOption(FileSystemOptionNames.MaxNewRequestsPerFrame, int.MaxValue),
                        c.GetOption(FileSystemOptionNames.DownloadWatchdogSeconds, 0)));
                cache.Open();
                return new PackageStorage(folder, cache, c.RemoteAddresses, cache.Index);
            case WebPlayModeParameters w:
                return Empty() with
                {
                    Folder = w.WebServerFileSystem is null ? null : OpenFolder(w.WebServerFileSystem, packageName, required: false),
                    Remote = w.WebNetworkFileSystem?.RemoteAddresses,
                };
            default:
                return Empty();
        }
    }

    private static FolderFileSystem OpenFolder(FileSystemParameters fs, string packageName, bool required)
    {
        var root = Path.GetFullPath(fs.RootDirectory ?? Path.Combine(AppContext.BaseDirectory, "builtin", packageName));
        if (required && !Directory.Exists(root)) throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        return new FolderFileSystem(root, packageName, fs.GetOption(FileSystemOptionNames.CopyBuiltinManifest, false));
    }
}
