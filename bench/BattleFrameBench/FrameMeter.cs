using System.Diagnostics;
using Engine;
using Engine.Rendering.Pipeline;

namespace BattleFrameBench;

/// <summary>Runs and measures frames as the window runs them: the engine step, then the render pipeline.</summary>
internal sealed class FrameMeter(EngineRuntime engine, RenderPipeline pipeline, IRenderDevice device, float frame)
{
    private readonly Stopwatch _clock = new();

    public List<double> Frames { get; } = new();
    public List<double> Steps { get; } = new();
    public List<double> Renders { get; } = new();
    public long Allocated { get; private set; }

    /// <summary>One frame, not measured.</summary>
    public void Run(InputState input)
    {
        engine.Step(frame, input);
        pipeline.Render(device);
    }

    /// <summary>
    /// One measured frame: its time, split into step and render, and the bytes it allocated. What
    /// <paramref name="spawn"/> does first (placing entities) counts as part of the step.
    /// </summary>
    public void Measure(InputState input, Action? spawn = null)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _clock.Restart();
        spawn?.Invoke();
        engine.Step(frame, input);
        var stepped = _clock.Elapsed.TotalMilliseconds;
        pipeline.Render(device);
        var total = _clock.Elapsed.TotalMilliseconds;
        Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        Frames.Add(total);
        Steps.Add(stepped);
        Renders.Add(total - stepped);
    }

    public double BytesPerFrame => Frames.Count == 0 ? 0 : (double)Allocated / Frames.Count;
}
