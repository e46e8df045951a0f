using System.Diagnostics;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using TestSupport;
using Xunit;

/// <summary>
/// Downloaded code runs only when its digest is the approved one: a version whose "HotUpdate" was replaced
/// on the server after publishing (bundle and manifest rebuilt to match, the release record unchanged) is
/// downloaded in host mode, and the entry refuses the code without loading it.
/// </summary>
public sealed class DownloadedCodeSecurityTests : IAsyncLifetime
{
    private ContentFixture? _server;
    private ClientHarness? _client;

    public async Task InitializeAsync()
    {
        _server = await ContentFixture.StartAsync();
        _client = new ClientHarness();
        Entry.ResetForTests();
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        Entry.ResetForTests();
    }

    [Fact]
    public void Code_altered_on_the_server_after_publishing_is_refused_and_never_loaded()
    {
        var images = AotMetadataConfig.AssemblyNames.ToDictionary(n => n, n => EntryContent.FreshImage(n), StringComparer.Ordinal);
        images[EntryContent.HotUpdateName] = File.ReadAllBytes(EntryContent.HotUpdateFile);
        var published = EntryContent.Release(images, TestPackage.Version);
        var tampered = EntryContent.FreshImage(EntryContent.HotUpdateName, "Tampered");
        _server!.Build(TestPackage.Version, b => Add(b, images, images[EntryContent.HotUpdateName]));
        _server.Build(TestPackage.Version, b => Add(b, images, tampered));
        var package = DownloadIntoCache();
        PlayerPackageCompatibility.Approve(published, GameAssetPackage.PackageName, TestPackage.Version);
        var homeRequests = LaunchTestSupport.Record(typeof(SceneEventDefine.ChangeToHomeScene));
        var entry = new SceneObject("Entry");
        entry.SetActive(false);

        var error = Assert.Throws<InvalidOperationException>(() => entry.AddComponent<Entry>().StartGame());

        Assert.Equal("HotUpdate 与已批准底包兼容清单不一致。", error.Message);
        Assert.Null(Entry.HotUpdateAssembly);
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => !a.IsDynamic && a.GetType("HotUpdate.Tampered") is not null);
        Assert.Empty(homeRequests);
        Assert.Equal(0, package.LoadedAssetCount);
    }

    private static void Add(PackageBuilder builder, Dictionary<string, byte[]> images, byte[] hotUpdate)
    {
        foreach (var name in AotMetadataConfig.AssemblyNames) builder.Add("metadata", name, AssetKind.Text, images[name]);
        builder.Add("scripts", EntryContent.HotUpdateName, AssetKind.Text, hotUpdate);
    }

    // What the update flow does in host mode: initialise, load the version's manifest, download its bundles.
    private AssetPackage DownloadIntoCache()
    {
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        Await(package.InitializeAsync(new HostPlayModeParameters
        {
            CacheFileSystem = FileSystemParameters.CreateDefaultCacheFileSystem(_server!.Remote()),
        }));
        Await(package.LoadManifestAsync(TestPackage.Version));
        var downloader = package.CreateDownloader(4, 0);
        downloader.BeginDownload();
        Await(downloader);
        GameAssetPackage.SetPackage(package);
        return package;
    }

    // The network answers in wall time: frames are stepped without engine time until the operation is done.
    private void Await(AsyncOperationBase operation)
    {
        var clock = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("Operation did not finish. Log:\n" + _client!.Engine.LogText);
            _client!.Engine.Step(1, 0f);
            Thread.Yield();
        }
        Assert.True(operation.Status == OperationStatus.Succeed, operation.Error);
    }
}
