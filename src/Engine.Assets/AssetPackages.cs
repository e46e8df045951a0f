namespace Engine.Assets;

/// <summary>
/// The asset-package manager: named packages, created and looked up. Each engine run has a manager of its own
/// (<see cref="AssetSystem"/>, a service of the run); these calls reach the one of the running engine.
/// </summary>
public static class AssetPackages
{
    /// <summary>True once <see cref="Initialize"/> ran for the running engine.</summary>
    public static bool IsInitialized => AssetSystem.Of(EngineRuntime.Current) is not null;

    /// <summary>Starts the manager and hooks its per-frame work into the running engine.</summary>
    public static void Initialize()
    {
        var runtime = EngineRuntime.RequireCurrent();
        if (AssetSystem.Of(runtime) is not null)
        {
            EngineLog.Warning("The asset-package manager is already initialized.");
            return;
        }
        runtime.Services.Get(AssetSystem.Start);
    }

    /// <summary>Creates a package; fails when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        var system = Running();
        if (!PackageFileNames.IsSafeFileName(packageName))
            throw new ArgumentException($"'{packageName}' is not a valid package name (a plain file name is needed).", nameof(packageName));
        return system.Add(packageName);
    }

    /// <summary>The package of that name; fails when there is none.</summary>
    public static AssetPackage GetPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return Running().Find(packageName) ?? throw new InvalidOperationException($"Asset package '{packageName}' does not exist.");
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return Running().Find(packageName);
    }

    /// <summary>
    /// Builds the package's content from the editor's sources for editor simulation; outside the
    /// editor it fails with a not-supported error. Returns the simulated package root directory.
    /// </summary>
    public static string SimulateBuild(string packageName, string bundleType)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(bundleType);
        if (!App.IsEditor) throw new NotSupportedException("Editor simulation is only available inside the editor.");
        if (bundleType != VirtualBundleType) throw new NotSupportedException($"Bundle type '{bundleType}' cannot be simulated; use '{VirtualBundleType}'.");
        PackageFileNames.RequireSafe(packageName, nameof(packageName));
        // The editor's content tool writes a build of the package here; the editor file system reads it
        // like the built-in folder.
        return Path.Combine(App.PersistentDataPath, "Simulate", packageName);
    }

    private static AssetSystem Running() =>
        AssetSystem.Of(EngineRuntime.Current) ?? throw new InvalidOperationException("The asset-package manager is not initialized; call AssetPackages.Initialize() first.");

    /// <summary>Bundle type of an editor simulation.</summary>
    public const string VirtualBundleType = "VirtualBundle";
}
