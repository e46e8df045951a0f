using System.Reflection;
using Engine;
using Engine.Ffmpeg;
using Engine.Raylib;

namespace ClientApp;

/// <summary>
/// The client executable: builds the engine for this machine, loads the built-in start scene
/// and runs frames (in a window, or headless) until the application quits.
/// </summary>
internal static class Program
{
    public const string AppName = "Pombra";
    public const string StartScene = "Start";

    private static int Main()
    {
        // First-use costs of the start-up road are paid on background threads while the first frames run; they
        // start before anything else, since the second frame already sends the first request.
        Warmup.Start();
        var commandLine = Environment.GetCommandLineArgs();
        AppSwitches switches;
        BackendOptions backend;
        Automation automation;
        try
        {
            switches = AppSwitches.FromCommandLine(commandLine, AppContext.BaseDirectory);
            backend = BackendOptions.FromCommandLine(commandLine);
            automation = Automation.FromCommandLine(commandLine);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.BadCommandLine;
        }

        string dataPath;
        try
        {
            dataPath = automation.DataPath ?? EngineOptions.DefaultDataPath(AppName);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
        using var log = AppLog.Open(dataPath);
        Warmup.LogOpened();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            EngineLog.Error($"Unhandled error, the client stops: {e.ExceptionObject}");
        try
        {
            // The start scene names client components by type name; their assembly must be loaded to be found.
            Assembly.Load(new AssemblyName("Client"));
            var options = new EngineOptions
            {
                Platform = CurrentPlatform(),
                CommandLine = commandLine,
                Host = new DesktopAppHost(),
                PersistentDataPath = dataPath,
                BuiltinResourceRoot = switches.BuiltinRoot,
                // The opening and the downloaded code's clips are media files that the ffmpeg programs decode.
                VideoBackend = new FfmpegVideoBackend(),
            };
            using var runtime = new EngineRuntime(options);
            automation.Install(runtime);
            EngineLog.Info($"{AppName} starting on {options.Platform}; data in '{dataPath}', built-in resources in '{switches.BuiltinRoot}'.");
            Scenes.LoadBuiltin(StartScene);
            var code = RaylibBackend.Run(runtime, backend);
            EngineLog.Info($"{AppName} stopped (exit code {code}).");
            return code;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Console.Error.WriteLine(e);
            return ExitCodes.Failed;
        }
    }

    private static PlatformId CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformId.WindowsPlayer
        : OperatingSystem.IsMacOS() ? PlatformId.OSXPlayer
        : PlatformId.LinuxPlayer;
}
