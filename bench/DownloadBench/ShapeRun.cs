/*
 * Measures one content shape: a content server in this process serves the bundles, and each
 * repetition runs the client as a child process and then, if curl is available, fetches the same
 * files with curl. The child hands back its figures only through its printed output, which
 * ClientResult.Parse reads. The medians over the repetitions go into a ShapeSummary, which is
 * returned for the closing summary. The server is disposed when RunAsync returns, so every
 * transfer has to end before that.
 */
using Bench;
using ContentServer;

namespace DownloadBench;

/// <summary>The runs of one content shape (a count of bundles of one size): each run and their medians.</summary>
internal static class ShapeRun
{
    /// <summary>
    /// The child process gets only the URL, data folder and frame rate, so this value reaches curl
    /// and the printed text but not the client; a change here has to match what the client run
    /// uses.
    /// </summary>
    private const int Parallel = 16;
    /// <summary>
    /// Sets the computed bound and the printed text; like the value above, it is not passed to the
    /// client.
    /// </summary>
    private const int NewRequestsPerFrame = 2;
    private const double MB = 1024 * 1024;

    /// <summary>Prints every run and the shape's medians; null when a client run failed.</summary>
    public static async Task<ShapeSummary?> RunAsync(int bundles, int bundleMb, int reps, int fps, bool curl)
    {
        var root = BenchContent.Ensure(bundles, bundleMb * 1024 * 1024);
        var files = BenchContent.Bundles(root);
        var totalBytes = files.Sum(f => f.Size);
        await using var server = await ContentServerHost.StartAsync(root);
        var channelUrl = new Uri(server.BaseUrl, $"{BenchContent.PlatformSegment}/{BenchContent.Channel}").ToString();

        Console.WriteLine();
        Console.WriteLine($"DownloadBench: {files.Count} bundles of {bundleMb} MB, {totalBytes / MB:F1} MB in all (MB = 2^20 bytes), served by the in-process content server at {server.BaseUrl}");
        Console.WriteLine($"  client: its own process, engine stepped at {fps} fps of real time, host mode, {Parallel} concurrent, {NewRequestsPerFrame} new requests/frame, 30 s watchdog; CreateDownloader({Parallel}, 3)");
        Console.WriteLine($"  {reps} repetitions, the client's cache and curl's folder cleared before each");
        if (curl) Console.WriteLine($"  warm-up curl (server and page cache): {totalBytes / MB / CurlRun.Fetch(channelUrl, files, Parallel),8:F1} MB/s");

        // Curl is null in every entry or in none, because the curl flag does not change between
        // repetitions.
        var results = new List<(ClientResult Client, double? Curl)>();
        for (var rep = 1; rep <= reps; rep++)
        {
            // A new GUID names a folder no earlier run has used, so the client finds no cached
            // bundles and downloads them all.
            var data = Path.Combine(Path.GetTempPath(), "pombra-downloadbench", "client-" + Guid.NewGuid().ToString("N"));
            ClientResult? client;
            try
            {
                // The frame rate is written in the invariant culture because the child parses it
                // that way.
                var (code, output, errors) = ChildProcess.RunSelf(ClientRun.Switch, channelUrl, data, fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Success is decided by whether the output parses; the exit code is only shown in
                // the failure message.
                client = ClientResult.Parse(output, out var failure);
                if (client is null)
                {
                    Console.WriteLine($"  run {rep}: the client's update failed (exit {code}): {failure}");
                    Console.Error.WriteLine(errors);
                    return null;
                }
            }
            finally
            {
                // Runs on the failed return too, so no downloaded copy stays in the temp folder.
                if (Directory.Exists(data)) Directory.Delete(data, true);
            }
            // Starts only after the client run has returned, so the two do not compete for the
            // server.
            double? curlSeconds = curl ? CurlRun.Fetch(channelUrl, files, Parallel) : null;
            results.Add((client, curlSeconds));
            Console.WriteLine($"  run {rep}: client {client.Bytes / MB / client.Seconds,7:F1} MB/s ({client.Files} files in {client.Seconds:F2} s after a {client.ManifestSeconds * 1000:F0} ms manifest load, {client.Frames} frames, {client.LateFrames} late, main-thread step median {client.MedianStepMs:F2} ms, p95 {client.P95StepMs:F2} ms, max {client.MaxStepMs:F2} ms in frame {client.MaxStepFrame})"
                + (curlSeconds is { } cs ? $"  curl {totalBytes / MB / cs,7:F1} MB/s ({cs:F2} s)" : ""));
            Console.WriteLine($"         memory above the idle client: working set peak {(client.PeakWorkingSet - client.IdleWorkingSet) / MB:F1} MB (sampled per frame), "
                + $"process peak {(client.ProcessPeakWorkingSet - client.IdleWorkingSet) / MB:F1} MB, managed heap peak {(client.PeakGcHeap - client.IdleGcHeap) / MB:F1} MB; "
                + $"idle working set {client.IdleWorkingSet / MB:F1} MB; settings saved right after in {client.SettingsSaveMs:F1} ms");
        }

        // Each run is turned into a rate first and the median is taken of the rates.
        var clientMbs = BenchStats.Median(results.Select(r => r.Client.Bytes / MB / r.Client.Seconds));
        double? curlMbs = curl ? BenchStats.Median(results.Select(r => totalBytes / MB / r.Curl!.Value)) : null;
        // Requests per second times the mean bundle size: 2 x 60 x 2 MB = 240 MB/s for 2 MB
        // bundles, 1920 MB/s for 16 MB ones.
        var bound = (double)NewRequestsPerFrame * fps * (totalBytes / (double)files.Count) / MB;
        // The slower of the two is what the client is held to; without curl the bound stands
        // alone.
        var limit = curlMbs is { } c ? Math.Min(c, bound) : bound;
        // Idle is subtracted from the peak within each run before the median, since both figures
        // belong to the same process. The last argument is the frame interval, 1000 / 60 = 16.67
        // ms at 60 fps.
        var summary = new ShapeSummary(files.Count, bundleMb, clientMbs, curlMbs, bound, clientMbs / limit,
            BenchStats.Median(results.Select(r => (r.Client.ProcessPeakWorkingSet - r.Client.IdleWorkingSet) / MB)),
            results.Max(r => (r.Client.ProcessPeakWorkingSet - r.Client.IdleWorkingSet) / MB),
            BenchStats.Median(results.Select(r => r.Client.MaxStepMs)), results.Max(r => r.Client.MaxStepMs), 1000.0 / fps);
        Console.WriteLine($"Medians of the {reps} runs:");
        Console.WriteLine($"  client full update                              {clientMbs,8:F1} MB/s");
        Console.WriteLine(curlMbs is { } cm ? $"  curl --parallel --parallel-max {Parallel}                {cm,8:F1} MB/s" : "  curl                                            (not run)");
        Console.WriteLine($"  bound: {NewRequestsPerFrame} new requests/frame x {fps} fps x {bundleMb} MB".PadRight(50) + $"{bound,8:F1} MB/s");
        Console.WriteLine($"  ratio client / min(curl, bound)                 {summary.Ratio,8:F2}   (target >= 0.9)");
        Console.WriteLine($"  process peak working set above idle             {summary.MemoryMedianMb,8:F1} MB   (highest {summary.MemoryHighestMb:F1} MB; target <= 150 MB)");
        Console.WriteLine($"  longest main-thread step                        {summary.LongestStepMedianMs,8:F2} ms   (highest {summary.LongestStepHighestMs:F2} ms) beside the frame interval of {summary.FrameMs:F2} ms");
        Console.WriteLine($"  settings save right after the download          {BenchStats.Median(results.Select(r => r.Client.SettingsSaveMs)),8:F2} ms   (the main thread's save call; the file is written on a worker thread)");
        return summary;
    }

}

/// <summary>One shape's medians, for the closing summary.</summary>
internal sealed record ShapeSummary(int Bundles, int BundleMb, double ClientMbs, double? CurlMbs, double BoundMbs, double Ratio,
    double MemoryMedianMb, double MemoryHighestMb, double LongestStepMedianMs, double LongestStepHighestMs, double FrameMs)
{
    /// <summary>
    /// When curl was not run, the ratio shown is against the bound alone.
    /// </summary>
    public override string ToString() =>
        $"{Bundles} x {BundleMb} MB: client {ClientMbs:F1} MB/s, curl {(CurlMbs is { } c ? $"{c:F1} MB/s" : "not run")}, bound {BoundMbs:F1} MB/s, ratio {Ratio:F2}; "
        + $"memory {MemoryMedianMb:F1} MB above idle (highest {MemoryHighestMb:F1}); longest step {LongestStepMedianMs:F2} ms (highest {LongestStepHighestMs:F2}) beside {FrameMs:F2} ms";
}
