using System.Text;

namespace Engine.Assets;

public sealed partial class AssetPackage
{
    private UpdateManifestOperation StartManifestLoad(string packageVersion, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(packageVersion);
        var op = new UpdateManifestOperation();
        if (NotReadyError() is { } notReady) return Failed(op, notReady);
        if (!PackageFileNames.IsSafeFileName(packageVersion))
            return Failed(op, $"'{packageVersion}' is not a valid version of package '{PackageName}'.");
        var load = new ManifestLoad(this, op, packageVersion, timeoutSeconds);
        op.MarkProcessing();
        op.Work = load.Tick;
        _run.Track(op);
        return op;
    }

    /// <summary>The cached manifest of a version when it is there and sound; a broken one is deleted.</summary>
    private PackageManifest? TryCachedManifest(string version)
    {
        if (_cache?.ReadManifest(version) is not { } files) return null;
        try
        {
            return VerifyManifest(files.Manifest, files.Hash, version);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"Cached manifest of package '{PackageName}' version '{version}' is dropped: {e.Message}");
            // Returning null after the deletion lets TryLocal go on to the folder, and Tick to the
            // remote addresses.
            _cache.DeleteManifest(version);
            return null;
        }
    }

    /// <summary>The shipped (or simulated, or web-server) manifest of a version, or null when the folder has none.</summary>
    private PackageManifest? TryFolderManifest(string version)
    {
        if (_folder?.ReadManifest(version) is not { } files) return null;
        // An InvalidDataException is not caught here; it reaches TryLocal, which ends the whole
        // load as failed.
        return VerifyManifest(files.Manifest, files.Hash, version);
    }

    /// <summary>Checks a manifest against its digest file, its format, and the package and version asked for.</summary>
    internal PackageManifest VerifyManifest(byte[] manifest, byte[] hash, string version)
    {
        var file = PackageFileNames.ManifestFileName(PackageName, version);
        // PackageBuilder ends the digest file with a newline, which Trim removes before the exact
        // comparison.
        var expected = Encoding.ASCII.GetString(hash).Trim();
        if (!PackageManifest.IsDigest(expected))
            throw new InvalidDataException($"Digest file '{PackageFileNames.HashFileName(PackageName, version)}' does not hold a SHA-256 in lowercase hex.");
        var actual = SafeFiles.Hash(manifest);
        if (actual != expected)
            throw new InvalidDataException($"Manifest '{file}' does not match its digest: SHA-256 {actual}, expected {expected}.");
        var parsed = PackageManifest.Parse(manifest, file);
        // A matching digest only proves that the two files belong together, so the content must
        // also name this package and version.
        if (parsed.PackageName != PackageName || parsed.PackageVersion != version)
            throw new InvalidDataException($"Manifest '{file}' is for package '{parsed.PackageName}' version '{parsed.PackageVersion}'.");
        return parsed;
    }

    private void Activate(PackageManifest manifest) => _active = manifest;

    /// <summary>
    /// Stores a verified manifest in the cache. One that cannot be stored (a full disk) is still the right
    /// manifest: it is used from memory, the cause is logged, and the next load fetches it again.
    /// </summary>
    private void KeepManifest(string version, byte[] manifest, byte[] hash)
    {
        if (_cache is null) return;
        try
        {
            _cache.StoreManifest(version, manifest, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _cache.DeleteManifest(version);
            EngineLog.Warning($"Manifest '{PackageFileNames.ManifestFileName(PackageName, version)}' of package '{PackageName}' could not be stored in the cache and is used from memory: {e.Message}");
        }
    }

    /// <summary>
    /// One manifest load: the cache, then the shipped folder, then each remote address in turn (digest
    /// file first, then the manifest from the same address), all within the time-out on the engine clock.
    /// Each address gets an equal share of the time that is left when its turn comes, so a host that hangs
    /// cannot use up the time of the addresses behind it; one that fails at once leaves its share to them.
    /// </summary>
    private sealed class ManifestLoad(AssetPackage package, UpdateManifestOperation op, string version, int timeoutSeconds)
    {
        private readonly double _started = package._run.Now;
        private readonly List<string> _failures = new();
        private IReadOnlyList<string>? _hashUrls, _manifestUrls;
        private int _candidate = -1;
        private double _candidateDeadline = double.PositiveInfinity;
        private double _candidateShare;
        private Networking.WebRequest? _request;
        private byte[]? _hash;

        private string FileName => PackageFileNames.ManifestFileName(package.PackageName, version);

        private double Deadline => timeoutSeconds > 0 ? _started + timeoutSeconds : double.PositiveInfinity;

        public void Tick()
        {
            if (_candidate < 0 && TryLocal()) return;
            if (package._remote is null)
            {
                Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': it is not in the package's content.");
                return;
            }
            if (_request is null) { StartNext(); return; }
            if (!_request.IsDone)
            {
                if (package._run.Now < _candidateDeadline) return;
                var late = $"{_request.Url}: no complete answer within {_candidateShare.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} seconds";
                _request.Dispose();
                NextAddress(late);
                return;
            }
            var request = _request;
            _request = null;
            using (request)
            {
                if (request.Result != Networking.WebRequestResult.Success)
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
                    var manifest = package.VerifyManifest(request.Data ?? [], _hash, version);
                    package.KeepManifest(version, request.Data!, _hash);
                    package.Activate(manifest);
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
                var manifest = package.TryCachedManifest(version) ?? package.TryFolderManifest(version);
                if (manifest is null) return false;
                package.Activate(manifest);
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
            _failures.Add(failure);
            _request = null;
            _hash = null;
            StartNext();
        }

        private void StartNext()
        {
            _hashUrls ??= package._remote!.GetRemoteUrls(PackageFileNames.HashFileName(package.PackageName, version));
            _manifestUrls ??= package._remote!.GetRemoteUrls(FileName);
            _candidate++;
            var count = Math.Min(_hashUrls.Count, _manifestUrls.Count);
            var now = package._run.Now;
            if (_candidate >= count || now >= Deadline)
            {
                var failures = _failures.Count > 0 ? string.Join("; ", _failures) : "no remote address";
                Finish(now >= Deadline
                    ? $"Failed to load manifest '{FileName}' of package '{package.PackageName}': timed out after {timeoutSeconds} seconds ({failures})."
                    : $"Failed to load manifest '{FileName}' of package '{package.PackageName}': {failures}");
                return;
            }
            _candidateShare = (Deadline - now) / (count - _candidate);
            // The last address runs to the load's own deadline, to the tick.
            _candidateDeadline = _candidate == count - 1 ? Deadline : now + _candidateShare;
            Send(_hashUrls[_candidate]);
        }

        private void Send(string url)
        {
            try
            {
                _request = Networking.WebRequest.Get(url);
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
}
