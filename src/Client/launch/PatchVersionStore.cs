using Engine;

/// <summary>
/// The last content version that finished updating, kept in the persistent settings per platform, installed
/// client build and package. The update flow only writes it; it is offered to the downloaded code.
/// </summary>
public static class PatchVersionStore
{
    public const string KeyPrefix = "AssetPackage.LaunchableVersion.";

    /// <summary>
    /// Stores the version and saves the settings at once; a blank name or version stores nothing. A settings file
    /// that cannot be written is logged and does not stop the caller (the client's store writes on a worker
    /// thread and logs a failure itself, in a later frame).
    /// </summary>
    public static void SaveLaunchableVersion(string? packageName, string? packageVersion)
    {
        if (string.IsNullOrWhiteSpace(packageName)) return;
        if (string.IsNullOrWhiteSpace(packageVersion)) return;
        Settings.SetString(GetKey(packageName), packageVersion);
        try
        {
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk keeps the old settings file; the update goes on, and the next launch stores it again.
            EngineLog.Warning($"The launchable version {packageVersion} could not be saved: {e.Message}");
        }
    }

    /// <summary>The stored version of the package, or the empty string when none is stored.</summary>
    public static string GetLaunchableVersion(string? packageName) => Settings.GetString(GetKey(packageName), "");

    // The base package id is part of the key, so another client build never reads or overwrites these values.
    private static string GetKey(string? packageName) =>
        KeyPrefix + PlayerPackageCompatibility.PlatformName + "." + PlayerPackageCompatibility.BasePackageId + "." + (packageName ?? "");
}
