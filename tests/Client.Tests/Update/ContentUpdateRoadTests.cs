using System.Security.Cryptography;
using System.Text;
using ContentServer;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.UI;
using TestSupport;
using Xunit;

/// <summary>
/// The roads from the approved version to the end of the flow, against the real content server, with the update
/// window from the client's built-in content answering for the user.
/// </summary>
public sealed class ContentUpdateRoadTests : UpdateFlowTestBase
{
    private const string Version2 = "2026-02-03-000001";
    private const string OpeningFallback = "Warning: Opening video fallback: ";

    private PatchOperation? _operation;
    private SceneObject? _window;

    private string Node => _operation!.Machine.CurrentNode;
    private SceneObject Box => _window!.Find("UIWindow/MessgeBox")!;
    private string BoxText => Box.Find("txt_content")!.GetComponent<TextLabel>()!.Text;
    private void Ok() => Box.Find("btn_ok")!.GetComponent<Button>()!.Click();

    private string CacheRoot => Path.Combine(Client.Engine.DataPath, "Packages", Records.Package);

    private static void SampleWithGreeting(PackageBuilder b, string greeting)
    {
        ContentFixture.SampleContent(b);
        b.Add("greeting", "greeting", AssetKind.Text, Encoding.UTF8.GetBytes(greeting));
    }

    private BuildResult BuildAndPublish(string version, string greeting)
    {
        var build = Content.Build(version, b => SampleWithGreeting(b, greeting));
        PublishAgreeingRecords(version);
        return build;
    }

    /// <summary>Shows the window, starts the flow as the start-up does and runs it until it stops or is done.</summary>
    private void StartUpdate()
    {
        _window = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        _operation = new PatchOperation(Records.Package, PlayMode.HostPlayMode);
        _operation.Start();
    }

    private void PumpUntilNode(string node) => PumpUntil(() =>
    {
        _operation!.Update();
        return Node == node;
    });

