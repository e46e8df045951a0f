/*
 * Checks the downloader's normal course and its recovery, using a local server that records
 * requests and can be told to fail them. Tests build bundles, start a host package with the
 * manifest, create a downloader and pump frames until it is done, then compare the server's record
 * with the files in the bundle and temp folders. The list of files to fetch is fixed when a
 * downloader is created, so tests make a new one after the cache or the active manifest changes.
 * Fault rules stay in force until their remaining count is used up or they are cleared.
 */
using ContentServer;
using Engine.Assets.Building;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>The downloader against the real server: counts, bounds, retries, fallback, faults, resume, watchdog.</summary>
public sealed class DownloaderTests : PackageTestBase
{
    /// <summary>Bundles "b0".."bN" of one incompressible asset each.</summary>
    private static Action<PackageBuilder> Bundles(int count, int size, int seed = 1) => b =>
    {
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            // The seed depends on the bundle's index and not on the count, so a later build with
            // fewer bundles repeats the same bytes for those it keeps. With seed 1, bundle b0 uses
            // 1000 and b1 uses 1001.
            new Random(seed * 1000 + i).NextBytes(bytes);
            b.Add($"b{i}", $"asset{i}", AssetKind.Audio, bytes);
        }
    };

    private string[] CachedBundles() => FilesUnder(BundleFolder);

    /// <summary>
    /// Covers the plain case from creation to a full cache: totals are readable before the start,
    /// and the events agree with them at the end.
    /// </summary>
    [Fact]
    public void Count_and_bytes_are_known_at_creation_and_a_finished_download_leaves_nothing_to_do()
    {
        var built = Content.Build("v1", Bundles(5, 30_000));
        var package = StartHostWithManifest("v1");
        var d = package.CreateDownloader(16, 3);
        Assert.Equal(5, d.TotalDownloadCount);
        Assert.Equal(built.Bundles.Sum(b => b.Size), d.TotalDownloadBytes);
        // Creating a downloader starts nothing; the status stays None until BeginDownload.
        Assert.Equal(OperationStatus.None, d.Status);

        var finished = new List<DownloadFinishData>();
        var progress = new List<DownloadProgressData>();
        // Collects the threads on which the handlers run. The set must end up holding the test's
        // own thread alone, so handlers may touch engine state without locking.
        var threads = new HashSet<int>();
        d.DownloadFinished += f => { finished.Add(f); threads.Add(Environment.CurrentManagedThreadId); };
        d.DownloadProgress += p => { progress.Add(p); threads.Add(Environment.CurrentManagedThreadId); };
        d.BeginDownload();
        Await(d);

        Assert.Equal(OperationStatus.Succeed, d.Status);
        Assert.Equal([new DownloadFinishData(Package, true, "")], finished);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        // The last progress event has to report the full totals, or a progress bar would stop
        // short of its end.
        Assert.Equal(d.TotalDownloadBytes, progress[^1].CurrentDownloadBytes);
        Assert.Equal(5, progress[^1].CurrentDownloadCount);
        Assert.Equal(built.Bundles.Select(b => b.File).Order(StringComparer.Ordinal), CachedBundles());
        Assert.Empty(FilesUnder(TempFolder));
        // A new downloader is needed here, because the finished one keeps the totals it was
        // created with.
        Assert.Equal(0, package.CreateDownloader(16, 3).TotalDownloadCount);
    }

    /// <summary>
    /// Twelve files and three slots leave a queue waiting, so both limits are put to use.
    /// </summary>
    [Fact]
    public void Requests_stay_within_the_concurrency_and_per_frame_bounds()
    {
        Content.Build("v1", Bundles(12, 40_000));
        // Slow answers keep requests running across frames, so the bounds are what limits them.
        Content.Server.Faults.Add(new FaultRule("*.bundle", FaultKind.Throttle, 400_000));
        var package = StartHostWithManifest("v1");
        var d = package.CreateDownloader(maxConcurrentDownloads: 3, failedTryAgain: 0);
        var perFrame = new List<int>();
        d.BeginDownload();
        // The wait condition doubles as a sampler: it notes the running requests each time it is
        // asked whether the download is done.
        Pump(() =>
        {
            perFrame.Add(d.ActiveRequests);
            return d.IsDone;
        }, seconds: 10);

        Assert.Equal(OperationStatus.Succeed, d.Status);
        // Equality shows that the limit was reached as well as kept; a downloader working one file
        // at a time would fail here.
        Assert.Equal(3, d.PeakActiveRequests);
        Assert.All(perFrame, n => Assert.InRange(n, 0, 3));
        // At most two requests start in one frame, so filling the three slots takes at least two
        // frames.
        Assert.Equal(2, d.PeakNewRequestsInFrame);
    }

    /// <summary>
    /// One retry means two tries per file, just enough to fail on the main address and succeed on
    /// the fallback.
    /// </summary>
    [Fact]
    public void A_failing_main_address_falls_back_and_the_file_arrives()
    {
        Content.Build("v1", Bundles(2, 10_000));
        var main = new Uri(Content.Server.BaseUrl, "broken/PC/PombraNewTest").ToString();
        // The pattern covers the whole broken root, so a manifest request sent there fails as
        // well. That is why the counts below look at bundle paths alone.
        Content.Server.Faults.Add(new FaultRule("/broken/*", FaultKind.Status, 500));
        var package = StartHostWithManifest("v1", HostParameters(new RemoteAddresses(main, Content.ChannelUrl)));

        var d = Download(package, retry: 1);
        Assert.Equal(OperationStatus.Succeed, d.Status);
        Assert.Equal(2, CachedBundles().Length);
        var bundleRequests = Content.Server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, bundleRequests.Count(r => r.Path.StartsWith("/broken/", StringComparison.Ordinal)));
        Assert.Equal(2, bundleRequests.Count(r => r.Path.StartsWith("/PC/", StringComparison.Ordinal) && r.StatusCode == 200));
    }

    /// <summary>
    /// The transfer itself succeeds here; the digest check is what rejects the file, so this shows
    /// that wrong content is retried like a network error.
    /// </summary>
    [Fact]
    public void Altered_bytes_fail_the_file_after_its_retries_and_leave_no_file_behind()
    {
        var built = Content.Build("v1", Bundles(1, 20_000));
        var file = built.Bundles[0].File;
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(file), FaultKind.AlterBytes, 5000));
        var package = StartHostWithManifest("v1");
        var errors = new List<DownloadErrorData>();
        var finished = new List<DownloadFinishData>();
        var d = package.CreateDownloader(16, failedTryAgain: 2);
        d.DownloadError += errors.Add;
        d.DownloadFinished += finished.Add;
        d.BeginDownload();
        Await(d);

        Assert.Equal(OperationStatus.Failed, d.Status);
        var error = Assert.Single(errors);
        Assert.Equal(file, error.FileName);
        Assert.Contains("SHA-256", error.ErrorInfo);
        Assert.False(Assert.Single(finished).Succeed);
        // One first try and two retries. The rule has no remaining count, so all three get altered
        // bytes.
        Assert.Equal(3, Content.Server.Requests.Count(r => r.Path == ContentFixture.PathOf(file)));
        Assert.Empty(CachedBundles());
        // Rejected bytes must not stay as a part either, or a later download would continue from
        // wrong data.
        Assert.Empty(FilesUnder(TempFolder));
    }

    /// <summary>
    /// The rule acts once: the first answer breaks off after 40,000 of the bundle's bytes, and the
    /// retry is served normally.
    /// </summary>
    [Fact]
    public void A_cut_connection_resumes_with_a_range_request_and_completes()
    {
        var built = Content.Build("v1", Bundles(1, 100_000));
        var file = built.Bundles[0].File;
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(file), FaultKind.CutAfterBytes, 40_000, RemainingCount: 1));
        var package = StartHostWithManifest("v1");

        var d = Download(package, retry: 1);
        Assert.Equal(OperationStatus.Succeed, d.Status);
        var requests = Content.Server.Requests.Where(r => r.Path == ContentFixture.PathOf(file)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        // Offsets start at zero, so the bytes 0 to 39,999 are already held and the next one wanted
        // is 40,000.
        Assert.Equal("bytes=40000-", requests[1].Range);
        Assert.Equal(206, requests[1].StatusCode);
        // A status of 206 alone does not show that the two pieces were joined at the right place;
        // comparing the files does.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.ChannelFolder, file)), File.ReadAllBytes(Path.Combine(BundleFolder, file)));
    }

    /// <summary>
    /// Plants two part files by hand, one whose name carries the current digest and one whose name
    /// does not, and sees which is continued.
    /// </summary>
    [Fact]
    public void A_part_left_by_a_killed_run_is_continued_only_for_the_same_digest()
    {
        var built = Content.Build("v1", Bundles(2, 50_000));
        var (same, other) = (built.Bundles[0], built.Bundles[1]);
        var package = StartHostWithManifest("v1");
        var served = File.ReadAllBytes(Path.Combine(Content.ChannelFolder, same.File));
        // The name joins the bundle's file name, its SHA-256 and ".part"; that is how the
        // downloader recognises the part. The package is started first because writing a file does
        // not create its folder.
        File.WriteAllBytes(Path.Combine(TempFolder, $"{same.File}.{same.Sha256}.part"), served[..20_000]);
        // A half file of an older version of the other bundle: its name carries another digest.
        var stale = Path.Combine(TempFolder, $"{other.File}.{new string('a', 64)}.part");
        File.WriteAllBytes(stale, new byte[30_000]);

        var d = Download(package);
        Assert.Equal(OperationStatus.Succeed, d.Status);
        // Single also asserts that one request was enough: the planted 20,000 bytes were used and
        // the rest was appended.
        Assert.Equal("bytes=20000-", Content.Server.Requests.Single(r => r.Path == ContentFixture.PathOf(same.File)).Range);
        Assert.Null(Content.Server.Requests.Single(r => r.Path == ContentFixture.PathOf(other.File)).Range);
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(BundleFolder, same.File)));
        // The download leaves the stale part alone; removing it is the job of the cache clearing
        // below.
        Assert.True(File.Exists(stale));

        Assert.Equal(OperationStatus.Succeed, Await(package.ClearCacheAsync(ClearCacheMethods.ClearUnusedBundleFiles)).Status);
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// The delay applies to the first request only, so the second try can succeed once the watchdog
    /// has given up the first.
    /// </summary>
    [Fact]
    public void A_request_without_data_is_abandoned_by_the_watchdog_and_tried_again()
    {
        var built = Content.Build("v1", Bundles(1, 10_000));
        Content.Server.Faults.Add(new FaultRule("*.bundle", FaultKind.Delay, 20_000, RemainingCount: 1));
        var package = StartHostWithManifest("v1", HostParameters(watchdog: 5));
        var d = package.CreateDownloader(16, 1);
        d.BeginDownload();
        // Engine time runs a second per frame: the watchdog fires after five frames, not five real seconds.
        Pump(() => d.IsDone || Harness.Messages(LogLevel.Warning).Any(m => m.Contains("failed on try 1 of 2", StringComparison.Ordinal)), seconds: 5, delta: 1f);
        // The second try gets frames of the usual length, so a busy machine's slower answer is not taken for silence.
        Await(d);

        Assert.Equal(OperationStatus.Succeed, d.Status);
        Assert.Equal(2, Content.Server.Requests.Count(r => r.Path == ContentFixture.PathOf(built.Bundles[0].File)));
    }

    /// <summary>
    /// Files already fetched must survive a failed download, so that the next one starts from them.
    /// </summary>
    [Fact]
    public void A_failed_file_stops_the_download_and_a_new_downloader_fetches_only_what_is_missing()
    {
        var built = Content.Build("v1", Bundles(4, 20_000));
        var bad = built.Bundles[3].File;
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(bad), FaultKind.Status, 404));
        var package = StartHostWithManifest("v1");
        // With one file at a time and the bad one last, the three good files are finished before
        // the failure. More slots would make the count depend on timing.
        var first = Download(package, maxConcurrent: 1, retry: 0);
        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Equal(3, CachedBundles().Length);

        // The rule has no remaining count and would fail the second download too.
        Content.Server.Faults.Clear();
        var second = package.CreateDownloader(16, 3);
        Assert.Equal([bad], second.FileNames);
        second.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Await(second).Status);
        Assert.Equal(4, CachedBundles().Length);
    }

    /// <summary>
    /// The index must be on disk before the file is changed, so the test waits for both names to
    /// appear in it.
    /// </summary>
    [Fact]
    public void A_cached_file_is_trusted_by_the_index_and_a_changed_one_is_fetched_again()
    {
        var built = Content.Build("v1", Bundles(2, 10_000));
        var package = StartHostWithManifest("v1");
        Download(package);
        // The index is written on a worker thread once the download has ended.
        var index = Path.Combine(CacheRoot, "bundles.index.json");
        // Files may complete in either order and a per-frame write may name only one, so wait for both.
        Pump(() => File.Exists(index) && built.Bundles.All(b => File.ReadAllText(index).Contains(b.File)));

        // Same length, other bytes: the time stamp no longer matches, the file is hashed and found wrong.
        var path = Path.Combine(BundleFolder, built.Bundles[1].File);
        var bytes = File.ReadAllBytes(path);
        // Flipping all eight bits guarantees a different byte, whatever value was there.
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        // A minute ahead makes the time stamp differ even where the file system stores times
        // coarsely.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal([built.Bundles[1].File], package.CreateDownloader(16, 3).FileNames);
    }

    /// <summary>
    /// A bundle whose content did not change between versions must be served from the cache under
    /// the new manifest too.
    /// </summary>
    [Fact]
    public void An_update_to_a_second_version_downloads_only_the_changed_bundles()
    {
        Content.Build("v1", Bundles(3, 10_000));
        var package = StartHostWithManifest("v1");
        Download(package);

        // b0 and b1 get the same bytes as in v1, b2 is dropped and "extra" is new. The download
        // list should therefore hold one file, and clearing should remove b2.
        var v2 = Content.Build("v2", b => { Bundles(2, 10_000)(b); b.Add("extra", "more", AssetKind.Text, [1, 2, 3]); });
        Assert.Equal(OperationStatus.Succeed, Await(package.LoadManifestAsync("v2")).Status);
        var d = package.CreateDownloader(16, 3);
        Assert.Equal([v2.Bundles.Single(b => b.Name == "extra").File], d.FileNames);
        d.BeginDownload();
        Assert.Equal(OperationStatus.Succeed, Await(d).Status);

        Assert.Equal(OperationStatus.Succeed, Await(package.ClearCacheAsync(ClearCacheMethods.ClearUnusedBundleFiles)).Status);
        Assert.Equal(v2.Bundles.Select(b => b.File).Order(StringComparer.Ordinal), CachedBundles());
        // An unknown clearing method gives a failed operation instead of an exception.
        Assert.Equal(OperationStatus.Failed, Await(package.ClearCacheAsync("ClearEverything")).Status);
    }
}
