using System.Globalization;
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>
/// The update window: turns the update flow's messages into a status line, a progress bar with its
/// text, and a message box whose OK answers the flow and whose cancel quits the application.
/// </summary>
public sealed partial class PatchWindow : Component
{
    private const string SliderPath = "UIWindow/Slider";
    private const string TipsPath = "UIWindow/Slider/txt_tips";
    private const string ProgressTipsPath = "UIWindow/Slider/txt_progress_tips";
    private const string MessageBoxPath = "UIWindow/MessgeBox";

    private readonly EventGroup _eventGroup = new();
    private SceneObject _messageBoxObj = null!;
    private Slider _slider = null!;
    private TextLabel _tips = null!;
    private TextLabel _progress_tips = null!;
    private MessageBox? _msgBox;

#pragma warning disable CS0649 // set by the template file, never by code
    [Authored] private OpeningVideoPlayer? openingVideoPlayer;
#pragma warning restore CS0649

    /// <summary>True when the opening no longer holds back the hand-over: no (or a destroyed) player, or a finished one.</summary>
    public bool IsOpeningFinished => openingVideoPlayer == null || openingVideoPlayer.IsFinished;

    protected override void OnWake()
    {
        _slider = Require<Slider>(SliderPath);
        _tips = Require<TextLabel>(TipsPath);
        _tips.Text = "正在初始化游戏…";
        _progress_tips = Require<TextLabel>(ProgressTipsPath);
        _messageBoxObj = Object.Find(MessageBoxPath)
            ?? throw new InvalidDataException($"The PatchWindow template has no '{MessageBoxPath}'.");
        _messageBoxObj.SetActive(false);

        if (openingVideoPlayer == null)
            EngineLog.Error("PatchWindow is missing its serialized opening video binding.", this);

        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.CompatibilityCheckFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
    }

    protected override void OnDestroyed() => _eventGroup.RemoveAllListener();

    /// <summary>The window's one listener: shows what each update message means to the user.</summary>
    internal void OnHandleEventMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message)
        {
            case PatchEventDefine.CompatibilityCheckFailed failed when failed.RequiresInstall:
                _tips.Text = "请下载并安装新版客户端";
                // One test on arrival decides both the text and whether OK may open the link.
                if (PlayerPackageCompatibility.IsHttpsUrl(failed.DownloadUrl))
                    ShowMessageBox("当前安装包需要升级，请确认前往下载新版客户端。安装完成后再启动游戏。", () => OpenDownloadUrl(failed));
                else
                    ShowMessageBox("当前安装包需要升级，请从官方渠道下载并安装新版客户端后再启动游戏。", null);
                break;
            case PatchEventDefine.CompatibilityCheckFailed:
                _tips.Text = "暂时无法核验客户端版本";
                ShowMessageBox("无法确认安装包与更新内容是否兼容，请检查网络后重试。", UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage);
                break;
            case PatchEventDefine.InitializeFailed:
                ShowMessageBox("服务端正在更新中，请稍候再试!", UserEventDefine.UserTryInitialize.SendEventMessage);
                break;
            case PatchEventDefine.PatchStatesChange states:
                _tips.Text = states.Tips ?? "";
                break;
            case PatchEventDefine.FoundUpdateFiles found:
                var size = FormatSize(Math.Max(0.1f, found.TotalSizeBytes / 1048576f));
                ShowMessageBox("本次更新大小" + size + "M,确认更新？", UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage);
                break;
            case PatchEventDefine.DownloadProgressUpdate progress:
                _slider.Value = progress.Progress;
                _progress_tips.Text = FormatSize(progress.CurrentDownloadBytes / 1048576f) + "/" + FormatSize(progress.TotalDownloadBytes / 1048576f) + "M";
                _tips.Text = "更新中...";
                break;
            case PatchEventDefine.PackageVersionUpdateFailed:
                ShowMessageBox("服务端正在更新中，请稍候再试 !", UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage);
                break;
            case PatchEventDefine.PatchManifestUpdateFailed:
                ShowMessageBox("服务端正在更新中，请稍候再试 !", UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage);
                break;
            case PatchEventDefine.WebFileDownloadFailed download:
                ShowMessageBox("下载文件失败 : " + download.FileName, UserEventDefine.UserTryDownloadWebFiles.SendEventMessage);
                break;
            default:
                throw new NotImplementedException(message.GetType().FullName);
        }
    }

    /// <summary>
    /// Megabytes with one decimal in the device's number format, halves rounded away from zero.
    /// The runtime's own "f1" rounds an exact half to even (0.25 would show 0.2), so the tenth is
    /// rounded first; the float's exact value goes through double into decimal without loss that matters.
    /// </summary>
    private static string FormatSize(float megabytes) =>
        Math.Round((decimal)(double)megabytes, 1, MidpointRounding.AwayFromZero).ToString("f1", CultureInfo.CurrentCulture);

    // The link is read when OK is pressed, not when the message arrived.
    private static void OpenDownloadUrl(PatchEventDefine.CompatibilityCheckFailed message)
    {
        if (message.DownloadUrl is { } url) App.OpenUrl(url);
    }

    private void ShowMessageBox(string content, Action? ok)
    {
        if (_msgBox is null)
        {
            _msgBox = new MessageBox();
            _msgBox.Create(_messageBoxObj);
        }
        _msgBox.Show(content, ok);
    }

    private T Require<T>(string path) where T : class =>
        Object.Find(path)?.GetComponent<T>()
        ?? throw new InvalidDataException($"The PatchWindow template has no '{path}' with a {typeof(T).Name}.");
}
