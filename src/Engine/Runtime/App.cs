namespace Engine;

/// <summary>The engine's platform identifiers; the member name is the platform's printed name.</summary>
public enum PlatformId
{
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}

/// <summary>What the host system does for the application: open links, know the machine.</summary>
public interface IAppHost
{
    /// <summary>Opens a link in the system browser.</summary>
    void OpenUrl(string url);

    /// <summary>System memory in megabytes; 0 when unknown.</summary>
    int SystemMemoryMb { get; }
}

/// <summary>Application services: platform, command line, background running, links, quitting, memory.</summary>
public static class App
{
    private static EngineRuntime R => EngineRuntime.RequireCurrent();

    public static PlatformId Platform => R.Options.Platform;

    /// <summary>True when running inside the content editor (never, in this client).</summary>
    public static bool IsEditor => Platform is PlatformId.WindowsEditor or PlatformId.OSXEditor or PlatformId.LinuxEditor;

    /// <summary>The process's command-line arguments, the program itself first.</summary>
    public static IReadOnlyList<string> CommandLineArgs => R.Options.CommandLine;

    /// <summary>Whether the application keeps running while its window is in the background.</summary>
    public static bool RunInBackground { get => R.RunInBackground; set => R.RunInBackground = value; }

    /// <summary>Opens a link in the system browser.</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        R.Options.Host.OpenUrl(url);
    }

    /// <summary>Asks the loop to end after the current frame; components hear the quit first.</summary>
    public static void Quit() => R.RequestQuit();

    public static bool IsQuitRequested => R.QuitRequested;

    /// <summary>System memory in megabytes; 0 or less when the host cannot tell.</summary>
    public static int SystemMemoryMb => R.Options.Host.SystemMemoryMb;

    /// <summary>Folder for the application's writable data (settings, content cache).</summary>
    public static string PersistentDataPath => R.Options.PersistentDataPath;
}
