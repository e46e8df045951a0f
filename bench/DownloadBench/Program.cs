/*
 * Plays one of two roles, chosen by the arguments. The parent prepares the content, starts the
 * server in its own process and, for each repetition, runs this same executable again as the
 * client. The child only performs ClientRun and prints a result line, which the parent parses back
 * into a ClientResult. Curl is timed after the child has ended, so the two do not compete for the
 * server. The closing summary takes the best speeds and the highest memory figures, while a failed
 * client run ends everything with exit code 1.
 */
using Bench;
using System.Globalization;
using ContentServer;
using DownloadBench;

// A full content update of N bundles by the client, stepping at 60 frames per second of real time, beside
// curl fetching the same files with 16 parallel transfers and beside the bound that 2 new requests per frame
// set, all against the same in-process content server in the same run; and the client's peak memory.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Has to come before the benchmark's own work: a child that went past this line would start a
// server and launch children of its own.
if (args.Length == 4 && args[0] == ClientRun.Switch) return ClientRun.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));

var bundles = BenchArgs.Int(args, "--bundles", 128);
var bundleMb = BenchArgs.Int(args, "--bundle-mb", 2);
var reps = BenchArgs.Int(args, "--reps", 3);
var fps = BenchArgs.Int(args, "--fps", 60);
const int Parallel = 16;
const int NewRequestsPerFrame = 2;
const double MB = 1024 * 1024;
var bundleBytes = bundleMb * 1024 * 1024;

var root = BenchContent.Ensure(bundles, bundleBytes);
var files = BenchContent.Bundles(root);
var totalBytes = files.Sum(f => f.Size);
await using var server = await ContentServerHost.StartAsync(root);
// The path repeats the two folders that BenchContent creates below the served root, so a file name
// appended to it reaches a built file.
var channelUrl = new Uri(server.BaseUrl, $"{BenchContent.PlatformSegment}/{BenchContent.Channel}").ToString();
var curl = CurlRun.Available();

Console.WriteLine($"DownloadBench: {files.Count} bundles, {totalBytes / MB:F1} MB in all (MB = 2^20 bytes), served by the in-process content server at {server.BaseUrl}");
Console.WriteLine($"  client: its own process, engine stepped at {fps} fps of real time, host mode, {Parallel} concurrent, {NewRequestsPerFrame} new requests/frame, 30 s watchdog; CreateDownloader({Parallel}, 3)");
Console.WriteLine($"  {reps} repetitions, the client's cache and curl's folder cleared before each");
if (curl) Console.WriteLine($"  warm-up curl (server and page cache): {totalBytes / MB / CurlRun.Fetch(channelUrl, files, Parallel),8:F1} MB/s");
else Console.WriteLine("  curl was not found: its figure is left out");

var results = new List<(ClientResult Client, double? Curl)>();
for (var rep = 1; rep <= reps; rep++)
{
    // A new name for each repetition gives the client an empty data folder, so no bundle is left
    // over from an earlier run.
    var data = Path.Combine(Path.GetTempPath(), "pombra-downloadbench", "client-" + Guid.NewGuid().ToString("N"));
    ClientResult? client;
    try
    {
        var (code, output, errors) = ChildProcess.RunSelf(ClientRun.Switch, channelUrl, data, fps.ToString(CultureInfo.InvariantCulture));
        client = ClientResult.Parse(output, out var failure);
        if (client is null)
        {
            Console.WriteLine($"  run {rep}: the client's update failed (exit {code}): {failure}");
            Console.Error.WriteLine(errors);
            return 1;
        }
    }
    finally
    {
        // Runs on the early failure return too; the check covers a child that ended before it
        // created the folder.
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }
    double? curlSeconds = curl ? CurlRun.Fetch(channelUrl, files, Parallel) : null;
    results.Add((client, curlSeconds));
    Console.WriteLine($"  run {rep}: client {client.Bytes / MB / client.Seconds,7:F1} MB/s ({client.Files} files in {client.Seconds:F2} s after a {client.ManifestSeconds * 1000:F0} ms manifest load, {client.Frames} frames, {client.LateFrames} late, main-thread step median {client.MedianStepMs:F2} ms, p95 {client.P95StepMs:F2} ms, max {client.MaxStepMs:F2} ms in frame {client.MaxStepFrame})"
        + (curlSeconds is { } cs ? $"  curl {totalBytes / MB / cs,7:F1} MB/s ({cs:F2} s)" : ""));
    Console.WriteLine($"         memory above the idle client: working set peak {(client.PeakWorkingSet - client.IdleWorkingSet) / MB:F1} MB (sampled per frame), "
        + $"process peak {(client.ProcessPeakWorkingSet - client.IdleWorkingSet) / MB:F1} MB, managed heap peak {(client.PeakGcHeap - client.IdleGcHeap) / MB:F1} MB; "
        + $"idle working set {client.IdleWorkingSet / MB:F1} MB");
}

var bestClient = results.Max(r => r.Client.Bytes / MB / r.Client.Seconds);
// The curl flag is not changed after start-up, so when it is true each entry holds a time and the
// forced Value is present.
double? bestCurl = curl ? results.Max(r => totalBytes / MB / r.Curl!.Value) : null;
// With the defaults and files of 2 MB this is 2 x 60 x 2 = 240 MB/s; the average file size stands
// in for each request.
var bound = (double)NewRequestsPerFrame * fps * (totalBytes / (double)files.Count) / MB;
// The lower figure is the one the client can be held to: curl at 180 and a bound of 240 give 180,
// so a client at 171 scores 0.95.
var limit = bestCurl is { } c ? Math.Min(c, bound) : bound;
// Idle is subtracted inside each run before the maximum is taken, so both figures come from the
// same process.
var worstSampled = results.Max(r => r.Client.PeakWorkingSet - r.Client.IdleWorkingSet) / MB;
// The process peak covers the child's whole life, including initialisation and the manifest load,
// so it can exceed the peak sampled during the download.
var worstProcess = results.Max(r => r.Client.ProcessPeakWorkingSet - r.Client.IdleWorkingSet) / MB;
var worstHeap = results.Max(r => r.Client.PeakGcHeap - r.Client.IdleGcHeap) / MB;
Console.WriteLine("Best of the runs:");
Console.WriteLine($"  client full update                              {bestClient,8:F1} MB/s");
Console.WriteLine(bestCurl is { } bc ? $"  curl --parallel --parallel-max {Parallel}                {bc,8:F1} MB/s" : "  curl                                            (not run)");
Console.WriteLine($"  bound: {NewRequestsPerFrame} new requests/frame x {fps} fps x {totalBytes / MB / files.Count:F1} MB       {bound,8:F1} MB/s");
Console.WriteLine($"  ratio client / min(curl, bound)                 {bestClient / limit,8:F2}   (target >= 0.9)");
Console.WriteLine($"Highest memory of the runs, above the idle client (target <= 150 MB):");
Console.WriteLine($"  working set, sampled every frame                {worstSampled,8:F1} MB");
Console.WriteLine($"  process peak working set                        {worstProcess,8:F1} MB");
Console.WriteLine($"  managed heap                                    {worstHeap,8:F1} MB");
Console.WriteLine("Run: dotnet run -c Release --project bench/DownloadBench [-- --reps N --bundles N --bundle-mb N --fps N]");
return 0;
