using System.Diagnostics;
using System.Reflection;

namespace Engine.Raylib.Tests;

/// <summary>Runs the built client executable with a command line, in a data folder of its own.</summary>
internal sealed class ClientProcess
{
    public static string AppDir => typeof(ClientProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ClientAppDir").Value!;

    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required string DataFolder { get; init; }

    /// <summary>Runs the client to its end (a minute at most) with the given switches, on the test display.</summary>
    public static ClientProcess Run(string workFolder, params string[] switches) => Run(workFolder, true, switches);

    /// <summary>Runs the client; without <paramref name="keepDisplay"/> it sees no display at all.</summary>
    public static ClientProcess Run(string workFolder, bool keepDisplay, string[] switches)
    {
        var apphost = Path.Combine(AppDir, OperatingSystem.IsWindows() ? "Client.App.exe" : "Client.App");
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppDir, "Client.App.dll") } };
        foreach (var s in switches) info.ArgumentList.Add(s);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = workFolder;
        // The user data folder follows XDG_DATA_HOME (when that folder exists), so the client's
        // settings, cache and log stay in the test's folder.
        var xdg = Path.Combine(workFolder, "xdg");
        Directory.CreateDirectory(xdg);
        info.Environment["XDG_DATA_HOME"] = xdg;
        if (!keepDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The client did not end within a minute. Output:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new ClientProcess
        {
            ExitCode = p.ExitCode,
            Output = stdout.Result + stderr.Result,
            DataFolder = Path.Combine(xdg, "Pombra"),
        };
    }

    public static string NewWorkFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "client-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
