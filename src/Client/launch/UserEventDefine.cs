using Engine.Events;

/// <summary>The update window's answers to the update flow, sent by the OK button of its message box.</summary>
public static class UserEventDefine
{
    /// <summary>Retry the package initialisation.</summary>
    public sealed class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryInitialize());
    }

    /// <summary>The user accepts the update size: download.</summary>
    public sealed class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserBeginDownloadWebFiles());
    }

    /// <summary>Retry the compatibility check.</summary>
    public sealed class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePackageVersion());
    }

    /// <summary>Retry loading the manifest.</summary>
    public sealed class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePatchManifest());
    }

    /// <summary>Retry after a failed download: a new downloader is made.</summary>
    public sealed class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryDownloadWebFiles());
    }
}
