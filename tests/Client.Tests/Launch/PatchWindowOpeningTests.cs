/*
 * Builds the patch window from a built-in root with an opening and checks that IsOpeningFinished
 * stays false while the unfinished player exists and turns true once it is destroyed.
 */
using Engine;
using Xunit;

/// <summary>Whether the window's opening still holds back the hand-over.</summary>
public sealed class PatchWindowOpeningTests : IDisposable
{
    private readonly ClientHarness _client = new(builtinRoot: LaunchTestSupport.Builtin("WithOpening"));

    public void Dispose() => _client.Dispose();

    [Fact]
    public void An_unfinished_player_holds_the_opening_until_it_is_destroyed()
    {
        var root = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        var window = root.GetComponent<PatchWindow>()!;
        var player = root.Find("UIWindow/Opening")!.GetComponent<OpeningVideoPlayer>()!;

        Assert.DoesNotContain(_client.Engine.Messages(LogLevel.Error), m => m.Contains("opening video binding"));
        Assert.False(window.IsOpeningFinished);

        // Destroys the component but not its Opening object, so the window has to notice the lost
        // player itself.
        SceneObject.Destroy(player);
        Assert.True(window.IsOpeningFinished);
    }
}
