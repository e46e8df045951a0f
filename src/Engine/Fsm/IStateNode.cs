namespace Engine.Fsm;

/// <summary>A node of a state machine.</summary>
public interface IStateNode
{
    /// <summary>Called once when the node is added to its machine.</summary>
    void OnCreate(StateMachine machine);
    void OnEnter();
    void OnUpdate();
    void OnExit();
}
