namespace Engine.Assets;

/// <summary>The asset-package manager: named packages, created and looked up.</summary>
public static partial class AssetPackages
{
    /// <summary>True once <see cref="Initialize"/> ran in this process.</summary>
    public static bool IsInitialized => throw new NotImplementedException();

    /// <summary>Starts the manager and hooks its per-frame work into the running engine.</summary>
    public static void Initialize() => throw new NotImplementedException();

    /// <summary>Creates a package; fails when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string packageName) => throw new NotImplementedException();

    /// <summary>The package of that name; fails when there is none.</summary>
    public static AssetPackage GetPackage(string packageName) => throw new NotImplementedException();

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName) => throw new NotImplementedException();

    /// <summary>
    /// Builds the package's content from the editor's sources for editor simulation; outside the
    /// editor it fails with a not-supported error. Returns the simulated package root directory.
    /// </summary>
    public static string SimulateBuild(string packageName, string bundleType) => throw new NotImplementedException();

    /// <summary>Forgets every package and the initialisation; only tests start a new "process".</summary>
    internal static void ResetForTests() { }

    /// <summary>Bundle type of an editor simulation.</summary>
    public const string VirtualBundleType = "VirtualBundle";
}
