/*
 * Loads a one-object start scene carrying a Boot into a client harness, then steps frames and
 * checks how far the start-up has come after each one. StartScene has to run before the helper
 * properties are read, because it creates the harness they query. Progress is judged from outside:
 * a log line counts hand-overs, a bus listener count shows whether the operation still holds its
 * subscriptions, and a marker component shows that the entry template was instantiated.
 */
using Engine;
using Engine.Assets;
using Engine.Events;
using Xunit;

/// <summary>
/// The start-up, frame by frame, on small built-in folders (a bare window template and an entry
/// template with a marker component) and the real update operation. The flow's end is reached by
/// moving its machine to the final node, as the nodes do when the content is current.
/// </summary>
public sealed class BootTests : IDisposable
{
    /// <summary>
    /// Set by StartScene, so it stays null in a test that only constructs a Boot; Dispose allows
    /// for that.
    /// </summary>
    private ClientHarness _client = null!;

    public void Dispose() => _client?.Dispose();

    private Boot StartScene(string builtin = "Normal", PlayMode stored = PlayMode.EditorSimulateMode)
    {
        _client = new ClientHarness(commandLine: LaunchTestSupport.OfflineCommandLine, builtinRoot: builtin);
        var json = $$"""
            { "scene": "Start", "objects": [ { "name": "Boot", "components": [ { "type": "Boot", "fields": { "PlayMode": "{{stored}}" } } ] } ] }
            """;
        Scenes.Load(TemplateParser.ParseScene(json, "Start.scene.json"), SceneLoadMode.Single);
        // Looked up in the kept scene, not in Start: the Boot's object is already there when the
        // load returns, before a frame is stepped.
        return _client.Engine.Runtime.Scenes.KeptScene.Find("Boot")!.GetComponent<Boot>()!;
    }

    private static string Folder(string name) => LaunchTestSupport.Builtin(name);

    private bool EntryExists => _client.Engine.Runtime.AllComponents().OfType<TestEntryMarker>().Any();

    /// <summary>
    /// Counts the log line written at the hand-over; the text must match that line letter for
    /// letter, spelling included.
    /// </summary>
    private int HandOvers => _client.Engine.Messages(LogLevel.Info).Count(m => m == "Setting noamal package");

    /// <summary>
    /// One while the update operation is subscribed, zero once it is disposed or if the start-up
    /// failed before creating it.
    /// </summary>
    private static int UserListeners => EventBus.ListenerCount(typeof(UserEventDefine.UserTryInitialize));

    [Theory]
    [InlineData(PlayMode.EditorSimulateMode)]
    [InlineData(PlayMode.OfflinePlayMode)]
    [InlineData(PlayMode.WebPlayMode)]
    [InlineData(PlayMode.HostPlayMode)]
    public void Waking_forces_host_mode_whatever_the_scene_stored(PlayMode stored)
    {
        var boot = StartScene(Folder("Normal"), stored);

        Assert.Equal(PlayMode.HostPlayMode, boot.PlayMode);
        // Comparing the whole list also proves that waking logs no other info message.
        Assert.Equal(["资源系统运行模式：HostPlayMode"], _client.Engine.Messages(LogLevel.Info));
        Assert.True(App.RunInBackground);
        Assert.Same(_client.Engine.Runtime.Scenes.KeptScene, boot.Object.Scene);
    }

    [Fact]
    public void A_new_boot_starts_in_editor_simulation_until_it_wakes() => Assert.Equal(PlayMode.EditorSimulateMode, new Boot().PlayMode);

    [Theory]
    [InlineData(PlayMode.EditorSimulateMode)]
    [InlineData(PlayMode.OfflinePlayMode)]
    [InlineData(PlayMode.WebPlayMode)]
    public void The_first_frame_hosts_routines_shows_the_window_and_starts_the_operation_in_host_mode(PlayMode stored)
    {
        var boot = StartScene(Folder("Normal"), stored);
        _client.Engine.Step();

        Assert.Same(boot, GameManager.Instance.Behaviour);
        Assert.True(EventBus.IsInitialized);
        Assert.True(AssetPackages.IsInitialized);
        Assert.NotNull(boot.Window);
        Assert.Equal(Scenes.ActiveScene, boot.Window.Object.Scene); // goes away with the start scene
        var operation = boot.Operation!;
        Assert.Equal(PlayMode.HostPlayMode, operation.Machine.GetBlackboardValue("PlayMode"));
        Assert.Equal("DefaultPackage", operation.Machine.GetBlackboardValue("PackageName"));
        Assert.Equal("FsmInitializePackage", operation.Machine.CurrentNode);
        Assert.False(operation.IsDone);
    }

