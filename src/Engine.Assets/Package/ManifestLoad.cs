using System.Globalization;
using Engine.Networking;

namespace Engine.Assets;

/// <summary>
/// One manifest load: the cache, then the shipped folder, then each remote address in turn (digest file first,
/// then the manifest from the same address), all within the time-out on the engine clock. Each address gets an
/// equal share of the time that is left when its turn comes, so a host that hangs cannot use up the time of the
/// addresses behind it; one that fails at once leaves its share to them.
/// </summary>
internal sealed class ManifestLoad(PackageContext package, ManifestLoader manifests, UpdateManifestOperation op, string version, int timeoutSeconds)
{
    private readonly double _started = package.Run.Now;
    private IReadOnlyList<string>? _hashUrls, _manifestUrls;
    private CandidateLoop? _candidates;
    private double _candidateDeadline = double.PositiveInfinity;
    private double _candidateShare;
    private int _candidate = -1;
    private WebRequest? _request;
    private byte[]? _hash;

    private string FileName => PackageFileNames.ManifestFileName(package.PackageName, version);

    private double Deadline => timeoutSeconds > 0 ? _started + timeoutSeconds : double.PositiveInfinity;

    public void Tick()
    {
        if (_candidates is null && TryLocal()) return;
        var remote = package.Storage.Remote;
        if (remote is null)
        {
            Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': it is not in the package's content.");
            return;
        }
        if (_candidates is null)
        {
            _hashUrls = remote.GetRemoteUrls(PackageFileNames.HashFileName(package.PackageName, version));
            _manifestUrls = remote.GetRemoteUrls(FileName);
            _candidates = new CandidateLoop(Math.Min(_hashUrls.Count, _manifestUrls.Count));
        }
        if (_request is null) { StartNext(); return; }
        if (!_request.IsDone)
        {
            if (package.Run.Now < _candidateDeadline) return;
            var late = $"{_request.Url}: no complete answer within {_candidateShare.ToString("0.#", CultureInfo.InvariantCulture)} seconds";
            _request.Dispose();
            NextAddress(late);
            return;
        }
        var request = _request;
        _request = null;
        using (request)
        {
            if (request.Result != WebRequestResult.Success)
            {
                NextAddress($"{request.Url}: {request.Error}");
                return;
            }
            if (_hash is null)
            {
                _hash = request.Data ?? [];
                Send(_manifestUrls![_candidate]);
                return;
            }
            try
            {
                var manifest = manifests.Verify(request.Data ?? [], _hash, version);
                manifests.Keep(version, request.Data!, _hash);
                manifests.Activate(manifest);
                op.Finish(true);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                NextAddress($"{request.Url}: {e.Message}");
            }
        }
    }

    private bool TryLocal()
    {
        try
        {
            var manifest = manifests.TryLocal(version);
            if (manifest is null) return false;
            manifests.Activate(manifest);
            op.Finish(true);
        }
        catch (InvalidDataException e)
        {
            Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': {e.Message}");
        }
        return true;
    }

    /// <summary>Notes why the current address failed and goes on with the next one.</summary>
    private void NextAddress(string failure)
    {
        _candidates!.Failed(failure);
        _request = null;
        _hash = null;
        StartNext();
    }

    private void StartNext()
    {
        var candidates = _candidates!;
        var now = package.Run.Now;
        if (!candidates.CanTry || now >= Deadline)
        {
            Finish(now >= Deadline
                ? $"Failed to load manifest '{FileName}' of package '{package.PackageName}': timed out after {timeoutSeconds} seconds ({candidates.Summary})."
                : $"Failed to load manifest '{FileName}' of package '{package.PackageName}': {candidates.Summary}");
            return;
        }
        _candidateShare = (Deadline - now) / candidates.TriesLeft;
        // The last address runs to the load's own deadline, to the tick.
        _candidateDeadline = candidates.TriesLeft == 1 ? Deadline : now + _candidateShare;
        _candidate = candidates.Begin();
        Send(_hashUrls![_candidate]);
    }

    private void Send(string url)
    {
        try
        {
            _request = WebRequest.Get(url);
        }
        catch (ArgumentException e)
        {
            // An address the HTTP layer refuses is a failed address like any other.
            NextAddress($"{url}: {e.Message}");
            return;
        }
        _request.SetRequestHeader("Cache-Control", "no-cache");
        _request.SendWebRequest();
    }

    private void Finish(string error)
    {
        _request?.Dispose();
        _request = null;
        op.Finish(false, error);
    }
}
