using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Fsm;

/// <summary>Loads the manifest of the approved content version and makes it the package's active one.</summary>
internal sealed class FsmUpdatePackageManifest : IStateNode
{
    private const int ManifestTimeoutSeconds = 60;

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    // No stage text: the status line keeps the compatibility check's.
    void IStateNode.OnEnter() => GameManager.Instance.StartCoroutine(UpdateManifest());

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    private IEnumerator UpdateManifest()
    {
        // Entered from inside the check's routine step: the request starts one frame later, after that step.
        yield return null;

        var packageName = (string)_machine!.GetBlackboardValue("PackageName")!;
        var packageVersion = (string)_machine.GetBlackboardValue("PackageVersion")!;
        var package = AssetPackages.GetPackage(packageName);
        var operation = package.LoadManifestAsync(packageVersion, ManifestTimeoutSeconds);
        yield return operation;

        if (operation.Status == OperationStatus.Succeed)
        {
            _machine.ChangeState<FsmCreatePackageDownloader>();
        }
        else
        {
            EngineLog.Warning(operation.Error);
            PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        }
    }
}
