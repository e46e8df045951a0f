using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// How the backend runs: window or headless, when to stop, where screenshots go, which fonts.
/// Read from the command line ("-name=value" switches) and the environment.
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
        bool headless = false;
        int exitAfter = 0, shotAfter = 0;
        var shotPath = "screenshot.png";
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "-headless") headless = true;
            else if (Value(a, "-exitAfterFrames=") is { } e) exitAfter = Frames(a, e);
            else if (Value(a, "-screenshotAfterFrames=") is { } s) shotAfter = Frames(a, s);
            else if (Value(a, "-screenshotPath=") is { } p) shotPath = p.Length > 0 ? p : throw new ArgumentException("The switch -screenshotPath= needs a file name.");
            else if (Value(a, "-fontLatin=") is { } fl && fl.Length > 0) latin = fl;
            else if (Value(a, "-fontCjk=") is { } fc && fc.Length > 0) cjk = fc;
        }
        return new BackendOptions
        {
            Headless = headless,
            ExitAfterFrames = exitAfter,
            ScreenshotAfterFrames = shotAfter,
            ScreenshotPath = shotPath,
            LatinFontPath = latin,
            CjkFontPath = cjk,
        };
    }

    private static string? Value(string arg, string prefix) =>
        arg.StartsWith(prefix, StringComparison.Ordinal) ? arg[prefix.Length..] : null;

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static int Frames(string arg, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"The switch '{arg}' needs a whole number of frames above 0.");
}
