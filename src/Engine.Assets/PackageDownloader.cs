namespace Engine.Assets;

/// <summary>
/// Downloads every bundle of the active manifest that is not yet in the cache. Count and bytes
/// are known from creation on; <see cref="BeginDownload"/> starts it. Its events are raised on
/// the main thread during the manager's per-frame work. A file gets the retry count plus one tries
/// in all, alternating over its addresses; each failed try is logged as a warning with its cause,
/// and the next one waits a while on the engine clock (<see cref="RetryDelay"/>).
/// </summary>
public sealed partial class PackageDownloader : AsyncOperationBase
{
    private readonly CacheFileSystem? _cache;
    // The run it belongs to; an empty downloader made by hand finds the running one when it begins.
    private AssetSystem? _run;
    private readonly List<FileDownload> _files;
    private readonly int _maxConcurrent;
    private readonly int _newPerFrame;
    /// <summary>Requests a file may take in all, across its addresses.</summary>
    private readonly int _tries;
    private readonly int _watchdogSeconds;
    private bool _begun;
    private long _reportedBytes = -1;
    private int _reportedCount = -1;

    /// <summary>An empty downloader: nothing to download; it succeeds once begun.</summary>
    public PackageDownloader() : this(null, "", null, [], 1, 0) { }

    internal PackageDownloader(AssetSystem? run, string packageName, CacheFileSystem? cache, IReadOnlyList<BundleRecord> bundles, int maxConcurrent, int failedTryAgain)
    {
        _run = run;
        PackageName = packageName;
        _cache = cache;
        _files = bundles.Select(b => new FileDownload(b)).ToList();
        TotalDownloadCount = _files.Count;
        TotalDownloadBytes = bundles.Sum(b => b.Size);
        _maxConcurrent = Math.Min(maxConcurrent, cache?.Download.MaxConcurrent ?? int.MaxValue);
        _newPerFrame = cache?.Download.MaxNewRequestsPerFrame ?? int.MaxValue;
        _watchdogSeconds = cache?.Download.WatchdogSeconds ?? 0;
        _tries = failedTryAgain + 1;
    }

