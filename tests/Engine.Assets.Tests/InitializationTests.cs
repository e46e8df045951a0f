/*
 * Covers how a package starts in its play modes, and what is refused before it does.
 * InitializeAsync returns an operation that completes while frames are stepped, so tests either
 * wait for it or step by hand to see the states in between. Packages are reached through a static
 * manager that belongs to the current engine, which matters where two engines share a data folder.
 * Tests with shipped content build it into a folder first and then check that the package uses it
 * without asking the server.
 */
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Initialisation per play mode: refused parameter sets, retry after failure, shipped content.</summary>
public sealed class InitializationTests : PackageTestBase
{
    /// <summary>
    /// Lets a test claim a mode directly, such as None or CustomPlayMode, while supplying no file
    /// system.
    /// </summary>
    private sealed class CustomParameters(PlayMode mode) : InitializeParameters
    {
        public override PlayMode Mode => mode;
    }

    /// <summary>
    /// Each row holds a label, a factory and the exact error. The rows are static and the server's
    /// addresses belong to a test instance, so the factory receives the provider later, when the
    /// test runs.
    /// </summary>
    public static TheoryData<string, Func<IRemoteAddressProvider, InitializeParameters?>, string> Refused => new()
    {
        { "missing", _ => null, "Initialize parameters are missing." },
        { "none", _ => new CustomParameters(PlayMode.None), "Unsupported asset play mode: None." },
        { "custom", _ => new CustomParameters(PlayMode.CustomPlayMode), "Unsupported asset play mode: CustomPlayMode." },
        { "editor", _ => new EditorSimulateModeParameters { EditorFileSystem = FileSystemParameters.CreateDefaultEditorFileSystem("/tmp/x") }, "Editor simulation is only available inside the editor." },
        { "offline without file system", _ => new OfflinePlayModeParameters(), "Offline play mode needs a built-in file system." },
        { "host without cache", _ => new HostPlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem() }, "Host play mode needs a cache file system." },
        { "web without file system", _ => new WebPlayModeParameters(), "Web play mode needs a web-server or web-network file system." },
        { "cache in the built-in slot", r => new HostPlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultCacheFileSystem(r), CacheFileSystem = FileSystemParameters.CreateDefaultCacheFileSystem(r) }, "The built-in file system slot holds a Cache file system." },
        { "bundle concurrency 0", r => new HostPlayModeParameters { CacheFileSystem = FileSystemParameters.CreateDefaultCacheFileSystem(r), BundleLoadingMaxConcurrency = 0 }, "BundleLoadingMaxConcurrency must be at least 1 (got 0)." },
        { "option of the wrong type", r => WithOption(r, FileSystemOptionNames.MaxConcurrentDownloads, "16"), "Option 'MaxConcurrentDownloads' of the Cache file system must be a whole number of at least 1 (got 16)." },
        { "zero requests per frame", r => WithOption(r, FileSystemOptionNames.MaxNewRequestsPerFrame, 0), "Option 'MaxNewRequestsPerFrame' of the Cache file system must be a whole number of at least 1 (got 0)." },
        { "negative watchdog", r => WithOption(r, FileSystemOptionNames.DownloadWatchdogSeconds, -1), "Option 'DownloadWatchdogSeconds' of the Cache file system must be a whole number of seconds, 0 or more (got -1)." },
    };

    /// <summary>
    /// Starts from a cache file system with default options and sets one of them, so the error can
    /// come from that option alone. The value is an object so that a wrong type, such as the text
    /// "16", can be passed.
    /// </summary>
    private static HostPlayModeParameters WithOption(IRemoteAddressProvider remote, string name, object value)
    {
        var cache = FileSystemParameters.CreateDefaultCacheFileSystem(remote);
        cache.AddOption(name, value);
        return new HostPlayModeParameters { CacheFileSystem = cache };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_parameter_set_fails_the_operation_with_a_clear_error(string name, Func<IRemoteAddressProvider, InitializeParameters?> make, string error)
    {
        // The name just labels the row in the test output.
        _ = name;
        var package = AssetPackages.CreatePackage(Package);
        // The factory returns null in the "missing" row, and the null is passed on deliberately:
        // it must end as a failed operation, not as an exception.
        var op = package.InitializeAsync(make(Content.Remote())!);
        // Even a refused set is reported through the operation on a later frame, so a caller has
        // time to attach a handler.
        Assert.False(op.IsDone);
        Harness.Step();

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal(error, op.Error);
        Assert.False(package.IsInitialized);
        // Refusal has to come before any work on disk, so a bad set leaves no cache folder behind.
        Assert.False(Directory.Exists(CacheRoot));
    }

    /// <summary>
    /// A failure must not leave the package stuck half started, while a running package must not be
    /// started twice.
    /// </summary>
    [Fact]
    public void A_new_initialisation_is_accepted_after_a_failed_one_and_refused_after_a_successful_one()
    {
        var package = AssetPackages.CreatePackage(Package);
        // Host parameters without a cache file system are refused, which makes this a simple way
        // to fail the first attempt.
        Assert.Equal(OperationStatus.Failed, Await(package.InitializeAsync(new HostPlayModeParameters())).Status);

        var retry = Await(package.InitializeAsync(HostParameters()));
        Assert.Equal(OperationStatus.Succeed, retry.Status);
        Assert.Equal(PlayMode.HostPlayMode, package.Mode);
        Assert.True(Directory.Exists(Path.Combine(CacheRoot, "bundles")));

        var again = Await(package.InitializeAsync(HostParameters()));
        Assert.Equal("Asset package 'DefaultPackage' is already initialized.", again.Error);
        // The refused third call reports its error on its own operation and leaves the running
        // package as it was.
        Assert.True(package.IsInitialized);
    }

    /// <summary>
    /// This call throws at once, unlike InitializeAsync, because it returns a folder path and has
    /// no operation to carry an error.
    /// </summary>
    [Fact]
    public void Simulated_builds_are_refused_outside_the_editor()
    {
        var e = Assert.Throws<NotSupportedException>(() => AssetPackages.SimulateBuild(Package, AssetPackages.VirtualBundleType));
        Assert.Equal("Editor simulation is only available inside the editor.", e.Message);
    }

    /// <summary>
    /// No frame is stepped between adding the handler and the check, so the call has to happen
    /// inside the += itself. Otherwise a late listener would wait for an event that has already
    /// passed.
    /// </summary>
    [Fact]
    public void A_completion_handler_added_to_a_finished_operation_runs_at_once()
    {
        var op = Await(AssetPackages.CreatePackage(Package).InitializeAsync(HostParameters()));
        var calls = 0;
        op.Completed += _ => calls++;
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The lookup is case-sensitive. TryGetPackage answers null for an unknown name, whereas
    /// GetPackage throws.
    /// </summary>
    [Fact]
    public void Package_names_are_unique_and_looked_up_exactly()
    {
        var package = AssetPackages.CreatePackage(Package);
        Assert.Same(package, AssetPackages.GetPackage(Package));
        Assert.Null(AssetPackages.TryGetPackage("defaultpackage"));
        Assert.Throws<InvalidOperationException>(() => AssetPackages.CreatePackage(Package));
        Assert.Throws<InvalidOperationException>(() => AssetPackages.GetPackage("Other"));
        // A package name becomes part of file names in the cache, as in
        // DefaultPackage_v1.manifest.json, so one with path characters is refused.
        Assert.Throws<ArgumentException>(() => AssetPackages.CreatePackage("../escape"));
    }

    /// <summary>
    /// Both engines use the same data path and so want the same cache, which one package holds at a
    /// time. The second must wait until the first engine ends.
    /// </summary>
    [Fact]
    public void Each_engine_has_a_manager_of_its_own_and_an_ended_one_lets_go_of_its_cache()
    {
        var first = StartHost();
        var firstRun = Harness.Runtime;
        using (var other = new EngineHarness(dataPath: Harness.DataPath))
        {
            // The engine made last is the running one here: its manager is not started yet and knows no package.
            Assert.False(AssetPackages.IsInitialized);
            AssetPackages.Initialize();
            Assert.Null(AssetPackages.TryGetPackage(Package));
            // Not awaited: the operation cannot finish while the first engine holds the cache, so
            // waiting here would run out of time.
            var second = AssetPackages.CreatePackage(Package).InitializeAsync(HostParameters());
            // Several frames pass to show that the operation keeps waiting and does not fail.
            other.Step(3);
            Assert.True(second.IsWaitingForCache);

            // Switching the current engine switches the static manager, so the same name now finds
            // the first engine's package again.
            firstRun.MakeCurrent();
            Assert.Same(first, AssetPackages.GetPackage(Package));
            // Ending the engine is what releases the cache; the waiting operation then gets it on
            // the next frame.
            firstRun.Dispose();
            other.Runtime.MakeCurrent();
            other.Step();
            Assert.Equal(OperationStatus.Succeed, second.Status);
        }
    }

    /// <summary>
    /// Offline mode needs no manifest call: initialisation alone finds the version in the folder
    /// and activates it.
    /// </summary>
    [Fact]
    public void Offline_mode_reads_the_shipped_folder_and_activates_its_version()
    {
        var builtin = Path.Combine(Content.Folder, "builtin");
        // The build must come before initialisation, which reads the folder.
        Content.Build("v1", ContentFixture.SampleContent, outputFolder: builtin);
        var package = AssetPackages.CreatePackage(Package);
        var init = Await(package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(builtin) }));

        Assert.Equal(OperationStatus.Succeed, init.Status);
        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal("hello world", package.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);
        Assert.Equal(0, package.CreateDownloader(16, 3).TotalDownloadCount);
        // The server is running during this test, so an empty record shows that nothing was asked
        // of it.
        Assert.Empty(Content.Server.Requests);
    }

    /// <summary>
    /// The error must name the folder, so that a wrong path can be spotted from the message.
    /// </summary>
    [Fact]
    public void Offline_mode_without_its_folder_fails()
    {
        var package = AssetPackages.CreatePackage(Package);
        var missing = Path.Combine(Content.Folder, "nowhere");
        var init = Await(package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(missing) }));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("nowhere", init.Error);
    }

    /// <summary>
    /// Host mode prefers shipped content where it has the wanted version, so neither the manifest
    /// nor the bundles are fetched.
    /// </summary>
    [Fact]
    public void Host_mode_copies_the_shipped_manifest_and_counts_shipped_bundles_as_present()
    {
        var builtin = Path.Combine(Content.Folder, "builtin");
        Content.Build("v1", ContentFixture.SampleContent, outputFolder: builtin);
        var package = StartHostWithManifest("v1");

        Assert.Empty(Content.Server.Requests);
        // The manifest is copied into the cache, while the shipped bundles count as present and
        // leave the downloader nothing to fetch.
        Assert.True(File.Exists(Path.Combine(CacheRoot, "manifests", "DefaultPackage_v1.manifest.json")));
        Assert.Equal(0, package.CreateDownloader(16, 3).TotalDownloadCount);
        Assert.Equal("hello world", package.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);
    }
}

/// <summary>Inside the editor, editor simulation reads a simulated build folder.</summary>
public sealed class EditorSimulationTests : PackageTestBase
{
    /// <summary>
    /// The editor platform is what allows SimulateBuild and the editor parameters; under the other
    /// test class's platform both are refused.
    /// </summary>
    public EditorSimulationTests() : base(PlatformId.LinuxEditor) { }

    [Fact]
    public void The_editor_simulates_from_the_build_folder()
    {
        // Returns the folder that simulation will read. It is filled by the next line, before
        // initialisation looks into it.
        var root = AssetPackages.SimulateBuild(Package, AssetPackages.VirtualBundleType);
        Content.Build("dev", ContentFixture.SampleContent, outputFolder: root);
        var package = AssetPackages.CreatePackage(Package);
        var init = Await(package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystem = FileSystemParameters.CreateDefaultEditorFileSystem(root) }));

        Assert.Equal(OperationStatus.Succeed, init.Status);
        // As in offline mode, the version found in the folder becomes active without a separate
        // manifest load.
        Assert.Equal("dev", package.ActiveVersion);
        Assert.True(package.LoadAssetSync<Template>("ui").Status == OperationStatus.Succeed);
    }
}
