/*
 * Checks when the engine calls a component's life-cycle hooks, by comparing the journal written by
 * Recorder components with an exact expected order. A test builds objects in code or from template
 * JSON, steps the harness frame by frame, and usually clears the journal between phases so that
 * each assertion sees one phase only. The journal belongs to the current engine, so a harness must
 * exist before it is touched. Other tests cover failing hooks, null comparison after destruction,
 * and which engine owns an object.
 */
using TestSupport;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    /// <summary>
    /// The harness field is initialized before this body runs, so the journal already has a current
    /// engine to live in.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    public void Dispose() => _h.Dispose();

    private static Template Parse(string json) =>
        new("T", "T.template.json", TemplateParser.ParseTemplate(json, "T.template.json"));

    /// <summary>
    /// The child's recorder has no label, so its lines carry the object name, Child, while the two
    /// on the root are told apart as R1 and R2.
    /// </summary>
    private const string Tree = """
        { "name": "Root", "components": [ { "type": "Recorder", "fields": { "Label": "R1" } },
                                          { "type": "Recorder", "fields": { "Label": "R2" } } ],
          "children": [ { "name": "Child", "components": [ { "type": "Recorder" } ] } ] }
        """;

    [Fact]
    public void Instantiate_wakes_and_enables_parents_first_and_starts_at_the_next_frame_before_frame_callbacks()
    {
        Parse(Tree).Instantiate();
        Assert.Equal(["R1:wake", "R1:enabled", "R2:wake", "R2:enabled", "Child:wake", "Child:enabled"], Journal.Lines);

        Journal.Clear();
        _h.Step();
        Assert.Equal(["R1:start", "R2:start", "Child:start", "R1:frame", "R2:frame", "Child:frame"], Journal.Lines);

        Journal.Clear();
        _h.Step();
        Assert.Equal(["R1:frame", "R2:frame", "Child:frame"], Journal.Lines);
    }

    [Fact]
    public void Destroy_disables_the_whole_tree_then_calls_destroyed_children_first()
    {
        var root = Parse(Tree).Instantiate();
        _h.Step();
        Journal.Clear();

        SceneObject.Destroy(root);

        // Read before any step, so the hooks ran inside the Destroy call. Children come first only
        // for destroyed, and components of one object keep their order: R1 before R2.
        Assert.Equal(["R1:disabled", "R2:disabled", "Child:disabled", "Child:destroyed", "R1:destroyed", "R2:destroyed"], Journal.Lines);
        Journal.Clear();
        _h.Step();
        Assert.Empty(Journal.Lines);
        Assert.Empty(_h.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_start_at_the_frame_after()
    {
        var root = Parse("""
            { "name": "Root", "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "Recorder" } ] } ] }
            """).Instantiate();
        _h.Step(3);
        Assert.Empty(Journal.Lines);

        root.Find("Hidden")!.SetActive(true);
        Assert.Equal(["Hidden:wake", "Hidden:enabled"], Journal.Lines);

        Journal.Clear();
        _h.Step();
        Assert.Equal(["Hidden:start", "Hidden:frame"], Journal.Lines);
    }

    [Fact]
    public void Deactivation_and_reactivation_disable_and_enable_without_a_second_wake_or_start()
    {
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        // This step uses up the start and the first frame, so a repeated start would show up in
        // the journal below.
        _h.Step();
        Journal.Clear();

        o.SetActive(false);
        _h.Step();
        o.SetActive(true);
        _h.Step();

        // The single frame line comes from the second step; the first ran while the object was
        // inactive.
        Assert.Equal(["A:disabled", "A:enabled", "A:frame"], Journal.Lines);
    }

    [Fact]
    public void A_component_enabled_later_is_woken_at_once_but_starts_only_after_it_is_enabled()
    {
        var root = Parse("""{ "name": "A", "components": [ { "type": "Recorder", "enabled": false } ] }""").Instantiate();
        _h.Step(2);
        // Waking depends on the object being active, not on the component's own Enabled flag,
        // which holds back enabled, start and frame.
        Assert.Equal(["A:wake"], Journal.Lines);

        Journal.Clear();
        root.GetComponent<Recorder>()!.Enabled = true;
        Assert.Equal(["A:enabled"], Journal.Lines);
        _h.Step();
        Assert.Equal(["A:enabled", "A:start", "A:frame"], Journal.Lines);
    }

    [Fact]
    public void A_component_added_during_a_frame_callback_starts_and_runs_from_the_next_frame()
    {
        var spawner = new SceneObject("Spawner").AddComponent<SpawnOnFirstFrame>();
        _h.Step();
        // Wake and enabled run inside AddComponent, even in the middle of a frame, but the new
        // component gets no start or frame callback in that step.
        Assert.Equal(["Spawned:wake", "Spawned:enabled"], Journal.Lines);

        Journal.Clear();
        _h.Step();
        Assert.Equal(["Spawned:start", "Spawned:frame"], Journal.Lines);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_other_components_go_on()
    {
        var first = new SceneObject("A").AddComponent<Recorder>();
        var failing = Parse("""{ "name": "B", "components": [ { "type": "Recorder", "fields": { "ThrowOnWake": true } }, { "type": "Recorder", "fields": { "Label": "B2" } } ] }""").Instantiate();
        _h.Step();

        Assert.Contains("InvalidOperationException: wake failed", _h.Messages(LogLevel.Error));
        // The recorder that threw in OnWake is still enabled afterwards; a failed wake does not
        // take the component out of use.
        Assert.Contains("B:enabled", Journal.Lines);
        Assert.Contains("B2:frame", Journal.Lines);
        Assert.Contains("A:frame", Journal.Lines);
        Assert.True(first.IsActiveAndEnabled && failing.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_frame_callback_is_logged_and_the_components_after_it_still_run_that_frame()
    {
        Parse("""
            { "name": "Root", "components": [ { "type": "Recorder", "fields": { "Label": "R1", "ThrowOnFrame": true } },
                                              { "type": "Recorder", "fields": { "Label": "R2", "ThrowOnFrame": true } },
                                              { "type": "Recorder", "fields": { "Label": "R3" } } ] }
            """).Instantiate();
        // Two steps show that a callback which threw is called again on the next frame.
        _h.Step(2);

        Assert.Equal(["R1:frame", "R2:frame", "R3:frame", "R1:frame", "R2:frame", "R3:frame"], Journal.Lines.Where(l => l.EndsWith(":frame", StringComparison.Ordinal)));
        // Take(2) limits the check to the first step's errors, in component order, and leaves open
        // what the second step logs.
        Assert.Equal(["InvalidOperationException: R1 frame failed", "InvalidOperationException: R2 frame failed"],
            _h.Log.Entries.Where(e => e.Level == LogLevel.Error).Take(2).Select(e => e.Message));
        Assert.All(_h.Log.Entries, e => Assert.IsType<Recorder>(e.Context));
    }

    [Fact]
    public void Destroyed_objects_and_components_compare_equal_to_null()
    {
        var o = new SceneObject("A");
        var c = o.AddComponent<Recorder>();
        SceneObject? same = o;
        // The variable still holds a reference after Destroy, so the comparisons with null below
        // depend on the engine type's own equality operators, not on the reference being cleared.
        Assert.True(same != null);

        SceneObject.Destroy(o);

        Assert.True(o.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(EngineObject.IsAlive(o));
        Assert.True(c == null);
        Assert.True(o == null);
    }

    [Fact]
    public void Destroying_a_component_alone_disables_and_destroys_it_and_leaves_its_object()
    {
        var o = new SceneObject("A");
        var c = o.AddComponent<Recorder>();
        _h.Step();
        Journal.Clear();

        SceneObject.Destroy(c);
        _h.Step();

        Assert.Equal(["A:disabled", "A:destroyed"], Journal.Lines);
        Assert.True(o != null);
        Assert.Null(o.GetComponent<Recorder>());
    }

    [Fact]
    public void Pause_and_quit_reach_woken_components()
    {
        new SceneObject("A").AddComponent<Recorder>();
        Journal.Clear();
        _h.Runtime.SetPaused(true);
        _h.Runtime.SetPaused(false);
        _h.Runtime.Shutdown();
        // No step ran, so being woken is enough to receive these hooks; a component need not have
        // started. The journal is still readable after Shutdown.
        Assert.Equal(["A:pause", "A:resume", "A:quit"], Journal.Lines);
    }

    [Fact]
    public void An_object_lives_in_the_engine_of_its_scene_whichever_engine_runs_on_the_calling_code()
    {
        var o = new SceneObject("Mine");
        using var other = new EngineHarness(); // runs on this code from here on
        // Added while the other engine is current, yet the component and its routine belong to the
        // engine whose scene holds the object, as the two steps below show.
        var counter = o.AddComponent<StartCounter>();
        counter.StartRoutine(Forever());

        other.Step();
        Assert.Equal((0, 0), (counter.Starts, other.Runtime.RunningRoutineCount));
        _h.Step();
        Assert.Equal((1, 1), (counter.Starts, _h.Runtime.RunningRoutineCount));

        SceneObject.Destroy(o);
        // The routine never ends by itself, so the count can reach zero only because destroying
        // the object stopped it.
        Assert.Equal(0, _h.Runtime.RunningRoutineCount);
        Assert.True(counter.IsDestroyed);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

/// <summary>Counts its starts.</summary>
public sealed class StartCounter : Component
{
    public int Starts { get; private set; }

    protected internal override System.Collections.IEnumerator? OnStart()
    {
        Starts++;
        return null;
    }
}

/// <summary>Adds a recorder on a new object during its first frame callback.</summary>
public sealed class SpawnOnFirstFrame : Component
{
    private bool _done;

    protected internal override void OnFrame()
    {
        if (_done) return;
        // Set before spawning, so the component adds one object however many frames follow.
        _done = true;
        new SceneObject("Spawned").AddComponent<Recorder>();
    }
}
