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
    // Made with the test class, not in the awaited set-up, so it is the running engine of the test itself.
    private ClientHarness _client = new();

    public async Task InitializeAsync() => _server = await ContentFixture.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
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

    [Fact]
    public void Refused_code_leaves_the_cache_with_its_manifest_so_the_next_start_after_the_repair_launches()
    {
        var images = AotMetadataConfig.AssemblyNames.ToDictionary(n => n, n => EntryContent.FreshImage(n), StringComparer.Ordinal);
        images[EntryContent.HotUpdateName] = File.ReadAllBytes(EntryContent.HotUpdateFile);
        var published = EntryContent.Release(images, TestPackage.Version);
        _server!.Build(TestPackage.Version, b => Add(b, images, EntryContent.FreshImage(EntryContent.HotUpdateName, "Wrong")));
        var wrong = DownloadIntoCache().ActiveManifest!;
        var wrongCode = wrong.FindBundle(wrong.FindAsset(EntryContent.HotUpdateName)!.Bundle)!.File;
        PlayerPackageCompatibility.Approve(published, GameAssetPackage.PackageName, TestPackage.Version);
        var entry = new SceneObject("Entry");
        entry.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => entry.AddComponent<Entry>().StartGame());

        var cache = Path.Combine(_client.Engine.DataPath, "Packages", GameAssetPackage.PackageName);
        Assert.Empty(Directory.GetFiles(Path.Combine(cache, "manifests")));
        Assert.False(File.Exists(Path.Combine(cache, "bundles", wrongCode)));

        // The server is repaired; the next start fetches the manifest again, downloads the code and launches.
        _server.Build(TestPackage.Version, b => Add(b, images, images[EntryContent.HotUpdateName]));
        var first = _client;
        // The first client ends as its process would, and gives up the cache; its folder stays for the second.
        first.Engine.Runtime.Shutdown();
        _client = new ClientHarness(dataPath: first.Engine.DataPath);
        try
        {
            var repaired = DownloadIntoCache();
            Assert.NotEqual(wrongCode, repaired.ActiveManifest!.FindBundle(repaired.ActiveManifest.FindAsset(EntryContent.HotUpdateName)!.Bundle)!.File);
            PlayerPackageCompatibility.Approve(published, GameAssetPackage.PackageName, TestPackage.Version);
            var again = new SceneObject("Entry");
            again.SetActive(false);
            again.AddComponent<Entry>().StartGame();
            Assert.Equal("HotUpdate", Entry.HotUpdateAssembly!.GetName().Name);
        }
        finally
        {
            _client.Dispose();
            _client = first;
        }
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
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("Operation did not finish. Log:\n" + _client.Engine.LogText);
            _client.Engine.Step(1, 0f);
            Thread.Yield();
        }
        Assert.True(operation.Status == OperationStatus.Succeed, operation.Error);
    }
}
