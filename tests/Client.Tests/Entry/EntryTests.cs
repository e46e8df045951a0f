/*
 * Runs Entry.StartGame against a real offline package and checks what a launch leaves behind: log
 * lines, images recorded by the runtime, asset references still held and requests for the login
 * scene. A typical test sets faults on _content, calls Install to build the package and approve
 * its release record, and then launches an idle entry. Faults and extra assets must be set before
 * Install, which reads them while building. The runtime's list can already hold entries, so loads
 * are measured against a count taken just before the launch. The test framework creates the class
 * anew for each case, so cases share no instance fields.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Events;
using Engine.HotUpdate;
using Xunit;

/// <summary>The launch: approval first, nine metadata images and "HotUpdate" against their digests, then the login scene.</summary>
public sealed class EntryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the engine exists
    /// before the content is made and the event recording starts.
    /// </summary>
    private readonly ClientHarness _client = new();
    private readonly EntryContent _content = new();
    private readonly List<IEventMessage> _homeRequests;

    public EntryTests() => _homeRequests = LaunchTestSupport.Record(typeof(SceneEventDefine.ChangeToHomeScene));

    public void Dispose()
    {
        // The engine ends before the content deletes the folder that the installed package reads
        // from.
        _client.Dispose();
        _content.Dispose();
    }

    private static IReadOnlyList<string> Names => AotMetadataConfig.AssemblyNames;

    // An entry that never starts on its own, so the test calls the launch itself.
    private static Entry IdleEntry()
    {
        var host = new SceneObject("Entry");
        // Deactivated before the component is added, so the entry is at no time on an active
        // object; swapping the two steps would let it launch by itself as well.
        host.SetActive(false);
        return host.AddComponent<Entry>();
    }

    private static int LoadedImageCount => HotUpdateRuntime.LoadedMetadataAssemblies.Count;

    /// <summary>
    /// Relies on the runtime appending in load order: with 9 entries before and 12 after, the
    /// result is the last three names, in the order they were loaded.
    /// </summary>
    private static List<string> ImagesLoadedSince(int before) => HotUpdateRuntime.LoadedMetadataAssemblies.Skip(before).ToList();

    [Fact]
    public void A_successful_launch_logs_every_step_in_order_and_asks_for_the_login_scene_once_everything_is_released()
    {
        var package = _content.Install(_client.Engine);
        var before = LoadedImageCount;
        (int Assets, int References)? atHomeRequest = null;
        // The counts are taken inside the listener, at the moment of the request, because checking
        // after StartGame returns would not show whether the release came first. The second number
        // adds up the references to all ten assets. If the event never fires the tuple stays null,
        // and the comparison with (0, 0) fails.
        EventBus.AddListener<SceneEventDefine.ChangeToHomeScene>(_ => atHomeRequest =
            (package.LoadedAssetCount, Names.Append(EntryContent.HotUpdateName).Sum(n => package.ReferenceCount(n, typeof(TextAsset)))));

        IdleEntry().StartGame();

        Assert.Equal(Names, ImagesLoadedSince(before));
        var expected = Names.Select(n => $"LoadAotMetadata:{n}. mode:Superset ret:OK").ToList();
        // Keeps just the two kinds of launch line, so other info messages cannot shift the
        // positions: indexes 0 to 8 are the metadata images and index 9 is the downloaded
        // assembly.
        var info = _client.Engine.Messages(LogLevel.Info).Where(m => m.StartsWith("LoadAotMetadata:", StringComparison.Ordinal) || m.StartsWith("HotUpdate assembly loaded: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, info.Take(9));
        Assert.StartsWith("HotUpdate assembly loaded: HotUpdate, ", info[9]);
        Assert.Equal("HotUpdate", Entry.HotUpdateAssembly!.GetName().Name);
        Assert.Single(_homeRequests);
        Assert.Equal((0, 0), atHomeRequest);
    }

    [Fact]
    public void Images_loaded_before_count_as_success()
    {
        _content.Install(_client.Engine);
        IdleEntry().StartGame();
        // Counted after the first launch, so an unchanged count shows that the second one added no
        // image.
        var before = LoadedImageCount;

        IdleEntry().StartGame();

        Assert.Equal(before, LoadedImageCount);
        // The first launch wrote nine of these lines; skipping them leaves those of the second,
        // which report the images as already loaded and still carry on to the login scene.
        var second = _client.Engine.Messages(LogLevel.Info).Where(m => m.StartsWith("LoadAotMetadata:", StringComparison.Ordinal)).Skip(9).ToList();
        Assert.Equal(Names.Select(n => $"LoadAotMetadata:{n}. mode:Superset ret:METADATA_ALREADY_LOADED"), second);
        Assert.Equal(2, _homeRequests.Count);
    }

    /// <summary>
    /// Both cases leave the package itself installed and active. With null, Install skips the
    /// approval; with the other version, the record is approved under a version that differs from
    /// the package's own.
    /// </summary>
    [Theory]
    [InlineData(null)]                 // nothing approved at all
    [InlineData("2026-12-25-000002")]  // another version than the active one
    public void Without_approval_of_the_active_version_nothing_is_loaded(string? approvedVersion)
    {
        // Every asset is missing: a load would fail with a load error, so the approval error proves none was tried.
        foreach (var name in _content.Images.Keys) _content.With(name, AssetFault.Missing);
        var package = _content.Install(_client.Engine, approvedVersion);
        var before = LoadedImageCount;

        var error = Assert.Throws<InvalidOperationException>(() => IdleEntry().StartGame());

        Assert.Equal("尚未核验当前安装包与热更新的兼容性，停止加载。", error.Message);
        Assert.Equal(before, LoadedImageCount);
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Empty(_homeRequests);
    }

    /// <summary>
    /// Pairs each image position with each fault: nine images and four faults give 36 cases, from
    /// (0, Missing) to (8, NotAnImage).
    /// </summary>
    public static TheoryData<int, AssetFault> ImageFaults()
    {
        var data = new TheoryData<int, AssetFault>();
        for (var i = 0; i < AotMetadataConfig.AssemblyNames.Count; i++)
            foreach (var fault in Enum.GetValues<AssetFault>()) data.Add(i, fault);
        return data;
    }

    /// <summary>
    /// With index 2, the first two images load, the third raises the error of its fault, and the
    /// remaining six are not tried. The exception type and text tell which check stopped the
    /// launch.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImageFaults))]
    public void A_faulty_metadata_image_stops_the_launch_at_that_image(int index, AssetFault fault)
    {
        var name = Names[index];
        var package = _content.With(name, fault).Install(_client.Engine);
        var before = LoadedImageCount;

        var error = Record.Exception(() => IdleEntry().StartGame());

        switch (fault)
        {
            case AssetFault.Missing:
                Assert.IsType<InvalidOperationException>(error);
                Assert.StartsWith($"AOT metadata asset load failed: {name}. Error: ", error.Message);
                Assert.True(error.Message.Length > $"AOT metadata asset load failed: {name}. Error: ".Length, "the manager's error is appended");
                break;
            case AssetFault.Empty:
                Assert.IsType<InvalidDataException>(error);
                Assert.Equal("AOT metadata asset is empty: " + name, error.Message);
                break;
            // The packaged bytes are a valid image of the same name with a new module version id,
            // so only the digest comparison can tell them from the approved ones.
            case AssetFault.Altered:
                Assert.IsType<InvalidOperationException>(error);
                Assert.Equal(name + " 与已批准底包兼容清单不一致。", error.Message);
                break;
            // NotAnImage: Install approves the digest of these bytes, so they pass the digest
            // check and it is the runtime that rejects them with BAD_IMAGE.
            default:
                Assert.IsType<InvalidOperationException>(error);
                Assert.Equal($"LoadAotMetadata failed: {name}. mode:Superset ret:BAD_IMAGE", error.Message);
                break;
        }
        // The images before it stay loaded; it and those after it never reach the runtime.
        Assert.Equal(Names.Take(index), ImagesLoadedSince(before));
        AssertNothingHeldAndNothingSent(package);
    }

    /// <summary>
    /// NotAnImage is not among the cases, since its bytes are approved with their own digest and
    /// could not give the mismatch error expected below.
    /// </summary>
    [Theory]
    [InlineData(AssetFault.Missing)]
    [InlineData(AssetFault.Empty)]
    [InlineData(AssetFault.Altered)]
    public void A_faulty_HotUpdate_asset_is_never_loaded(AssetFault fault)
    {
        var package = _content.With(EntryContent.HotUpdateName, fault).Install(_client.Engine);
        var before = LoadedImageCount;

        var error = Record.Exception(() => IdleEntry().StartGame());

        switch (fault)
        {
            case AssetFault.Missing:
                Assert.IsType<InvalidOperationException>(error);
                Assert.StartsWith("HotUpdate asset load failed. Error: ", error.Message);
                Assert.True(error.Message.Length > "HotUpdate asset load failed. Error: ".Length, "the manager's error is appended");
                break;
            case AssetFault.Empty:
                Assert.IsType<InvalidDataException>(error);
                Assert.Equal("HotUpdate asset is empty.", error.Message);
                break;
            default:
                Assert.IsType<InvalidOperationException>(error);
                Assert.Equal("HotUpdate 与已批准底包兼容清单不一致。", error.Message);
                break;
        }
        // The metadata images come first, so all nine are loaded by the time the downloaded
        // assembly is refused.
        Assert.Equal(Names, ImagesLoadedSince(before));
        Assert.Null(Entry.HotUpdateAssembly);
        AssertNothingHeldAndNothingSent(package);
    }

    [Fact]
    public void Without_the_package_the_launch_stops_before_any_load()
    {
        // Initialises the manager but creates no package. The approval that follows is valid, so
        // the missing package is what the launch stops at.
        AssetPackages.Initialize();
        PlayerPackageCompatibility.Approve(EntryContent.Release(_content.Images, TestPackage.Version), GameAssetPackage.PackageName, TestPackage.Version);

        var error = Assert.Throws<InvalidOperationException>(() => IdleEntry().StartGame());

        Assert.Equal("Asset package 'DefaultPackage' is not available.", error.Message);
        Assert.Empty(_homeRequests);
    }

    [Fact]
    public void Started_from_its_template_the_entry_opens_the_login_scene_run_by_the_downloaded_code()
    {
        // Must come before Install, which builds the folder from what has been added so far.
        _content.Package.Add("GameLogin", AssetKind.Scene, File.ReadAllBytes(LoginSceneFile), "scenes");
        _content.Install(_client.Engine);
        // The routine host outlives the scene change, as the start-up object does.
        SceneObject.KeepAcrossSceneLoads(LaunchTestSupport.InstallRoutineHost().Object);
        // Unlike IdleEntry, this object stays active, so the engine starts the entry itself while
        // Pump steps the frames.
        new SceneObject("Entry").AddComponent<Entry>();

        // Waits for the message of the downloaded code rather than for the scene request, which
        // comes earlier, before the scene has been loaded and run.
        _client.Engine.Pump(() => _client.Engine.Messages(LogLevel.Info).Contains("GameLogin scene running with the downloaded code."));

        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
        Assert.Equal("GameLogin", Scenes.ActiveScene.Name);
        Assert.Single(_homeRequests);
        // The scene's own component is the one from the assembly the entry loaded, not a copy of the client's.
        var login = Assert.Single(_client.Engine.Runtime.AllComponents(), c => c.GetType().FullName == "HotUpdate.LoginScreen");
        Assert.NotEqual(typeof(Entry).Assembly, login.GetType().Assembly);
        Assert.Equal("HotUpdate", login.GetType().Assembly.GetName().Name);
    }

    [Fact]
    public void Run_EnterHomeScene_only_asks_for_the_login_scene()
    {
        // Nothing is installed or approved here, so the call must get by with the event alone.
        IdleEntry().Run_EnterHomeScene();
        Assert.Single(_homeRequests);
    }

    [Fact]
    public void Releasing_a_missing_or_released_handle_does_nothing()
    {
        // No package exists: a call that reached the package would raise its error.
        var released = TestHandles.Finished(new TextAsset("x", [1]));
        released.Release();

        // There is no assertion: the test passes when neither call throws.
        Entry.ReleaseAssemblyAsset(null);
        Entry.ReleaseAssemblyAsset(released);
    }

    /// <summary>
    /// Holds for a launch that failed at any step: the handles of the images already loaded and of
    /// the faulty asset are all released, and no scene was requested.
    /// </summary>
    private void AssertNothingHeldAndNothingSent(AssetPackage package)
    {
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Empty(_homeRequests);
    }

    private static string LoginSceneFile
    {
        get
        {
            // Climbs from the test output folder to the drive root and takes the nearest match, so
            // the test does not depend on the build folder's depth.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "package", "GameLogin.scene.json");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("content/package/GameLogin.scene.json was not found above the test folder.");
        }
    }
}
