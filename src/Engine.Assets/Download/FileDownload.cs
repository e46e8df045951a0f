namespace Engine.Assets;

internal enum FileState { Waiting, Running, Done, Failed }

/// <summary>
/// One file of a downloader, stepped on the main thread: which address and try come next, when the next
/// try may start, the request now running and the watchdog over it. The tries of a file alternate over
/// its addresses (main first, then fallback, then main again; <see cref="CandidateLoop"/>).
/// </summary>
internal sealed class FileDownload(BundleRecord bundle)
{
    private TransferWatch? _watch;
    private bool _abandoned;
    private IReadOnlyList<string> _urls = [];
    private CandidateLoop? _candidates;

    public BundleRecord Bundle { get; } = bundle;
    public FileState State { get; private set; } = FileState.Waiting;
    public BundleFetch? Fetch { get; private set; }

    /// <summary>True once the file's addresses were looked up.</summary>
    public bool HasCandidates => _candidates is not null;

    /// <summary>True when the look-up gave at least one address.</summary>
    public bool HasAddress => _candidates?.HasAddress == true;

    /// <summary>Requests made so far.</summary>
    public int Tries => _candidates?.Tries ?? 0;

    /// <summary>True while the file has a try left.</summary>
    public bool CanTryAgain => _candidates?.CanTry == true;

    /// <summary>Engine time before which the next try does not start (set after a failed try).</summary>
    public double NextTryAt { get; private set; }

    /// <summary>Sets the addresses the file's tries go to, and how many tries it has in all.</summary>
    public void SetCandidates(IReadOnlyList<string> urls, int tries)
    {
        _urls = urls;
        _candidates = new CandidateLoop(urls.Count, tries);
    }

    /// <summary>Starts the next request; false when the part file is still held by an earlier request.</summary>
    public bool Start(CacheFileSystem cache, PartFilesInUse parts, double now)
    {
        var url = _urls[_candidates!.Upcoming];
        var fetch = BundleFetch.TryStart(parts, Bundle, url, cache.PartPath(Bundle), cache.BundlePath(Bundle));
        if (fetch is null) return false;
        Fetch = fetch;
        _candidates.Begin();
        State = FileState.Running;
        _watch = new TransferWatch(now);
        _abandoned = false;
        return true;
    }

    /// <summary>Looks at the running request; returns its error when it ended without the file.</summary>
    public string? Poll(double now, int watchdogSeconds)
    {
        var fetch = Fetch!;
        if (!fetch.Task.IsCompleted)
        {
            if (!_abandoned && _watch!.Check(now, fetch.Written, watchdogSeconds) is { } stalled)
            {
                // The request ends in the background; the file waits for it before its next request.
                _abandoned = true;
                fetch.Cancel($"{fetch.Url}: {stalled}; the request was abandoned");
            }
            return null;
        }
        Fetch = null;
        var error = fetch.Task.IsCompletedSuccessfully ? fetch.Task.Result : fetch.Task.Exception?.GetBaseException().Message ?? "the request ended without an answer";
        if (error is null)
        {
            State = FileState.Done;
            return null;
        }
        _candidates!.Failed(error);
        State = FileState.Waiting;
        return error;
    }

    /// <summary>Holds the next try back until the engine clock reaches the given time.</summary>
    public void WaitUntil(double time) => NextTryAt = time;
}
