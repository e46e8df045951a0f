/*
 * Checks what an asset package gives back once its content is on disk, and when it lets go of it.
 * InitializeAsync builds "v1" on the test's content server before a test runs; Ready then starts a
 * host package on that version and downloads its bundles, so loads read from the cache. Tests load
 * by location, synchronously or by stepping frames with Pump, and then look at the handle's
 * status, the loaded object and the package's counts of assets and open bundles. Two tests skip
 * Ready, because they need a bundle left undownloaded or a version of their own.
 */
using System.Text;
using Engine.UI;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Loads of every kind, handles and their references, unloading, and eviction of a corrupt cached bundle.</summary>
public sealed class LoadTests : PackageTestBase
{
    /// <summary>
    /// What the builder made for "v1", set before each test. It maps a bundle's name to its file
    /// name in the cache folder.
    /// </summary>
    private Engine.Assets.Building.BuildResult _built = null!;

    public override async Task InitializeAsync()
    {
        // The base call comes first: Content is null until it has finished.
        await base.InitializeAsync();
        _built = Content.Build("v1", ContentFixture.SampleContent);
    }

    /// <summary>
    /// The options go in before the package starts, since it gets its parameters at initialisation.
    /// The download matters too: a synchronous load fails while its bundle is not in the cache.
    /// </summary>
    private AssetPackage Ready(bool autoUnload = false, int bundleConcurrency = int.MaxValue)
    {
        var p = HostParameters();
        p.AutoUnloadBundleWhenUnused = autoUnload;
        p.BundleLoadingMaxConcurrency = bundleConcurrency;
        var package = StartHostWithManifest("v1", p);
        Assert.Equal(OperationStatus.Succeed, Download(package).Status);
        return package;
    }

