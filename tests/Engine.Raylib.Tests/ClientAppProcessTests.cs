/*
 * Runs the built client as a separate process and judges it by what it leaves behind: exit code,
 * console output, log file and screenshot. Each test makes a fresh work folder, passes it to
 * ClientProcess.Run with the switches, checks the exit code first and only then reads the files.
 * The folder is deleted as the last step, so it is reached only when every assertion has passed.
 */
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The real client executable, started as a user would: with a window on the test display to take
/// a screenshot, or headless. The test start scene (TestBuiltin/) is a canvas with a red square
/// and two labels; the shipped start scene brings up the update window.
/// </summary>
public sealed class ClientAppProcessTests
{
    private static string TestBuiltin => Path.Combine(AppContext.BaseDirectory, "TestBuiltin");

    [Fact]
    public void Screenshot_of_a_test_start_scene_shows_its_pictures_and_text()
    {
        // The child process takes its environment from this one when it starts, so the display
        // must be in place before the run.
        TestDisplay.Ensure();
        var work = ClientProcess.NewWorkFolder();
        var shot = Path.Combine(work, "shots", "start.png");

        var run = ClientProcess.Run(work, $"-builtinRoot={TestBuiltin}", "-screenshotAfterFrames=5", $"-screenshotPath={shot}");

        // Checked before the picture is loaded, with the client's output as the message; otherwise
        // a crashed client would show up only as a missing PNG.
        Assert.True(run.ExitCode == 0, run.Output);
        var frame = FrameImage.LoadPng(shot);
        Assert.False(Ink.IsBlank(frame));
        Assert.Equal((255, 0, 0), Rgb(frame.Pixel(90, 90)));
        // Read from a spot with no label or square, and checked on the next line, because the ink
        // counts below use it as their background colour.
        var backdrop = Colour(frame.Pixel(700, 150));
        Assert.Equal(((byte)16, (byte)32, (byte)64), backdrop);
        Assert.True(Ink.Count(frame, 340, 300, 940, 360, backdrop) > 1000, "no glyphs in the Chinese label");
        Assert.True(Ink.Count(frame, 340, 400, 940, 460, backdrop) > 400, "no glyphs in the digits label");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "client.log"));
        Assert.Contains("Screenshot saved to", log);
        // Joins all warning lines into one string and looks for "font" in any case. With no
        // warnings the seed "" is searched and the check passes. A font warning would mean the
        // labels were drawn with a fallback.
        Assert.DoesNotContain("font", log.Split('\n').Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal)).Aggregate("", string.Concat), StringComparison.OrdinalIgnoreCase);
        Directory.Delete(work, recursive: true); // kept for a look when the test fails
    }

    [Fact]
    public void Screenshot_of_the_shipped_start_scene_shows_the_update_window_status_in_Chinese()
    {
        TestDisplay.Ensure();
        var work = ClientProcess.NewWorkFolder();
        var shot = Path.Combine(work, "update-window.png");

        var run = ClientProcess.Run(work, "-screenshotAfterFrames=10", $"-screenshotPath={shot}");

        Assert.True(run.ExitCode == 0, run.Output);
        var frame = FrameImage.LoadPng(shot);
        Assert.False(Ink.IsBlank(frame));
        // The status line: left-aligned in the box (160, 565, 720, 40) above the progress bar.
        var band = Colour(frame.Pixel(870, 585));
        var cells = Ink.Cells(frame, 160, 565, 880, 605, band, 8);
        Assert.All(cells.Take(7), c => Assert.True(c > 30, $"a status cell has almost no ink: {string.Join(",", cells)}\n{run.Output}"));
        // Missing glyphs are drawn as identical boxes, which would give nearly equal ink counts.
        // Real characters differ, so at least five distinct counts are wanted among the first
        // seven cells.
        Assert.True(cells.Take(7).Distinct().Count() >= 5, $"status cells look alike (boxes?): {string.Join(",", cells)}");
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The second row is the only one without a display: it does not ask for headless, yet must end
    /// normally after saying so. The third shows that headless and a screenshot exclude each other,
    /// with an exit code of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-headless", "-exitAfterFrames=3" }, true, ExitCodes.Ok, "stopped (exit code 0)")]
    [InlineData(new[] { "-exitAfterFrames=3" }, false, ExitCodes.Ok, "No display")]
    [InlineData(new[] { "-headless", "-screenshotAfterFrames=2" }, true, ExitCodes.ScreenshotFailed, "A screenshot needs a window")]
    [InlineData(new[] { "-exitAfterFrames=soon" }, true, ExitCodes.BadCommandLine, "needs a whole number of frames")]
    [InlineData(new[] { "-builtinRoot=/no/such/folder" }, true, ExitCodes.BadCommandLine, "does not exist")]
    public void Runs_without_a_window_and_ends_with_its_exit_code(string[] switches, bool keepDisplay, int exitCode, string said)
    {
        if (keepDisplay) TestDisplay.Ensure();
        var work = ClientProcess.NewWorkFolder();
        // A row that brings its own -builtinRoot is passed unchanged, so the bad folder is the
        // only one the client sees. The others get the test scene put in front.
        var args = switches.Any(s => s.StartsWith("-builtinRoot=", StringComparison.Ordinal)) ? switches : [$"-builtinRoot={TestBuiltin}", .. switches];

        var run = ClientProcess.Run(work, keepDisplay, args);

        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains(said, run.Output);
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// Keeps the channels as bytes, the form in which the ink helpers are given their background;
    /// Rgb widens them to int so that they compare with plain number literals.
    /// </summary>
    private static (byte, byte, byte) Colour((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
