namespace Engine;

/// <summary>What an engine is started with: platform, command line, host services and folders.</summary>
public sealed class EngineOptions
{
    public PlatformId Platform { get; init; } = PlatformId.LinuxPlayer;

    /// <summary>The command line, the program itself first.</summary>
    public IReadOnlyList<string> CommandLine { get; init; } = ["client"];

    /// <summary>What the host system does for the app (opening links, the machine's memory): the executable gives its desktop's.</summary>
    public required IAppHost Host { get; init; }

    /// <summary>
    /// Where the persistent settings are kept: unless another store is given, the file "settings.json" in the
    /// data folder, written on a worker thread so that flushing it to disk holds up no frame.
    /// </summary>
    public ISettingsStore SettingsStore
    {
        get => field ??= new BackgroundSettingsStore(new FileSettingsStore(Path.Combine(PersistentDataPath, SettingsFileName)));
        init;
    }

    private const string SettingsFileName = "settings.json";

    /// <summary>
    /// Writable data folder (settings, content cache). Required: a folder shared by whoever left one out would
    /// hand one run's settings and cache to the next.
    /// </summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Folder of the resources shipped with the client; null for none.</summary>
    public string? BuiltinResourceRoot { get; init; }

    /// <summary>Where this run's log lines go; null for the process's sink (<see cref="EngineLog.SetProcessSink"/>).</summary>
    public ILogSink? LogSink { get; init; }

    /// <summary>
    /// Reads media clips and opens the decoders of video players. The default starts no process: it plays
    /// described clips only; the executable gives the engine the backend of a media tool.
    /// </summary>
    public Video.IVideoBackend VideoBackend { get; init; } = new Video.HeadlessVideoBackend();

    /// <summary>Length of one physics step in game seconds.</summary>
    public float PhysicsStep { get; init; } = 0.02f;

    /// <summary>
    /// The app's folder in the user's data folder (the local application data folder, else
    /// ~/.local/share): where the app keeps its settings and content cache across runs.
    /// </summary>
    public static string DefaultDataPath(string appName)
    {
        ArgumentNullException.ThrowIfNull(appName);
        // One plain folder name: the path must stay inside the user's data folder.
        if (appName.Trim().Length == 0 || appName is "." or ".." || appName.IndexOfAny(['/', '\\']) >= 0
            || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{appName}' is not a folder name.", nameof(appName));
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (root.Length == 0)
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (home.Length == 0) throw new InvalidOperationException("The user has no home folder to keep the app's data in.");
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, appName);
    }
}
