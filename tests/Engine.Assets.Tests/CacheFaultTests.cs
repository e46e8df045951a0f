/*
 * Runs a package host against a local content server and upsets its cache on disk, then checks
 * which files remain, what is logged and what is requested or hashed again. Each test builds
 * version "v1" first, since the host takes its manifest and bundles from there. Where a test
 * restarts, the cache folder outlives the host, so the second start shows what was really stored.
 * Request and hash counts are the evidence that work was or was not repeated.
 */
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// The cache under faults it meets on real devices: a full disk, a second client on the same folder, a
/// damaged bundle shipped in the client, parts left behind, content rejected above the manager; and one hash
/// per bundle file.
/// </summary>
public sealed class CacheFaultTests : PackageTestBase
{
    private string ManifestFolder => Path.Combine(CacheRoot, "manifests");

    [Fact]
    public void A_manifest_that_cannot_be_stored_on_a_full_disk_is_used_from_memory_and_stored_by_the_next_load()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        // The host starts before the link is made because creating a link does not create its
        // parent folder: the manifest folder has to exist by then.
        var package = StartHost();
        // The manifest is written to its name + ".tmp" first; /dev/full answers that write as a full disk does.
        File.CreateSymbolicLink(Path.Combine(ManifestFolder, "DefaultPackage_v1.manifest.json.tmp"), FullDevice.Path);
        using var device = FullDevice.Hold();

        var load = Await(package.LoadManifestAsync("v1"));

        Assert.True(load.Status == OperationStatus.Succeed, load.Error);
        Assert.Equal("v1", package.ActiveVersion);
        var warning = Assert.Single(Harness.Messages(LogLevel.Warning));
        Assert.Contains("could not be stored in the cache and is used from memory: No space left on device", warning);
        Assert.Empty(FilesUnder(ManifestFolder));

