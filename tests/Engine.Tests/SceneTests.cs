/*
 * Checks scene loading, object lookup by path, sibling order and reparenting against a running
 * engine. Loading tests parse a small JSON scene with TemplateParser, pass it to Scenes.Load in
 * single or additive mode and then look at what survived. Recorder components write their
 * lifecycle events to the static Journal as "name:event" lines, which makes the order of teardown
 * and start visible.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly EngineHarness _h = new();

    /// <summary>
    /// The Journal is static and outlives a test instance, so lines from an earlier test have to be
    /// removed first.
    /// </summary>
    public SceneTests() => Journal.Clear();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The file name given here is the one a load error must mention, which the broken scene test
    /// checks.
    /// </summary>
    private static SceneData SceneOf(string json) => TemplateParser.ParseScene(json, "Next.scene.json");

    private const string NextScene = """{ "scene": "Next", "objects": [ { "name": "Fresh", "components": [ { "type": "Recorder" } ] } ] }""";

    [Fact]
    public void A_single_load_keeps_the_kept_object_and_its_running_routine_and_destroys_the_rest()
    {
        var boot = new SceneObject("Boot");
        var host = boot.AddComponent<RoutineHost>();
        SceneObject.KeepAcrossSceneLoads(boot);
        var steps = 0;
        var finallyRan = false;
        host.StartRoutine(Count());
        var other = new SceneObject("Other");
        other.AddComponent<Recorder>();
        var oldScene = _h.Runtime.Scenes.ActiveScene;
        _h.Step();

        var scene = _h.Runtime.Scenes.Load(SceneOf(NextScene), SceneLoadMode.Single);
        _h.Step(2);

        // The variable still holds its reference, so this comparison is true only because a
        // destroyed object counts as equal to null. Assert.Null would test the bare reference and
        // fail.
        Assert.True(other == null);
        Assert.False(oldScene.IsLoaded);
        Assert.True(boot != null && host.IsActiveAndEnabled);
        // One step runs inside StartRoutine, one in the frame before the load and two in the
        // frames after it: 1 + 1 + 2 = 4. The load itself adds none.
        Assert.Equal(4, steps);
        Assert.False(finallyRan);
        // The kept object lives in KeptScene, which is not listed among the open scenes, so the
        // count stays at one.
        Assert.Same(scene, Assert.Single(_h.Runtime.Scenes.OpenScenes));
        Assert.Same(scene, _h.Runtime.Scenes.ActiveScene);
        // The old object is disabled and destroyed before the new one wakes. "Fresh" then starts
        // in the first of the two frames after the load and gets a frame callback in both.
        Assert.Equal(["Other:wake", "Other:enabled", "Other:start", "Other:frame", "Other:disabled", "Other:destroyed",
                      "Fresh:wake", "Fresh:enabled", "Fresh:start", "Fresh:frame", "Fresh:frame"], Journal.Lines);
        Assert.Same(_h.Runtime.Scenes.KeptScene, boot.Scene);

        IEnumerator Count()
        {
            try { while (true) { steps++; yield return null; } }
            finally { finallyRan = true; }
        }
    }

    [Fact]
    public void An_additive_load_leaves_the_open_scenes_and_the_kept_object_can_only_be_a_root()
    {
        var first = _h.Runtime.Scenes.ActiveScene;
        var old = new SceneObject("Old");
        _h.Runtime.Scenes.Load(SceneOf(NextScene), SceneLoadMode.Additive);

        Assert.Equal(2, _h.Runtime.Scenes.OpenScenes.Count);
        Assert.True(old != null);
        Assert.Contains(first, _h.Runtime.Scenes.OpenScenes);

        var child = new SceneObject("Child");
        child.SetParent(old);
        // "Child" has a parent and is refused; an object has to be a root to be kept.
        Assert.Throws<InvalidOperationException>(() => SceneObject.KeepAcrossSceneLoads(child));
    }

    [Fact]
    public void A_broken_scene_file_fails_with_an_error_and_leaves_the_open_scenes_as_they_were()
    {
        var old = new SceneObject("Old");
        // The path "A/Nowhere" leads to no object. Parsing accepts that, as this line lies outside
        // the assertion, and the error comes from Load. In single mode the load must therefore
        // detect it before it gives up the old scene.
        var broken = SceneOf("""{ "scene": "Broken", "objects": [ { "name": "A", "components": [ { "type": "Linker", "fields": { "Target": { "ref": "A/Nowhere" } } } ] } ] }""");

        var e = Assert.Throws<InvalidDataException>(() => _h.Runtime.Scenes.Load(broken, SceneLoadMode.Single));

        Assert.Contains("Next.scene.json", e.Message);
        Assert.True(old != null);
        Assert.Same(old.Scene, Assert.Single(_h.Runtime.Scenes.OpenScenes));
        // No half-built "A" may remain in the scene that stays open.
        Assert.Equal(["Old"], old.Scene!.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// The tree is Root/a with the children b and b2, and c below b. "c" alone finds nothing
    /// because each path part must name a direct child; there is no deep search.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/b2", "b2")]
    [InlineData("a/x", null)]
    [InlineData("c", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        var root = new SceneObject("Root");
        var a = Child(root, "a");
        var b = Child(a, "b");
        Child(b, "c");
        Child(a, "b2");

        Assert.Equal(expected, root.Find(path)?.Name);
        // A search from the scene starts with the name of a root object, whereas a search from an
        // object leaves out that object's own name.
        Assert.Equal(expected, _h.Runtime.Scenes.ActiveScene.Find("Root/" + path)?.Name);
    }

    [Fact]
    public void Find_skips_a_destroyed_child_with_the_same_name()
    {
        var root = new SceneObject("Root");
        var first = Child(root, "a");
        var second = Child(root, "a");
        SceneObject.Destroy(first);
        Assert.Same(second, root.Find("a"));
    }

    [Fact]
    public void Sibling_order_moves_children_and_roots()
    {
        var root = new SceneObject("Root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        Assert.Equal([0, 1, 2], new[] { a, b, c }.Select(o => o.SiblingIndex));

        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(o => o.Name));
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "b", "a"], root.Children.Select(o => o.Name));
        // An index below the range is clamped, so -5 moves b to the front instead of throwing.
        b.SetSiblingIndex(-5);
        Assert.Equal(["b", "c", "a"], root.Children.Select(o => o.Name));

        var other = new SceneObject("Other");
        // Roots are numbered among themselves: "Root" came first and has 0, so "Other" gets 1.
        Assert.Equal(1, other.SiblingIndex);
        other.SetAsFirstSibling();
        Assert.Equal(0, other.SiblingIndex);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_keeps_world_position_when_asked()
    {
        var hidden = new SceneObject("Hidden") { LocalPosition = new(10, 0, 0) };
        hidden.SetActive(false);
        var o = new SceneObject("O") { LocalPosition = new(15, 2, 0) };
        o.AddComponent<Recorder>();
        // Drops the wake and enable lines of the setup, so what remains comes from the change of
        // parent alone.
        Journal.Clear();

        o.SetParent(hidden, keepWorldPosition: true);

        Assert.Equal(["O:disabled"], Journal.Lines);
        // The world position (15, 2, 0) less the parent's (10, 0, 0) gives the new local position
        // (5, 2, 0).
        Assert.Equal(new System.Numerics.Vector3(5, 2, 0), o.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(15, 2, 0), o.Position);
        // "O" is now a child of "Hidden", so this call would close a cycle and must be refused.
        Assert.Throws<InvalidOperationException>(() => hidden.SetParent(o));
    }

    /// <summary>
    /// New siblings go to the end, so the order of the calls in a test is the initial sibling
    /// order.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }
}
