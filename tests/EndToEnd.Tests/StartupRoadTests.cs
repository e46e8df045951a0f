using TestSupport;
using static EndToEnd.Tests.PublishedContent;

namespace EndToEnd.Tests;

/// <summary>
/// The main road, with the real client against the real content server and content made by the real
/// builder: first launch (size box, download, entry, login scene), a second launch that downloads
/// nothing, and an update to a version whose "HotUpdate" code changed.
/// </summary>
public sealed class StartupRoadTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    [Fact]
    public async Task First_launch_downloads_and_opens_the_login_scene_second_launch_downloads_nothing()
    {
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");

        using (var first = ClientRun.Start(data, content.Server.BaseUrl))
        {
            first.WaitFor(ClientRun.LoginLine);
            first.Kill();
            Assert.Equal([LaunchLog.SizeBox(published.Manifest.Bundles)], first.ClickedBoxes);
            LaunchLog.AssertLaunched(first);
        }
        Assert.Equal(
            published.Manifest.Bundles.Select(b => ContentFixture.PathOf(b.File)).Order(StringComparer.Ordinal),
            content.Server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path).Order(StringComparer.Ordinal));
        CacheFolder.VerifyComplete(data, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));

        content.Server.ClearRequests();
        using (var second = ClientRun.Start(data, content.Server.BaseUrl))
        {
            second.WaitFor(ClientRun.LoginLine);
            second.Kill();
            Assert.Contains(LaunchLog.NothingToDownloadLine, second.Output);
            Assert.Empty(second.ClickedBoxes);
            LaunchLog.AssertLaunched(second);
        }
        // The two records every time; the manifest at most (the cached copy serves); no bundle.
        var paths = content.Server.Requests.Select(r => r.Path).ToArray();
        Assert.Contains(ContentFixture.PathOf(PointerFile), paths);
        Assert.Contains(ContentFixture.PathOf(ReleaseFile(Version1)), paths);
        string[] allowed = [PointerFile, ReleaseFile(Version1), ManifestFile(Version1), HashFile(Version1)];
        Assert.All(paths, p => Assert.Contains(p, allowed.Select(ContentFixture.PathOf)));
        CacheFolder.VerifyComplete(data, published.Manifest);
        // Settings, cache and log all went to the given data folder, nothing to the user's own.
        Assert.Contains(ClientRun.LoginLine, File.ReadAllText(Path.Combine(data, "client.log")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(ClientRun.UserDataPathOf(data)));
        TestPaths.TryDelete(data);
    }

    [Fact]
    public async Task An_update_that_changes_HotUpdate_downloads_only_the_code_bundle_and_runs_the_new_code()
    {
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");
        using (var first = ClientRun.Start(data, content.Server.BaseUrl))
        {
            first.WaitFor(ClientRun.LoginLine);
            first.Kill();
            Assert.DoesNotContain(TestPaths.SecondBuildLine, first.Output);
        }

        var update = Build(content.Root, Version2, TestPaths.HotUpdateSecondImage);
        var manifest2 = ReadManifest(content.ChannelFolder, Version2);
        var codeBundle2 = manifest2.FindBundle(manifest2.FindAsset("HotUpdate")!.Bundle)!.File;
        Assert.Equal([codeBundle2], update.NewBundleFiles);
        content.Server.ClearRequests();

        using (var second = ClientRun.Start(data, content.Server.BaseUrl))
        {
            second.WaitFor(ClientRun.LoginLine);
            second.Kill();
            Assert.Equal([LaunchLog.SizeBox(manifest2.Bundles.Where(b => b.File == codeBundle2))], second.ClickedBoxes);
            Assert.Contains(TestPaths.SecondBuildLine, second.Output);
            LaunchLog.AssertLaunched(second);
        }
        Assert.Equal(
            [ContentFixture.PathOf(codeBundle2)],
            content.Server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path));
        // The cache clearing removed the first version's code bundle.
        CacheFolder.VerifyComplete(data, manifest2);
        Assert.Equal(Version2, LaunchLog.StoredLaunchableVersion(data));
        TestPaths.TryDelete(data);
    }
}
