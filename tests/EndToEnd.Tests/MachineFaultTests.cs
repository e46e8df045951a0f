using Engine.Assets;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The real client where its own files or its machine fall short: built-in resources without the intro
/// clip, and a GPU that cannot draw into half-float colour textures (Mesa told to hide the float formats).
/// </summary>
public sealed class MachineFaultTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    private const string BattleOpened = "SceneBattle opened by the downloaded code.";

    [Fact]
    public async Task Without_its_intro_clip_the_opening_skips_to_its_loop_and_the_login_scene_opens()
    {
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");
        var builtin = TestPaths.NewTempFolder("builtin");
        FolderCopy.Copy(Path.Combine(TestPaths.ClientAppDir, "content", "builtin"), builtin);
        File.Delete(Path.Combine(builtin, "video", "intro.webm"));

        using (var run = ClientRun.Start(data, content.Server.BaseUrl, "-builtinRoot=" + builtin))
        {
            run.WaitFor(ClientRun.LoginLine);
            run.Kill();
            var lines = run.Lines;
            var errors = lines.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal)).ToArray();
            Assert.Collection(errors,
                e => Assert.Contains("object 'PatchWindow/UIWindow/Opening', component 'OpeningVideoPlayer', field 'introVideoClip': asset 'video/intro.webm' (VideoClip) is missing.", e),
                e => Assert.Contains("OpeningVideoPlayer is missing its serialized intro clip.", e));
            // Only the intro is skipped: the loop plays and reveals, no still-poster fallback.
            Assert.Single(lines, l => l.Contains("Opening video fallback", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Opening video fallback: intro clip is missing.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(LaunchLog.HandOverLine, StringComparison.Ordinal));
        }
        TestPaths.TryDelete(data);
        TestPaths.TryDelete(builtin);
    }

    [Fact]
    public async Task Without_half_float_colour_targets_the_battle_still_draws_its_world()
    {
        Assert.True(ClientRun.Windowed, "This test draws in a window: run it with a display (the test command runs the tests under Xvfb).");
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");
        var shot = Path.Combine(data, "battle.png");
        // Mesa hides the float colour formats; this Mesa makes no context at all without its GL version held at 3.3 then.
        var gpu = new Dictionary<string, string>
        {
            ["MESA_EXTENSION_OVERRIDE"] = "-GL_ARB_texture_float -GL_ARB_color_buffer_float",
            ["MESA_GL_VERSION_OVERRIDE"] = "3.3",
        };

        // A few seconds into the battle (it opens after about four), before the ship is likely to be hit.
        using (var run = ClientRun.Start(data, content.Server.BaseUrl, gpu, "-autoClick=btn_ok,Start", "-screenshotAfterFrames=330", "-screenshotPath=" + shot))
        {
            Assert.Equal(0, run.WaitForExit());
            var lines = run.Lines;
            var opened = lines.ToList().FindIndex(l => l.Contains(BattleOpened, StringComparison.Ordinal));
            var saved = lines.ToList().FindIndex(l => l.Contains("Screenshot saved", StringComparison.Ordinal));
            Assert.True(opened >= 0 && opened < saved, $"The battle was not open when the picture was taken:\n{run.Output}");
            Assert.Single(lines, l => l.Contains("cannot draw into half-float colour textures", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal));
        }

        var picture = TextureCodec.Decode(File.ReadAllBytes(shot), "battle.png");
        // Stars: grey to white dots in the side bands, where no window part lies (dimmed, but there, under
        // the game-over panel). The ship: the light blue triangle at the bottom of the arena, where it
        // starts; on a slow machine it may have been hit already, and then the panel's Restart shows.
        var stars = Count(picture, 0, 80, 400, 720, Grey) + Count(picture, 880, 80, 1280, 720, Grey);
        var ship = Count(picture, 540, 520, 740, 700, (r, g, b) => b > 180 && g > 150 && r < 190);
        var gameOver = Count(picture, 500, 350, 780, 410, (r, g, b) => b > 200 && g is > 110 and < 180 && r < 90) > 5000;
        Assert.True(stars > 100, $"The world is black: {stars} star pixels (picture kept in {shot}).");
        Assert.True(ship > 300 || gameOver, $"No ship over the starfield: {ship} ship pixels (picture kept in {shot}).");
        TestPaths.TryDelete(data);
    }

    private static bool Grey(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 40 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 60;

    private static int Count(Engine.Texture picture, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var px = picture.Pixels;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * picture.Width + x) * 4;
                if (match(px[i], px[i + 1], px[i + 2])) n++;
            }
        }
        return n;
    }
}
