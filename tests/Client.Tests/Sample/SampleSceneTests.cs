/*
 * Runs the sample's home and battle scene components against a test package filled with real
 * window and music files, and follows their asynchronous loading frame by frame. A test adds
 * assets, installs the package into the engine, creates the scene component with its canvas, then
 * pumps until a visible state is reached. The battle tests stop at successive stages (window
 * loading, music loading, room running), destroy the component there, and check handles, reference
 * counts and the room. Installing comes before the first step, because that step starts the
 * component and sends its first load request.
 */
using System.Reflection;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Xunit;

/// <summary>The sample's home and battle scene components: windows, music, the room, and what they let go.</summary>
public sealed class SampleSceneTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();

    public void Dispose()
    {
        // The client goes first, so its engine is shut down before the package installed in it is
        // disposed.
        _client.Dispose();
        _content.Dispose();
    }

    private static int References(AssetPackage package, string location, Type type) => package.ReferenceCount(location, type);

    private static SceneBattle Battle(SceneObject canvas)
    {
        // The canvas is assigned after AddComponent but before any step; the component does not
        // ask for its window until the engine steps, so it finds the canvas set.
        var battle = new SceneObject("SceneBattle").AddComponent<SceneBattle>();
        battle.CanvasDesktop = canvas;
        return battle;
    }

    private static bool RoomExists() => Scenes.ActiveScene.Find("BattleRoom") is not null;

    [Fact]
    public void The_battle_scene_shows_its_window_then_plays_the_music_and_only_then_has_a_room()
    {
        _content.AddWindow("UIBattle").AddMusic().AddTemplate("player_ship").Install(_client.Engine);
        var canvas = SampleContent.Canvas();
        var battle = Battle(canvas);

        // Stays null until the window is first seen, then keeps that one frame's answer.
        // Assert.False rejects null as well as true, so the check after the pump also proves that
        // the window appeared.
        var windowFrameHadRoom = (bool?)null;
        // The condition doubles as a check on every evaluation: audio source and room must be both
        // absent or both present. The pump ends once the room exists.
        _client.Engine.Pump(() =>
        {
            // The room never comes before the music step, which adds the source.
            Assert.Equal(battle.GetComponent<AudioSource>() is not null, RoomExists());
            if (windowFrameHadRoom is null && canvas.Find("UIBattle") is not null) windowFrameHadRoom = RoomExists();
            return RoomExists();
        });

        Assert.False(windowFrameHadRoom); // the music is still loading in the frame the window appears
        var music = battle.GetComponent<AudioSource>()!;
        Assert.True(music.Loop);
        Assert.Equal("music_background", music.Clip!.Name);
        Assert.True(music.IsPlaying);

        // From now on the room is stepped every frame: after its start wait it brings in the player ship.
        _client.Engine.Step(70);
        // The ship's arrival also depends on loading its template, so the test pumps for it after
        // the 70 frames instead of expecting it at an exact frame.
        _client.Engine.Pump(() => Scenes.ActiveScene.Find("BattleRoom/player_ship") is not null);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_the_music_the_room_still_comes_with_a_silent_source()
    {
        // The music is left out of the package, so its load cannot deliver a clip. The source must
        // still be added and the room created, with nothing to play.
        _content.AddWindow("UIBattle").Install(_client.Engine);
        var battle = Battle(SampleContent.Canvas());

        _client.Engine.Pump(RoomExists);

        var music = battle.GetComponent<AudioSource>()!;
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
    }

    /// <summary>A handle the scene component holds, by its field name.</summary>
    private static AssetHandle? Held(SceneBattle battle, string field) =>
        (AssetHandle?)typeof(SceneBattle).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(battle);

    [Fact]
    public void A_battle_scene_destroyed_while_its_window_loads_lets_the_window_go_and_has_no_room()
    {
        var package = _content.AddWindow("UIBattle").AddMusic().Install(_client.Engine);
        var canvas = SampleContent.Canvas();
        var battle = Battle(canvas);
        _client.Engine.Step(); // starts: the window is requested
        // The handle is fetched before the destruction, since the test needs it afterwards to
        // follow the load. Reflection finds the field by its name, so renaming the field breaks
        // this lookup.
        var window = Held(battle, "_windowHandle")!;
        // Guards the scenario: if the window had already loaded, the test would exercise a later
        // stage.
        Assert.False(window.IsDone);

        SceneObject.Destroy(battle.Object);
        _client.Engine.Pump(() => window.IsDone); // the load finishes after all

        // Finishing the load must not bring the handle back to life: it is done but invalid, holds
        // no reference, and no window was put on the canvas.
        Assert.False(window.IsValid);
        Assert.Equal(0, References(package, "UIBattle", typeof(Template)));
        Assert.Empty(canvas.Children);
        Assert.False(RoomExists());
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_battle_scene_destroyed_while_the_music_loads_releases_the_window_and_the_music()
    {
        var package = _content.AddWindow("UIBattle").AddMusic().Install(_client.Engine);
        var canvas = SampleContent.Canvas();
        var battle = Battle(canvas);
        _client.Engine.Pump(() => canvas.Find("UIBattle") is not null); // the music is requested in this frame
        var window = Held(battle, "_windowHandle")!;
        var music = Held(battle, "_musicHandle")!;
        // At this point the window is loaded and the music is not, so the destruction has one
        // finished and one pending handle to release.
        Assert.False(music.IsDone);

        SceneObject.Destroy(battle.Object);
        _client.Engine.Pump(() => music.IsDone);

        Assert.False(window.IsValid);
        Assert.False(music.IsValid);
        Assert.Equal(0, References(package, "UIBattle", typeof(Template)));
        Assert.Equal(0, References(package, "music_background", typeof(AudioClip)));
        Assert.False(RoomExists());
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void Destroying_a_running_battle_scene_destroys_the_room_and_unloads_what_it_used()
    {
        var package = _content.AddWindow("UIBattle").AddMusic().Install(_client.Engine);
        var battle = Battle(SampleContent.Canvas());
        _client.Engine.Pump(RoomExists);

        SceneObject.Destroy(battle.Object);
        // Checked without a step in between: the room goes within the Destroy call itself, while
        // the assets need the next frame to unload.
        Assert.False(RoomExists());
        _client.Engine.Step(); // the unloading started by the destruction runs

        Assert.Equal(0, package.LoadedAssetCount);
    }

    [Fact]
    public void The_home_scene_puts_the_home_window_on_its_canvas_and_unloads_it_when_destroyed()
    {
        var package = _content.AddWindow("UIHome").Install(_client.Engine);
        var canvas = SampleContent.Canvas();
        var home = new SceneObject("SceneHome").AddComponent<SceneHome>();
        home.CanvasDesktop = canvas;

        _client.Engine.Pump(() => canvas.Find("UIHome") is not null);
        // The pump stops as soon as the window is on the canvas; one more frame lets the window
        // fill in its version label.
        _client.Engine.Step();
        Assert.Equal("Ver : " + TestPackage.Version, canvas.Find("UIHome/version")!.GetComponent<Engine.UI.TextLabel>()!.Text);

        SceneObject.Destroy(home.Object);
        _client.Engine.Step();
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.NotNull(canvas.Find("UIHome")); // the window belongs to the scene's canvas, not to the handle
    }

    [Fact]
    public void The_home_button_of_the_battle_window_opens_the_login_scene()
    {
        _content.Add("GameLogin", AssetKind.Scene, """{ "scene": "GameLogin", "objects": [ { "name": "LoginMarker" } ] }"""u8.ToArray(), "scenes")
            .Install(_client.Engine);
        // The click leads to a scene change that runs over several frames. Its routine host is
        // kept across loads, so replacing the active scene does not destroy it midway.
        SceneObject.KeepAcrossSceneLoads(LaunchTestSupport.InstallRoutineHost().Object);
        var window = SampleContent.Template("ui/UIBattle.template.json").Instantiate();
        // The Home button sits under OverView, which is inactive until the game-over message
        // arrives.
        BattleEventDefine.GameOver.SendEventMessage();

        window.Find("OverView/Home")!.GetComponent<Engine.UI.Button>()!.Click();
        _client.Engine.Pump(() => Scenes.ActiveScene.Name == "GameLogin");

        Assert.NotNull(Scenes.ActiveScene.Find("LoginMarker"));
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }
}
