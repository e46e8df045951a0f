namespace Engine.Raylib;

/// <summary>
/// Runs the engine without a window: 60 steps per second of real time, each given the real time
/// since the step before and an empty input, until the application quits or the frame limit is reached.
/// As in the window, the first step runs at once and is given one interval: nothing came before it to wait for.
/// </summary>
public sealed class HeadlessLoop
{
    public const double StepsPerSecond = 60;
    private readonly EngineRuntime _runtime;
    private readonly IFrameClock _clock;
    private readonly InputState _idle = new();

    public HeadlessLoop(EngineRuntime runtime, IFrameClock? clock = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _clock = clock ?? new SystemFrameClock();
    }

    /// <summary>Runs until quit, or until <paramref name="maxFrames"/> steps have run (0 = no limit); returns the steps run.</summary>
    public int Run(int maxFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        var interval = 1.0 / StepsPerSecond;
        var next = _clock.Now;
        var last = next - interval;
        var frames = 0;
        while (!_runtime.QuitRequested && (maxFrames == 0 || frames < maxFrames))
        {
            _clock.WaitUntil(next);
            var now = _clock.Now;
            _runtime.Step((float)(now - last), _idle);
            frames++;
            last = now;
            // After a long step, start afresh instead of racing to catch up.
            next += interval;
            if (next < now) next = now + interval;
        }
        return frames;
    }
}
