using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

/// <summary>
/// The X display the window tests draw on. When DISPLAY is set (a desktop, or xvfb-run) that one
/// is used; otherwise one Xvfb server is started for the whole test run on a free display number
/// (Xvfb picks it and reports it through -displayfd) and stopped when the process ends.
/// A window test that gets no display fails; it never skips.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string> Display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _xvfb;

    /// <summary>The display name (":N"), starting Xvfb when needed; set in this process's environment.</summary>
    public static string Ensure() => Display.Value;

    private static string Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var info = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        Process xvfb;
        try
        {
            xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No display: DISPLAY is unset and Xvfb cannot be started (install the xvfb package).", e);
        }
        var errors = new System.Text.StringBuilder();
        xvfb.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        xvfb.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections.
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            xvfb.Kill();
            lock (errors) throw new InvalidOperationException($"Xvfb gave no display number: {errors}");
        }
        _xvfb = xvfb;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        var display = ":" + line.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display); // for child processes
        SetNativeEnvironment("DISPLAY", display); // the window library reads the C environment, which the line above does not touch
        return display;
    }

    private static void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false } p) p.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static void SetNativeEnvironment(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv({name}) failed.");
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