    public string PackageName { get; } = "";
    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The names of the files this downloader fetches, in manifest order.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Bundle.File).ToArray();

    /// <summary>Raised when the download ends, successful or not.</summary>
    public event Action<DownloadFinishData>? DownloadFinished;

    /// <summary>
    /// Raised once when the download fails, whatever the cause: a file that failed all its tries, a file
    /// without an address, or a fault of the downloader itself; it comes before <see cref="DownloadFinished"/>.
    /// </summary>
    public event Action<DownloadErrorData>? DownloadError;

    /// <summary>Raised as bytes arrive.</summary>
    public event Action<DownloadProgressData>? DownloadProgress;

    /// <summary>Starts the download; later calls do nothing.</summary>
    public void BeginDownload()
    {
        if (_begun || IsDone) return;
        _begun = true;
        MarkProcessing();
        _run ??= AssetSystem.Of(EngineRuntime.Current);
        if (_run is null)
        {
            // A detached empty downloader has nothing to wait for.
            if (_files.Count == 0) Complete(true, "");
            else Fail(_files[0], $"Failed to download '{_files[0].Bundle.File}': the asset-package manager is not initialized.");
            return;
        }
        _run.Track(this);
    }

    /// <summary>Requests now running (for tests and diagnostics).</summary>
    internal int ActiveRequests => _files.Count(f => f.Fetch is not null);

    /// <summary>Most requests that ran at once, and most that started in one frame.</summary>
    internal int PeakActiveRequests { get; private set; }
    internal int PeakNewRequestsInFrame { get; private set; }

    /// <summary>Part files that running requests write.</summary>
    internal IEnumerable<string> PartsInUse => _files.Where(f => f.Fetch is not null).Select(f => f.Fetch!.PartPath);

    /// <summary>Cancels what runs and fails the download without events (shut-down).</summary>
    internal void Cancel(string reason)
    {
        foreach (var f in _files) f.Fetch?.Cancel(reason);
        if (!IsDone) Finish(false, reason);
    }

    protected internal override void Tick()
    {
        FileDownload? current = null;
        try
        {
            Step(ref current);
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the download ends through its error event, so the caller can offer a retry.
            EngineLog.Exception(e);
            if (IsDone) return;
            var file = current ?? _files.FirstOrDefault(f => f.State != FileState.Done) ?? _files.FirstOrDefault();
            var text = $"Failed to download '{file?.Bundle.File}': {e.GetType().Name}: {e.Message}";
            if (file is null) Complete(false, text);
            else Fail(file, text);
        }
    }

    private void Step(ref FileDownload? current)
    {
        var now = _run!.Now;
        foreach (var f in _files)
        {
            if (f.Fetch is null || f.State != FileState.Running) continue;
            current = f;
            var error = f.Poll(now, _watchdogSeconds);
            if (f.State == FileState.Running) continue;
            if (f.State == FileState.Done)
            {
                OnFileDone(f);
                continue;
            }
            error ??= "unknown error";
            EngineLog.Warning($"Download of '{f.Bundle.File}' failed on try {f.Tries} of {_tries}: {error}");
            if (!f.CanTryAgain)
            {
                Fail(f, $"Failed to download '{f.Bundle.File}' after {f.Tries} tries: {error}");
                return;
            }
            f.WaitUntil(now + RetryDelay.Before(f.Tries + 1));
        }

        var started = 0;
        foreach (var f in _files)
        {
            if (started >= _newPerFrame || ActiveRequests >= _maxConcurrent) break;
            if (f.State != FileState.Waiting || now < f.NextTryAt) continue;
            current = f;
            if (!f.HasCandidates) f.SetCandidates(ResolveCandidates(f.Bundle), _tries);
            if (!f.HasAddress)
            {
                Fail(f, $"Failed to download '{f.Bundle.File}': no remote address.");
                return;
            }
            if (f.Start(_cache!, _run.Runtime.Services.Get<PartFilesInUse>(), now)) started++;
        }
        current = null;
        PeakNewRequestsInFrame = Math.Max(PeakNewRequestsInFrame, started);
        PeakActiveRequests = Math.Max(PeakActiveRequests, ActiveRequests);

        CurrentDownloadBytes = Math.Min(TotalDownloadBytes, _files.Sum(f => f.State == FileState.Done ? f.Bundle.Size : f.Fetch?.Written ?? 0));
        ReportProgress(TotalDownloadBytes == 0 ? 1f : (float)CurrentDownloadBytes / TotalDownloadBytes);
        if (CurrentDownloadBytes != _reportedBytes || CurrentDownloadCount != _reportedCount)
        {
            _reportedBytes = CurrentDownloadBytes;
            _reportedCount = CurrentDownloadCount;
            Raise(DownloadProgress, new DownloadProgressData(PackageName, Progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
        }
        if (_files.All(f => f.State == FileState.Done)) Complete(true, "");
    }

    private IReadOnlyList<string> ResolveCandidates(BundleRecord bundle) => _cache?.Remote?.GetRemoteUrls(bundle.File) ?? [];

    private void OnFileDone(FileDownload f)
    {
        CurrentDownloadCount++;
        _cache!.Index.Record(f.Bundle.File, new FileInfo(_cache.BundlePath(f.Bundle)), f.Bundle.Sha256);
    }

    /// <summary>Ends the download on a file that failed: every failure goes out through the error event first.</summary>
    private void Fail(FileDownload f, string text)
    {
        foreach (var other in _files) other.Fetch?.Cancel("The download failed on another file.");
        Raise(DownloadError, new DownloadErrorData(PackageName, f.Bundle.File, text));
        Complete(false, text);
    }

    private void Complete(bool succeeded, string error)
    {
        _cache?.Index.StartSave();
        Finish(succeeded, error);
        Raise(DownloadFinished, new DownloadFinishData(PackageName, succeeded, error));
    }

    private static void Raise<T>(Action<T>? handler, T data)
    {
        if (handler is null) return;
        foreach (var h in handler.GetInvocationList())
        {
            try { ((Action<T>)h)(data); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
