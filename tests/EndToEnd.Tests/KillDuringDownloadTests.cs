using ContentServer;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The client killed again and again while it downloads, as a crash or a power cut would: the cache never
/// holds a file that is not verified, nothing verified is lost, parts are resumed, and a restart completes.
/// </summary>
public sealed class KillDuringDownloadTests(ITestOutputHelper output)
{
    private const int BundleCount = 12;

    /// <summary>Each large bundle comes at 1 MiB a second, so it needs 1 to 3 seconds of download in all.</summary>
    private const int BytesPerSecond = 1 << 20;

    /// <summary>Seconds each killed run may download after the size box was accepted: 2.2 in all, too few for the largest bundle.</summary>
    private static readonly double[] KillAfterSeconds = [0.3, 0.6, 0.5, 0.8];

    /// <summary>1 MiB to 3 MiB, 2 MiB on average: some finish between kills, the largest only after the last.</summary>
    private static int SizeOf(int i) => (1024 + 192 * i) * 1024;

    [Fact]
    public async Task Killed_mid_download_the_cache_holds_only_verified_files_and_a_restart_completes()
    {
        await using var content = await ContentFixture.StartAsync();
        var manifest = LargeVersion.Build(content.ChannelFolder, PublishedContent.Version1, BundleCount, SizeOf);
        content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(LargeVersion.BundlePrefix + "*.bundle"), FaultKind.Throttle, BytesPerSecond));
        var data = TestPaths.NewTempFolder("data");

        var verified = 0;
        var killedWithParts = 0;
        foreach (var seconds in KillAfterSeconds)
        {
            using (var run = ClientRun.Start(data, content.Server.BaseUrl))
            {
                run.WaitFor(ClientRun.ClickedPrefix + ": " + "本次更新大小");
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                run.Kill();
                Assert.DoesNotContain(LaunchLog.HandOverLine, run.Output);
            }
            var cache = CacheFolder.Verify(data, manifest);
            Assert.True(cache.Bundles.Count >= verified, $"Verified bundles were lost: {cache.Bundles.Count} after {verified}.");
            output.WriteLine($"Killed after {seconds} s: {cache.Bundles.Count} verified bundles, {cache.Parts.Count} parts.");
            verified = cache.Bundles.Count;
            if (cache.Parts.Count > 0) killedWithParts++;
        }
        Assert.True(killedWithParts > 0, "No kill found a download in progress.");
        Assert.True(verified < manifest.Bundles.Count, "Everything was downloaded before the last kill.");

        using (var last = ClientRun.Start(data, content.Server.BaseUrl))
        {
            last.WaitFor(ClientRun.LoginLine);
            last.Kill();
            LaunchLog.AssertLaunched(last);
        }
        CacheFolder.VerifyComplete(data, manifest);
        // Parts of earlier runs were continued, not fetched again from the start.
        Assert.Contains(content.Server.Requests, r => r.Range is not null && r.StatusCode == 206
            && r.Path.StartsWith(ContentFixture.PathOf(LargeVersion.BundlePrefix), StringComparison.Ordinal));
        TestPaths.TryDelete(data);
    }
}
