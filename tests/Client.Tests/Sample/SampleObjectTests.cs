/*
 * Runs the backdrop scroller, a scene load and the editor values through the real engine types.
 * Each scroller test builds an object, sets speed and band length, steps the harness's engine by a
 * chosen time and compares the resulting position. The scene-load test checks which of two objects
 * outlives a load, and the last test uses reflection alone. The scroller tests depend on the
 * engine clock, so the harness has to exist before anything is stepped.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Xunit;

/// <summary>The backdrop scroller, the object kept across scene loads and the scenes' editor values.</summary>
public sealed class SampleObjectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own engine and a game time of zero.
    /// </summary>
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    [InlineData(4.5f, 9f)]
    [InlineData(5f, 0f)]   // one whole band: back at the start
    [InlineData(6f, 2f)]
    public void The_backdrop_sits_at_the_game_time_offset_within_its_band(float gameTime, float offset)
    {
        var backdrop = new SceneObject("Background") { LocalPosition = new Vector3(1, -5, 3) };
        var scroller = backdrop.AddComponent<BackgroundScroller>();
        scroller.ScrollSpeed = 2;
        scroller.TileSizeZ = 10;

        // At 6 s and speed 2 the distance is 12; wrapped in a band of 10 it leaves 2, so Z becomes
        // 3 + 2 = 5.
        _client.Engine.Step(delta: gameTime);

        Assert.Equal(new Vector3(1, -5, 3 + offset), backdrop.Position);
    }

    [Fact]
    public void The_offset_follows_the_game_clock_not_the_time_since_the_start()
    {
        // These 3 s pass before the scroller exists; a scroller counting from its own start would
        // show 2 after the next step, not 8.
        _client.Engine.Step(delta: 3f);
        var backdrop = new SceneObject("Background");
        var scroller = backdrop.AddComponent<BackgroundScroller>();
        scroller.ScrollSpeed = 2;
        scroller.TileSizeZ = 10;

        _client.Engine.Step(delta: 1f); // game time 4: 8 along its band, 1 s after its start
        Assert.Equal(8f, backdrop.Position.Z);
        // Game time 5 gives 2 × 5 = 10, exactly one band, which wraps to 0.
        _client.Engine.Step(delta: 1f);
        Assert.Equal(0f, backdrop.Position.Z);
    }

    [Fact]
    public void A_band_of_no_length_leaves_the_backdrop_at_its_start()
    {
        var backdrop = new SceneObject("Background") { LocalPosition = new Vector3(0, 0, 7) };
        // TileSizeZ is left unset: wrapping by a zero length would give NaN in float arithmetic,
        // so the position must stay exactly at the start.
        backdrop.AddComponent<BackgroundScroller>().ScrollSpeed = 2;

        _client.Engine.Step(delta: 1.5f);

        Assert.Equal(new Vector3(0, 0, 7), backdrop.Position);
    }

    [Fact]
    public void The_quit_object_survives_a_scene_load()
    {
        var kept = new SceneObject("ApplicationQuit");
        kept.AddComponent<ApplicationQuit>();
        // The plain object is the control: its end shows that the load really cleared the scene.
        var other = new SceneObject("SceneObject");

        Scenes.Load(new SceneData { Name = "Next", SourceFile = "Next.scene.json" }, SceneLoadMode.Single);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(other));
    }

    [Theory]
    [InlineData(typeof(SceneHome), "CanvasDesktop", typeof(SceneObject))]
    [InlineData(typeof(SceneBattle), "CanvasDesktop", typeof(SceneObject))]
    [InlineData(typeof(BackgroundScroller), "ScrollSpeed", typeof(float))]
    [InlineData(typeof(BackgroundScroller), "TileSizeZ", typeof(float))]
    public void The_values_set_in_the_editor_are_public_fields(Type component, string name, Type type)
    {
        // GetField returns null for a property or a non-public field, so turning one of these into
        // a property fails here.
        var field = component.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        Assert.NotNull(field);
        Assert.Equal(type, field.FieldType);
    }
}
