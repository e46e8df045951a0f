using Engine.Assets;
using Engine.Events;

/// <summary>What the update flow reports to the update window: stages, sizes, progress and failures.</summary>
public static class PatchEventDefine
{
    /// <summary>The package failed to initialise.</summary>
    public sealed class InitializeFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new InitializeFailed());
    }

    /// <summary>A new stage of the flow; <see cref="Tips"/> is the status text.</summary>
    public sealed class PatchStatesChange : IEventMessage
    {
        public string Tips = "";

        public static void SendEventMessage(string tips) => EventBus.SendMessage(new PatchStatesChange { Tips = tips });
    }

    /// <summary>Files must be downloaded: their count and total size.</summary>
    public sealed class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventBus.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Download progress, copied from the downloader's report.</summary>
    public sealed class DownloadProgressUpdate : IEventMessage
    {
        public string PackageName = "";
        /// <summary>Fraction done, from 0 to 1.</summary>
        public float Progress;
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadBytes;
        public long CurrentDownloadBytes;

        public static void SendEventMessage(string packageName, float progress, int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes) =>
            EventBus.SendMessage(new DownloadProgressUpdate
            {
                PackageName = packageName,
                Progress = progress,
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadBytes = totalDownloadBytes,
                CurrentDownloadBytes = currentDownloadBytes,
            });

        /// <summary>The downloader's progress event, relayed as it is.</summary>
        public static void SendEventMessage(DownloadProgressData data) =>
            SendEventMessage(data.PackageName, data.Progress, data.TotalDownloadCount, data.CurrentDownloadCount, data.TotalDownloadBytes, data.CurrentDownloadBytes);
    }

    /// <summary>The version update failed; the window offers a retry of the compatibility check.</summary>
    public sealed class PackageVersionUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PackageVersionUpdateFailed());
    }

    /// <summary>The manifest failed to load.</summary>
    public sealed class PatchManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new PatchManifestUpdateFailed());
    }

    /// <summary>A file failed to download after its retries.</summary>
    public sealed class WebFileDownloadFailed : IEventMessage
    {
        public string PackageName = "";
        public string FileName = "";
        public string ErrorInfo = "";

        public static void SendEventMessage(string packageName, string fileName, string errorInfo) =>
            EventBus.SendMessage(new WebFileDownloadFailed { PackageName = packageName, FileName = fileName, ErrorInfo = errorInfo });

        /// <summary>The downloader's error event, relayed as it is.</summary>
        public static void SendEventMessage(DownloadErrorData data) => SendEventMessage(data.PackageName, data.FileName, data.ErrorInfo);
    }

    /// <summary>A download ended, successful or not.</summary>
    public sealed class WebFileDownloadFinish : IEventMessage
    {
        public string PackageName = "";
        public bool Succeed;

        public static void SendEventMessage(string packageName, bool succeed) =>
            EventBus.SendMessage(new WebFileDownloadFinish { PackageName = packageName, Succeed = succeed });

        /// <summary>The downloader's completion event; its error text is not carried.</summary>
        public static void SendEventMessage(DownloadFinishData data) => SendEventMessage(data.PackageName, data.Succeed);
    }

    /// <summary>
    /// The compatibility check failed: with <see cref="RequiresInstall"/> a new client must be installed
    /// from <see cref="DownloadUrl"/>; otherwise the check can be retried.
    /// </summary>
    public sealed class CompatibilityCheckFailed : IEventMessage
    {
        public bool RequiresInstall;
        public string? DownloadUrl;

        public static void SendEventMessage(bool requiresInstall, string? downloadUrl) =>
            EventBus.SendMessage(new CompatibilityCheckFailed { RequiresInstall = requiresInstall, DownloadUrl = downloadUrl });
    }
}
