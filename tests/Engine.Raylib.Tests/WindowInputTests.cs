using Engine.UI;
using Xunit;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The window's own input, played on the test display as a user would: short clicks and leaving the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window)
{
    private const float Frame = 1 / 60f;

    [Fact]
    public void A_click_that_is_over_before_the_next_frame_clicks_the_button_under_the_pointer()
    {
        var canvas = UiBuilder.Canvas();
        try
        {
            var clicks = 0;
            UiBuilder.Box(canvas, "Ok", 540, 310, 200, 100).AddComponent<Button>().AddClickHandler(() => clicks++);
            using var user = new X11Input();
            var at = GetWindowPosition();
            user.MoveTo((int)at.X + 640, (int)at.Y + 360); // the canvas fills the 1280x720 window
            window.Host.PollInputFor(0.05);
            window.Host.RunFrame(Frame);

            // Down and up again while the window waits between two frames: the held state never shows it.
            user.Press();
            window.Host.PollInputFor(0.02);
            user.Release();
            window.Host.PollInputFor(0.02);
            window.Host.RunFrame(Frame);
            window.Host.RunFrame(Frame);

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
        var heard = new SceneObject("Listener").AddComponent<PauseListener>();
        try
        {
            window.Host.RunFrame(Frame);
            using var user = new X11Input();

            user.TakeFocusAway();
            window.Host.PollInputFor(0.05);
            window.Host.RunFrame(Frame);
            window.Host.RunFrame(Frame);
            Assert.Equal([true], heard.Pauses);

            SetWindowFocused();
            window.Host.PollInputFor(0.05);
            window.Host.RunFrame(Frame);
            Assert.Equal([true, false], heard.Pauses);
        }
        finally
        {
            SceneObject.Destroy(heard.Object);
            SetWindowFocused();
        }
    }

    private sealed class PauseListener : Component
    {
        public List<bool> Pauses { get; } = [];

        protected override void OnPause(bool paused) => Pauses.Add(paused);
    }
}
