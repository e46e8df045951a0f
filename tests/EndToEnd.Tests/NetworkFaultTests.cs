using ContentServer;
using TestSupport;
using static EndToEnd.Tests.PublishedContent;

namespace EndToEnd.Tests;

/// <summary>
/// A fault at each network step of the update, through the real window: the window shows its message,
/// one OK retries the failed step (the fault has used up its count by then), the flow reaches the login
/// scene, and the cache holds exactly the verified bundles.
/// </summary>
public sealed class NetworkFaultTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    private const string PointerFailed = "[WARN] 读取客户端兼容清单失败：DefaultPackage.base-20261119-1.update.json";
    private const string ReleaseFailed = "[WARN] 读取客户端兼容清单失败：DefaultPackage_" + Version1 + ".compatibility.json";
    private const string GateRefused = "[ERROR] 客户端兼容核验失败：安装包兼容信息不匹配。";
    private const string ManifestFailed = "[WARN] Failed to load manifest 'DefaultPackage_" + Version1 + ".manifest.json' of package 'DefaultPackage'";

    /// <summary>
    /// Step file, fault ("Kind:value x count"; a bundle's count covers the downloader's four tries), the lines
    /// logged for it (the only errors allowed), and the window's box.
    /// </summary>
    [Theory]
    [InlineData("pointer", "Status:500x1", new[] { PointerFailed, GateRefused }, LaunchLog.CompatibilityRetryBox)]
    [InlineData("pointer", "CutAfterBytes:16x1", new[] { PointerFailed, GateRefused }, LaunchLog.CompatibilityRetryBox)]
    [InlineData("release", "Status:500x1", new[] { ReleaseFailed, GateRefused }, LaunchLog.CompatibilityRetryBox)]
    [InlineData("release", "CutAfterBytes:16x1", new[] { ReleaseFailed, GateRefused }, LaunchLog.CompatibilityRetryBox)]
    [InlineData("manifest", "Status:500x1", new[] { ManifestFailed + ": http://" }, LaunchLog.ServerBusyBox)]
    [InlineData("manifest", "CutAfterBytes:64x1", new[] { ManifestFailed + ": http://" }, LaunchLog.ServerBusyBox)]
    [InlineData("manifest", "AlterBytes:10x1", new[] { ManifestFailed, "does not match its digest" }, LaunchLog.ServerBusyBox)]
    [InlineData("manifest digest", "Status:404x1", new[] { ManifestFailed + ": http://" }, LaunchLog.ServerBusyBox)]
    [InlineData("code bundle", "Status:500x4", new string[0], LaunchLog.DownloadFailedBox)]
    [InlineData("code bundle", "CutAfterBytes:100x4", new string[0], LaunchLog.DownloadFailedBox)]
    [InlineData("code bundle", "AlterBytes:100x4", new string[0], LaunchLog.DownloadFailedBox)]
    public async Task One_fault_then_one_OK_reaches_the_login_scene(string step, string fault, string[] logged, string box)
    {
        await using var content = await published.ServeAsync();
        var file = step switch
        {
            "pointer" => PointerFile,
            "release" => ReleaseFile(Version1),
            "manifest" => ManifestFile(Version1),
            "manifest digest" => HashFile(Version1),
            "code bundle" => published.CodeBundleFile,
            _ => throw new ArgumentOutOfRangeException(nameof(step), step, null),
        };
        content.Server.Faults.Add(FaultRule.Parse(ContentFixture.PathOf(file) + "=" + fault));
        var data = TestPaths.NewTempFolder("data");

        using (var run = ClientRun.Start(data, content.Server.BaseUrl))
        {
            run.WaitFor(ClientRun.LoginLine);
            run.Kill();
            foreach (var line in logged) Assert.Contains(line, run.Output);
            // After a failed download only what is still missing is offered again.
            var all = LaunchLog.SizeBox(published.Manifest.Bundles);
            string[] boxes = step == "code bundle"
                ? [all, box + file, LaunchLog.SizeBox(published.Manifest.Bundles.Where(b => b.File == file))]
                : [box, all];
            Assert.Equal(boxes, run.ClickedBoxes);
            LaunchLog.AssertLaunched(run, logged.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal)).ToArray());
        }
        Assert.Empty(content.Server.Faults.Rules); // the fault fired as often as it was meant to
        CacheFolder.VerifyComplete(data, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));
        TestPaths.TryDelete(data);
    }

    [Fact]
    public async Task A_refused_fallback_address_is_a_failed_try_the_file_fails_with_its_box_and_one_OK_reaches_the_login_scene()
    {
        await using var content = await published.ServeAsync();
        var file = published.CodeBundleFile;
        // Tries alternate: main (404), the refused fallback, main (404), the refused fallback; the retry's first try gets the file.
        content.Server.Faults.Add(FaultRule.Parse(ContentFixture.PathOf(file) + "=Status:404x2"));
        var data = TestPaths.NewTempFolder("data");

        using (var run = ClientRun.StartWithFallback(data, content.Server.BaseUrl, "notaurl"))
        {
            run.WaitFor(ClientRun.ClickedPrefix + ": " + LaunchLog.DownloadFailedBox, TimeSpan.FromSeconds(60));
            run.WaitFor(ClientRun.LoginLine);
            run.Kill();
            Assert.Equal(
                [LaunchLog.SizeBox(published.Manifest.Bundles), LaunchLog.DownloadFailedBox + file, LaunchLog.SizeBox(published.Manifest.Bundles.Where(b => b.File == file))],
                run.ClickedBoxes);
            for (var n = 1; n <= 4; n++) Assert.Contains($"[WARN] Download of '{file}' failed on try {n} of 4: ", run.Output);
            Assert.Contains($"'notaurl/PC/PombraNewTest/{file}' is not an http or https address", run.Output);
            LaunchLog.AssertLaunched(run);
        }
        Assert.Empty(content.Server.Faults.Rules);
        CacheFolder.VerifyComplete(data, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));
        TestPaths.TryDelete(data);
    }
}