    [Fact]
    public void Done_is_noticed_with_a_wait_then_the_next_frame_disposes_and_hands_over()
    {
        var boot = StartScene(Folder("Normal"));
        _client.Engine.Step();
        var package = AssetPackages.GetPackage(GameAssetPackage.PackageName); // made by the first node
        var operation = boot.Operation!;
        // Three further frames leave the operation unfinished, so the completion below comes from
        // the forced node change and not from the flow itself.
        _client.Engine.Step(3);
        Assert.False(operation.IsDone);
        Assert.Equal(0, HandOvers);

        operation.Machine.ChangeState<FsmUpdaterDone>();
        _client.Engine.Step(); // Update notices the final node, then the routine waits a frame
        Assert.True(operation.IsDone);
        Assert.Equal(1, UserListeners);
        Assert.Equal(0, HandOvers);

        _client.Engine.Step(); // dispose, no opening to wait for, hand-over, entry: all in this frame
        Assert.Equal(0, UserListeners);
        Assert.Equal(1, HandOvers);
        Assert.Same(package, GameAssetPackage.Package);
        Assert.True(EntryExists);

        // Extra frames would expose a repeated hand-over or a second entry instance.
        _client.Engine.Step(3);
        Assert.Equal(1, HandOvers);
        Assert.Single(_client.Engine.Runtime.AllComponents().OfType<TestEntryMarker>());
    }

    [Theory]
    [InlineData("player")]
    [InlineData("window")]
    public void The_hand_over_waits_for_the_opening_until_it_finishes_or_its_window_is_gone(string destroyed)
    {
        var boot = StartScene(Folder("WithOpening"));
        _client.Engine.Step();
        boot.Operation!.Machine.ChangeState<FsmUpdaterDone>();
        // The first frame notices the final node; the second disposes the operation and reaches
        // the wait for the opening.
        _client.Engine.Step(2);

        Assert.Equal(0, UserListeners); // disposed, now waiting for the opening
        _client.Engine.Step(5);
        Assert.Equal(0, HandOvers);
        Assert.False(EntryExists);

        var window = boot.Window!;
        // Either removal ends the wait: "player" destroys just the Opening object and leaves the
        // window, the other case destroys the whole window.
        SceneObject.Destroy(destroyed == "player" ? window.Object.Find("UIWindow/Opening")! : window.Object);
        _client.Engine.Step();
        Assert.Equal(1, HandOvers);
        Assert.True(EntryExists);
    }

    /// <summary>
    /// The flag tells whether a PatchWindow object is left in the active scene: without a template
    /// nothing is instantiated, while a template lacking the component is instantiated first and
    /// fails at the component check.
    /// </summary>
    public static TheoryData<string, string, bool> TemplateErrors => new()
    {
        { "missing", "InvalidOperationException: Resources/PatchWindow is missing.", false },
        { "NoWindowComponent", "InvalidOperationException: Resources/PatchWindow is missing PatchWindow component.", true },
    };

    [Theory]
    [MemberData(nameof(TemplateErrors))]
    public void A_broken_window_template_stops_the_start_up_before_any_operation(string builtin, string error, bool windowObjectStays)
    {
        // "missing" is not a folder name but selects a path that does not exist; other values name
        // a test folder.
        var boot = StartScene(builtin == "missing" ? LaunchTestSupport.MissingBuiltin() : Folder(builtin));
        _client.Engine.Step(3);

        Assert.Contains(error, _client.Engine.Messages(LogLevel.Error));
        Assert.Null(boot.Operation);
        Assert.Equal(0, UserListeners);
        Assert.Equal(windowObjectStays, Scenes.ActiveScene.Find("PatchWindow") is not null);
    }

    [Fact]
    public void A_missing_entry_template_ends_the_start_up_with_the_window_left_on_screen()
    {
        var boot = StartScene(Folder("NoEntry"));
        _client.Engine.Step();
        boot.Operation!.Machine.ChangeState<FsmUpdaterDone>();
        _client.Engine.Step(3);

        Assert.Contains("InvalidOperationException: Resources/Entry is missing.", _client.Engine.Messages(LogLevel.Error));
        // The package is handed over before the entry template is looked up, so the count is one
        // although the start-up then fails.
        Assert.Equal(1, HandOvers);
        Assert.False(EntryExists);
        Assert.True(EngineObject.IsAlive(boot.Window));
    }

    [Fact]
    public void A_second_boot_becomes_the_routine_host_and_stops_at_the_event_bus()
    {
        StartScene(Folder("Normal"));
        _client.Engine.Step();

        var second = new SceneObject("Boot2").AddComponent<Boot>();
        _client.Engine.Step();

        // The routine host is assigned before the event bus is initialised, and the window and
        // operation come later, so the failure leaves the host replaced and the other two null.
        Assert.Same(second, GameManager.Instance.Behaviour);
        Assert.Contains("InvalidOperationException: The event bus has already been initialized.", _client.Engine.Messages(LogLevel.Error));
        Assert.Null(second.Window);
        Assert.Null(second.Operation);
    }
}
