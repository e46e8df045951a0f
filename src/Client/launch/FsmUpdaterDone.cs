using Engine.Fsm;

/// <summary>The final node of the update flow; reaching it is what marks the update as done.</summary>
internal sealed class FsmUpdaterDone : IStateNode
{
    void IStateNode.OnCreate(StateMachine machine) { }
    void IStateNode.OnEnter() { }
    void IStateNode.OnUpdate() { }
    void IStateNode.OnExit() { }
}
