namespace Engine.Assets;

/// <summary>The initialisation of a package with its play mode's file systems.</summary>
public sealed class InitializationOperation : AsyncOperationBase
{
    /// <summary>True while another client holds the package's cache folder and this initialisation waits for it.</summary>
    public bool IsWaitingForCache { get; internal set; }
}

/// <summary>The load of one manifest version, made active on success.</summary>
public sealed class UpdateManifestOperation : AsyncOperationBase { }

/// <summary>Clearing of cached files by a named method.</summary>
public sealed class ClearCacheOperation : AsyncOperationBase { }

/// <summary>Unloading of every asset nothing uses any more.</summary>
public sealed class UnloadUnusedAssetsOperation : AsyncOperationBase { }

/// <summary>Names of the cache clearing methods.</summary>
public static class ClearCacheMethods
{
    /// <summary>Deletes the cached bundle files that the active manifest does not list.</summary>
    public const string ClearUnusedBundleFiles = "ClearUnusedBundleFiles";
    /// <summary>Deletes every cached bundle file.</summary>
    public const string ClearAllBundleFiles = "ClearAllBundleFiles";
}

/// <summary>Progress of a download, as the downloader reports it.</summary>
public readonly record struct DownloadProgressData(string PackageName, float Progress, int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);

/// <summary>A file that failed after its retries.</summary>
public readonly record struct DownloadErrorData(string PackageName, string FileName, string ErrorInfo);

/// <summary>The end of a download: its package, success and error text.</summary>
public readonly record struct DownloadFinishData(string PackageName, bool Succeed, string ErrorInfo);
