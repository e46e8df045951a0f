using Engine.Assets;

/// <summary>What the sample scenes do with the package "DefaultPackage" straight through the asset-package manager.</summary>
internal static class SampleAssets
{
    /// <summary>The sample's content package, straight from the asset-package manager.</summary>
    public static AssetPackage Package => AssetPackages.GetPackage(GameAssetPackage.PackageName);

    /// <summary>Starts unloading the assets nothing uses any more; the operation is not awaited.</summary>
    public static void UnloadUnused() => Package.UnloadUnusedAssetsAsync();
}
