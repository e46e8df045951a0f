/*
 * Validates start-up parameters without changing them and reports the first problem found as text,
 * with null meaning that none was found. Check tests the settings common to the play modes, then
 * picks an arm by the parameter object's runtime type. Need and Optional examine one file system
 * slot each; Need also rejects an empty slot and leaves the rest to Optional.
 */
namespace Engine.Assets;

/// <summary>Which parameter sets can start a package: the play mode's file systems, their kinds and their options.</summary>
internal static class InitializeRules
{
    /// <summary>The reason a parameter set cannot start a package, or null when it can.</summary>
    public static string? Check(InitializeParameters? p)
    {
        if (p is null) return "Initialize parameters are missing.";
        // With a bound of 0, BundleCache.StartOpenings would return before starting anything,
        // since 0 openings already reach it.
        if (p.BundleLoadingMaxConcurrency < 1) return $"BundleLoadingMaxConcurrency must be at least 1 (got {p.BundleLoadingMaxConcurrency}).";
        // Arms are tried top to bottom, so the guarded ones must stay above the unguarded arm of
        // the same type. Null from one slot's check lets ?? go on to the next slot, so the first
        // error wins.
        return p switch
        {
            EditorSimulateModeParameters when !App.IsEditor => "Editor simulation is only available inside the editor.",
            EditorSimulateModeParameters e => Need(e.EditorFileSystem, FileSystemKind.Editor, "Editor simulation needs an editor file system."),
            OfflinePlayModeParameters o => Need(o.BuiltinFileSystem, FileSystemKind.Builtin, "Offline play mode needs a built-in file system."),
            HostPlayModeParameters h => Optional(h.BuiltinFileSystem, FileSystemKind.Builtin, "built-in")
                                        ?? Need(h.CacheFileSystem, FileSystemKind.Cache, "Host play mode needs a cache file system."),
            WebPlayModeParameters w when w.WebServerFileSystem is null && w.WebNetworkFileSystem is null => "Web play mode needs a web-server or web-network file system.",
            WebPlayModeParameters w => Optional(w.WebServerFileSystem, FileSystemKind.WebServer, "web-server") ?? Optional(w.WebNetworkFileSystem, FileSystemKind.WebNetwork, "web-network"),
            _ => $"Unsupported asset play mode: {p.Mode}.",
        };
    }

    private static string? Need(FileSystemParameters? fs, FileSystemKind kind, string missing) =>
        fs is null ? missing : Optional(fs, kind, kind.ToString());

    private static string? Optional(FileSystemParameters? fs, FileSystemKind kind, string what)
    {
        if (fs is null) return null;
        if (fs.Kind != kind) return $"The {what} file system slot holds a {fs.Kind} file system.";
        // The pattern covers both kinds before && applies.
        if (kind is FileSystemKind.Cache or FileSystemKind.WebNetwork && fs.RemoteAddresses is null) return $"The {kind} file system needs a remote-address provider.";
        foreach (var (name, value) in fs.Options)
        {
            // Values are matched by exact runtime type: 4 passes as a download limit, but 4L, "4"
            // and null do not. Names not listed here are accepted unchecked.
            var problem = name switch
            {
                FileSystemOptionNames.CopyBuiltinManifest => value is bool ? null : "must be true or false",
                FileSystemOptionNames.MaxConcurrentDownloads or FileSystemOptionNames.MaxNewRequestsPerFrame => value is int n && n >= 1 ? null : "must be a whole number of at least 1",
                FileSystemOptionNames.DownloadWatchdogSeconds => value is int s && s >= 0 ? null : "must be a whole number of seconds, 0 or more",
                _ => null,
            };
            if (problem is not null) return $"Option '{name}' of the {kind} file system {problem} (got {value}).";
        }
        return null;
    }
}
