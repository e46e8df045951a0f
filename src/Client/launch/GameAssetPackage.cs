using Engine;
using Engine.Assets;

/// <summary>
/// The asset facade over the one content package "DefaultPackage". This part is the package slot:
/// the one place from which the entry, the loads and the login scene take the package. The slot belongs
/// to the running engine: a new engine starts with it empty.
/// </summary>
public static partial class GameAssetPackage
{
    public const string PackageName = "DefaultPackage";

    private static PackageSlot Slot => EngineRuntime.RequireCurrent().Services.Get<PackageSlot>();

    /// <summary>
    /// The cached package; on first use it is looked up in the asset-package manager and cached.
    /// Fails when the manager has no such package (the cache stays empty, so a later read looks again).
    /// </summary>
    public static AssetPackage Package
    {
        get
        {
            var slot = Slot;
            if (slot.Package is not null) return slot.Package;
            // Before the manager is initialised there is no package either: the same error, not the manager's own.
            var found = (AssetPackages.IsInitialized ? AssetPackages.TryGetPackage(PackageName) : null)
                ?? throw new InvalidOperationException($"Asset package '{PackageName}' is not available.");
            slot.Package = found;
            return found;
        }
    }

    /// <summary>Replaces the cached package.</summary>
    public static void SetPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        Slot.Package = package;
    }

    /// <summary>The run's cached package; empty at start.</summary>
    private sealed class PackageSlot
    {
        public AssetPackage? Package { get; set; }
    }
}
