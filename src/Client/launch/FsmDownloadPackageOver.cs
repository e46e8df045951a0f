using Engine.Fsm;

/// <summary>The download has finished: passes on at once to clearing the unused cache.</summary>
internal sealed class FsmDownloadPackageOver : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    // The change happens inside the enter, so the cache node is current before the change that led here returns.
    void IStateNode.OnEnter() => _machine!.ChangeState<FsmClearPackageCache>();

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }
}