    [Fact]
    public void Every_kind_loads_synchronously_as_its_engine_object()
    {
        var package = Ready();
        Assert.Equal("hello world", package.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);

        var tex = package.LoadAssetSync<Texture>("tex").GetAssetObject<Texture>()!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // Pixels are four bytes each, row by row. Pixel (3, 1) of the 4-wide picture starts at (1
        // * 4 + 3) * 4 = 28, so this compares bytes 28 to 31, the last of 32.
        Assert.Equal(PngImages.Pixel(3, 1), tex.Pixels.Slice((1 * 4 + 3) * 4, 4).ToArray());
        Assert.Equal([1, 2, 3, 4], package.LoadAssetSync<Texture>("raw").GetAssetObject<Texture>()!.Pixels.ToArray());

        var icon = package.LoadAssetSync<Sprite>("icon").GetAssetObject<Sprite>()!;
        Assert.Equal((1, 0, 2, 2), (icon.X, icon.Y, icon.Width, icon.Height));
        // The same location loads as a Texture above and as a Sprite here; asked for as a Sprite,
        // the picture is used at its full width of 4.
        Assert.Equal(4, package.LoadAssetSync<Sprite>("tex").GetAssetObject<Sprite>()!.Width);

        Assert.Equal([0x4F, 0x67, 0x67, 0x53, 1, 2, 3], package.LoadAssetSync<TextAsset>("music").GetAssetObject<TextAsset>()!.Bytes);

        var handle = package.LoadAssetSync<Template>("ui");
        var instance = handle.InstantiateSync()!;
        Assert.True(instance.ActiveSelf);
        // The template must resolve to the very texture loaded earlier, whose handle is still
        // held, and not to a second copy.
        Assert.Same(tex, instance.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void A_scene_loads_into_the_engine_with_its_assets_resolved()
    {
        var package = Ready();
        var handle = package.LoadSceneSync("level");
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Equal("Level", handle.Scene!.Name);
        Assert.Same(handle.Scene, Scenes.ActiveScene);
        Assert.Equal(1, handle.Scene.Find("Picture")!.GetComponent<RawImage>()!.Texture!.Width);
    }

    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame()
    {
        var package = Ready();
        var handle = package.LoadAssetAsync<TextAsset>("hello");
        // No frame has run since the call, so the load cannot be done even though its bundle is
        // already on disk.
        Assert.False(handle.IsDone);
        Assert.Null(handle.AssetObject);
        var completions = 0;
        handle.Completed += _ => completions++;
        Pump(() => handle.IsDone);

        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Equal("hello world", handle.GetAssetObject<TextAsset>()!.Text);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_asynchronous_scene_load_opens_only_once_allowed()
    {
        var package = Ready();
        var handle = package.LoadSceneAsync("level", suspendLoad: true);
        // Five frames run without permission to activate. A fixed count is needed here, as there
        // is no condition to wait for when nothing should happen.
        Harness.Step(5);
        Assert.False(handle.IsDone);
        Assert.NotEqual("Level", Scenes.ActiveScene.Name);

        handle.AllowActivation();
        Pump(() => handle.IsDone);
        Assert.Equal("Level", Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Location, whether to ask for it as a Sprite, and the whole expected error. The first
    /// location does not exist; the second exists but holds text, so only the requested type is
    /// wrong.
    /// </summary>
    public static TheoryData<string, bool, string> Failures => new()
    {
        { "nowhere", false, "Asset location 'nowhere' was not found in package 'DefaultPackage'." },
        { "hello", true, "Asset 'hello' of package 'DefaultPackage' is a Text asset and cannot be loaded as Sprite." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_cannot_be_made_fails_its_handle(string location, bool asSprite, string error)
    {
        var package = Ready();
        // Both ways of loading must fail alike, with the same message and without throwing.
        var sync = asSprite ? package.LoadAssetSync<Sprite>(location) : package.LoadAssetSync<TextAsset>(location);
        var async = asSprite ? package.LoadAssetAsync<Sprite>(location) : package.LoadAssetAsync<TextAsset>(location);
        Pump(() => async.IsDone);

        foreach (var handle in new[] { sync, async })
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Equal(error, handle.LastError);
            Assert.Null(handle.AssetObject);
            // Failure does not end a handle: it stays valid, so the caller can still read its
            // error.
            Assert.True(handle.IsValid);
        }
    }

    [Fact]
    public void Handles_share_one_asset_and_it_unloads_only_when_none_uses_it()
    {
        var package = Ready();
        var a = package.LoadAssetSync<TextAsset>("hello");
        var b = package.LoadAssetSync<TextAsset>("hello");
        var asset = a.GetAssetObject<TextAsset>()!;
        Assert.Same(asset, b.AssetObject);
        // References are counted by location and type together.
        Assert.Equal(2, package.ReferenceCount("hello", typeof(TextAsset)));

        a.Release();
        // The second release must change nothing. If it counted, the two references would drop to
        // 0 and the unload below would destroy the asset that b still uses.
        a.Release();
        Assert.False(a.IsValid);
        Assert.Null(a.AssetObject);
        package.TryUnloadUnusedAsset(a.AssetInfo);
        Assert.True(EngineObject.IsAlive(asset));

        // This takes the count from 1 to 0, so the next unload may destroy the asset and close its
        // bundle.
        b.Release();
        package.TryUnloadUnusedAsset(b.AssetInfo);
        Assert.False(EngineObject.IsAlive(asset));
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Equal(0, package.OpenBundleCount);
    }

    [Fact]
    public void Unloading_a_template_lets_its_resolved_assets_go_too()
    {
        var package = Ready();
        var handle = package.LoadAssetSync<Template>("ui");
        // The texture has no handle of its own; only the template's load brought it in. The
        // instance is not destroyed afterwards, which shows that instances do not keep assets
        // alive.
        var texture = handle.InstantiateSync()!.GetComponent<RawImage>()!.Texture!;
        handle.Release();

        Assert.Equal(OperationStatus.Succeed, Await(package.UnloadUnusedAssetsAsync()).Status);
        Assert.False(EngineObject.IsAlive(texture));
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Equal(0, package.OpenBundleCount);
    }

    [Fact]
    public void Unloading_a_sprite_asset_lets_its_picture_go_too()
    {
        var package = Ready();
        var handle = package.LoadAssetSync<Sprite>("icon");
        var sprite = handle.GetAssetObject<Sprite>()!;
        handle.Release();

        Assert.Equal(OperationStatus.Succeed, Await(package.UnloadUnusedAssetsAsync()).Status);
        Assert.False(EngineObject.IsAlive(sprite));
        // The sprite is already destroyed, but its Texture property can still be read to check the
        // picture.
        Assert.False(EngineObject.IsAlive(sprite.Texture));
    }

    [Fact]
    public void With_automatic_unloading_a_released_asset_and_its_bundle_go_at_once()
    {
        var package = Ready(autoUnload: true);
        var handle = package.LoadAssetSync<TextAsset>("hello");
        Assert.Equal(1, package.OpenBundleCount);
        // No unload call follows: with the option on, releasing the last handle must be enough.
        handle.Release();
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Equal(0, package.OpenBundleCount);
    }

    [Fact]
    public void A_handle_released_while_loading_gives_its_asset_back()
    {
        var package = Ready(autoUnload: true);
        var handle = package.LoadAssetAsync<TextAsset>("hello");
        // Released before any frame has run. The load still has to reach its end, then drop the
        // asset instead of handing it to a dead handle.
        handle.Release();
        Pump(() => handle.IsDone);
        Assert.Null(handle.AssetObject);
        Assert.Equal(0, package.LoadedAssetCount);
    }

    [Fact]
    public void Bundle_openings_stay_within_the_loading_concurrency()
    {
        var package = Ready(bundleConcurrency: 1);
        // Asking for object lets one call cover locations of different kinds.
        var handles = new[] { "hello", "tex", "ui", "music" }.Select(l => package.LoadAssetAsync<object>(l)).ToList();
        var peak = 0;
        Pump(() =>
        {
            // The condition runs as frames are stepped, so it samples the number of bundles being
            // opened. The final check needs exactly 1: a 2 would break the limit, and a 0 would
            // mean no opening was ever seen.
            peak = Math.Max(peak, package.OpeningBundleCount);
            return handles.All(h => h.IsDone);
        });
        Assert.Equal(1, peak);
        Assert.All(handles, h => Assert.Equal(OperationStatus.Succeed, h.Status));
    }

    [Fact]
    public void Bundles_open_highest_priority_first_and_equals_in_the_order_asked()
    {
        // With one opening at a time, the order in which loads finish shows the order in which
        // bundles were opened.
        var package = Ready(bundleConcurrency: 1);
        // "hello" is asked first but has priority 0, so it comes last; "tex" and "music" tie at 5
        // and keep their order.
        var asked = new[] { ("hello", 0u), ("tex", 5u), ("music", 5u) };
        var handles = asked.Select(a => (Location: a.Item1, Handle: package.LoadAssetAsync<object>(a.Item1, a.Item2))).ToList();
        var done = new List<string>();
        Pump(() =>
        {
            // Adds each location once, when it is first seen done. Loads finishing between two
            // checks would be listed in the order asked.
            done.AddRange(handles.Where(h => h.Handle.IsDone && !done.Contains(h.Location)).Select(h => h.Location));
            return done.Count == handles.Count;
        });
        Assert.Equal(["tex", "music", "hello"], done);
    }

    [Fact]
    public void A_corrupt_cached_bundle_is_evicted_on_load_and_fetched_again()
    {
        var package = Ready();
        var file = _built.Bundles.Single(b => b.Name == "text").File;
        var path = Path.Combine(BundleFolder, file);
        var bytes = File.ReadAllBytes(path);
        // Flipping the last byte leaves the file size unchanged, so only a check of the content
        // can notice it.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var handle = package.LoadAssetSync<TextAsset>("hello");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains($"Bundle '{file}' of package 'DefaultPackage' failed verification and was removed from the cache", handle.LastError);
        Assert.False(File.Exists(path));

        var again = Download(package);
        // Only the evicted bundle is missing, so the new downloader has one file to fetch. The
        // load after it also shows that the earlier failure is not remembered.
        Assert.Equal(1, again.TotalDownloadCount);
        Assert.Equal("hello world", package.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);
    }

    [Fact]
    public void A_bundle_not_downloaded_yet_fails_the_load_clearly()
    {
        // Starts without Ready, so the manifest knows "hello" but no bundle has been downloaded.
        var package = StartHostWithManifest("v1");
        var handle = package.LoadAssetSync<TextAsset>("hello");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("is not in the cache; download it first", handle.LastError);
    }

    [Fact]
    public void A_broken_template_fails_its_handle_with_the_parser_error()
    {
        // The template is valid JSON and its bundle is intact; only the component type is unknown,
        // so the failure has to come from reading the template.
        Content.Build("v2", b => b.Add("t", "broken", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "X", "components": [ { "type": "NoSuchComponent" } ] }""")));
        var package = StartHostWithManifest("v2");
        Download(package);
        var handle = package.LoadAssetSync<Template>("broken");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("unknown component type 'NoSuchComponent'", handle.LastError);
    }
}
