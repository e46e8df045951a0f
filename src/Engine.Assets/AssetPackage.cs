namespace Engine.Assets;

/// <summary>
/// One named content package. This is its front: the initialisation and the cache folder it holds are its own;
/// the manifests, the bundles, the loaded assets and the cache's downloads are each kept by a part of their own
/// (<see cref="ManifestLoader"/>, <see cref="BundleCache"/>, <see cref="AssetLoader"/>, <see cref="CacheUpdater"/>),
/// which share the package's name, run and storage (<see cref="PackageContext"/>).
/// </summary>
public sealed class AssetPackage
{
    private readonly PackageContext _package;
    private readonly ManifestLoader _manifests;
    private readonly BundleCache _bundles;
    private readonly AssetLoader _assets;
    private readonly CacheUpdater _cache;
    private PlayMode _mode;

    internal AssetPackage(string packageName, AssetSystem run)
    {
        _package = new PackageContext(packageName, run);
        _manifests = new ManifestLoader(_package);
        _bundles = new BundleCache(_package);
        _assets = new AssetLoader(_package, _manifests, _bundles);
        _cache = new CacheUpdater(_package, _manifests);
    }

    public string PackageName => _package.PackageName;

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized => _package.State == PackageState.Ready;

    /// <summary>The play mode of the last successful initialisation; None before.</summary>
    public PlayMode Mode => IsInitialized ? _mode : PlayMode.None;

    /// <summary>Starts the initialisation; a new one is accepted after a failed one.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        var op = new InitializationOperation();
        if (_package.State == PackageState.Initializing) return _package.Failed(op, $"Asset package '{PackageName}' is already initializing.");
        if (_package.State == PackageState.Ready) return _package.Failed(op, $"Asset package '{PackageName}' is already initialized.");
        if (InitializeRules.Check(parameters) is { } error)
        {
            _package.State = PackageState.Failed;
            return _package.Failed(op, error);
        }
        _package.State = PackageState.Initializing;
        return _package.Start(op, () =>
        {
            try
            {
                if (!HoldCache(parameters, op)) return;
                Apply(parameters);
                _package.State = PackageState.Ready;
                op.Finish(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                _package.Storage = PackageStorage.Empty();
                ReleaseCache();
                _package.State = PackageState.Failed;
                op.Finish(false, $"Asset package '{PackageName}' failed to initialize: {e.Message}");
            }
        });
    }

    /// <summary>Version of the active manifest; empty when none is active.</summary>
    public string ActiveVersion => _manifests.Active?.PackageVersion ?? "";

    /// <summary>The active manifest, or null.</summary>
    public PackageManifest? ActiveManifest => _manifests.Active;

    /// <summary>Loads the manifest of a version (from the cache or the server) and makes it active on success.</summary>
    public UpdateManifestOperation LoadManifestAsync(string packageVersion, int timeoutSeconds = 60) => _manifests.StartLoad(packageVersion, timeoutSeconds);

    /// <summary>A downloader for every bundle of the active manifest not yet cached (not started).</summary>
    public PackageDownloader CreateDownloader(int maxConcurrentDownloads, int failedTryAgain) => _cache.CreateDownloader(maxConcurrentDownloads, failedTryAgain);

    /// <summary>Clears cached files by a named method (<see cref="ClearCacheMethods"/>).</summary>
    public ClearCacheOperation ClearCacheAsync(string clearMethod, object? parameter = null) => _cache.StartClearCache(clearMethod);

    /// <summary>
    /// Drops the cached manifest of the active version and the cached bundle that holds the asset, when a check
    /// above the manager rejected that asset; the next update fetches both again.
    /// </summary>
    public void EvictCachedContent(AssetInfo asset) => _cache.EvictCachedContent(asset);

    /// <summary>True when the active manifest knows the location.</summary>
    public bool CheckLocationValid(string location) => location is not null && _manifests.Active?.FindAsset(location) is not null;

