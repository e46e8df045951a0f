namespace Engine.Raylib;

/// <summary>
/// Runs an engine to the end: in a window when a display exists, headless otherwise (or when
/// asked), then shuts the engine down so components hear the quit.
/// </summary>
public static class RaylibBackend
{
    /// <summary>Runs the loop until the application quits or a frame limit is reached; returns the exit code.</summary>
    public static int Run(EngineRuntime runtime, BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            if (options.Headless || !HasDisplay())
            {
                if (!options.Headless) EngineLog.Info("No display (DISPLAY and WAYLAND_DISPLAY are unset): running without a window.");
                if (options.ScreenshotAfterFrames > 0)
                {
                    EngineLog.Error("A screenshot needs a window, and this run has none.");
                    return ExitCodes.ScreenshotFailed;
                }
                new HeadlessLoop(runtime).Run(options.ExitAfterFrames);
                return ExitCodes.Ok;
            }
            using var window = new WindowHost(runtime, options);
            window.Open();
            return window.Run();
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    /// <summary>Whether a window can be opened: always on Windows and macOS; on Linux when a display is set.</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
