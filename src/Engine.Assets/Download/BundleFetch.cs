using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Networking;

namespace Engine.Assets;

/// <summary>
/// One HTTP request for one bundle file, run off the main thread: streams the body into the part file
/// while hashing it, resumes a part of the same digest with a range request, checks size and SHA-256,
/// and only then renames the part into the cache. A body that fails the checks is deleted; a body cut
/// short is kept as a part for the next request to continue, but only when the answer announced the
/// manifest's length (a short error page served with 200 is not the start of the file). The file is not
/// flushed to disk here: waiting for the disk took most of each large file's time, and the verified index
/// flushes the files before it names them (a file it does not name is hashed again before it is trusted).
/// </summary>
internal sealed class BundleFetch : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private readonly PartFilesInUse _parts;
    private readonly CancellationTokenSource _cancel = new();
    private long _written;
    private string? _cancelReason;

    private BundleFetch(PartFilesInUse parts, BundleRecord bundle, string url, string partPath, string finalPath)
    {
        _parts = parts;
        Bundle = bundle;
        Url = url;
        PartPath = partPath;
        FinalPath = finalPath;
    }

    public BundleRecord Bundle { get; }
    public string Url { get; }
    public string PartPath { get; }
    public string FinalPath { get; }
    public Task<string?> Task { get; private set; } = null!;

    /// <summary>Bytes of the file on disk so far, a resumed part included.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Set when the request asked to continue a part from its length.</summary>
    public long ResumedFrom { get; private set; }

    /// <summary>
    /// Starts the request, or returns null when another request still writes the same part file (it is
    /// being cancelled; the caller tries again in a later frame). The task gives null on success, else the error.
    /// </summary>
    public static BundleFetch? TryStart(PartFilesInUse parts, BundleRecord bundle, string url, string partPath, string finalPath)
    {
        if (!parts.TryClaim(partPath)) return null;
        var fetch = new BundleFetch(parts, bundle, url, partPath, finalPath);
        fetch.Task = System.Threading.Tasks.Task.Run(fetch.RunAsync);
        return fetch;
    }

    public void Cancel(string reason)
    {
        _cancelReason ??= reason;
        lock (_cancel) try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Frees the cancellation source; the run does so when it ends, and a later Cancel does nothing.</summary>
    public void Dispose()
    {
        lock (_cancel) _cancel.Dispose();
    }

    private async Task<string?> RunAsync()
    {
        try
        {
            return await FetchAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return _cancelReason ?? "Download cancelled";
        }
        catch (Exception e)
        {
            // Any failure, a refused address included, is a failed try of this address, never a crash.
            return e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        finally
        {
            _parts.Release(PartPath);
            // A cancel that comes later finds the source disposed and has nothing left to stop.
            Dispose();
        }
    }

    private async Task<string?> FetchAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PartPath)!);
        var have = File.Exists(PartPath) ? new FileInfo(PartPath).Length : 0;
        if (have > Bundle.Size) { File.Delete(PartPath); have = 0; }
        Interlocked.Exchange(ref _written, have);
        // A part that is already whole (a kill before its rename) only needs its check.
        if (have == Bundle.Size)
        {
            if (Bundle.Size == 0) File.WriteAllBytes(PartPath, []);
            return Complete(SafeFiles.HashFile(PartPath));
        }

        var uri = HttpTransport.ParseUrl(Url);
        if (have > 0) ResumedFrom = have;
        using var response = await HttpTransport.GetAsync(HttpTransport.Client, uri, headers =>
        {
            headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            if (have > 0) headers.Range = new RangeHeaderValue(have, null);
        }, ct).ConfigureAwait(false);
        var append = false;
        switch (response.StatusCode)
        {
            case HttpStatusCode.PartialContent when have > 0 && response.Content.Headers.ContentRange is { From: { } from } && from == have:
                append = true;
                break;
            case HttpStatusCode.OK:
                break;
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                File.Delete(PartPath);
                return $"HTTP 416 for a range from {have} of {Url}; the part is dropped";
            default:
                return $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {Url}";
        }
        var announced = append ? response.Content.Headers.ContentRange!.Length : response.Content.Headers.ContentLength;
        if (announced is { } length && length != Bundle.Size)
            return $"{Url} answered for a file of {length} bytes, the manifest names {Bundle.Size}; the answer is not kept";

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (append) HashExisting(sha);
        else Interlocked.Exchange(ref _written, have = 0);
        await using (var file = new FileStream(PartPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        await using (var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        {
            var buffer = new byte[ChunkSize];
            int n;
            while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (have + n > Bundle.Size)
                {
                    file.Close();
                    File.Delete(PartPath);
                    return $"{Url} sent more than the {Bundle.Size} bytes the manifest names; the part is dropped";
                }
                await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                sha.AppendData(buffer, 0, n);
                have += n;
                Interlocked.Exchange(ref _written, have);
            }
            if (have < Bundle.Size)
            {
                // Without an announced length nothing says these bytes begin the right file.
                if (announced is null)
                {
                    file.Close();
                    File.Delete(PartPath);
                }
                return $"Connection to {Url} closed after {have} of {Bundle.Size} bytes";
            }
        }
        return Complete(Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    /// <summary>Renames a whole part into the cache when its digest is right; deletes it otherwise.</summary>
    private string? Complete(string digest)
    {
        if (digest != Bundle.Sha256)
        {
            File.Delete(PartPath);
            return $"SHA-256 of {Bundle.File} is {digest}, the manifest says {Bundle.Sha256}; the file is dropped";
        }
        File.Move(PartPath, FinalPath, overwrite: true);
        return null;
    }

    private void HashExisting(IncrementalHash sha)
    {
        using var f = new FileStream(PartPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[ChunkSize];
        int n;
        while ((n = f.Read(buffer, 0, buffer.Length)) > 0) sha.AppendData(buffer, 0, n);
    }
}
