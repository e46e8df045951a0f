using System.Diagnostics;
using Engine;

namespace DownloadBench;

/// <summary>
/// Steps an engine at a fixed rate of real time, as a window's loop does: a frame, then sleep until the next
/// frame's time. A frame that runs late moves the schedule on instead of bursting to catch up. Memory is
/// sampled after every frame.
/// </summary>
internal sealed class FrameLoop(EngineRuntime engine, int fps)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _period = 1.0 / fps;
    private double _next;
    private readonly List<double> _steps = new();

    public MemorySampler Sampler { get; } = new();
    public long Frames { get; private set; }
    public long LateFrames { get; private set; }
    /// <summary>Main-thread time of the frames since the last reset, in milliseconds, in frame order.</summary>
    public IReadOnlyList<double> StepMs => _steps;

    public void ResetFrameStats()
    {
        Frames = LateFrames = 0;
        _steps.Clear();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void RunUntil(Func<bool> done)
    {
        while (!done()) Frame();
    }

    private void Frame()
    {
        var start = _clock.Elapsed.TotalSeconds;
        engine.Step((float)_period);
        var step = _clock.Elapsed.TotalSeconds - start;
        _steps.Add(step * 1000);
        Frames++;
        Sampler.Sample();

        _next += _period;
        var now = _clock.Elapsed.TotalSeconds;
        if (now > _next)
        {
            LateFrames++;
            _next = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(_next - now));
    }
}
