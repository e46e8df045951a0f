namespace Engine.Assets;

public sealed partial class AssetPackage
{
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
        if (_run.Runtime.Services.Get<CacheLocks>().TryHold(this, root)) return true;
        if (!op.IsWaitingForCache)
        {
            op.IsWaitingForCache = true;
            EngineLog.Warning($"The cache of package '{PackageName}' in '{root}' is in use by another client; waiting until it is free.");
        }
        return false;
    }

    private void ReleaseCache() => _run.Runtime.Services.Find<CacheLocks>()?.Release(this);
}
