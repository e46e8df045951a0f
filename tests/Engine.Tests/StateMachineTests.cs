/*
 * Checks the order of callbacks in StateMachine, including a change of state made from inside an
 * enter callback, as well as its blackboard and its refusals. The machine creates the nodes from
 * their types, so the nodes report through one static log instead of through instances held by the
 * test. NodeA and NodeC just log; NodeB also triggers a nested change.
 */
using Engine.Fsm;

namespace Engine.Tests;

public abstract class LoggingNode : IStateNode
{
    public static List<string> Log { get; } = new();
    /// <summary>
    /// Set in OnCreate, which runs while the node is being added and so before any enter. NodeB
    /// relies on that when it uses the field without a null check.
    /// </summary>
    protected StateMachine? Machine;
    /// <summary>
    /// GetType gives the concrete class, so the log shows "NodeA" and not the name of this base
    /// class.
    /// </summary>
    private string Name => GetType().Name;
    public void OnCreate(StateMachine machine) { Machine = machine; Log.Add(Name + ":create"); }
    public virtual void OnEnter() => Log.Add(Name + ":enter");
    public void OnUpdate() => Log.Add(Name + ":update");
    public void OnExit() => Log.Add(Name + ":exit");
}

public sealed class NodeA : LoggingNode { }
public sealed class NodeC : LoggingNode { }

/// <summary>Passes straight on to NodeC from inside its enter callback.</summary>
public sealed class NodeB : LoggingNode
{
    public override void OnEnter()
    {
        base.OnEnter();
        Machine!.ChangeState<NodeC>();
        // Logged after the nested change has returned, so its place in the log shows whether that
        // change ran at once or was put off.
        Log.Add("NodeB:enter-returned");
    }
}

public sealed class StateMachineTests
{
    private readonly StateMachine _m = new(new object());

    public StateMachineTests()
    {
        // Must come before AddNode, because adding a node already logs its creation, and the
        // static list may hold entries of an earlier test.
        LoggingNode.Log.Clear();
        _m.AddNode<NodeA>();
        _m.AddNode<NodeB>();
        _m.AddNode<NodeC>();
    }

    private static List<string> Log => LoggingNode.Log;

    [Fact]
    public void Adding_creates_in_order_and_Run_enters_at_once()
    {
        Assert.Equal("", _m.CurrentNode);
        Assert.Equal(["NodeA:create", "NodeB:create", "NodeC:create"], Log);

        Log.Clear();
        _m.Run<NodeA>();
        Assert.Equal(["NodeA:enter"], Log);
        Assert.Equal(typeof(NodeA).FullName, _m.CurrentNode);

        _m.Update();
        Assert.Equal(["NodeA:enter", "NodeA:update"], Log);
    }

    [Fact]
    public void Changing_to_the_current_node_exits_and_enters_it_again()
    {
        _m.Run<NodeA>();
        Log.Clear();
        _m.ChangeState<NodeA>();
        Assert.Equal(["NodeA:exit", "NodeA:enter"], Log);
        Assert.Equal(typeof(NodeA).FullName, _m.CurrentNode);
    }

    [Fact]
    public void A_change_made_inside_an_enter_completes_before_the_outer_change_returns()
    {
        _m.Run<NodeA>();
        Log.Clear();
        // States can also be named by string, and the name is the full type name including the
        // namespace.
        _m.ChangeState(typeof(NodeB).FullName!);
        // NodeB is exited while its own OnEnter is still on the stack, and NodeC is entered before
        // that call returns. The outer change must not set NodeB as current afterwards, which the
        // next line checks.
        Assert.Equal(["NodeA:exit", "NodeB:enter", "NodeB:exit", "NodeC:enter", "NodeB:enter-returned"], Log);
        Assert.Equal(typeof(NodeC).FullName, _m.CurrentNode);
    }

    [Fact]
    public void The_blackboard_replaces_values_and_reads_a_missing_key_as_null()
    {
        Assert.Null(_m.GetBlackboardValue("PackageVersion"));
        _m.SetBlackboardValue("PackageName", "DefaultPackage");
        _m.SetBlackboardValue("PackageName", "Other");
        // Storing null is allowed and reads back the same as a missing key.
        _m.SetBlackboardValue("Downloader", null);
        Assert.Equal("Other", _m.GetBlackboardValue("PackageName"));
        Assert.Null(_m.GetBlackboardValue("Downloader"));
    }

    [Fact]
    public void Unknown_and_duplicate_nodes_are_refused()
    {
        Assert.Throws<InvalidOperationException>(() => _m.AddNode<NodeA>());
        Assert.Throws<InvalidOperationException>(() => _m.ChangeState("Nope"));
        Assert.Throws<InvalidOperationException>(() => _m.Run("Nope"));
        // The refused calls must leave the machine as it was, with no current node.
        Assert.Equal("", _m.CurrentNode);
        Assert.Throws<ArgumentNullException>(() => new StateMachine(null!));
    }
}
