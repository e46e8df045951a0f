using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>Real time for a loop: read the time, wait for a moment. Tests give a clock they move by hand.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached the given time.</summary>
    void WaitUntil(double time);
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        var left = time - Now;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (Now < time) Thread.SpinWait(64); // Sleep alone overshoots by a millisecond or more
    }
}