    /// <summary>Loads an asset inside the call; the handle is finished on return.</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : class => _assets.LoadSync(location, typeof(T));

    /// <summary>Starts loading an asset; the handle completes in a later frame.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => _assets.LoadAsync(location, typeof(T), priority);

    /// <summary>Loads and opens a scene inside the call.</summary>
    public SceneHandle LoadSceneSync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None) =>
        _assets.LoadScene(location, sceneMode, sync: true, suspendLoad: false, 0);

    /// <summary>Starts loading a scene; it opens in a later frame (held back while suspended).</summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None, bool suspendLoad = false, uint priority = 0) =>
        _assets.LoadScene(location, sceneMode, sync: false, suspendLoad, priority);

    /// <summary>Unloads the asset if nothing uses it any more, trying up to loopCount passes.</summary>
    public void TryUnloadUnusedAsset(AssetInfo assetInfo, int loopCount = 10)
    {
        ArgumentNullException.ThrowIfNull(assetInfo);
        _assets.UnloadUnused(assetInfo, loopCount);
    }

    /// <summary>Unloads every asset that nothing uses.</summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10) => _assets.StartUnloadUnused(loopCount);

    /// <summary>Loaded asset objects and open bundles (for tests and diagnostics).</summary>
    internal int LoadedAssetCount => _assets.LoadedCount;
    internal int OpenBundleCount => _bundles.OpenCount;
    internal int OpeningBundleCount => _bundles.OpeningCount;
    internal int ReferenceCount(string location, Type type) => _assets.ReferenceCount(location, type);

    /// <summary>The per-frame openings of the bundles that loads wait for.</summary>
    internal void StartBundleOpenings() => _bundles.StartOpenings();

    /// <summary>Work after the frame's operations: the verified index is written when it changed (at most every half second).</summary>
    internal void AfterFrameWork() => _package.Storage.Cache?.Index.SaveIfDue(_package.Run.Now);

    /// <summary>Ends running work (engine shut-down): downloads stop, the index is written, bundles close, the cache is let go.</summary>
    internal void Shutdown()
    {
        _cache.CancelAll();
        _package.Storage.Cache?.Index.SaveIfChanged();
        _bundles.CloseAll();
        _assets.Clear();
        ReleaseCache();
    }

    private void Apply(InitializeParameters p)
    {
        _bundles.Concurrency = p.BundleLoadingMaxConcurrency;
        _assets.AutoUnload = p.AutoUnloadBundleWhenUnused;
        _mode = p.Mode;
        _package.Storage = PackageStorage.Empty();
        _package.Storage = PackageStorage.Open(p, PackageName, CacheRoot);
        _manifests.AfterOpening(p.Mode);
    }

    private string CacheRoot(FileSystemParameters cache) =>
        Path.GetFullPath(cache.RootDirectory ?? Path.Combine(App.PersistentDataPath, "Packages", PackageName));

    /// <summary>
    /// Host mode holds its cache folder for as long as the package runs (the update and the loads after it),
    /// so a second client on the same data folder can neither take files from under it nor clear them. While
    /// another holds it, the initialisation waits (tried again each frame) and says so once.
    /// </summary>
    private bool HoldCache(InitializeParameters parameters, InitializationOperation op)
    {
        if (parameters is not HostPlayModeParameters { CacheFileSystem: { } cache }) return true;
        var root = CacheRoot(cache);
        if (_package.Run.Runtime.Services.Get<CacheLocks>().TryHold(this, root)) return true;
        if (!op.IsWaitingForCache)
        {
            op.IsWaitingForCache = true;
            EngineLog.Warning($"The cache of package '{PackageName}' in '{root}' is in use by another client; waiting until it is free.");
        }
        return false;
    }

    private void ReleaseCache() => _package.Run.Runtime.Services.Find<CacheLocks>()?.Release(this);
}
