namespace Engine.Assets;

/// <summary>One named content package: its initialisation, manifests, cache, downloads and loads.</summary>
public sealed partial class AssetPackage
{
    private enum InitState { None, Initializing, Ready, Failed }

    private InitState _state;
    private PlayMode _mode;
    private FolderFileSystem? _folder;   // built-in, editor-simulation or web-server content
    private CacheFileSystem? _cache;     // host mode's downloaded content
    // What was verified: the cache's index, or one in memory when there is no cache; each file is hashed once.
    private VerifiedIndex _verified = new(null);
    private IRemoteAddressProvider? _remote;
    private PackageManifest? _active;
    private int _bundleConcurrency = int.MaxValue;
    private bool _autoUnload;

    private readonly AssetSystem _run;

    internal AssetPackage(string packageName, AssetSystem run)
    {
        PackageName = packageName;
        _run = run;
    }

    public string PackageName { get; }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized => _state == InitState.Ready;

    /// <summary>The play mode of the last successful initialisation; None before.</summary>
    public PlayMode Mode => IsInitialized ? _mode : PlayMode.None;

    /// <summary>Starts the initialisation; a new one is accepted after a failed one.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters) => StartInitialization(parameters);

    /// <summary>Version of the active manifest; empty when none is active.</summary>
    public string ActiveVersion => _active?.PackageVersion ?? "";

    /// <summary>The active manifest, or null.</summary>
    public PackageManifest? ActiveManifest => _active;

    /// <summary>Loads the manifest of a version (from the cache or the server) and makes it active on success.</summary>
    public UpdateManifestOperation LoadManifestAsync(string packageVersion, int timeoutSeconds = 60) => StartManifestLoad(packageVersion, timeoutSeconds);

    /// <summary>A downloader for every bundle of the active manifest not yet cached (not started).</summary>
    public PackageDownloader CreateDownloader(int maxConcurrentDownloads, int failedTryAgain) => MakeDownloader(maxConcurrentDownloads, failedTryAgain);

    /// <summary>Clears cached files by a named method (<see cref="ClearCacheMethods"/>).</summary>
    public ClearCacheOperation ClearCacheAsync(string clearMethod, object? parameter = null) => StartClearCache(clearMethod);

    /// <summary>True when the active manifest knows the location.</summary>
    public bool CheckLocationValid(string location) => location is not null && _active?.FindAsset(location) is not null;

    /// <summary>Loads an asset inside the call; the handle is finished on return.</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : class => LoadSync(location, typeof(T));

    /// <summary>Starts loading an asset; the handle completes in a later frame.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => LoadAsync(location, typeof(T), priority);

    /// <summary>Loads and opens a scene inside the call.</summary>
    public SceneHandle LoadSceneSync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None) =>
        LoadScene(location, sceneMode, physicsMode, sync: true, suspendLoad: false, 0);

    /// <summary>Starts loading a scene; it opens in a later frame (held back while suspended).</summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None, bool suspendLoad = false, uint priority = 0) =>
        LoadScene(location, sceneMode, physicsMode, sync: false, suspendLoad, priority);

    /// <summary>Unloads the asset if nothing uses it any more, trying up to loopCount passes.</summary>
    public void TryUnloadUnusedAsset(AssetInfo assetInfo, int loopCount = 10)
    {
        ArgumentNullException.ThrowIfNull(assetInfo);
        UnloadUnused(assetInfo, loopCount);
    }

    /// <summary>Unloads every asset that nothing uses.</summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10) => StartUnloadUnused(loopCount);

    /// <summary>Work after the frame's operations: the verified index is written when it changed (at most every half second).</summary>
    internal void AfterFrameWork() => _cache?.Index.SaveIfDue(_run.Now);

    /// <summary>Ends running work (engine shut-down or a test's reset).</summary>
    internal void Shutdown()
    {
        CancelDownloads();
        _cache?.Index.SaveIfChanged();
        CloseAllBundles();
        ReleaseCache();
    }

    private string? NotReadyError() => _state switch
    {
        InitState.Ready => null,
        InitState.Initializing => $"Asset package '{PackageName}' is still initializing.",
        _ => $"Asset package '{PackageName}' is not initialized.",
    };

    /// <summary>An operation that fails with the error in the next frame's poll, like every other result.</summary>
    private T Failed<T>(T op, string error) where T : AsyncOperationBase
    {
        op.MarkProcessing();
        op.Work = () => op.Finish(false, error);
        _run.Track(op);
        return op;
    }
}
