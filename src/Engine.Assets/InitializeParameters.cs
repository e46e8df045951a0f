namespace Engine.Assets;

/// <summary>The kinds of file system a package can read its content from.</summary>
public enum FileSystemKind
{
    /// <summary>Content simulated from the editor's sources.</summary>
    Editor,
    /// <summary>Content shipped inside the client.</summary>
    Builtin,
    /// <summary>Downloaded content in the application's writable storage.</summary>
    Cache,
    /// <summary>Content beside a browser build on its web server.</summary>
    WebServer,
    /// <summary>Content fetched over the network by a browser build.</summary>
    WebNetwork,
}

/// <summary>Names of the options a file system takes beside its defaults.</summary>
public static class FileSystemOptionNames
{
    /// <summary>bool: copy the manifest shipped inside the client into the cache on first start.</summary>
    public const string CopyBuiltinManifest = "CopyBuiltinManifest";
    /// <summary>int: at most this many downloads at once.</summary>
    public const string MaxConcurrentDownloads = "MaxConcurrentDownloads";
    /// <summary>int: at most this many new download requests started in one frame.</summary>
    public const string MaxNewRequestsPerFrame = "MaxNewRequestsPerFrame";
    /// <summary>int seconds: a download that receives no data for this long is abandoned.</summary>
    public const string DownloadWatchdogSeconds = "DownloadWatchdogSeconds";
}

/// <summary>One file system of a package's initialisation, with its named options.</summary>
public sealed class FileSystemParameters
{
    private readonly Dictionary<string, object> _options = new(StringComparer.Ordinal);

    private FileSystemParameters(FileSystemKind kind, string? rootDirectory, IRemoteAddressProvider? remote)
    {
        Kind = kind;
        RootDirectory = rootDirectory;
        RemoteAddresses = remote;
    }

    public FileSystemKind Kind { get; }

    /// <summary>Folder of the file system; null means the kind's default folder.</summary>
    public string? RootDirectory { get; }

    /// <summary>Where files come from, for the kinds that download.</summary>
    public IRemoteAddressProvider? RemoteAddresses { get; }

    public IReadOnlyDictionary<string, object> Options => _options;

    /// <summary>Sets a named option (see <see cref="FileSystemOptionNames"/>).</summary>
    public void AddOption(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _options[name] = value;
    }

    public T GetOption<T>(string name, T fallback) => _options.TryGetValue(name, out var v) && v is T t ? t : fallback;

    public static FileSystemParameters CreateDefaultEditorFileSystem(string packageRoot) => new(FileSystemKind.Editor, packageRoot ?? throw new ArgumentNullException(nameof(packageRoot)), null);

    public static FileSystemParameters CreateDefaultBuiltinFileSystem(string? rootDirectory = null) => new(FileSystemKind.Builtin, rootDirectory, null);

    public static FileSystemParameters CreateDefaultCacheFileSystem(IRemoteAddressProvider remote, string? rootDirectory = null) =>
        new(FileSystemKind.Cache, rootDirectory, remote ?? throw new ArgumentNullException(nameof(remote)));

    public static FileSystemParameters CreateDefaultWebServerFileSystem() => new(FileSystemKind.WebServer, null, null);

    public static FileSystemParameters CreateDefaultWebNetworkFileSystem(IRemoteAddressProvider remote) =>
        new(FileSystemKind.WebNetwork, null, remote ?? throw new ArgumentNullException(nameof(remote)));
}

/// <summary>What a package's initialisation is given: its file systems and loading options.</summary>
public abstract class InitializeParameters
{
    /// <summary>At most this many bundles load at once.</summary>
    public int BundleLoadingMaxConcurrency { get; set; } = int.MaxValue;

    /// <summary>Unload a bundle as soon as nothing uses it.</summary>
    public bool AutoUnloadBundleWhenUnused { get; set; }

    public abstract PlayMode Mode { get; }
}

public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.EditorSimulateMode;
    public FileSystemParameters? EditorFileSystem { get; set; }
}

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.OfflinePlayMode;
    public FileSystemParameters? BuiltinFileSystem { get; set; }
}

public sealed class HostPlayModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.HostPlayMode;
    public FileSystemParameters? BuiltinFileSystem { get; set; }
    public FileSystemParameters? CacheFileSystem { get; set; }
}

public sealed class WebPlayModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.WebPlayMode;
    public FileSystemParameters? WebServerFileSystem { get; set; }
    public FileSystemParameters? WebNetworkFileSystem { get; set; }
}
