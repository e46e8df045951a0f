using System.Diagnostics;
using System.Globalization;
using Bench;
using Engine;
using Engine.Assets;
using TestSupport;

namespace DownloadBench;

/// <summary>
/// One full update as the client does it, in a process of its own so that its memory is the client's alone:
/// an engine stepped at a fixed rate of real time, the package initialised in host mode with the client's
/// download options, the manifest loaded, every bundle downloaded. Prints one "RESULT" line for the parent.
/// </summary>
internal static class ClientRun
{
    public const string Switch = "--client-run";
    private const int IdleFrames = 60;

    public static int Run(string channelUrl, string dataPath, int fps)
    {
        EngineLog.SetProcessSink(new TextLogSink(Console.Error));
        // The client's settings store: the settings file in the data folder, written on a worker thread.
        using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = dataPath });
        var loop = new FrameLoop(engine, fps);
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(BenchContent.Package);

        // The options the client's package initialisation uses in host mode.
        var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystem(Path.Combine(dataPath, "no-builtin"));
        builtin.AddOption(FileSystemOptionNames.CopyBuiltinManifest, true);
        var cache = FileSystemParameters.CreateDefaultCacheFileSystem(new ChannelAddresses(channelUrl));
        cache.AddOption(FileSystemOptionNames.MaxConcurrentDownloads, 16);
        cache.AddOption(FileSystemOptionNames.MaxNewRequestsPerFrame, 2);
        cache.AddOption(FileSystemOptionNames.DownloadWatchdogSeconds, 30);
        var init = package.InitializeAsync(new HostPlayModeParameters { BuiltinFileSystem = builtin, CacheFileSystem = cache });
        loop.RunUntil(() => init.IsDone);
        if (init.Status != OperationStatus.Succeed) return Fail("initialisation: " + init.Error);

        var manifestClock = Stopwatch.StartNew();
        var manifest = package.LoadManifestAsync(BenchContent.Version, 60);
        loop.RunUntil(() => manifest.IsDone);
        manifestClock.Stop();
        if (manifest.Status != OperationStatus.Succeed) return Fail("manifest: " + manifest.Error);

        // The idle client: initialised, manifest active, frames running, nothing downloading.
        loop.Sampler.Reset();
        loop.RunFrames(IdleFrames);
        var idle = loop.Sampler.Snapshot();

        var downloader = package.CreateDownloader(16, 3);
        loop.Sampler.Reset();
        loop.ResetFrameStats();
        var clock = Stopwatch.StartNew();
        downloader.BeginDownload();
        loop.RunUntil(() => downloader.IsDone);
        clock.Stop();
        var busy = loop.Sampler.Snapshot();
        if (downloader.Status != OperationStatus.Succeed) return Fail("download: " + downloader.Error);

        // What the client does on the main thread right after: it stores the launchable version. The settings file
        // is flushed to disk on a worker thread, while the downloaded files may still be on their way there.
        var settingsClock = Stopwatch.StartNew();
        Settings.SetString("DownloadBench.LaunchableVersion", BenchContent.Version);
        Settings.Save();
        settingsClock.Stop();

        using var self = Process.GetCurrentProcess();
        var r = new ClientResult(downloader.TotalDownloadCount, downloader.TotalDownloadBytes, clock.Elapsed.TotalSeconds,
            manifestClock.Elapsed.TotalSeconds, loop.Frames, loop.LateFrames, BenchStats.Median(loop.StepMs), BenchStats.Percentile(loop.StepMs, 0.95), loop.StepMs.Max(),
            loop.StepMs.Select((ms, i) => (ms, i)).MaxBy(x => x.ms).i + 1,
            idle.MedianWorkingSet, busy.PeakWorkingSet, self.PeakWorkingSet64, idle.MedianGcHeap, busy.PeakGcHeap, settingsClock.Elapsed.TotalMilliseconds);
        Console.WriteLine(r.ToLine());
        return 0;
    }

    private static int Fail(string what)
    {
        Console.WriteLine("RESULT failed " + what);
        return 1;
    }

    private sealed class ChannelAddresses(string channelUrl) : IRemoteAddressProvider
    {
        public IReadOnlyList<string> GetRemoteUrls(string fileName) => [channelUrl.TrimEnd('/') + "/" + fileName];
    }
}

/// <summary>What a client run measured; passed from the child to the parent as one line of invariant text.</summary>
internal sealed record ClientResult(int Files, long Bytes, double Seconds, double ManifestSeconds, long Frames, long LateFrames,
    double MedianStepMs, double P95StepMs, double MaxStepMs, long MaxStepFrame, long IdleWorkingSet, long PeakWorkingSet, long ProcessPeakWorkingSet, long IdleGcHeap, long PeakGcHeap,
    double SettingsSaveMs)
{
    private const string Prefix = "RESULT ok ";

    public string ToLine() => Prefix + string.Join(' ', new object[]
        { Files, Bytes, Seconds, ManifestSeconds, Frames, LateFrames, MedianStepMs, P95StepMs, MaxStepMs, MaxStepFrame, IdleWorkingSet, PeakWorkingSet, ProcessPeakWorkingSet, IdleGcHeap, PeakGcHeap, SettingsSaveMs }
        .Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

    /// <summary>The result in a child's output, or null with the failure text.</summary>
    public static ClientResult? Parse(string output, out string failure)
    {
        failure = "";
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (line is null) { failure = "no result line"; return null; }
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) { failure = line["RESULT ".Length..]; return null; }
        var v = line[Prefix.Length..].Split(' ');
        long L(int i) => long.Parse(v[i], CultureInfo.InvariantCulture);
        double D(int i) => double.Parse(v[i], CultureInfo.InvariantCulture);
        return new ClientResult((int)L(0), L(1), D(2), D(3), L(4), L(5), D(6), D(7), D(8), L(9), L(10), L(11), L(12), L(13), L(14), D(15));
    }
}
