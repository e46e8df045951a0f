namespace Engine.Raylib;

/// <summary>Process exit codes of the client: scripts and tests tell outcomes apart by them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>An error escaped the engine loop, or start-up failed.</summary>
    public const int Failed = 1;

    /// <summary>A command-line switch has a bad value.</summary>
    public const int BadCommandLine = 2;

    /// <summary>A screenshot was asked for but could not be taken or saved (no window, disk error).</summary>
    public const int ScreenshotFailed = 3;
}
