using Engine.Networking;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// An engine with its asset-package manager and a content server per test, with helpers to start a
/// package in host mode, to start a new "process" on the same data folder, and to step frames while real
/// network I/O completes. The engine is made in the constructor, so it is the running one in the test.
/// </summary>
public abstract class PackageTestBase : IAsyncLifetime
{
    protected const string Package = ContentFixture.DefaultPackage;

    // Engines this test ran before a restart; disposed last, since the first one deletes the data folder.
    private readonly List<EngineHarness> _earlier = new();

    private readonly PlatformId _platform;

    protected PackageTestBase(PlatformId platform = PlatformId.LinuxPlayer)
    {
        _platform = platform;
        Harness = new EngineHarness(platform);
        AssetPackages.Initialize();
    }

    protected EngineHarness Harness { get; private set; }
    protected ContentFixture Content { get; private set; } = null!;

    /// <summary>The package's cache folder (host mode's default under the engine's data folder).</summary>
    protected string CacheRoot => Path.Combine(Harness.DataPath, "Packages", Package);
    protected string BundleFolder => Path.Combine(CacheRoot, "bundles");
    protected string TempFolder => Path.Combine(CacheRoot, "temp");

    public virtual async Task InitializeAsync() => Content = await ContentFixture.StartAsync();

    public virtual async Task DisposeAsync()
    {
        Harness.Dispose();
        for (var i = _earlier.Count - 1; i >= 0; i--) _earlier[i].Dispose();
        await Content.DisposeAsync();
    }

    /// <summary>
    /// A new "process": this engine ends (its packages stop, its caches are let go) and a new one with a new
    /// manager starts on the same data folder; its log is a new one too.
    /// </summary>
    protected void Restart()
    {
        var ended = Harness;
        ended.Runtime.Dispose();
        _earlier.Add(ended);
        Harness = new EngineHarness(_platform, dataPath: ended.DataPath);
        AssetPackages.Initialize();
    }

    /// <summary>Counts the files this test's engines hash in full, restarted ones included.</summary>
    protected FileHashCount CountFileHashes() => new(run => ReferenceEquals(run, Harness.Runtime) || _earlier.Exists(h => ReferenceEquals(h.Runtime, run)));

    /// <summary>Steps frames (with a short real pause each, for real I/O) until the condition holds.</summary>
    protected void Pump(Func<bool> condition, double seconds = 5, float delta = EngineHarness.Frame) => Harness.Pump(condition, seconds, delta, pauseMs: 2);

    protected T Await<T>(T operation, double seconds = 5) where T : AsyncOperationBase
    {
        Pump(() => operation.IsDone, seconds);
        return operation;
    }

    protected HostPlayModeParameters HostParameters(IRemoteAddressProvider? remote = null, string? builtinRoot = null, int watchdog = 0)
    {
        var cache = FileSystemParameters.CreateDefaultCacheFileSystem(remote ?? Content.Remote());
        cache.AddOption(FileSystemOptionNames.MaxConcurrentDownloads, 16);
        cache.AddOption(FileSystemOptionNames.MaxNewRequestsPerFrame, 2);
        cache.AddOption(FileSystemOptionNames.DownloadWatchdogSeconds, watchdog);
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystem(builtinRoot ?? Path.Combine(Content.Folder, "builtin"));
        builtin.AddOption(FileSystemOptionNames.CopyBuiltinManifest, true);
        return new HostPlayModeParameters { BuiltinFileSystem = builtin, CacheFileSystem = cache };
    }

    /// <summary>Creates and initialises the package in host mode; asserts success.</summary>
    protected AssetPackage StartHost(HostPlayModeParameters? parameters = null)
    {
        var package = AssetPackages.TryGetPackage(Package) ?? AssetPackages.CreatePackage(Package);
        var init = Await(package.InitializeAsync(parameters ?? HostParameters()));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return package;
    }

    /// <summary>Host package with the manifest of the version loaded; asserts success.</summary>
    protected AssetPackage StartHostWithManifest(string version, HostPlayModeParameters? parameters = null)
    {
        var package = StartHost(parameters);
        var load = Await(package.LoadManifestAsync(version));
        Assert.True(load.Status == OperationStatus.Succeed, load.Error);
        return package;
    }

    /// <summary>Runs a downloader to its end; returns it.</summary>
    protected PackageDownloader Download(AssetPackage package, int maxConcurrent = 16, int retry = 3, double seconds = 10)
    {
        var d = package.CreateDownloader(maxConcurrent, retry);
        d.BeginDownload();
        return Await(d, seconds);
    }

    /// <summary>Every file under a folder, relative, sorted (to prove nothing was written elsewhere).</summary>
    protected static string[] FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    protected WebRequestOperation Send(WebRequest request) => request.SendWebRequest();
}
