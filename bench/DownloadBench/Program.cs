using Bench;
using System.Globalization;
using DownloadBench;

// A full content update by the client, stepping at 60 frames per second of real time, beside curl fetching the
// same files with 16 parallel transfers and beside the bound that 2 new requests per frame set, all against the
// same in-process content server in the same run; and the client's peak memory. Two shapes by default: many
// small bundles, where the request bound holds the client back, and few large ones, where it does not.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Has to come before the benchmark's own work: a child that went past this line would start a
// server and launch children of its own.
if (args.Length == 4 && args[0] == ClientRun.Switch) return ClientRun.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));

(int Bundles, int BundleMb)[] shapes = args.Contains("--bundles") || args.Contains("--bundle-mb")
    ? [(BenchArgs.Int(args, "--bundles", 128), BenchArgs.Int(args, "--bundle-mb", 2))]
    : [(128, 2), (32, 16)];
var reps = BenchArgs.Int(args, "--reps", 3);
var fps = BenchArgs.Int(args, "--fps", 60);
var curl = CurlRun.Available();
if (!curl) Console.WriteLine("curl was not found: its figures are left out");

var summaries = new List<ShapeSummary>();
foreach (var (bundles, bundleMb) in shapes)
{
    var summary = await ShapeRun.RunAsync(bundles, bundleMb, reps, fps, curl);
    if (summary is null) return 1;
    summaries.Add(summary);
}
Console.WriteLine();
Console.WriteLine($"Summary, medians of {reps} runs (MB = 2^20 bytes; targets: client >= 0.9 x min(curl, bound), memory <= 150 MB above idle, longest step <= one frame):");
foreach (var s in summaries) Console.WriteLine("  " + s);
Console.WriteLine("Run: dotnet run -c Release --project bench/DownloadBench [-- --reps N --bundles N --bundle-mb N --fps N]");
return 0;
