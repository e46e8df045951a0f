using Engine.Assets;

/// <summary>
/// The asset facade over the one content package "DefaultPackage". This part is the package slot:
/// the one place from which the entry, the loads and the login scene take the package.
/// </summary>
public static partial class GameAssetPackage
{
    public const string PackageName = "DefaultPackage";

    private static AssetPackage? _package;

    /// <summary>
    /// The cached package; on first use it is looked up in the asset-package manager and cached.
    /// Fails when the manager has no such package (the cache stays empty, so a later read looks again).
    /// </summary>
    public static AssetPackage Package
    {
        get
        {
            if (_package is not null) return _package;
            // Before the manager is initialised there is no package either: the same error, not the manager's own.
            var found = (AssetPackages.IsInitialized ? AssetPackages.TryGetPackage(PackageName) : null)
                ?? throw new InvalidOperationException($"Asset package '{PackageName}' is not available.");
            _package = found;
            return found;
        }
    }

    /// <summary>Replaces the cached package.</summary>
    public static void SetPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _package = package;
    }

    /// <summary>Forgets the cached package; only tests start a new "process".</summary>
    internal static void ResetForTests() => _package = null;
}
