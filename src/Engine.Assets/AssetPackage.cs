namespace Engine.Assets;

/// <summary>One named content package: its initialisation, manifests, cache, downloads and loads.</summary>
public sealed partial class AssetPackage
{
    public string PackageName => throw new NotImplementedException();

    /// <summary>Starts the initialisation; a new one is accepted after a failed one.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters) => throw new NotImplementedException();

    /// <summary>Version of the active manifest; empty when none is active.</summary>
    public string ActiveVersion => throw new NotImplementedException();

    /// <summary>Loads the manifest of a version (from the cache or the server) and makes it active on success.</summary>
    public UpdateManifestOperation LoadManifestAsync(string packageVersion, int timeoutSeconds = 60) => throw new NotImplementedException();

    /// <summary>A downloader for every bundle of the active manifest not yet cached (not started).</summary>
    public PackageDownloader CreateDownloader(int maxConcurrentDownloads, int failedTryAgain) => throw new NotImplementedException();

    /// <summary>Clears cached files by a named method (<see cref="ClearCacheMethods"/>).</summary>
    public ClearCacheOperation ClearCacheAsync(string clearMethod, object? parameter = null) => throw new NotImplementedException();

    /// <summary>True when the active manifest knows the location.</summary>
    public bool CheckLocationValid(string location) => throw new NotImplementedException();

    public AssetHandle LoadAssetSync<T>(string location) where T : class => throw new NotImplementedException();

    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => throw new NotImplementedException();

    public SceneHandle LoadSceneSync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None) => throw new NotImplementedException();

    public SceneHandle LoadSceneAsync(string location, SceneLoadMode sceneMode = SceneLoadMode.Single, LocalPhysicsMode physicsMode = LocalPhysicsMode.None, bool suspendLoad = false, uint priority = 0) => throw new NotImplementedException();

    /// <summary>Unloads the asset if nothing uses it any more, trying up to loopCount passes.</summary>
    public void TryUnloadUnusedAsset(AssetInfo assetInfo, int loopCount = 10) => throw new NotImplementedException();

    /// <summary>Unloads every asset that nothing uses.</summary>
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10) => throw new NotImplementedException();
}
