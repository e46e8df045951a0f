/*
 * Feeds WindowPause a scripted list of window states and compares the OnPause calls a component
 * receives with the expected ones. The harness field is initialised before the constructor body,
 * so the Listener is created inside a running engine. It shares its list with _heard, which is
 * what the test reads at the end.
 */
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Which window states pause the engine, headless: a minimised window always, a window without the focus unless the application runs in the background.</summary>
public sealed class WindowPauseTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly List<bool> _heard = [];

    public WindowPauseTests() => new SceneObject("Listener").AddComponent<Listener>().Heard = _heard;

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(false, "focused,unfocused,focused", "True,False")]
    [InlineData(true, "focused,unfocused,focused", "")]
    [InlineData(false, "focused,minimised,minimised unfocused,focused", "True,False")]
    [InlineData(true, "focused,minimised,focused,unfocused,minimised", "True,False,True")]
    public void Each_change_between_running_and_paused_is_heard_once(bool runInBackground, string states, string heard)
    {
        App.RunInBackground = runInBackground;
        var pause = new WindowPause(_h.Runtime);
        // Searching for "unfocused" is deliberate, since "focused" is also part of that word. A
        // bare "minimised" therefore passes focused: true.
        foreach (var state in states.Split(','))
            pause.Update(focused: !state.Contains("unfocused"), minimized: state.Contains("minimised"));
        Assert.Equal(heard, string.Join(",", _heard));
    }

    private sealed class Listener : Component
    {
        public List<bool> Heard { get; set; } = [];

        protected internal override void OnPause(bool paused) => Heard.Add(paused);
    }
}
