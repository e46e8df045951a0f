using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// One run of the real client executable against a content server, in a data folder of the test's own,
/// with the update window's OK pressed by the client's automation switch. It runs in a window on the X
/// display when one is set (CI runs the tests under xvfb-run), headless otherwise. Its log is read from
/// standard output line by line as it comes; the run ends when the test kills it or disposes of it.
/// </summary>
internal sealed class ClientRun : IDisposable
{
    public const string LoginLine = "GameLogin scene running with the downloaded code.";
    public const string ClickedPrefix = "Automation: clicked 'btn_ok'";

    /// <summary>Upper bound of a run in frames (60 a second), for when a test dies without ending it.</summary>
    private const int FrameLimit = 60 * 120;

    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new(); // a monitor: waiters sleep on it until a line comes
    private bool _exited;

    private ClientRun(Process process, string dataPath)
    {
        _process = process;
        DataPath = dataPath;
    }

    public string DataPath { get; }

    /// <summary>The user data folder the client is shown (XDG_DATA_HOME), kept inside the test's folder: with -dataPath= nothing may land there.</summary>
    public static string UserDataPathOf(string dataPath) => Path.Combine(dataPath, "user-data-home");

    /// <summary>Whether this run has a window (a display is set).</summary>
    public static bool Windowed => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The lines logged so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>The texts beside the OK button each time the automation pressed it, in order.</summary>
    public IReadOnlyList<string> ClickedBoxes => Lines
        .Where(l => l.Contains(ClickedPrefix, StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf(ClickedPrefix, StringComparison.Ordinal) + ClickedPrefix.Length)..].Trim().TrimStart(':').Trim())
        .ToArray();

    /// <summary>Starts the client on the server root <paramref name="hostRoot"/> (main and fallback alike).</summary>
    public static ClientRun Start(string dataPath, Uri hostRoot, params string[] extraSwitches) =>
        Launch(TestPaths.ClientAppDir, dataPath, hostRoot, hostRoot.ToString().TrimEnd('/'), NoEnvironment, extraSwitches);

    /// <summary>As <see cref="Start"/>, with these environment variables set as well (a machine of another kind).</summary>
    public static ClientRun Start(string dataPath, Uri hostRoot, IReadOnlyDictionary<string, string> environment, params string[] extraSwitches) =>
        Launch(TestPaths.ClientAppDir, dataPath, hostRoot, hostRoot.ToString().TrimEnd('/'), environment, extraSwitches);

    /// <summary>
    /// Starts the client with <paramref name="hostRoot"/> as the main server base and <paramref name="fallbackBase"/>,
    /// as written, as the fallback one (which may be an address the HTTP layer refuses).
    /// </summary>
    public static ClientRun StartWithFallback(string dataPath, Uri hostRoot, string fallbackBase, params string[] extraSwitches) =>
        Launch(TestPaths.ClientAppDir, dataPath, hostRoot, fallbackBase, NoEnvironment, extraSwitches);

    /// <summary>As <see cref="Start"/>, with the client installed in another folder (a copy with other files shipped beside it).</summary>
    public static ClientRun StartFrom(string appDir, string dataPath, Uri hostRoot, params string[] extraSwitches) =>
        Launch(appDir, dataPath, hostRoot, hostRoot.ToString().TrimEnd('/'), NoEnvironment, extraSwitches);

    private static readonly Dictionary<string, string> NoEnvironment = new();

    private static ClientRun Launch(string appDir, string dataPath, Uri hostRoot, string fallbackBase, IReadOnlyDictionary<string, string> environment, string[] extraSwitches)
    {
        var apphost = Path.Combine(appDir, OperatingSystem.IsWindows() ? "Client.App.exe" : "Client.App");
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(appDir, "Client.App.dll") } };
        var root = hostRoot.ToString().TrimEnd('/');
        string[] switches =
        [
            "-hostUrl=" + root,
            // Never the built-in default as fallback: no address outside the test machine is ever tried.
            "-fallbackHostUrl=" + fallbackBase,
            "-dataPath=" + dataPath,
            "-autoClick=btn_ok",
            "-exitAfterFrames=" + FrameLimit,
            .. Windowed ? Array.Empty<string>() : ["-headless"],
            .. extraSwitches,
        ];
        foreach (var s in switches) info.ArgumentList.Add(s);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.StandardOutputEncoding = Encoding.UTF8;
        info.StandardErrorEncoding = Encoding.UTF8;
        info.WorkingDirectory = dataPath;
        // Number formats of the window texts are the invariant ones whatever the machine's locale.
        info.Environment["LC_ALL"] = "C.UTF-8";
        info.Environment["LANG"] = "C.UTF-8";
        foreach (var (name, value) in environment) info.Environment[name] = value;
        Directory.CreateDirectory(dataPath);

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var run = new ClientRun(process, dataPath);
        Directory.CreateDirectory(UserDataPathOf(dataPath));
        info.Environment["XDG_DATA_HOME"] = UserDataPathOf(dataPath);
        process.OutputDataReceived += (_, e) => run.Add(e.Data);
        process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        process.Exited += (_, _) => run.MarkExited();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>; fails with the log when the client ends or time runs out first.</summary>
    public string WaitFor(string text, TimeSpan? timeout = null) =>
        WaitForLine(l => l.Contains(text, StringComparison.Ordinal), timeout ?? DefaultWait)
        ?? throw new TimeoutException($"The client did not log \"{text}\" ({Ending()}). Log:\n{Output}");

    /// <summary>Waits for the n-th line (1-based) that contains <paramref name="text"/>.</summary>
    public void WaitForCount(string text, int count, TimeSpan? timeout = null)
    {
        if (WaitForLine(_ => CountOf(text) >= count, timeout ?? DefaultWait) is null)
            throw new TimeoutException($"The client logged \"{text}\" {CountOf(text)} times, not {count} ({Ending()}). Log:\n{Output}");
    }

    /// <summary>True when a line containing <paramref name="text"/> shows up within <paramref name="within"/>.</summary>
    public bool Logs(string text, TimeSpan within) => WaitForLine(l => l.Contains(text, StringComparison.Ordinal), within) is not null;

    public int CountOf(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for the client to end by itself; returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(DefaultWait)) throw new TimeoutException($"The client did not end. Log:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or a power cut would, and waits until it is gone.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private string? WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
                var left = deadline - DateTime.UtcNow;
                if (_exited || left <= TimeSpan.Zero) return null;
                Monitor.Wait(_gate, left);
            }
        }
    }

    private string Ending() => _process.HasExited ? $"it ended with exit code {_process.ExitCode}" : "it still runs";

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    private void MarkExited()
    {
        // The last lines may still be on their way: the exit event comes before the streams are drained.
        _process.WaitForExit();
        lock (_gate)
        {
            _exited = true;
            Monitor.PulseAll(_gate);
        }
    }
}
