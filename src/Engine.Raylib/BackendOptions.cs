using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// How the backend runs: window or headless, when to stop, where screenshots go, which fonts.
/// Read from the command line ("-name=value" switches, see <see cref="CommandLineSwitches"/>) and the environment.
/// </summary>
public sealed class BackendOptions
{
    public const string DefaultLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultCjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinFontVariable = "POMBRA_FONT_LATIN";
    public const string CjkFontVariable = "POMBRA_FONT_CJK";

    public string Title { get; init; } = "Pombra";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Run without a window even when a display exists.</summary>
    public bool Headless { get; init; }

    /// <summary>Exit after this many frames (0 = run until quit).</summary>
    public int ExitAfterFrames { get; init; }

    /// <summary>Save a screenshot after this many drawn frames and exit (0 = never).</summary>
    public int ScreenshotAfterFrames { get; init; }

    public string ScreenshotPath { get; init; } = "screenshot.png";
    public string LatinFontPath { get; init; } = DefaultLatinFont;
    public string CjkFontPath { get; init; } = DefaultCjkFont;

    /// <summary>
    /// Reads the backend's switches from a command line (the program first; other switches are
    /// left to their owners). Switches beat environment variables, which beat the defaults.
    /// </summary>
    /// <exception cref="ArgumentException">A switch has a value that is not a whole number of frames.</exception>
    public static BackendOptions FromCommandLine(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        environment ??= Environment.GetEnvironmentVariable;
        var latin = NonEmpty(environment(LatinFontVariable)) ?? DefaultLatinFont;
        var cjk = NonEmpty(environment(CjkFontVariable)) ?? DefaultCjkFont;
        var switches = new CommandLineSwitches(args);
        var exitAfter = 0;
        foreach (var value in switches.Values("-exitAfterFrames=")) exitAfter = Frames("-exitAfterFrames=", value);
        var shotAfter = 0;
        foreach (var value in switches.Values("-screenshotAfterFrames=")) shotAfter = Frames("-screenshotAfterFrames=", value);
        var shotPath = "screenshot.png";
        foreach (var value in switches.Values("-screenshotPath="))
            shotPath = value.Length > 0 ? value : throw new ArgumentException("The switch -screenshotPath= needs a file name.");
        // An empty font switch changes nothing.
        latin = switches.Values("-fontLatin=").LastOrDefault(v => v.Length > 0) ?? latin;
        cjk = switches.Values("-fontCjk=").LastOrDefault(v => v.Length > 0) ?? cjk;
        return new BackendOptions
        {
            Headless = switches.Has("-headless"),
            ExitAfterFrames = exitAfter,
            ScreenshotAfterFrames = shotAfter,
            ScreenshotPath = shotPath,
            LatinFontPath = latin,
            CjkFontPath = cjk,
        };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static int Frames(string prefix, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"The switch '{prefix}{value}' needs a whole number of frames above 0.");
}
