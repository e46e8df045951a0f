using System.Collections;
using Engine.Assets;
using Engine.Fsm;

/// <summary>Downloads on the user's word, relays the downloader's reports to the window and stores the launchable version.</summary>
internal sealed class FsmDownloadPackageFiles : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始下载补丁文件！");
        GameManager.Instance.StartCoroutine(StartDownload());
    }

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    private IEnumerator StartDownload()
    {
        var downloader = _machine!.GetBlackboardValue("Downloader") as PackageDownloader
            ?? throw new InvalidOperationException("The update flow has no downloader on its blackboard.");
        downloader.DownloadFinished += PatchEventDefine.WebFileDownloadFinish.SendEventMessage;
        downloader.DownloadError += PatchEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.DownloadProgress += PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;

        // A failed download has already sent WebFileDownloadFailed through the error event; the machine stays.
        if (downloader.Status != OperationStatus.Succeed) yield break;

        var packageName = (string)_machine.GetBlackboardValue("PackageName")!;
        PatchVersionStore.SaveLaunchableVersion(packageName, AssetPackages.GetPackage(packageName).ActiveVersion);
        _machine.ChangeState<FsmDownloadPackageOver>();
    }
}
