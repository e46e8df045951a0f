namespace Engine.Assets;

/// <summary>
/// Downloads every bundle of the active manifest that is not yet in the cache. Count and bytes
/// are known from creation on; <see cref="BeginDownload"/> starts it. Its events are raised on
/// the main thread during the manager's per-frame work.
/// </summary>
public sealed partial class PackageDownloader : AsyncOperationBase
{
    public string PackageName { get; } = "";
    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Raised when the download ends, successful or not.</summary>
    public event Action<DownloadFinishData>? DownloadFinished;

    /// <summary>Raised when a file failed after its retries.</summary>
    public event Action<DownloadErrorData>? DownloadError;

    /// <summary>Raised as bytes arrive.</summary>
    public event Action<DownloadProgressData>? DownloadProgress;

    /// <summary>Starts the download; later calls do nothing.</summary>
    public void BeginDownload()
    {
        _ = DownloadFinished; _ = DownloadError; _ = DownloadProgress;
        throw new NotImplementedException();
    }
}