    /// <summary>Every file of the bundle folder is a listed bundle whose bytes match the digest in its name; no part is left.</summary>
    private void AssertCacheHolds(IEnumerable<BuiltBundle> bundles)
    {
        var files = Directory.GetFiles(Path.Combine(CacheRoot, "bundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(bundles.Select(b => b.File).Order(StringComparer.Ordinal), files);
        foreach (var b in bundles)
            Assert.Equal(b.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(CacheRoot, "bundles", b.File)))));
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheRoot, "temp")));
    }

    [Fact]
    public void A_first_run_downloads_after_the_size_box_and_clears_and_a_second_run_finds_nothing_to_download()
    {
        var build = BuildAndPublish(Records.Version, "v1");
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());

        var found = Assert.Single(Sent<PatchEventDefine.FoundUpdateFiles>());
        Assert.Equal(build.Bundles.Count, found.TotalCount);
        Assert.Equal(build.Bundles.Sum(b => b.Size), found.TotalSizeBytes);
        Assert.Equal("FsmCreatePackageDownloader", Node);
        Assert.True(Box.ActiveSelf);
        Assert.Equal("", PatchVersionStore.GetLaunchableVersion(Records.Package));

        Ok();
        Assert.Equal("开始下载补丁文件！", Sent<PatchEventDefine.PatchStatesChange>().Last().Tips);
        PumpUntilNode("FsmUpdaterDone");
        _operation!.Update();
        Assert.True(_operation.IsDone);

        var progress = Sent<PatchEventDefine.DownloadProgressUpdate>().ToList();
        Assert.NotEmpty(progress);
        Assert.Equal((found.TotalCount, found.TotalSizeBytes), (progress[^1].CurrentDownloadCount, progress[^1].CurrentDownloadBytes));
        Assert.True(Assert.Single(Sent<PatchEventDefine.WebFileDownloadFinish>()).Succeed);
        Assert.Empty(Sent<PatchEventDefine.WebFileDownloadFailed>());
        Assert.Equal("清理未使用的缓存文件！", Sent<PatchEventDefine.PatchStatesChange>().Last().Tips);
        Assert.Equal(Records.Version, PatchVersionStore.GetLaunchableVersion(Records.Package));
        AssertCacheHolds(build.Bundles);

        Restart();
        StartUpdate();
        PumpUntilNode("FsmUpdaterDone");

        Assert.Contains("Not found any download files !", Client.Engine.Messages(LogLevel.Info));
        Assert.Empty(Sent<PatchEventDefine.FoundUpdateFiles>());
        Assert.DoesNotContain(Sent<PatchEventDefine.PatchStatesChange>(), m => m.Tips is "开始下载补丁文件！" or "清理未使用的缓存文件！");
        Assert.False(Box.ActiveSelf);
        Assert.Equal(Records.Version, PatchVersionStore.GetLaunchableVersion(Records.Package));
        foreach (var b in build.Bundles) Assert.Single(RequestsFor(b.File));
        AssertCacheHolds(build.Bundles);
    }

    [Theory]
    [InlineData("a lost setting with an intact cache")]
    [InlineData("a new version whose bundles are all cached")]
    public void The_road_with_nothing_to_download_stores_the_launchable_version(string @case)
    {
        var first = BuildAndPublish(Records.Version, "v1");
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());
        Ok();
        PumpUntilNode("FsmUpdaterDone");

        var lost = @case.StartsWith("a lost setting", StringComparison.Ordinal);
        var expected = lost ? Records.Version : Version2;
        // The same content under a new version: a new manifest whose bundle files are all in the cache.
        if (!lost) Assert.Equal(first.Bundles.Select(b => b.File), BuildAndPublish(Version2, "v1").Bundles.Select(b => b.File));
        Restart(keepSettings: !lost);
        Assert.NotEqual(expected, PatchVersionStore.GetLaunchableVersion(Records.Package));
        StartUpdate();
        PumpUntilNode("FsmUpdaterDone");

        Assert.Contains("Not found any download files !", Client.Engine.Messages(LogLevel.Info));
        Assert.Equal(expected, PatchVersionStore.GetLaunchableVersion(Records.Package));
        Assert.Equal(expected, Client.Engine.Settings.Saved.Values.Single());
        AssertCacheHolds(first.Bundles);
    }

    [Fact]
    public void An_update_to_a_new_version_downloads_only_what_changed_and_clears_the_bundle_it_replaced()
    {
        var first = BuildAndPublish(Records.Version, "v1");
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());
        Ok();
        PumpUntilNode("FsmUpdaterDone");

        var second = BuildAndPublish(Version2, "v2");
        var changed = second.Bundles.Where(b => first.Bundles.All(f => f.File != b.File)).ToList();
        var replaced = Assert.Single(first.Bundles, f => second.Bundles.All(b => b.File != f.File));
        Restart();
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());

        var found = Assert.Single(Sent<PatchEventDefine.FoundUpdateFiles>());
        Assert.Equal((1, changed.Single().Size), (found.TotalCount, found.TotalSizeBytes));
        Ok();
        PumpUntilNode("FsmUpdaterDone");

        Assert.Equal(Version2, PatchVersionStore.GetLaunchableVersion(Records.Package));
        Assert.False(File.Exists(Path.Combine(CacheRoot, "bundles", replaced.File)));
        AssertCacheHolds(second.Bundles);
    }

    [Fact]
    public void A_failed_file_is_reported_and_the_retry_downloads_only_what_is_missing()
    {
        var build = BuildAndPublish(Records.Version, "v1");
        var failing = build.Bundles.Single(b => b.Name == "objects");
        // Slow failures, so the other files are in the cache before the downloader gives up.
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(failing.File), FaultKind.Status, 404));
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(failing.File), FaultKind.Delay, 250));
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());
        Ok();
        // Four tries, the last three each after a wait on the engine clock.
        PumpWithEngineTime(() => Sent<PatchEventDefine.WebFileDownloadFailed>().Any());

        var failed = Assert.Single(Sent<PatchEventDefine.WebFileDownloadFailed>());
        Assert.Equal((Records.Package, failing.File), (failed.PackageName, failed.FileName));
        Assert.False(Assert.Single(Sent<PatchEventDefine.WebFileDownloadFinish>()).Succeed);
        Assert.Equal("FsmDownloadPackageFiles", Node);
        Assert.Equal("下载文件失败 : " + failing.File, BoxText);
        Assert.Equal(4, RequestsFor(failing.File).Count);
        Assert.Equal("", PatchVersionStore.GetLaunchableVersion(Records.Package));
        AssertCacheHolds(build.Bundles.Where(b => b != failing));

        Content.Server.Faults.Clear();
        Messages.Clear();
        Ok();
        // The new size box comes one frame after the OK that hid the failure box, and stays up.
        Assert.Equal("FsmCreatePackageDownloader", Node);
        Assert.False(Box.ActiveSelf);
        Client.Engine.Step(1, 0f);
        var found = Assert.Single(Sent<PatchEventDefine.FoundUpdateFiles>());
        Assert.Equal((1, failing.Size), (found.TotalCount, found.TotalSizeBytes));
        Client.Engine.Step(2, 0f);
        Assert.True(Box.ActiveSelf);
        Assert.StartsWith("本次更新大小", BoxText);

        Ok();
        PumpUntilNode("FsmUpdaterDone");
        Assert.Equal(Records.Version, PatchVersionStore.GetLaunchableVersion(Records.Package));
        AssertCacheHolds(build.Bundles);
        foreach (var b in build.Bundles.Where(b => b != failing)) Assert.Single(RequestsFor(b.File));
        Assert.Equal(200, RequestsFor(failing.File)[^1].StatusCode);
        Assert.Equal(1, RequestsFor(failing.File).Count(r => r.StatusCode == 200));
    }

    [Fact]
    public void The_manifest_load_fails_at_60_seconds_of_engine_time_and_not_before()
    {
        Content.Build(Records.Version, b => SampleWithGreeting(b, "v1"));
        PublishAgreeingRecords();
        var digest = PackageFileNames.HashFileName(Records.Package, Records.Version);
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(digest), FaultKind.Delay, 600_000));
        StartUpdate();
        // No engine time passes until the load has sent its first request, so the load started at this time.
        PumpUntil(() => RequestsFor(digest).Count == 1);

        Client.Engine.Step(59, 1f);
        Assert.Empty(Sent<PatchEventDefine.PatchManifestUpdateFailed>());
        Client.Engine.Step(1, 1f);

        Assert.Single(Sent<PatchEventDefine.PatchManifestUpdateFailed>());
        var warning = Assert.Single(Problems, p => p.Contains("manifest", StringComparison.Ordinal));
        Assert.StartsWith("Warning: Failed to load manifest 'DefaultPackage_2026-01-02-123456.manifest.json' of package 'DefaultPackage': timed out after 60 seconds (", warning);
        Assert.Contains($"/{digest}: no complete answer within 60 seconds", warning);
    }

    [Fact]
    public void A_bundle_whose_name_needs_escaping_is_fetched_under_its_own_name()
    {
        const string odd = "a b#c%d+名";
        var build = Content.Build(Records.Version, b =>
        {
            SampleWithGreeting(b, "v1");
            b.Add(odd, "odd", AssetKind.Text, [1, 2, 3]);
        });
        PublishAgreeingRecords();
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());
        Ok();
        PumpUntilNode("FsmUpdaterDone");

        AssertCacheHolds(build.Bundles);
        Assert.Equal(200, Assert.Single(RequestsFor(build.Bundles.Single(b => b.Name == odd).File)).StatusCode);
    }

    [Fact]
    public void A_missing_manifest_is_reported_and_the_retry_loads_the_same_version_again()
    {
        PublishAgreeingRecords();
        StartUpdate();
        PumpUntil(() => Sent<PatchEventDefine.PatchManifestUpdateFailed>().Any());

        // The warning is the asset manager's error text, with nothing of the node's own. (The window's opening,
        // which has no video backend in these tests, says it shows its poster instead: not the flow's warning.)
        var warning = Assert.Single(Problems, p => p.StartsWith("Warning: ", StringComparison.Ordinal) && !p.StartsWith(OpeningFallback, StringComparison.Ordinal));
        Assert.Contains("DefaultPackage_2026-01-02-123456.manifest", warning);
        Assert.Equal("FsmUpdatePackageManifest", Node);
        Assert.Equal("服务端正在更新中，请稍候再试 !", BoxText);

        var build = Content.Build(Records.Version, b => SampleWithGreeting(b, "v1"));
        Ok();
        // The retry waits a frame before it asks again.
        Assert.Equal("FsmUpdatePackageManifest", Node);
        PumpUntil(() => Sent<PatchEventDefine.FoundUpdateFiles>().Any());
        Assert.Equal(build.Bundles.Count, Sent<PatchEventDefine.FoundUpdateFiles>().Single().TotalCount);
        Assert.Single(Sent<PatchEventDefine.PatchManifestUpdateFailed>());
    }
}
