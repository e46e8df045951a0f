using System.Collections.Concurrent;
using System.Diagnostics;

namespace StartupBench;

/// <summary>
/// One start of the client executable: the wall time from Process.Start to chosen lines of its console log.
/// The process is ended (by its id) once the awaited line is seen, unless it ends by itself first.
/// </summary>
internal sealed class ClientLaunch
{
    private readonly ConcurrentDictionary<string, double> _seen = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lines (by a piece of their text) to time, the awaited one first.</summary>
    private readonly string[] _marks;

    private ClientLaunch(string[] marks) => _marks = marks;

    public IEnumerable<string> Lines => _lines;

    /// <summary>Runs the client until the first mark is logged, it exits, or the time-out passes (<see cref="TimedOut"/>).</summary>
    public static ClientLaunch Run(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment,
        TimeSpan timeout, bool endWhenSeen, params string[] marks)
    {
        var launch = new ClientLaunch(marks);
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = new Process { StartInfo = info };
        var clock = new Stopwatch();
        p.OutputDataReceived += (_, e) => launch.OnLine(e.Data, clock);
        p.ErrorDataReceived += (_, e) => launch.OnLine(e.Data, clock);
        clock.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        Task.WaitAny([launch._done.Task, exited], timeout);
        launch.TimedOut = !launch._done.Task.IsCompleted;
        if (!p.HasExited && (endWhenSeen || launch.TimedOut))
        {
            p.Kill();
        }
        p.WaitForExit();
        return launch;
    }

    public bool TimedOut { get; private set; }

    public double? Time(string mark) => _seen.TryGetValue(mark, out var t) ? t : null;

    /// <summary>Lines containing <paramref name="text"/> logged before the first line containing <paramref name="mark"/>.</summary>
    public int CountBefore(string text, string mark)
    {
        var count = 0;
        foreach (var line in _lines)
        {
            if (line.Contains(mark, StringComparison.Ordinal)) break;
            if (line.Contains(text, StringComparison.Ordinal)) count++;
        }
        return count;
    }

    private void OnLine(string? line, Stopwatch clock)
    {
        if (line is null) return;
        var at = clock.Elapsed.TotalMilliseconds;
        _lines.Enqueue(line);
        foreach (var mark in _marks)
            if (line.Contains(mark, StringComparison.Ordinal)) _seen.TryAdd(mark, at);
        if (line.Contains(_marks[0], StringComparison.Ordinal)) _done.TrySetResult();
    }
}
