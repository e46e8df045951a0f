/*
 * Instantiates the sample's window templates straight from their files and checks how their
 * components react to events, clicks and frames. Most tests need no package: they send a battle
 * event or click a button, then read a label, a panel's active state or the recorded scene
 * messages. Two home window tests install a small package first, and one of them goes through real
 * pointer input instead of calling the button. Windows listen on the process-wide event bus from
 * instantiation until they are destroyed, so leftover listeners would show up in other tests.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using Xunit;

/// <summary>The sample's window components on their real templates: labels, panels and buttons.</summary>
public sealed class SampleWindowTests : IDisposable
{
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Without a parent the window stands alone, which is enough for labels, events and direct
    /// clicks; the pointer test passes a canvas.
    /// </summary>
    private static SceneObject Window(string location, SceneObject? parent = null) =>
        SampleContent.Template($"ui/{location}.template.json").Instantiate(parent);

    private static TextLabel Label(SceneObject window, string path) => window.Find(path)!.GetComponent<TextLabel>()!;

    /// <summary>
    /// Calls the button directly, with no pointer position, layout or hit test involved. A missing
    /// path or component fails here with a null reference.
    /// </summary>
    private static void Click(SceneObject window, string path) => window.Find(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_battle_window_shows_the_announced_score_and_the_game_over_panel()
    {
        var window = Window("UIBattle");
        var overView = window.Find("OverView")!;
        Assert.Equal("Score : 0", Label(window, "ScoreView/Score").Text);
        Assert.False(overView.ActiveSelf);

        BattleEventDefine.ScoreChange.SendEventMessage(15);
        Assert.Equal("Score : 15", Label(window, "ScoreView/Score").Text);
        BattleEventDefine.GameOver.SendEventMessage();
        // The second message shows that the panel is opened, not toggled: it must still be active
        // afterwards.
        BattleEventDefine.GameOver.SendEventMessage();
        Assert.True(overView.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_battle_window_stops_listening()
    {
        var window = Window("UIBattle");
        // No step has run yet, so the count of one shows that the window subscribes while it is
        // being instantiated, and that no earlier listener is left over.
        Assert.Equal(1, EventBus.ListenerCount(typeof(BattleEventDefine.ScoreChange)));
        Assert.Equal(1, EventBus.ListenerCount(typeof(BattleEventDefine.GameOver)));

        SceneObject.Destroy(window);

        Assert.Equal(0, EventBus.ListenerCount(typeof(BattleEventDefine.ScoreChange)));
        Assert.Equal(0, EventBus.ListenerCount(typeof(BattleEventDefine.GameOver)));
        // An event without listeners must pass quietly, and nothing may reach the destroyed window
        // and log an error.
        BattleEventDefine.ScoreChange.SendEventMessage(3);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("UIHome", "Start", typeof(SceneEventDefine.ChangeToBattleScene))]
    [InlineData("UIBattle", "OverView/Restart", typeof(SceneEventDefine.ChangeToBattleScene))]
    [InlineData("UIBattle", "OverView/Home", typeof(SceneEventDefine.ChangeToHomeScene))]
    public void Each_scene_button_sends_its_message(string location, string button, Type message)
    {
        var window = Window(location);
        // Both scene messages are recorded, not just the expected one, so a button that sends the
        // wrong message or both of them fails.
        var seen = LaunchTestSupport.Record(typeof(SceneEventDefine.ChangeToBattleScene), typeof(SceneEventDefine.ChangeToHomeScene));
        BattleEventDefine.GameOver.SendEventMessage(); // the battle window's buttons sit on its game-over panel

        Click(window, button);

        Assert.IsType(message, Assert.Single(seen));
    }

    [Fact]
    public void The_start_button_is_pressed_through_the_pointer_over_the_home_window()
    {
        using var content = new TestPackage();
        content.AddTemplate("Marker").Install(_client.Engine);
        var window = Window("UIHome", SampleContent.Canvas());
        var seen = LaunchTestSupport.Record(typeof(SceneEventDefine.ChangeToBattleScene));
        // The rectangle comes from the UI tree, so the pointer follows the template's layout and
        // the test holds no fixed coordinates.
        var rect = UiTree.RectOf(window.Find("Start")!)!.Value;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

        // A click takes two frames at the same point, pointer down and then up. Exactly one
        // message may result from the pair.
        _client.Engine.Step(input: new InputState { PointerPosition = centre, PointerDown = true });
        _client.Engine.Step(input: new InputState { PointerPosition = centre, PointerDown = false });

        Assert.Single(seen);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_home_window_shows_the_package_version_and_opens_and_closes_the_about_panel()
    {
        using var content = new TestPackage();
        content.AddTemplate("Marker").Install(_client.Engine);
        var window = Window("UIHome");
        var about = window.Find("AboutView")!;
        Assert.False(about.ActiveSelf);

        // The version text is read only after a frame has run, while the About panel works through
        // clicks alone, without further steps.
        _client.Engine.Step();
        Assert.Equal("Ver : " + TestPackage.Version, Label(window, "version").Text);

        Click(window, "About");
        Assert.True(about.ActiveSelf);
        Click(window, "AboutView/mask");
        Assert.False(about.ActiveSelf);
    }

    [Fact]
    public void The_about_window_destroys_itself_on_its_mask()
    {
        var window = Window("UIAbout");
        Click(window, "mask");
        Assert.False(EngineObject.IsAlive(window));
    }

    /// <summary>
    /// The label has seven states, zero to six dots, so the dots equal the steps taken modulo 7: 9
    /// steps give 2 and 14 give 0. A 0.2 s frame is long enough for a step and a 0.125 s frame is
    /// not, so 3 short frames make one step and leave one frame over.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, "Loading")]
    [InlineData(0.2f, 1, "Loading.")]
    [InlineData(0.2f, 6, "Loading......")]
    [InlineData(0.2f, 7, "Loading")]
    [InlineData(0.2f, 9, "Loading..")]
    [InlineData(0.2f, 14, "Loading")]
    [InlineData(0.5f, 3, "Loading...")]       // a long frame still moves one step: the excess is dropped
    [InlineData(0.5f, 8, "Loading.")]
    [InlineData(0.125f, 4, "Loading..")]      // two short frames make one step
    [InlineData(0.125f, 3, "Loading.")]
    public void The_loading_label_cycles_through_zero_to_six_dots(float frame, int frames, string expected)
    {
        var window = Window("UILoading");
        // The zero-length frame runs the window's start without adding time, so the frames counted
        // below begin from an empty timer.
        _client.Engine.Step(delta: 0f); // starts the window: "Loading", timer reset
        Assert.Equal("Loading", Label(window, "info").Text);

        _client.Engine.Step(frames, frame);

        Assert.Equal(expected, Label(window, "info").Text);
    }
}
