/*
 * Drives a real PatchOperation through its state machine and the event bus, and checks which node
 * the machine ends in, which node it left and when IsDone turns true. The constructor starts the
 * harness, installs the routine host and then builds the operation, so a test begins with one that
 * listens but has not started. Tests move it on with Start, with user messages over the static
 * EventBus, or by changing the machine's state directly. Dispose lets the operation drop its
 * listeners while the harness is still up.
 */
using Engine;
using Engine.Assets;
using Engine.Events;
using Engine.Fsm;
using Xunit;

/// <summary>
/// The update operation with its real nodes. The nodes' own work is not judged here (their routines
/// run on a bare routine host with no content reachable); what is judged is where the operation puts
/// the machine and when it reports itself done.
/// </summary>
public sealed class PatchOperationTests : IDisposable
{
    private readonly ClientHarness _client = new(commandLine: LaunchTestSupport.OfflineCommandLine);
    private readonly PatchOperation _operation;

    public PatchOperationTests()
    {
        // Nodes run routines once entered, so the host has to be in place before a test calls
        // Start.
        LaunchTestSupport.InstallRoutineHost();
        _operation = new PatchOperation(GameAssetPackage.PackageName, PlayMode.HostPlayMode);
    }

    public void Dispose()
    {
        _operation.Dispose();
        _client.Dispose();
    }

    private StateMachine Machine => _operation.Machine;

    private static string Name<T>() => StateMachine.NameOf(typeof(T));

    [Fact]
    public void Construction_listens_to_the_five_user_messages_and_fills_the_blackboard_without_entering_a_node()
    {
        foreach (var t in LaunchTestSupport.UserMessageTypes) Assert.Equal(1, EventBus.ListenerCount(t));
        Assert.Equal("DefaultPackage", Machine.GetBlackboardValue("PackageName"));
        Assert.Equal(PlayMode.HostPlayMode, Machine.GetBlackboardValue("PlayMode"));
        Assert.Null(Machine.GetBlackboardValue("PackageVersion"));
        Assert.Equal("", Machine.CurrentNode);
        Assert.False(_operation.IsDone);
    }

    [Fact]
    public void Start_enters_the_initialisation_and_a_second_start_is_refused()
    {
        _operation.Start();
        Assert.Equal(Name<FsmInitializePackage>(), Machine.CurrentNode);

        // A restart would make FsmInitializePackage the previous node too, so the unchanged node
        // names below show that the refusal comes before any change of state.
        var error = Assert.Throws<InvalidOperationException>(_operation.Start);
        Assert.Equal("Patch operation has already started.", error.Message);
        Assert.Equal(Name<FsmInitializePackage>(), Machine.CurrentNode);
        Assert.Equal("", Machine.PreviousNode); // not entered a second time
    }

    /// <summary>
    /// The first row re-enters the node Start has already chosen, so there the current and previous
    /// names are both "FsmInitializePackage".
    /// </summary>
    public static TheoryData<Type, string> UserMessageTargets => new()
    {
        { typeof(UserEventDefine.UserTryInitialize), "FsmInitializePackage" },
        { typeof(UserEventDefine.UserBeginDownloadWebFiles), "FsmDownloadPackageFiles" },
        { typeof(UserEventDefine.UserTryUpdatePackageVersion), "FsmUpdatePackageVersion" },
        { typeof(UserEventDefine.UserTryUpdatePatchManifest), "FsmUpdatePackageManifest" },
        { typeof(UserEventDefine.UserTryDownloadWebFiles), "FsmCreatePackageDownloader" },
    };

    [Theory]
    [MemberData(nameof(UserMessageTargets))]
    public void A_user_message_changes_to_its_node_at_once(Type message, string node)
    {
        _operation.Start();
        // The static type here is IEventMessage, so the bus has to find the listeners by the
        // object's runtime type.
        EventBus.SendMessage((IEventMessage)Activator.CreateInstance(message)!);
        Assert.Equal(node, Machine.CurrentNode);
        Assert.Equal(Name<FsmInitializePackage>(), Machine.PreviousNode);
    }

    [Fact]
    public void A_retry_of_the_current_node_exits_and_enters_it_again()
    {
        _operation.Start();
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        // The first message leaves the initialise node and the second leaves
        // FsmUpdatePackageVersion for itself. Were the second ignored, PreviousNode would still
        // name the initialise node.
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();

        Assert.Equal(Name<FsmUpdatePackageVersion>(), Machine.CurrentNode);
        Assert.Equal(Name<FsmUpdatePackageVersion>(), Machine.PreviousNode);
    }

    [Fact]
    public void The_download_over_node_passes_on_to_the_cache_node_inside_the_change()
    {
        _operation.Start();
        // The cache node's own work needs a package this test does not set up; only where the change ends is judged.
        _ = Record.Exception(() => Machine.ChangeState<FsmDownloadPackageOver>());
        // ChangeState enters the over node, which asks for the cache node before the outer call
        // returns, so the over node is already the previous one here.
        Assert.Equal(Name<FsmClearPackageCache>(), Machine.CurrentNode);
        Assert.Equal(Name<FsmDownloadPackageOver>(), Machine.PreviousNode);
    }

    [Fact]
    public void IsDone_turns_true_on_the_first_update_after_the_final_node_and_stays()
    {
        _operation.Start();
        _operation.Update();
        Assert.False(_operation.IsDone);

        Machine.ChangeState<FsmUpdaterDone>();
        Assert.False(_operation.IsDone); // not during the change itself

        _operation.Update();
        Assert.True(_operation.IsDone);

        // This message asks for the first node again; a finished operation has to stay finished
        // all the same.
        UserEventDefine.UserTryInitialize.SendEventMessage();
        _operation.Update();
        Assert.True(_operation.IsDone);
    }

    [Fact]
    public void Update_before_start_does_nothing()
    {
        // The final node is entered without Start, so the update below would complete the
        // operation if it did not depend on having been started.
        Machine.ChangeState<FsmUpdaterDone>();
        _operation.Update();
        Assert.False(_operation.IsDone);
    }

    [Fact]
    public void Dispose_removes_only_its_own_listeners_once_and_later_user_messages_change_nothing()
    {
        // The recorder adds a second listener per type. After Dispose the count must fall from 2
        // to 1, and the repeated Dispose must not take it to 0.
        var others = LaunchTestSupport.Record(LaunchTestSupport.UserMessageTypes);
        _operation.Start();

        _operation.Dispose();
        _operation.Dispose();

        foreach (var t in LaunchTestSupport.UserMessageTypes) Assert.Equal(1, EventBus.ListenerCount(t));
        UserEventDefine.UserTryDownloadWebFiles.SendEventMessage();
        Assert.Equal(Name<FsmInitializePackage>(), Machine.CurrentNode);
        Assert.Single(others);
    }

    [Fact]
    public void A_message_type_it_does_not_handle_is_not_implemented()
    {
        // Called directly, since the bus would not deliver a type the operation has not registered
        // for. The plus sign in the expected text is how .NET writes a nested type's name.
        var error = Assert.Throws<NotImplementedException>(() => _operation.OnHandleEventMessage(new PatchEventDefine.InitializeFailed()));
        Assert.Equal("PatchEventDefine+InitializeFailed", error.Message);
    }
}
