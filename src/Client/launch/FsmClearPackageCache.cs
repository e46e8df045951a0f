using Engine.Assets;
using Engine.Fsm;

/// <summary>Deletes the cached bundle files the active manifest does not list, then ends the flow whatever the result.</summary>
internal sealed class FsmClearPackageCache : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("清理未使用的缓存文件！");
        var packageName = (string)_machine!.GetBlackboardValue("PackageName")!;
        var operation = AssetPackages.GetPackage(packageName).ClearCacheAsync(ClearCacheMethods.ClearUnusedBundleFiles);
        // A handler added to a finished operation runs at once, inside this enter.
        operation.Completed += Operation_Completed;
    }

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    // A failed clearing does no harm: the unused files only take space.
    private void Operation_Completed(AsyncOperationBase operation) => _machine!.ChangeState<FsmUpdaterDone>();
}
