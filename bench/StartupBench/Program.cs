using Bench;
using System.Globalization;
using ContentServer;
using StartupBench;
using StartupBench.Probe;

// Wall time from process start to the login scene's first frame with a warm cache, beside the time from
// process start to the first frame of an empty scene in the same client executable, in the same run.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var runs = BenchArgs.Int(args, "--runs", 5);
var build = !args.Contains("--no-build");
var headless = args.Contains("--headless") || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
const string LoginLine = "GameLogin scene running with the downloaded code.";
const string StartLine = "starting on";
const string NothingToDownload = "Not found any download files !";
const string PackageSet = "Setting noamal package";
const string BootLine = "资源系统运行模式";
const string CodeLoaded = "HotUpdate assembly loaded";
// The frames from the start scene's wake to the login scene's first frame with a warm cache and no opening,
// each waited for by the road itself: the initialisation, the two compatibility records, the manifest's wait
// and load, the downloader's wait, the frame in which the update operation finds itself done, the hand-over
// that makes the entry, the entry's start that asks for the login scene, and the scene's own first frame.
const int FloorFrames = 10;
const int FramesPerSecond = 60;
// Where the login road's time goes: lines it logs on the way, in order.
(string Mark, string Label)[] road =
[
    (StartLine, "log open (Main runs)"), (BootLine, "start scene awake"), (NothingToDownload, "content found current"),
    (PackageSet, "opening done, handed over"), (CodeLoaded, "HotUpdate loaded"), (LoginLine, "login scene first frame"),
];
var timeout = TimeSpan.FromSeconds(BenchArgs.Int(args, "--timeout", 120));

