using TestSupport;
using static EndToEnd.Tests.PublishedContent;

namespace EndToEnd.Tests;

/// <summary>
/// The content cache under real faults, with the real client against the real content server: a full disk,
/// two clients on one data folder, a damaged bundle shipped with the client, and a wrong manifest served
/// once. Each ends in the window's box or the fallback, a retry or a restart reaches the login scene, and the
/// cache then holds only verified files and no part of a cached bundle.
/// </summary>
public sealed class CacheFaultTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    private const string NoSpace = "No space left on device";

    [Fact]
    public async Task On_a_full_disk_the_client_stays_up_shows_the_download_box_and_a_retry_with_room_reaches_the_login_scene()
    {
        await using var content = await published.ServeAsync();
        using var disk = FullDisk.Mount(64, folder => Directory.CreateDirectory(ClientRun.UserDataPathOf(folder)));

        using (var run = ClientRun.Start(disk.Folder, content.Server.BaseUrl))
        {
            // The log file, the manifest and every bundle meet the full disk; the console log goes on.
            run.WaitFor(ClientRun.ClickedPrefix + ": " + LaunchLog.DownloadFailedBox);
            Assert.Contains(run.Lines, l => l.StartsWith("[WARN] A log sink", StringComparison.Ordinal) && l.Contains(NoSpace));
            Assert.Contains(run.Lines, l => l.Contains("could not be stored in the cache and is used from memory: " + NoSpace));
            Assert.Contains(run.Lines, l => l.StartsWith("[WARN] Download of '", StringComparison.Ordinal) && l.Contains(NoSpace));
            Assert.DoesNotContain(LaunchLog.ServerBusyBox, run.ClickedBoxes);

            // Room again: the next retry (the automation keeps pressing OK) downloads and the launch goes on.
            disk.Free();
            run.WaitFor(ClientRun.LoginLine);
            run.Kill();
            LaunchLog.AssertLaunched(run);
        }
        CacheFolder.VerifyComplete(disk.Folder, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(disk.Folder));
        Assert.Contains(ClientRun.LoginLine, File.ReadAllText(Path.Combine(disk.Folder, "client.log")));
    }

    [Fact]
    public async Task Two_clients_on_one_data_folder_take_turns_the_second_waits_until_the_first_has_gone()
    {
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");
        const string Waiting = "is in use by another client; waiting until it is free.";

        using var a = ClientRun.Start(data, content.Server.BaseUrl);
        using var b = ClientRun.Start(data, content.Server.BaseUrl);
        var aLogin = Task.Run(() => a.WaitFor(ClientRun.LoginLine));
        var bLogin = Task.Run(() => b.WaitFor(ClientRun.LoginLine));
        var (first, second) = await Task.WhenAny(aLogin, bLogin) == aLogin ? (a, b) : (b, a);
        // The one that got the cache updated alone; the other says it waits and does nothing else.
        Assert.Contains(Waiting, second.Output);
        Assert.DoesNotContain(Waiting, first.Output);
        Assert.Empty(second.ClickedBoxes);
        Assert.DoesNotContain(LaunchLog.HandOverLine, second.Output);

        first.Kill();
        second.WaitFor(ClientRun.LoginLine);
        second.Kill();
        Assert.Equal([LaunchLog.SizeBox(published.Manifest.Bundles)], first.ClickedBoxes);
        Assert.Empty(second.ClickedBoxes);
        Assert.Contains(LaunchLog.NothingToDownloadLine, second.Output);
        LaunchLog.AssertLaunched(first);
        LaunchLog.AssertLaunched(second);
        CacheFolder.VerifyComplete(data, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));
        TestPaths.TryDelete(data);
    }

    [Fact]
    public async Task A_damaged_shipped_bundle_is_found_once_fetched_into_the_cache_and_not_hashed_again()
    {
        await using var content = await published.ServeAsync();
        // A client installed with the version's files beside it (its built-in package folder), one of them damaged.
        var app = TestPaths.NewTempFolder("app");
        CopyFolder(TestPaths.ClientAppDir, app);
        var shipped = Path.Combine(app, "builtin", "DefaultPackage");
        CopyChannel(published.Report.ChannelFolder, shipped);
        var metadata = published.Manifest.FindBundle(published.Manifest.FindAsset(AotMetadataConfig.AssemblyNames[0])!.Bundle)!;
        var bytes = File.ReadAllBytes(Path.Combine(shipped, metadata.File));
        bytes[bytes.Length / 2] ^= 0xFF; // same size, other bytes
        File.WriteAllBytes(Path.Combine(shipped, metadata.File), bytes);
        var data = TestPaths.NewTempFolder("data");
        var damagedLine = $"Shipped bundle '{metadata.File}' of package 'DefaultPackage' has SHA-256";

        using (var run = ClientRun.StartFrom(app, data, content.Server.BaseUrl))
        {
            run.WaitFor(ClientRun.LoginLine);
            run.Kill();
            Assert.Contains(damagedLine, run.Output);
            Assert.Equal([LaunchLog.SizeBox([metadata])], run.ClickedBoxes);
            LaunchLog.AssertLaunched(run);
        }
        Assert.Equal([metadata.File], CacheFolder.Verify(data, published.Manifest).Bundles);
        Assert.Empty(CacheFolder.Verify(data, published.Manifest).Parts);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));

        using (var again = ClientRun.StartFrom(app, data, content.Server.BaseUrl))
        {
            again.WaitFor(ClientRun.LoginLine);
            again.Kill();
            // Known from the index: not hashed again, so not found damaged again.
            Assert.DoesNotContain(damagedLine, again.Output);
            Assert.Contains(LaunchLog.NothingToDownloadLine, again.Output);
            LaunchLog.AssertLaunched(again);
        }
        TestPaths.TryDelete(data);
        TestPaths.TryDelete(app);
    }

    [Fact]
    public async Task A_wrong_manifest_served_once_is_dropped_with_its_code_and_a_restart_after_the_repair_reaches_the_login_scene()
    {
        await using var content = await published.ServeAsync();
        ReplaceHotUpdateKeepingRecords(content.ChannelFolder, Version1, TestPaths.HotUpdateSecondImage);
        var wrong = ReadManifest(content.ChannelFolder, Version1);
        var wrongCode = wrong.FindBundle(wrong.FindAsset("HotUpdate")!.Bundle)!.File;
        var data = TestPaths.NewTempFolder("data");

        using (var run = ClientRun.Start(data, content.Server.BaseUrl))
        {
            run.WaitFor("HotUpdate 与已批准底包兼容清单不一致。");
            run.Kill();
            Assert.Contains($"its cached manifest and bundle '{wrongCode}' are dropped", run.Output);
            Assert.DoesNotContain(TestPaths.SecondBuildLine, run.Output);
        }
        Assert.DoesNotContain(wrongCode, CacheFolder.Verify(data, wrong).Bundles);
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheFolder.PackageFolder(data), "manifests")));

        // The server is repaired: the version's own manifest and bundles are served again.
        CopyChannel(published.Report.ChannelFolder, content.ChannelFolder);
        using (var restart = ClientRun.Start(data, content.Server.BaseUrl))
        {
            restart.WaitFor(ClientRun.LoginLine);
            restart.Kill();
            Assert.Equal([LaunchLog.SizeBox([published.Manifest.FindBundle(published.Manifest.FindAsset("HotUpdate")!.Bundle)!])], restart.ClickedBoxes);
            LaunchLog.AssertLaunched(restart);
        }
        CacheFolder.VerifyComplete(data, published.Manifest);
        Assert.Equal(Version1, LaunchLog.StoredLaunchableVersion(data));
        TestPaths.TryDelete(data);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
