using Engine.UI;
using Xunit;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The window's own input, played on the test display as a user would: short clicks and leaving the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture fixture)
{
    private readonly WindowFixture _window = fixture.Enter();
    private const float Frame = 1 / 60f;

    [Fact]
    public void A_click_that_is_over_before_the_next_frame_clicks_the_button_under_the_pointer()
    {
        var canvas = UiBuilder.Canvas();
        try
        {
            using var user = new X11Input();
            Focus();
            user.MoveTo(640, 360);
            _window.Host.PollInputFor(0.05);
            // The button goes where the window sees the pointer (windows of other test processes on this
            // display may have moved it); the canvas fills the 1280x720 window.
            var at = GetMousePosition();
            var clicks = 0;
            UiBuilder.Box(canvas, "Ok", Math.Clamp(at.X, 100, 1180) - 100, Math.Clamp(at.Y, 50, 670) - 50, 200, 100)
                .AddComponent<Button>().AddClickHandler(() => clicks++);
            _window.Host.RunFrame(Frame);

            // Down and up again while the window waits between two frames: the held state never shows it.
            user.Press();
            _window.Host.PollInputFor(0.02);
            user.Release();
            _window.Host.PollInputFor(0.02);
            _window.Host.RunFrame(Frame);
            _window.Host.RunFrame(Frame);

            Assert.Equal(1, clicks);
        }
        finally
        {
            SceneObject.Destroy(canvas);
        }
    }

    [Fact]
    public void Leaving_the_window_pauses_the_engine_and_coming_back_resumes_it()
    {
        // Other test processes' windows may take the focus at any time: what counts is what the
        // handlers heard last, and that they heard each change once.
        var heard = new SceneObject("Listener").AddComponent<PauseListener>();
        try
        {
            using var user = new X11Input();
            Focus();

            user.TakeFocusAway();
            _window.Host.PollInputFor(0.05);
            _window.Host.RunFrame(Frame);
            _window.Host.RunFrame(Frame);
            Assert.True(heard.Pauses is [.., true], $"heard: {string.Join(",", heard.Pauses)}");

            Focus();
            Assert.True(heard.Pauses is [.., true, false], $"heard: {string.Join(",", heard.Pauses)}");
            Assert.All(heard.Pauses.Zip(heard.Pauses.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        }
        finally
        {
            SceneObject.Destroy(heard.Object);
            Focus();
        }
    }

    /// <summary>
    /// Raises the window and gives it the focus: other test processes open windows on this display too, so it
    /// asks again (for up to about 2 s) until the window has the focus, then runs the frame that hears it.
    /// </summary>
    private void Focus()
    {
        for (var i = 0; i < 40; i++)
        {
            SetWindowFocused();
            _window.Host.PollInputFor(0.05);
            if (IsWindowFocused()) break;
        }
        _window.Host.RunFrame(Frame);
    }

    private sealed class PauseListener : Component
    {
        public List<bool> Pauses { get; } = [];

        protected internal override void OnPause(bool paused) => Pauses.Add(paused);
    }
}
