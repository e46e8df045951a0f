using ContentServer;
using TestSupport;
using static EndToEnd.Tests.PublishedContent;

namespace EndToEnd.Tests;

/// <summary>
/// Downloaded code runs only when its bytes are the ones the approved release record names: code swapped
/// on the server after publishing, and a code bundle altered on its way, never run.
/// </summary>
public sealed class DownloadedCodeSecurityTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    private const string DigestRefusal = "HotUpdate 与已批准底包兼容清单不一致。";

    [Fact]
    public async Task HotUpdate_swapped_on_the_server_after_publishing_is_refused_before_it_runs()
    {
        await using var content = await published.ServeAsync();
        // A consistent manifest and bundles around other code, beside the untouched release record.
        ReplaceHotUpdateKeepingRecords(content.ChannelFolder, Version1, TestPaths.HotUpdateSecondImage);
        var tampered = ReadManifest(content.ChannelFolder, Version1);
        var data = TestPaths.NewTempFolder("data");

        using (var run = ClientRun.Start(data, content.Server.BaseUrl))
        {
            run.WaitFor(DigestRefusal);
            // The entry stops where it failed; give a login scene that should never come a moment to show up.
            Assert.False(run.Logs(ClientRun.LoginLine, TimeSpan.FromSeconds(2)), run.Output);
            run.Kill();
            Assert.Contains(LaunchLog.HandOverLine, run.Output);
            Assert.Equal(9, run.CountOf("LoadAotMetadata:"));
            Assert.DoesNotContain("HotUpdate assembly loaded", run.Output);
            Assert.DoesNotContain(TestPaths.SecondBuildLine, run.Output);
        }
        // The swapped bundle passed the manifest's own check: only the approved digest stopped the code, and
        // that bundle is dropped from the cache with the manifest that led to it.
        var code = tampered.FindBundle(tampered.FindAsset("HotUpdate")!.Bundle)!.File;
        var cache = CacheFolder.Verify(data, tampered);
        Assert.Equal(tampered.Bundles.Select(b => b.File).Where(f => f != code).Order(StringComparer.Ordinal), cache.Bundles);
        Assert.Empty(cache.Parts);
        TestPaths.TryDelete(data);
    }

    [Fact]
    public async Task A_code_bundle_altered_on_its_way_is_dropped_and_never_runs()
    {
        await using var content = await published.ServeAsync();
        content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(published.CodeBundleFile), FaultKind.AlterBytes, 100));
        var data = TestPaths.NewTempFolder("data");

        using (var run = ClientRun.Start(data, content.Server.BaseUrl))
        {
            // Size box, failure, and after the retry the same again: every try is refused.
            run.WaitForCount(ClientRun.ClickedPrefix, 4);
            run.Kill();
            var failed = LaunchLog.DownloadFailedBox + published.CodeBundleFile;
            var code = LaunchLog.SizeBox(published.Manifest.Bundles.Where(b => b.File == published.CodeBundleFile));
            Assert.Equal([LaunchLog.SizeBox(published.Manifest.Bundles), failed, code, failed], run.ClickedBoxes.Take(4));
            Assert.DoesNotContain(LaunchLog.HandOverLine, run.Output);
            Assert.DoesNotContain("HotUpdate assembly loaded", run.Output);
        }
        var cache = CacheFolder.Verify(data, published.Manifest);
        Assert.DoesNotContain(published.CodeBundleFile, cache.Bundles);
        Assert.True(content.Server.Requests.Count(r => r.Path == ContentFixture.PathOf(published.CodeBundleFile)) >= 8);
        TestPaths.TryDelete(data);
    }
}
