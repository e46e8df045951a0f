using Engine.Assets;

/// <summary>What the sample scenes do with the package "DefaultPackage" straight through the asset-package manager.</summary>
internal static class SampleAssets
{
    /// <summary>The sample's content package, straight from the asset-package manager.</summary>
    public static AssetPackage Package => AssetPackages.GetPackage(GameAssetPackage.PackageName);

    /// <summary>Releases the handle when it is still held, then forgets it.</summary>
    public static void Release(ref AssetHandle? handle)
    {
        if (handle is { IsValid: true }) handle.Release();
        handle = null;
    }

    /// <summary>Starts unloading the assets nothing uses any more; the operation is not awaited.</summary>
    public static void UnloadUnused() => Package.UnloadUnusedAssetsAsync();
}
