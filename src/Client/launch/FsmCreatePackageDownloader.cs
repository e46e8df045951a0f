using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Fsm;

/// <summary>
/// Creates a downloader for every bundle of the active manifest still missing from the cache, and either asks
/// the user to confirm its size or, with nothing to download, stores the launchable version and ends the flow.
/// </summary>
internal sealed class FsmCreatePackageDownloader : IStateNode
{
    private const int MaxConcurrentDownloads = 16;
    private const int FailedTryAgain = 3;

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter() => GameManager.Instance.StartCoroutine(CreateDownloader());

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    private IEnumerator CreateDownloader()
    {
        // Entered from the window's OK after a failed download: a size box requested inside that OK would be
        // hidden again when the OK returns, so the request waits one frame.
        yield return null;

        var packageName = (string)_machine!.GetBlackboardValue("PackageName")!;
        var package = AssetPackages.GetPackage(packageName);
        var downloader = package.CreateDownloader(MaxConcurrentDownloads, FailedTryAgain);
        _machine.SetBlackboardValue("Downloader", downloader);

        if (downloader.TotalDownloadCount != 0)
        {
            // The user's OK leads to the download node; the machine waits here.
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
            yield break;
        }

        EngineLog.Info("Not found any download files !");
        PatchVersionStore.SaveLaunchableVersion(packageName, package.ActiveVersion);
        _machine.ChangeState<FsmUpdaterDone>();
    }
}
