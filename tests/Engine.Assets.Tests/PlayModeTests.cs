using ContentServer;
using Engine.Assets.Building;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Web play mode (content over the network, no disk cache) and a host download cut off by shut-down.</summary>
public sealed class PlayModeTests : PackageTestBase
{
    [Fact]
    public void Web_mode_fetches_bundles_on_demand_without_a_cache()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var package = AssetPackages.CreatePackage(Package);
        var init = Await(package.InitializeAsync(new WebPlayModeParameters { WebNetworkFileSystem = FileSystemParameters.CreateDefaultWebNetworkFileSystem(Content.Remote()) }));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        Assert.Equal(OperationStatus.Succeed, Await(package.LoadManifestAsync("v1")).Status);
        // Web mode has no cache to fill, so there is nothing to download ahead.
        Assert.Equal(0, package.CreateDownloader(16, 3).TotalDownloadCount);

        // This must come before the asynchronous load: a synchronous load cannot wait for the
        // network, and it fails only while the bundle is not in memory.
        var sync = package.LoadAssetSync<Texture>("tex");
        Assert.Contains("is not fetched yet", sync.LastError);
        var async = package.LoadAssetAsync<Texture>("tex");
        Pump(() => async.IsDone);
        Assert.Equal(OperationStatus.Succeed, async.Status);
        // The bundle is in memory now, so its other assets load at once.
        Assert.Equal(OperationStatus.Succeed, package.LoadAssetSync<Sprite>("icon").Status);
        Assert.False(Directory.Exists(Path.Combine(Harness.DataPath, "Packages")));
    }

    [Fact]
    public void Web_mode_gives_a_hung_address_its_time_on_the_engine_clock_and_then_fetches_from_the_next()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var hung = new Uri(Content.Server.BaseUrl, "hung/PC/PombraNewTest").ToString();
        var package = AssetPackages.CreatePackage(Package);
        var remote = new RemoteAddresses(hung, Content.ChannelUrl);
        Assert.Equal(OperationStatus.Succeed, Await(package.InitializeAsync(new WebPlayModeParameters { WebNetworkFileSystem = FileSystemParameters.CreateDefaultWebNetworkFileSystem(remote) })).Status);
        Content.Server.Faults.Add(new FaultRule("/hung/*", FaultKind.Status, 503));
        Assert.Equal(OperationStatus.Succeed, Await(package.LoadManifestAsync("v1")).Status);
        Content.Server.Faults.Clear();
        Content.Server.Faults.Add(new FaultRule("/hung/*", FaultKind.Delay, 600_000));
        Content.Server.ClearRequests();

        var load = package.LoadAssetAsync<Texture>("tex");
        // The request goes out in the first frame; a minute of engine time passes in a few frames of wall time.
        Harness.Step(59, 1f);
        Pump(() => Content.Server.Requests.Count >= 1, delta: 0f);
        Assert.False(load.IsDone);
        Assert.DoesNotContain(Content.Server.Requests, r => r.Path.StartsWith("/PC/", StringComparison.Ordinal));
        // A load inside the call does not wait for the network.
        Assert.Contains("is not fetched yet", package.LoadAssetSync<Sprite>("icon").LastError);

        Harness.Step(2, 1f);
        Pump(() => load.IsDone, delta: 0f);
        Assert.True(load.Status == OperationStatus.Succeed, load.LastError);
    }

    [Fact]
    public void A_download_cut_off_by_shut_down_leaves_only_verified_files_and_resumes_later()
    {
        var built = Content.Build("v1", b =>
        {
            for (var i = 0; i < 4; i++)
            {
                var bytes = new byte[120_000];
                new Random(i).NextBytes(bytes);
                b.Add($"b{i}", $"a{i}", AssetKind.Audio, bytes);
            }
        });
        Content.Server.Faults.Add(new FaultRule("*.bundle", FaultKind.Throttle, 300_000));
        var package = StartHostWithManifest("v1");
        var d = package.CreateDownloader(2, 3);
        d.BeginDownload();
        // Cut off while a part holds data and is far from whole: the two first files arrive side by side, so
        // the second may be all but done when the first is.
        Pump(() => d.CurrentDownloadCount >= 1 && d.PartsInUse.Any(p => File.Exists(p) && new FileInfo(p).Length is > 20_000 and < 100_000), seconds: 10);

        var parts = Harness.Runtime.Services.Get<PartFilesInUse>();
        Restart();
        // The cut requests end in the background; they let go of their parts first.
        Pump(() => !parts.AnyInUse);
        Assert.Equal(OperationStatus.Failed, d.Status);
        var sizes = built.Bundles.ToDictionary(b => b.File, b => b.Sha256);
        foreach (var file in FilesUnder(BundleFolder)) Assert.Equal(sizes[file], SafeFiles.HashFile(Path.Combine(BundleFolder, file)));
        Assert.NotEmpty(FilesUnder(TempFolder));

        Content.Server.Faults.Clear();
        Content.Server.ClearRequests();
        package = StartHostWithManifest("v1");
        var rest = package.CreateDownloader(16, 3);
        Assert.InRange(rest.TotalDownloadCount, 1, 3);
        rest.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Await(rest).Status);
        Assert.Contains(Content.Server.Requests, r => r.Range is not null && r.StatusCode == 206);
        Assert.Equal(built.Bundles.Select(b => b.File).Order(StringComparer.Ordinal), FilesUnder(BundleFolder));
        Assert.Empty(FilesUnder(TempFolder));
    }
}