        Restart();
        StartHostWithManifest("v1");
        // Requests are not cleared in between: one is from the load kept in memory, the other from
        // the load after the restart, which found nothing stored.
        Assert.Equal(2, Content.Server.Requests.Count(r => r.Path == ContentFixture.PathOf("DefaultPackage_v1.manifest.json")));
        Assert.Equal(["DefaultPackage_v1.manifest.json", "DefaultPackage_v1.manifest.sha256"], FilesUnder(ManifestFolder));
    }

    [Fact]
    public void A_second_client_on_the_same_cache_waits_and_says_so_until_the_first_lets_go()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var first = StartHost();
        // The same cache folder under another package name stands for a second client on the same data folder.
        var cache = FileSystemParameters.CreateDefaultCacheFileSystem(Content.Remote(), CacheRoot);
        // Not awaited here: it cannot finish while the first package holds the folder, so the test
        // steps the engine by hand and awaits it only after the shutdown below.
        var second = AssetPackages.CreatePackage("SecondClient").InitializeAsync(new HostPlayModeParameters { CacheFileSystem = cache });

        Harness.Step(5);
        Assert.Equal(OperationStatus.Processing, second.Status);
        Assert.True(second.IsWaitingForCache);
        var waiting = Assert.Single(Harness.Messages(LogLevel.Warning));
        Assert.Contains("is in use by another client; waiting until it is free", waiting);

        first.Shutdown();
        Await(second);
        Assert.Equal(OperationStatus.Succeed, second.Status);
        // Still the one warning from before: waiting is reported once, not again on later steps or
        // when the folder comes free.
        Assert.Single(Harness.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_damaged_shipped_bundle_is_hashed_once_remembered_and_fetched_into_the_cache()
    {
        var builtin = Path.Combine(Content.Folder, "builtin");
        var built = Content.Build("v1", ContentFixture.SampleContent, outputFolder: builtin);
        Content.Build("v1", ContentFixture.SampleContent);
        var damaged = built.Bundles.Single(b => b.Name == "text").File;
        var shipped = Path.Combine(builtin, damaged);
        var bytes = File.ReadAllBytes(shipped);
        // With the length unchanged a size check would pass, so only hashing the content can
        // reveal the damage.
        bytes[^1] ^= 0xFF; // same size, other bytes
        File.WriteAllBytes(shipped, bytes);

        // Counting starts before the host does, so hashing done at start, on loading the manifest
        // or on creating the downloader is all included.
        using var hashes = CountFileHashes();
        var package = StartHostWithManifest("v1");
        var downloader = package.CreateDownloader(16, 3);
        Assert.Equal([damaged], downloader.FileNames);
        Assert.Equal(built.Bundles.Count, hashes.Count); // each shipped bundle once
        Assert.Contains(Harness.Messages(LogLevel.Warning), m => m.Contains($"Shipped bundle '{damaged}'") && m.Contains("downloaded into the cache"));
        downloader.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Await(downloader).Status);
        Assert.Equal("hello world", package.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);
        // The intact bundles keep being served from the shipped folder; only the replacement takes
        // up room in the cache.
        Assert.Equal([damaged], FilesUnder(BundleFolder));

        // The next launch knows every file from the index: nothing to download, nothing hashed.
        Restart();
        // The counter runs on across the restart, so the second launch is measured against this
        // value rather than zero.
        var before = hashes.Count;
        var again = StartHostWithManifest("v1");
        Assert.Equal(0, again.CreateDownloader(16, 3).TotalDownloadCount);
        Assert.Equal("hello world", again.LoadAssetSync<TextAsset>("hello").GetAssetObject<TextAsset>()!.Text);
        Assert.True(again.LoadAssetSync<Texture>("tex").Status == OperationStatus.Succeed);
        Assert.Equal(before, hashes.Count);
    }

    [Fact]
    public void A_bundle_opened_again_and_again_in_one_launch_is_hashed_once_or_not_at_all()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var package = StartHostWithManifest("v1");
        Assert.Equal(OperationStatus.Succeed, Download(package).Status);

        // Created after the download, so the hashing done on arrival is left out of the count.
        using var hashes = CountFileHashes();
        // As the entry loads its images: load, release, unload (the bundle closes), nine times.
        void LoadAndUnload(AssetPackage p, int times)
        {
            for (var i = 0; i < times; i++)
            {
                var handle = p.LoadAssetSync<TextAsset>("hello");
                Assert.Equal(OperationStatus.Succeed, handle.Status);
                // Taken before the release, because the unload below still needs to name the asset
                // once the handle is given up.
                var info = handle.AssetInfo;
                handle.Release();
                p.TryUnloadUnusedAsset(info);
                // Proves the bundle really closed, so the next round opens it anew; if it stayed
                // open, a low hash count would say nothing.
                Assert.Equal(0, p.OpenBundleCount);
            }
        }
        LoadAndUnload(package, 9);
        Assert.Equal(0, hashes.Count); // downloaded and hashed on arrival: known to the index

        // Without the index (lost, or written by nobody) the file is hashed on its first opening only.
        Restart();
        // Removed after the restart and before the next host starts, so that launch finds the
        // bundle files but no record of them.
        File.Delete(Path.Combine(CacheRoot, "bundles.index.json"));
        LoadAndUnload(StartHostWithManifest("v1"), 9);
        // One for nine openings: the first result is remembered, and bundles that are not opened
        // are not hashed at all.
        Assert.Equal(1, hashes.Count);
    }

    [Fact]
    public void Clearing_the_cache_removes_the_parts_of_bundles_that_are_cached_already()
    {
        var built = Content.Build("v1", ContentFixture.SampleContent);
        var package = StartHostWithManifest("v1");
        var missing = built.Bundles[0];
        // With its file gone from the server this bundle cannot be fetched, so the download leaves
        // it uncached while the second one arrives. The outcome of the download is therefore not
        // asserted.
        File.Delete(Path.Combine(Content.ChannelFolder, missing.File));
        Download(package);
        var cached = built.Bundles[1];
        var orphan = Path.Combine(TempFolder, $"{cached.File}.{cached.Sha256}.part");
        // Named by the same pattern as the orphan, file name then digest, so the two differ only
        // in whether their bundle is cached.
        var resumable = Path.Combine(TempFolder, $"{missing.File}.{missing.Sha256}.part");
        File.WriteAllBytes(orphan, new byte[10]);
        File.WriteAllBytes(resumable, new byte[10]);

        Assert.Equal(OperationStatus.Succeed, Await(package.ClearCacheAsync(ClearCacheMethods.ClearUnusedBundleFiles)).Status);

        Assert.False(File.Exists(orphan));
        // Kept because its bundle is still missing and a later download can continue from it.
        Assert.True(File.Exists(resumable));
    }

    [Fact]
    public void Content_rejected_above_the_manager_is_evicted_and_fetched_again_by_the_next_update()
    {
        var built = Content.Build("v1", ContentFixture.SampleContent);
        var package = StartHostWithManifest("v1");
        Download(package);
        var handle = package.LoadAssetSync<TextAsset>("hello");
        var holder = built.Bundles.Single(b => b.Name == "text").File;

        package.EvictCachedContent(handle.AssetInfo);

        // The manifest goes along with the bundle, so the next launch has to ask the server for it
        // instead of reusing the stored copy.
        Assert.Empty(FilesUnder(ManifestFolder));
        Assert.DoesNotContain(holder, FilesUnder(BundleFolder));
        Assert.Contains(Harness.Messages(LogLevel.Warning), m => m.Contains("'hello'") && m.Contains($"bundle '{holder}'"));
        Restart();
        Content.Server.ClearRequests();
        var again = StartHostWithManifest("v1");
        Assert.Contains(Content.Server.Requests, r => r.Path == ContentFixture.PathOf("DefaultPackage_v1.manifest.json"));
        // Only the evicted bundle is offered: the others stayed in the cache and are still
        // accepted.
        Assert.Equal([holder], again.CreateDownloader(16, 3).FileNames);
    }
}
