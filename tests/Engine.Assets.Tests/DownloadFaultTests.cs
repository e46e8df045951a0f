/*
 * Runs real downloads against a local HTTP server whose fault rules make chosen files fail, stall,
 * crawl or arrive altered. A test builds content first, because a bundle's file name is known only
 * after the build, then adds rules for that name, starts a package and steps frames until the
 * download ends. The outcome is read from the operation's status and error, the requests the
 * server recorded and the warnings logged for failed tries. Engine time moves with the stepped
 * frames while the server answers in wall time, so the frame length decides which clock runs
 * faster.
 */
using ContentServer;
using Engine.Assets.Building;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>
/// The downloader under faults that a real network serves: refused addresses, failures on every address,
/// retries and their spacing, a drip, a slow but steady line, and a short answer that is not the file.
/// </summary>
public sealed class DownloadFaultTests : PackageTestBase
{
    /// <summary>
    /// Has no scheme, so it cannot be read as an absolute http address and must be turned down
    /// before a request goes out.
    /// </summary>
    private const string Refused = "notaurl/PC/PombraNewTest";

    /// <summary>
    /// Builds version v1 with a single bundle and returns its record. Call it before adding fault
    /// rules or starting the package, since both depend on what was built.
    /// </summary>
    private BuiltBundle OneBundle(int size = 10_000)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run, and random bytes keep
        // compression from shrinking the bundle much below the asked size.
        new Random(size).NextBytes(bytes);
        return Content.Build("v1", b => b.Add("b0", "asset0", AssetKind.Audio, bytes)).Bundles[0];
    }

    /// <summary>A root under the same server that holds nothing (every file answers 404) unless a test puts files there.</summary>
    private string OtherRoot(string name) => new Uri(Content.Server.BaseUrl, $"{name}/PC/PombraNewTest").ToString();

    /// <summary>
    /// Counts requests on the exact path whatever their answer was, so failed tries count too. A
    /// request under another root has another path and is left out.
    /// </summary>
    private int RequestsFor(string path) => Content.Server.Requests.Count(r => r.Path == path);

    /// <summary>
    /// Filters the log anew on each read, so a wait condition can poll it. The prefix keeps other
    /// warnings out of the count.
    /// </summary>
    private string[] FailedTries => Harness.Messages(LogLevel.Warning).Where(m => m.StartsWith("Download of '", StringComparison.Ordinal)).ToArray();

    /// <summary>Steps frames with no engine time for a moment of wall time: what is due now happens, nothing that waits for the clock.</summary>
    private void Linger(int milliseconds = 100)
    {
        // The deadline is on the wall clock because the frames below carry no engine time and
        // could never reach an engine deadline.
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        Pump(() => DateTime.UtcNow >= until, delta: 0f);
    }

    /// <summary>
    /// Hands the lookup to a delegate, so a test can answer differently per file, return no address
    /// or throw from inside the lookup.
    /// </summary>
    private sealed class Addresses(Func<string, IReadOnlyList<string>> urls) : IRemoteAddressProvider
    {
        public IReadOnlyList<string> GetRemoteUrls(string fileName) => urls(fileName);
    }

    /// <summary>
    /// Pairs three ways of fetching with two kinds of refused address: one without a scheme, and
    /// one that is a well-formed URI but uses ftp.
    /// </summary>
    public static TheoryData<string, string> RoadsAndRefusedAddresses => new()
    {
        { "manifest", Refused },
        { "manifest", "ftp://127.0.0.1/PC/PombraNewTest" },
        { "download", Refused },
        { "download", "ftp://127.0.0.1/PC/PombraNewTest" },
        { "in-memory fetch", Refused },
        { "in-memory fetch", "ftp://127.0.0.1/PC/PombraNewTest" },
    };

    /// <summary>
    /// The refused address comes first and the working channel second, so success proves that the
    /// refusal was treated as one failed try and not as the end of the operation.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoadsAndRefusedAddresses))]
    public void A_refused_first_address_is_a_failed_try_and_the_second_serves(string road, string refused)
    {
        var bundle = OneBundle();
        var remote = new RemoteAddresses(refused, Content.ChannelUrl);
        if (road == "in-memory fetch")
        {
            // This road has no downloader step: loading the asset is what fetches the bundle, so
            // the load handle is pumped until it is done.
            var web = AssetPackages.CreatePackage(Package);
            Assert.Equal(OperationStatus.Succeed, Await(web.InitializeAsync(new WebPlayModeParameters { WebNetworkFileSystem = FileSystemParameters.CreateDefaultWebNetworkFileSystem(remote) })).Status);
            Assert.Equal(OperationStatus.Succeed, Await(web.LoadManifestAsync("v1")).Status);
            var load = web.LoadAssetAsync<TextAsset>("asset0");
            Pump(() => load.IsDone);
            Assert.True(load.Status == OperationStatus.Succeed, load.LastError);
        }
        else
        {
            var package = StartHost(HostParameters(remote));
            var manifest = Await(package.LoadManifestAsync("v1"));
            Assert.True(manifest.Status == OperationStatus.Succeed, manifest.Error);
            if (road == "download")
            {
                // The single warning belongs to the bundle's first try; the second try went to the
                // channel and succeeded.
                var d = Download(package);
                Assert.True(d.Status == OperationStatus.Succeed, d.Error);
                Assert.Contains("is not an http or https address", Assert.Single(FailedTries));
            }
        }
        // The manifest road stops before anything asks for the bundle, hence 0. The other two
        // reach the server once, because the refused address sends it no request.
        Assert.Equal(road == "manifest" ? 0 : 1, RequestsFor(ContentFixture.PathOf(bundle.File)));
    }

    public static TheoryData<string> WaysToFail => new() { "main 404, fallback refused", "no address", "address provider throws" };

    /// <summary>
    /// However the failure comes about, listeners must get one error event for the file and one
    /// finish event with Succeed false, even when no request could be sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToFail))]
    public void A_download_that_fails_for_any_reason_raises_its_error_event(string way)
    {
        var bundle = OneBundle();
        var path = ContentFixture.PathOf(bundle.File);
        // The manifest comes from the served channel; only the bundle meets the way to fail.
        IReadOnlyList<string> Urls(string file) => file.EndsWith(".bundle", StringComparison.Ordinal)
            ? way switch
            {
                "main 404, fallback refused" => [Content.ChannelUrl + "/" + file, Refused + "/" + file],
                "no address" => [],
                _ => throw new InvalidOperationException("The address book is broken."),
            }
            : [Content.ChannelUrl + "/" + file];
        // The rule is added for all three ways, but just the first one sends requests that meet
        // it.
        Content.Server.Faults.Add(new FaultRule(path, FaultKind.Status, 404));
        var package = StartHostWithManifest("v1", HostParameters(new Addresses(Urls)));
        var errors = new List<DownloadErrorData>();
        var finished = new List<DownloadFinishData>();
        var d = package.CreateDownloader(16, 3);
        // Handlers are attached before the start so that a failure in the very first frames is not
        // missed.
        d.DownloadError += errors.Add;
        d.DownloadFinished += finished.Add;
        d.BeginDownload();
        Await(d, seconds: 15);

        Assert.Equal(OperationStatus.Failed, d.Status);
        var error = Assert.Single(errors);
        // The event must carry the same text as the operation's own error, so a listener and a
        // caller who polls learn the same cause.
        Assert.Equal((Package, bundle.File, d.Error), (error.PackageName, error.FileName, error.ErrorInfo));
        Assert.StartsWith($"Failed to download '{bundle.File}'", d.Error);
        Assert.False(Assert.Single(finished).Succeed);
        // Four tries in all, alternating: main, fallback, main, fallback.
        Assert.Equal(way == "main 404, fallback refused" ? 2 : 0, RequestsFor(path));
        // A refused address uses up a try without a request: four tries make two 404 answers and
        // two refusals, so four warnings but two requests. With no address, or a provider that
        // throws, the file fails without any try being logged.
        Assert.Equal(way == "main 404, fallback refused" ? 4 : 0, FailedTries.Length);
        Assert.Empty(FilesUnder(TempFolder));
    }

    /// <summary>
    /// The main root holds nothing and answers 404, while the channel is made to answer 503. The
    /// two codes tell in the log which address a try went to.
    /// </summary>
    [Fact]
    public void Four_tries_in_all_alternate_between_main_and_fallback_and_each_logs_its_cause()
    {
        var bundle = OneBundle();
        var main = OtherRoot("main");
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(bundle.File), FaultKind.Status, 503));
        var package = StartHostWithManifest("v1", HostParameters(new RemoteAddresses(main, Content.ChannelUrl)));

        // Three retries on top of the first try give the four tries named in the error. That error
        // quotes the last cause, the 503 from the fallback.
        var d = Download(package, retry: 3, seconds: 15);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.StartsWith($"Failed to download '{bundle.File}' after 4 tries: HTTP 503", d.Error);
        // Keeps what stands before "/PC/": a path under the main root gives "/main", one on the
        // channel gives an empty string. Manifest requests are filtered out by the extension.
        var paths = Content.Server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => r.Path[..r.Path.IndexOf("/PC/", StringComparison.Ordinal)]).ToArray();
        Assert.Equal(["/main", "", "/main", ""], paths);
        Assert.Equal(
            [
                $"Download of '{bundle.File}' failed on try 1 of 4: HTTP 404 Not Found for {main}/{bundle.File}",
                $"Download of '{bundle.File}' failed on try 2 of 4: HTTP 503 Service Unavailable for {Content.ChannelUrl}/{bundle.File}",
                $"Download of '{bundle.File}' failed on try 3 of 4: HTTP 404 Not Found for {main}/{bundle.File}",
                $"Download of '{bundle.File}' failed on try 4 of 4: HTTP 503 Service Unavailable for {Content.ChannelUrl}/{bundle.File}",
            ], FailedTries);
    }

    /// <summary>Fault on the bundle, watchdog seconds, and the cause each failed try names.</summary>
    public static TheoryData<FaultKind, long, int, string> Causes => new()
    {
        { FaultKind.Status, 500, 0, "HTTP 500 Internal Server Error for http://" },
        { FaultKind.AlterBytes, 100, 0, "SHA-256 of b0_" },
        { FaultKind.Delay, 60_000, 2, "no data for 2 seconds; the request was abandoned" },
        { FaultKind.CutAfterBytes, 0, 0, "The response ended prematurely" },
    };

    /// <summary>
    /// The value's meaning depends on the fault kind, such as the status code 500 in the first row.
    /// The rule has no remaining count, so both tries meet the same fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_failed_try_logs_its_cause_as_a_warning(FaultKind kind, long value, int watchdog, string cause)
    {
        var bundle = OneBundle();
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(bundle.File), kind, value));
        var package = StartHostWithManifest("v1", HostParameters(watchdog: watchdog));
        var d = package.CreateDownloader(16, 1);
        d.BeginDownload();
        // Quarter-second frames bring the two-second watchdog round after about eight frames, so
        // the delayed row need not wait for the server.
        Pump(() => d.IsDone, seconds: 10, delta: 0.25f);

        Assert.Equal(OperationStatus.Failed, d.Status);
        var tries = FailedTries;
        Assert.Equal(2, tries.Length);
        for (var i = 0; i < 2; i++)
        {
            Assert.StartsWith($"Download of '{bundle.File}' failed on try {i + 1} of 2: ", tries[i]);
            // The whole message is passed along so that a failing row shows what was logged
            // instead of the expected cause.
            Assert.True(tries[i].Contains(cause, StringComparison.Ordinal), tries[i]);
        }
    }

    /// <summary>
    /// Steps engine time by hand to just before and just past each retry window, and counts
    /// requests on both sides.
    /// </summary>
    [Fact]
    public void Retries_wait_on_the_engine_clock_and_the_first_try_does_not()
    {
        var bundle = OneBundle();
        var path = ContentFixture.PathOf(bundle.File);
        // The first three requests fail and the fourth is served, so all three waits are gone
        // through before the download succeeds.
        Content.Server.Faults.Add(new FaultRule(path, FaultKind.Status, 503, RemainingCount: 3));
        var package = StartHostWithManifest("v1");
        var d = package.CreateDownloader(16, 3);
        d.BeginDownload();

        // No engine time passes: the first try goes out and fails, and the wall clock alone brings no retry.
        Pump(() => FailedTries.Length == 1, delta: 0f);
        // Waits of 0.5, 1 and 2 seconds, each up to a fifth shorter or longer.
        foreach (var (shortest, longest, failed) in new[] { (0.4f, 0.6f, 1), (0.8f, 1.2f, 2), (1.6f, 2.4f, 3) })
        {
            // Stops 0.01 s short of the earliest moment for the retry: 0.39 s in the first round.
            Harness.Step(1, shortest - 0.01f);
            // Gives a retry sent too early the wall time to reach the server; without it the count
            // below could pass by being read too soon.
            Linger();
            Assert.Equal(failed, RequestsFor(path));
            // Brings the round to 0.01 s past the longest wait: 0.39 + 0.22 = 0.61 s in the first
            // round.
            Harness.Step(1, longest - shortest + 0.02f);
            // The failure must be seen before the next round starts, since the next wait follows
            // it. The last round has no fourth failure and ends on IsDone.
            Pump(() => FailedTries.Length == failed + 1 || d.IsDone, delta: 0f);
            Assert.Equal(failed + 1, RequestsFor(path));
        }
        Assert.Equal(OperationStatus.Succeed, d.Status);
        Assert.Equal(3, FailedTries.Length);
    }

    /// <summary>
    /// Bytes keep arriving here, so a check for silence would never end the request; the rate over
    /// the watchdog's window has to.
    /// </summary>
    [Fact]
    public void A_drip_below_the_floor_rate_is_abandoned_and_the_next_try_brings_the_file()
    {
        var bundle = OneBundle(20_000);
        // 200 bytes a second keep the line from ever falling silent; 20 KB would take 100 s.
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(bundle.File), FaultKind.Throttle, 200, RemainingCount: 1));
        var package = StartHostWithManifest("v1", HostParameters(watchdog: 2));
        var d = package.CreateDownloader(16, 1);
        d.BeginDownload();
        // Engine time runs at most five times faster than the wall clock: each frame is 10 ms and pauses 2 ms.
        Pump(() => d.IsDone, seconds: 20, delta: 0.01f);

        Assert.True(d.Status == OperationStatus.Succeed, d.Error);
        Assert.Equal(2, RequestsFor(ContentFixture.PathOf(bundle.File)));
        // Two seconds at the floor would be 2048 bytes, while the drip brings about 400 in two
        // wall seconds.
        Assert.Contains("in the last 2 seconds, below 1024 bytes a second; the request was abandoned", Assert.Single(FailedTries));
        Assert.Empty(FilesUnder(TempFolder));
    }

    /// <summary>
    /// Counterpart of the drip: the watchdog must not act as a limit on the whole download. Even
    /// with engine time five times faster, 20,000 bytes a second still count as 4,000, above the
    /// floor of 1024.
    /// </summary>
    [Fact]
    public void A_slow_but_steady_download_that_outlasts_the_watchdog_finishes_with_one_request()
    {
        var bundle = OneBundle(80_000);
        // 20 KB a second in 1 KB pieces: about four seconds of wall time, data every 50 ms.
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(bundle.File), FaultKind.Throttle, 20_000));
        var package = StartHostWithManifest("v1", HostParameters(watchdog: 1));
        var d = package.CreateDownloader(16, 3);
        var started = Harness.Runtime.RealTime;
        d.BeginDownload();
        Pump(() => d.IsDone, seconds: 30, delta: 0.01f);

        Assert.True(d.Status == OperationStatus.Succeed, d.Error);
        // Guards the test itself: a download shorter than the one-second watchdog would prove
        // nothing.
        Assert.True(Harness.Runtime.RealTime - started > 1, $"The download took {Harness.Runtime.RealTime - started} s of engine time, no longer than the watchdog.");
        Assert.Equal(1, RequestsFor(ContentFixture.PathOf(bundle.File)));
        Assert.Empty(FailedTries);
    }

    [Fact]
    public void A_short_page_served_with_200_is_not_kept_as_a_part_and_the_fallback_serves_the_whole_file()
    {
        var bundle = OneBundle(50_000);
        // A mirror that answers every file with a small error page, as a captive portal does.
        var mirror = Path.Combine(Content.Root, "mirror", ContentFixture.PlatformSegment, ContentFixture.Channel);
        // The folders repeat the address path under the server's root, so the mirror's address
        // finds the page and answers 200.
        Directory.CreateDirectory(mirror);
        // Plain ASCII, so its length in characters is also the length in bytes that the warning
        // reports.
        const string page = "<html><body>Not here.</body></html>";
        File.WriteAllText(Path.Combine(mirror, bundle.File), page);
        var package = StartHostWithManifest("v1", HostParameters(new RemoteAddresses(OtherRoot("mirror"), Content.ChannelUrl)));

        var d = Download(package, retry: 3, seconds: 15);
        Assert.True(d.Status == OperationStatus.Succeed, d.Error);
        var failed = Assert.Single(FailedTries);
        Assert.True(failed.Contains($"answered for a file of {page.Length} bytes, the manifest names {bundle.Size}; the answer is not kept", StringComparison.Ordinal), failed);
        var fallback = Content.Server.Requests.Single(r => r.Path == ContentFixture.PathOf(bundle.File));
        // No range means the fallback was asked for the file from its start. Had the 35-byte page
        // been kept as a part, the request would have begun at byte 35 and the joined file would
        // be wrong.
        Assert.Null(fallback.Range);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content.ChannelFolder, bundle.File)), File.ReadAllBytes(Path.Combine(BundleFolder, bundle.File)));
        Assert.Empty(FilesUnder(TempFolder));
    }
}
