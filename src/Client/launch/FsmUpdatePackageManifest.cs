using Engine.Fsm;

/// <summary>Work in progress: this node is not built yet and does nothing.</summary>
internal sealed class FsmUpdatePackageManifest : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;
    void IStateNode.OnEnter() { _ = _machine; }
    void IStateNode.OnUpdate() { }
    void IStateNode.OnExit() { }
}
