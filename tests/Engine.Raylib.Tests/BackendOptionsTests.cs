/*
 * Pins how BackendOptions.FromCommandLine turns switches and environment variables into options,
 * and how RaylibBackend.HasDisplay decides whether a window can open. Both take the environment as
 * a lookup function, so the tests pass in their own values and never depend on the machine's
 * variables. The font tests fix the order of precedence: switch, then environment, then built-in
 * default.
 */
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class BackendOptionsTests
{
    /// <summary>
    /// Answers null for every name, as if no variable were set, so a font variable on the
    /// developer's machine cannot change a result.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Reads_every_switch()
    {
        // The first element stands for the program and is skipped. "-other=1" must be ignored
        // without an error, and the space in the screenshot path must survive, as each element is
        // one whole argument.
        var o = BackendOptions.FromCommandLine(
            ["client", "-headless", "-exitAfterFrames=7", "-screenshotAfterFrames=3", "-screenshotPath=/tmp/a b.png", "-fontLatin=/f/l.ttf", "-fontCjk=/f/c.otf", "-other=1"],
            NoEnvironment);

        Assert.True(o.Headless);
        Assert.Equal(7, o.ExitAfterFrames);
        Assert.Equal(3, o.ScreenshotAfterFrames);
        Assert.Equal("/tmp/a b.png", o.ScreenshotPath);
        Assert.Equal("/f/l.ttf", o.LatinFontPath);
        Assert.Equal("/f/c.otf", o.CjkFontPath);
    }

    [Fact]
    public void Defaults_to_a_window_running_until_quit_with_the_system_fonts()
    {
        var o = BackendOptions.FromCommandLine(["client"], NoEnvironment);

        Assert.False(o.Headless);
        // Zero means that no frame limit was asked for. It can only be the default:
        // "-exitAfterFrames=0" on the command line is refused.
        Assert.Equal((0, 0), (o.ExitAfterFrames, o.ScreenshotAfterFrames));
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(BackendOptions.DefaultLatinFont, o.LatinFontPath);
        Assert.Equal(BackendOptions.DefaultCjkFont, o.CjkFontPath);
    }

    [Theory]
    [InlineData(new string[0], "/env/latin.ttf", "/env/cjk.ttf")]
    [InlineData(new[] { "-fontCjk=/arg/cjk.ttf" }, "/env/latin.ttf", "/arg/cjk.ttf")]
    [InlineData(new[] { "-fontLatin=" }, "/env/latin.ttf", "/env/cjk.ttf")] // an empty switch changes nothing
    public void Font_switches_beat_the_environment(string[] switches, string latin, string cjk)
    {
        var env = new Dictionary<string, string> { [BackendOptions.LatinFontVariable] = "/env/latin.ttf", [BackendOptions.CjkFontVariable] = "/env/cjk.ttf" };
        // In the second row only the CJK switch is given, so the CJK path comes from it while the
        // Latin path still comes from the environment: each font is settled separately.
        var o = BackendOptions.FromCommandLine(["client", .. switches], k => env.GetValueOrDefault(k));

        Assert.Equal((latin, cjk), (o.LatinFontPath, o.CjkFontPath));
    }

    [Theory]
    [InlineData("-exitAfterFrames=0")]
    [InlineData("-exitAfterFrames=-2")]
    [InlineData("-screenshotAfterFrames=ten")]
    [InlineData("-screenshotAfterFrames=")]
    [InlineData("-screenshotPath=")]
    public void Bad_values_are_refused(string arg)
    {
        var e = Assert.Throws<ArgumentException>(() => BackendOptions.FromCommandLine(["client", arg], NoEnvironment));
        // The message has to name the offending switch. For "-screenshotAfterFrames=ten" the part
        // before '=' is "-screenshotAfterFrames".
        Assert.Contains(arg.Split('=')[0], e.Message);
    }

    [Fact]
    public void The_program_itself_is_not_a_switch() =>
        Assert.False(BackendOptions.FromCommandLine(["-headless"], NoEnvironment).Headless);

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_found_from_the_environment(string? display, string? wayland, bool expected)
    {
        // A variable set to an empty string counts as no display, just like an unset one, and
        // either variable alone is enough.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Windows and macOS always have a desktop to open a window on.
        Assert.Equal(expected || !OperatingSystem.IsLinux(), RaylibBackend.HasDisplay(k => env.GetValueOrDefault(k)));
    }
}
