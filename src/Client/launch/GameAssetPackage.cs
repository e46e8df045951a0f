using Engine.Assets;

/// <summary>Work in progress: the package slot of the asset facade.</summary>
public static partial class GameAssetPackage
{
    public const string PackageName = "DefaultPackage";

    public static AssetPackage Package => throw new System.NotImplementedException();

    public static void SetPackage(AssetPackage package) => throw new System.NotImplementedException();

    /// <summary>Forgets the cached package; only tests start a new "process".</summary>
    internal static void ResetForTests() { }
}
