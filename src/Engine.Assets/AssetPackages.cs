namespace Engine.Assets;

/// <summary>The asset-package manager: named packages, created and looked up.</summary>
public static partial class AssetPackages
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static AssetSystem? _system;

    /// <summary>True once <see cref="Initialize"/> ran in this process.</summary>
    public static bool IsInitialized => _system is not null;

    /// <summary>Starts the manager and hooks its per-frame work into the running engine.</summary>
    public static void Initialize()
    {
        var runtime = EngineRuntime.RequireCurrent();
        if (_system is not null && ReferenceEquals(_system.Runtime, runtime))
        {
            EngineLog.Warning("The asset-package manager is already initialized.");
            return;
        }
        // A new engine in the same process (tests, a restarted loop) takes over the per-frame work.
        var system = new AssetSystem(runtime, _system);
        runtime.AddSystem(system);
        _system = system;
    }

    /// <summary>Creates a package; fails when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (!PackageFileNames.IsSafeFileName(packageName))
            throw new ArgumentException($"'{packageName}' is not a valid package name (a plain file name is needed).", nameof(packageName));
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Asset package '{packageName}' already exists.");
        var package = new AssetPackage(packageName);
        Packages[packageName] = package;
        return package;
    }

    /// <summary>The package of that name; fails when there is none.</summary>
    public static AssetPackage GetPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        RequireInitialized();
        return Packages.GetValueOrDefault(packageName) ?? throw new InvalidOperationException($"Asset package '{packageName}' does not exist.");
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        RequireInitialized();
        return Packages.GetValueOrDefault(packageName);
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

    /// <summary>Forgets every package and the initialisation; only tests start a new "process".</summary>
    internal static void ResetForTests()
    {
        foreach (var p in Packages.Values) p.Shutdown();
        Packages.Clear();
        _system?.Detach();
        _system = null;
    }

    /// <summary>Puts an operation on the per-frame list; it is ticked from the next frame on until done.</summary>
    internal static void Track(AsyncOperationBase operation)
    {
        RequireInitialized();
        _system!.Track(operation);
    }

    internal static double Now => _system?.Runtime.RealTime ?? 0;

    internal static Dictionary<string, AssetPackage>.ValueCollection All => Packages.Values;

    private static void RequireInitialized()
    {
        if (_system is null) throw new InvalidOperationException("The asset-package manager is not initialized; call AssetPackages.Initialize() first.");
    }

    /// <summary>Bundle type of an editor simulation.</summary>
    public const string VirtualBundleType = "VirtualBundle";
}
