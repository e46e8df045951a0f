using Engine.Networking;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// An engine, a fresh asset-package manager and a content server per test, with helpers to start a
/// package in host mode and to step frames while real network I/O completes.
/// </summary>
public abstract class PackageTestBase : IAsyncLifetime
{
    protected const string Package = ContentFixture.DefaultPackage;

    protected EngineHarness Harness { get; private set; } = null!;
    protected ContentFixture Content { get; private set; } = null!;

    /// <summary>The package's cache folder (host mode's default under the engine's data folder).</summary>
    protected string CacheRoot => Path.Combine(Harness.DataPath, "Packages", Package);
    protected string BundleFolder => Path.Combine(CacheRoot, "bundles");
    protected string TempFolder => Path.Combine(CacheRoot, "temp");

    protected virtual PlatformId Platform => PlatformId.LinuxPlayer;

    public virtual async Task InitializeAsync()
    {
        AssetPackages.ResetForTests();
        Harness = new EngineHarness(Platform);
        AssetPackages.Initialize();
        Content = await ContentFixture.StartAsync();
    }

    public virtual async Task DisposeAsync()
    {
        AssetPackages.ResetForTests();
        Harness.Dispose();
        await Content.DisposeAsync();
    }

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