var repo = BenchArgs.FindRepository();
Console.WriteLine(build ? "Building the client (Release)..." : "Using the client built before (--no-build).");
var exe = Setup.Client(repo, build);
var work = Path.Combine(Path.GetTempPath(), "pombra-startupbench", Guid.NewGuid().ToString("N"));
try
{
    var contentRoot = Path.Combine(work, "content");
    var version = DateTime.UtcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
    Console.WriteLine($"Building content version {version} with tools/ContentBuilder...");
    Setup.Content(repo, contentRoot, version);
    var emptyBuiltin = Path.Combine(work, "empty-builtin");
    Setup.EmptyScene(emptyBuiltin, typeof(FirstFrameProbe).FullName!);
    var noOpeningBuiltin = Path.Combine(work, "no-opening-builtin");
    Setup.WithoutOpening(exe, noOpeningBuiltin);
    await using var server = await ContentServerHost.StartAsync(contentRoot);

    // The data folder is given both ways, so it is the same whether the client reads the switch or the
    // user data folder; the probe assembly is loaded into both kinds of run alike.
    var xdg = Path.Combine(work, "userdata");
    var data = Path.Combine(xdg, "Pombra");
    // The runtime only takes a user data folder that exists.
    Directory.CreateDirectory(xdg);
    var environment = new Dictionary<string, string>
    {
        ["XDG_DATA_HOME"] = xdg,
        ["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "FirstFrameProbe.dll"),
    };
    var common = new List<string> { "-dataPath=" + data };
    if (headless) common.Add("-headless");
    string[] loginArgs = [.. common, "-hostUrl=" + server.BaseUrl];
    string[] emptyArgs = [.. common, "-builtinRoot=" + emptyBuiltin, "-exitAfterFrames=3"];
    string[] noOpeningArgs = [.. loginArgs, "-builtinRoot=" + noOpeningBuiltin];

    Console.WriteLine($"StartupBench: {exe} ({(headless ? "headless" : "window on " + Environment.GetEnvironmentVariable("DISPLAY"))}), content served at {server.BaseUrl}");
    Console.WriteLine("  warming the data folder: a first run downloads the content (OK clicked by -autoClick=btn_ok)...");
    var warm = ClientLaunch.Run(exe, [.. loginArgs, "-autoClick=btn_ok"], environment, timeout, true, LoginLine, StartLine);
    if (warm.TimedOut)
        return Fail(warm, $"the first run did not reach the login scene within {timeout.TotalSeconds:F0} s (does the client take -autoClick=btn_ok?)");
    Console.WriteLine($"  first run (download included): login scene after {warm.Time(LoginLine):F0} ms");
    // One untimed start of the empty scene, so both kinds meet the same warm file cache.
    var warmEmpty = ClientLaunch.Run(exe, emptyArgs, environment, timeout, false, FirstFrameProbe.Line);
    if (warmEmpty.TimedOut || warmEmpty.Time(FirstFrameProbe.Line) is null) return Fail(warmEmpty, "the empty scene logged no first frame");

    var empty = new List<double>();
    var login = new List<double>();
    var loginNoOpening = new List<double>();
    var noOpeningAwakeToLogin = new List<double>();
    var hashes = new List<double>();
    var roadTimes = road.ToDictionary(r => r.Mark, _ => new List<double>());
    var noOpeningRoad = road.ToDictionary(r => r.Mark, _ => new List<double>());
    for (var run = 1; run <= runs; run++)
    {
        // Alternating, so that both kinds see the same machine state.
        var e = ClientLaunch.Run(exe, emptyArgs, environment, timeout, false, FirstFrameProbe.Line, StartLine);
        if (e.Time(FirstFrameProbe.Line) is not { } emptyMs) return Fail(e, "the empty scene logged no first frame");
        var l = ClientLaunch.Run(exe, loginArgs, environment, timeout, true, [LoginLine, .. road.Select(r => r.Mark)]);
        if (l.Time(LoginLine) is not { } loginMs) return Fail(l, "the client did not reach the login scene");
        if (l.Time(NothingToDownload) is null) return Fail(l, "the cache was not warm: the client did not find its content complete");
        var n = ClientLaunch.Run(exe, noOpeningArgs, environment, timeout, true, [LoginLine, .. road.Select(r => r.Mark)]);
        if (n.Time(LoginLine) is not { } noOpeningMs) return Fail(n, "the client without an opening did not reach the login scene");
        if (n.Time(NothingToDownload) is null) return Fail(n, "the cache was not warm for the run without an opening");
        empty.Add(emptyMs);
        login.Add(loginMs);
        hashes.Add(l.CountBefore(StartupHook.HashLine, LoginLine));
        hashes.Add(n.CountBefore(StartupHook.HashLine, LoginLine));
        loginNoOpening.Add(noOpeningMs);
        if (n.Time(BootLine) is { } awakeMs) noOpeningAwakeToLogin.Add(noOpeningMs - awakeMs);
        foreach (var (mark, _) in road)
        {
            if (l.Time(mark) is { } t) roadTimes[mark].Add(t);
            if (n.Time(mark) is { } u) noOpeningRoad[mark].Add(u);
        }
        Console.WriteLine($"  run {run}: empty scene first frame {emptyMs,6:F0} ms (log open {e.Time(StartLine),4:F0} ms)   "
            + $"login scene first frame {loginMs,6:F0} ms (log open {l.Time(StartLine),4:F0} ms)   without the opening {noOpeningMs,6:F0} ms"
            + $" (from the wake {noOpeningMs - n.Time(BootLine),4:F0} ms)");
    }

    var emptyMedian = Median(empty);
    var loginMedian = Median(login);
    Console.WriteLine($"Median of {runs} runs, from Process.Start:");
    Console.WriteLine($"  empty scene, first frame                    {emptyMedian,8:F0} ms");
    Console.WriteLine($"  login scene, first frame, warm cache        {loginMedian,8:F0} ms");
    var noOpeningMedian = Median(loginNoOpening);
    Console.WriteLine($"  login scene, update window without opening  {noOpeningMedian,8:F0} ms");
    Console.WriteLine($"  ratio login / empty                         {loginMedian / emptyMedian,8:F2}x  (target <= 1.2x)");
    Console.WriteLine($"  ratio login without opening / empty         {noOpeningMedian / emptyMedian,8:F2}x");
    // Hashes: every launch above had the verified index; one more without it shows each file hashed once at most.
    var bundleFiles = Directory.GetFiles(contentRoot, "*.bundle", SearchOption.AllDirectories).Length;
    File.Delete(Path.Combine(data, "Packages", "DefaultPackage", "bundles.index.json"));
    var noIndex = ClientLaunch.Run(exe, loginArgs, environment, timeout, true, LoginLine);
    if (noIndex.Time(LoginLine) is null) return Fail(noIndex, "the client without its verified index did not reach the login scene");
    Console.WriteLine("Files hashed in full per launch (SHA-256 of a whole bundle file), beside the version's bundle files:");
    Console.WriteLine($"  warm cache with its verified index (median)  {Median(hashes),8:F0}     (bundle files {bundleFiles})");
    Console.WriteLine($"  warm cache, verified index deleted           {noIndex.CountBefore(StartupHook.HashLine, LoginLine),8}     (at most once each)");
    PrintRoad("Where the login road's time goes (median ms from Process.Start, and since the line before):", roadTimes);
    PrintRoad("The same without the opening:", noOpeningRoad);
    // The road can come no closer than its frames: every other millisecond is work that overran a frame.
    var awakeToLogin = Median(noOpeningAwakeToLogin);
    var floor = FloorFrames * 1000.0 / FramesPerSecond;
    Console.WriteLine($"Without the opening, from the start scene's wake to the login scene's first frame (median of {runs} runs):");
    Console.WriteLine($"  measured                                    {awakeToLogin,8:F0} ms");
    Console.WriteLine($"  floor: {FloorFrames} frame intervals at {FramesPerSecond} fps            {floor,8:F0} ms");
    Console.WriteLine($"  ratio measured / floor                      {awakeToLogin / floor,8:F2}x  (target <= 1.1x)");
    Console.WriteLine("Run: dotnet run -c Release --project bench/StartupBench [-- --runs N --no-build --headless --timeout S]");
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

// Returns the exit code 1, so callers can report and leave in one statement; returning from inside
// the try block still runs the clean-up.
static int Fail(ClientLaunch launch, string what)
{
    Console.WriteLine("StartupBench failed: " + what + ". The client's last lines:");
    foreach (var line in launch.Lines.TakeLast(25)) Console.WriteLine("    " + line);
    return 1;
}

// Prints marks in the order of the road, each with its median and the distance from the previous
// printed one: medians 120 and 300 give +120 and +180. The distance is a difference of medians,
// not a median of differences.
void PrintRoad(string title, Dictionary<string, List<double>> times)
{
    Console.WriteLine(title);
    var before = 0.0;
    foreach (var (mark, label) in road)
    {
        // Median needs at least one value. Skipping also leaves the previous time unchanged, so
        // the next step's distance covers the gap.
        if (times[mark].Count == 0) continue;
        var at = Median(times[mark]);
        Console.WriteLine($"  {label,-28} {at,8:F0} ms  (+{at - before:F0})");
        before = at;
    }
}

static double Median(List<double> values) => BenchStats.Median(values);
