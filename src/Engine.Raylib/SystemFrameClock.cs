using System.Diagnostics;

namespace Engine.Raylib;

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
