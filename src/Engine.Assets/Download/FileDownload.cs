namespace Engine.Assets;

internal enum FileState { Waiting, Running, Done, Failed }

/// <summary>
/// One file of a downloader, stepped on the main thread: which address and try come next, the request
/// now running and the watchdog over it. Each try walks the addresses in order (main first, then fallback).
/// </summary>
internal sealed class FileDownload(BundleRecord bundle)
{
    private long _lastWritten = -1;
    private double _lastDataAt;
    private bool _watchdogFired;

    public BundleRecord Bundle { get; } = bundle;
    public FileState State { get; private set; } = FileState.Waiting;
    public BundleFetch? Fetch { get; private set; }
    public IReadOnlyList<string>? Candidates { get; set; }

    /// <summary>Requests made so far; request n goes to address n modulo the address count.</summary>
    public int Tries { get; private set; }

    public string LastError { get; private set; } = "";

    /// <summary>Starts the next request; false when the part file is still held by an earlier request.</summary>
    public bool Start(CacheFileSystem cache, double now)
    {
        var url = Candidates![Tries % Candidates.Count];
        var fetch = BundleFetch.TryStart(Bundle, url, cache.PartPath(Bundle), cache.BundlePath(Bundle));
        if (fetch is null) return false;
        Fetch = fetch;
        Tries++;
        State = FileState.Running;
        _lastDataAt = now;
        _lastWritten = -1;
        _watchdogFired = false;
        return true;
    }

    /// <summary>Looks at the running request; returns its error when it ended without the file.</summary>
    public string? Poll(double now, int watchdogSeconds)
    {
        var fetch = Fetch!;
        var written = fetch.Written;
        if (written != _lastWritten)
        {
            _lastWritten = written;
            _lastDataAt = now;
        }
        if (!fetch.Task.IsCompleted)
        {
            if (watchdogSeconds > 0 && !_watchdogFired && now - _lastDataAt >= watchdogSeconds)
            {
                // The request ends in the background; the file waits for it before its next request.
                _watchdogFired = true;
                fetch.Cancel($"No data from {fetch.Url} for {watchdogSeconds} seconds; the request was abandoned");
            }
            return null;
        }
        Fetch = null;
        var error = fetch.Task.Result;
        if (error is null)
        {
            State = FileState.Done;
            return null;
        }
        LastError = error;
        State = FileState.Waiting;
        return error;
    }
}
