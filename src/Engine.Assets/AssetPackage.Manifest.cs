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
        AssetPackages.Track(op);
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
            _cache.DeleteManifest(version);
            return null;
        }
    }

    /// <summary>The shipped (or simulated, or web-server) manifest of a version, or null when the folder has none.</summary>
    private PackageManifest? TryFolderManifest(string version)
    {
        if (_folder?.ReadManifest(version) is not { } files) return null;
        return VerifyManifest(files.Manifest, files.Hash, version);
    }

    /// <summary>Checks a manifest against its digest file, its format, and the package and version asked for.</summary>
    internal PackageManifest VerifyManifest(byte[] manifest, byte[] hash, string version)
    {
        var file = PackageFileNames.ManifestFileName(PackageName, version);
        var expected = Encoding.ASCII.GetString(hash).Trim();
        if (!PackageManifest.IsDigest(expected))
            throw new InvalidDataException($"Digest file '{PackageFileNames.HashFileName(PackageName, version)}' does not hold a SHA-256 in lowercase hex.");
        var actual = SafeFiles.Hash(manifest);
        if (actual != expected)
            throw new InvalidDataException($"Manifest '{file}' does not match its digest: SHA-256 {actual}, expected {expected}.");
        var parsed = PackageManifest.Parse(manifest, file);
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
    /// </summary>
    private sealed class ManifestLoad(AssetPackage package, UpdateManifestOperation op, string version, int timeoutSeconds)
    {
        private readonly double _started = AssetPackages.Now;
        private IReadOnlyList<string>? _hashUrls, _manifestUrls;
        private int _candidate = -1;
        private Networking.WebRequest? _request;
        private byte[]? _hash;
        private string _lastError = "no remote address";

        private string FileName => PackageFileNames.ManifestFileName(package.PackageName, version);

        public void Tick()
        {
            if (_candidate < 0 && TryLocal()) return;
            if (package._remote is null)
            {
                Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': it is not in the package's content.");
                return;
            }
            var elapsed = AssetPackages.Now - _started;
            if (timeoutSeconds > 0 && elapsed >= timeoutSeconds)
            {
                _request?.Abort();
                Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': timed out after {timeoutSeconds} seconds ({_lastError}).");
                return;
            }
            if (_request is null) { StartNext(); return; }
            if (!_request.IsDone) return;
            var request = _request;
            _request = null;
            using (request)
            {
                if (request.Result != Networking.WebRequestResult.Success)
                {
                    _lastError = $"{request.Url}: {request.Error}";
                    _hash = null;
                    StartNext();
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
                    _lastError = $"{request.Url}: {e.Message}";
                    _hash = null;
                    StartNext();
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

        private void StartNext()
        {
            _hashUrls ??= package._remote!.GetRemoteUrls(PackageFileNames.HashFileName(package.PackageName, version));
            _manifestUrls ??= package._remote!.GetRemoteUrls(FileName);
            _candidate++;
            if (_candidate >= Math.Min(_hashUrls.Count, _manifestUrls.Count))
            {
                Finish($"Failed to load manifest '{FileName}' of package '{package.PackageName}': {_lastError}");
                return;
            }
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
                _lastError = e.Message;
                StartNext();
                return;
            }
            if (timeoutSeconds > 0) _request.TimeoutSeconds = Math.Max(1, (int)Math.Ceiling(timeoutSeconds - (AssetPackages.Now - _started)));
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
