/*
 * Starts the package up: it checks the parameters, then builds the file systems, index and
 * settings that the play mode needs. StartInitialization refuses bad parameters at once and leaves
 * the rest to a tracked operation, whose work first holds the cache folder and then calls Apply.
 * Apply fills _folder, _cache, _remote and _verified, and for editor and offline modes also makes
 * the folder's manifest active. The _state field guards the sequence: a call during or after a
 * successful start is refused, while one after a failed start may try again.
 */
namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>
    /// The three refusals return an already failed operation and never reach the tracked work. The
    /// state checks come before validation, so a second call with bad parameters cannot turn a
    /// Ready or Initializing package into a Failed one.
    /// </summary>
    private InitializationOperation StartInitialization(InitializeParameters? parameters)
    {
        var op = new InitializationOperation();
        if (_state == InitState.Initializing) return Failed(op, $"Asset package '{PackageName}' is already initializing.");
        if (_state == InitState.Ready) return Failed(op, $"Asset package '{PackageName}' is already initialized.");
        var error = Validate(parameters);
        if (error is not null)
        {
            _state = InitState.Failed;
            return Failed(op, error);
        }
        _state = InitState.Initializing;
        op.MarkProcessing();
        op.Work = () =>
        {
            try
            {
                // Returning without finishing the operation keeps it alive, so this work runs
                // again on a later frame and _state stays Initializing meanwhile. Apply must not
                // run before the folder is held, because it opens the cache and may write a
                // manifest there.
                if (!HoldCache(parameters!, op)) return;
                Apply(parameters!);
                _state = InitState.Ready;
                op.Finish(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                // Apply may have thrown halfway, for example after setting _folder but before the
                // cache was open. The fields are cleared and the cache folder is given up, so that
                // no half-built set remains and another client can take the folder.
                _folder = null;
                _cache = null;
                _remote = null;
                ReleaseCache();
                _state = InitState.Failed;
                op.Finish(false, $"Asset package '{PackageName}' failed to initialize: {e.Message}");
            }
        };
        _run.Track(op);
        return op;
    }

    /// <summary>The reason a parameter set cannot start this package, or null when it can.</summary>
    private static string? Validate(InitializeParameters? p)
    {
        if (p is null) return "Initialize parameters are missing.";
        if (p.BundleLoadingMaxConcurrency < 1) return $"BundleLoadingMaxConcurrency must be at least 1 (got {p.BundleLoadingMaxConcurrency}).";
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

    /// <summary>
    /// A required slot: null gives the caller's message, and anything else goes through the same
    /// checks as an optional slot, with the kind's own name in the error text.
    /// </summary>
    private static string? Need(FileSystemParameters? fs, FileSystemKind kind, string missing) =>
        fs is null ? missing : Optional(fs, kind, kind.ToString());

    /// <summary>
    /// Returns the first problem found, or null when the slot is empty or sound; that null lets
    /// callers chain slots with ??, so a later slot is looked at only when the earlier one has no
    /// problem.
    /// </summary>
    private static string? Optional(FileSystemParameters? fs, FileSystemKind kind, string what)
    {
        if (fs is null) return null;
        if (fs.Kind != kind) return $"The {what} file system slot holds a {fs.Kind} file system.";
        // The pattern binds tighter than the &&, so this asks for a provider from both the cache
        // and the web-network kind.
        if (kind is FileSystemKind.Cache or FileSystemKind.WebNetwork && fs.RemoteAddresses is null) return $"The {kind} file system needs a remote-address provider.";
        foreach (var (name, value) in fs.Options)
        {
            // Values are checked for type as well as range, so the text "4" is refused where the
            // number 4 passes. Zero is refused for the two request limits but accepted for the
            // watchdog seconds. Option names not listed here pass unchecked.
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

    /// <summary>
    /// Expects parameters that Validate has accepted; the null-forgiving operators below rely on
    /// that. Everything an earlier failed attempt could have set is reset before the mode is looked
    /// at, so each mode only assigns what it uses.
    /// </summary>
    private void Apply(InitializeParameters p)
    {
        _bundleConcurrency = p.BundleLoadingMaxConcurrency;
        _autoUnload = p.AutoUnloadBundleWhenUnused;
        _mode = p.Mode;
        _folder = null;
        _cache = null;
        _remote = null;
        // Modes without a cache keep this index; host mode replaces it below with the cache's own.
        _verified = new VerifiedIndex(null);
        switch (p)
        {
            case EditorSimulateModeParameters e:
                _folder = OpenFolder(e.EditorFileSystem!, required: true);
                ActivateFolderVersion();
                break;
            case OfflinePlayModeParameters o:
                _folder = OpenFolder(o.BuiltinFileSystem!, required: true);
                ActivateFolderVersion();
                break;
            case HostPlayModeParameters h:
                // The shipped folder is optional here and need not exist on disk, since bundles
                // can come from the remote addresses instead.
                _folder = h.BuiltinFileSystem is null ? null : OpenFolder(h.BuiltinFileSystem, required: false);
                var c = h.CacheFileSystem!;
                _remote = c.RemoteAddresses;
                // Limits that are not set default to int.MaxValue, which leaves them without
                // practical effect. The root comes from CacheRoot, as in HoldCache, so the folder
                // opened is the folder held.
                _cache = new CacheFileSystem(CacheRoot(c), PackageName, _remote,
                    new DownloadOptions(c.GetOption(FileSystemOptionNames.MaxConcurrentDownloads, int.MaxValue),
                        c.GetOption(FileSystemOptionNames.MaxNewRequestsPerFrame, int.MaxValue),
                        c.GetOption(FileSystemOptionNames.DownloadWatchdogSeconds, 0)));
                _cache.Open();
                _verified = _cache.Index;
                // Needs the cache to be open already, as it reads from it and stores into it.
                if (_folder?.CopyManifestToCache == true) CopyBuiltinManifest();
                break;
            case WebPlayModeParameters w:
                _folder = w.WebServerFileSystem is null ? null : OpenFolder(w.WebServerFileSystem, required: false);
                _remote = w.WebNetworkFileSystem?.RemoteAddresses;
                break;
        }
    }

    private FolderFileSystem OpenFolder(FileSystemParameters fs, bool required)
    {
        // Without a root directory the content is looked for beside the program, in builtin and
        // then a folder named after the package.
        var root = Path.GetFullPath(fs.RootDirectory ?? Path.Combine(AppContext.BaseDirectory, "builtin", PackageName));
        if (required && !Directory.Exists(root)) throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        return new FolderFileSystem(root, PackageName, fs.GetOption(FileSystemOptionNames.CopyBuiltinManifest, false));
    }

    /// <summary>Offline and simulated content name their version in the folder; that manifest is active at once.</summary>
    private void ActivateFolderVersion()
    {
        // A folder without a version or manifest is no error: the package still becomes Ready,
        // only with no active manifest. A manifest that fails verification throws, and the whole
        // initialisation fails.
        var version = _folder!.ReadVersion();
        if (version is null) return;
        var files = _folder.ReadManifest(version);
        if (files is null) return;
        _active = VerifyManifest(files.Value.Manifest, files.Value.Hash, version);
    }

    /// <summary>Puts the shipped manifest into an empty cache, so a first start needs no manifest download.</summary>
    private void CopyBuiltinManifest()
    {
        var version = _folder!.ReadVersion();
        // A manifest already cached for this version is left as it is, without being verified
        // here.
        if (version is null || _cache!.ReadManifest(version) is not null) return;
        var files = _folder.ReadManifest(version);
        if (files is null) return;
        try
        {
            // Called only for its exceptions, so that a damaged manifest never enters the cache.
            // The result is dropped because nothing is activated here; a later manifest load finds
            // the stored copy.
            VerifyManifest(files.Value.Manifest, files.Value.Hash, version);
            _cache.StoreManifest(version, files.Value.Manifest, files.Value.Hash);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A full disk only costs the manifest's download later.
            EngineLog.Warning($"The built-in manifest of package '{PackageName}' is not copied: {e.Message}");
        }
    }
}
