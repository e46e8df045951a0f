using Engine.Networking;

namespace Engine.Assets;

/// <summary>
/// A bundle of web play mode fetched into memory: each address in turn, one web request each, within
/// <see cref="TimeoutSeconds"/> on the engine clock; the body is checked against the manifest in the background.
/// Any failure of one address, a refused one or a body that fails its check included, moves on to the next.
/// Stepped by the package's bundles once per frame; <see cref="Result"/> holds the open bundle or the error.
/// </summary>
internal sealed class RemoteBundleFetch(BundleRecord record, IReadOnlyList<string> urls)
{
    /// <summary>Seconds one address has to answer in full.</summary>
    public const int TimeoutSeconds = 60;

    private readonly CandidateLoop _candidates = new(urls.Count);
    private readonly TaskCompletionSource<BundleFile> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebRequest? _request;
    private Task<BundleFile>? _check;
    private string _url = "";

    public Task<BundleFile> Result => _result.Task;

    /// <summary>Goes on with the fetch (main thread).</summary>
    public void Step()
    {
        if (Result.IsCompleted) return;
        if (_check is not null)
        {
            if (!_check.IsCompleted) return;
            var check = _check;
            _check = null;
            if (check.IsCompletedSuccessfully)
            {
                _result.TrySetResult(check.Result);
                return;
            }
            _candidates.Failed($"{_url}: {check.Exception?.InnerException?.Message}");
        }
        else if (_request is not null)
        {
            if (!_request.IsDone) return;
            using var request = _request;
            _request = null;
            if (request.Result == WebRequestResult.Success)
            {
                var (bytes, url) = (request.Data ?? [], _url);
                _check = Task.Run(() => BundleFile.FromMemory(bytes, record, url));
                return;
            }
            _candidates.Failed($"{_url}: {request.Error}");
        }
        SendNext();
    }

    private void SendNext()
    {
        while (_candidates.CanTry)
        {
            _url = urls[_candidates.Begin()];
            try
            {
                _request = WebRequest.Get(_url);
            }
            catch (ArgumentException e)
            {
                _candidates.Failed($"{_url}: {e.Message}");
                continue;
            }
            _request.TimeoutSeconds = TimeoutSeconds;
            _request.SendWebRequest();
            return;
        }
        _result.TrySetException(new IOException($"Bundle '{record.File}' could not be fetched ({_candidates.Last})."));
    }

    /// <summary>Ends the fetch (package shut-down); the bundle never opens.</summary>
    public void Cancel()
    {
        _request?.Dispose();
        _request = null;
        _check?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        _check = null;
        _result.TrySetCanceled();
    }
}
