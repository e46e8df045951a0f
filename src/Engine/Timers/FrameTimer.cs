namespace Engine.Timers;

/// <summary>
/// A frame-driven timer: the owner advances it with each frame's time and learns whether it fired.
/// A once timer fires on the first advance at which its accumulated time reaches its delay and then
/// stays quiet until it is reset. A repeat timer fires each time its interval has accumulated and then
/// starts again from zero: the excess is dropped, so it fires at most once per advance.
/// </summary>
public sealed class FrameTimer
{
    private bool _fired;

    private FrameTimer(float duration, bool repeat)
    {
        if (float.IsNaN(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timer's duration must be zero or more seconds.");
        Duration = duration;
        IsRepeat = repeat;
    }

    /// <summary>A timer that fires once, after the given seconds have accumulated.</summary>
    public static FrameTimer CreateOnceTimer(float delay) => new(delay, repeat: false);

    /// <summary>A timer that fires every time the given seconds have accumulated.</summary>
    public static FrameTimer CreateRepeatTimer(float interval) => new(interval, repeat: true);

    /// <summary>The delay of a once timer, the interval of a repeat timer.</summary>
    public float Duration { get; }

    public bool IsRepeat { get; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds accumulated since creation, the last reset or (repeat timer) the last firing.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Advances the timer by one frame's time; true when it fires on this advance.</summary>
    public bool Update(float deltaTime)
    {
        if (float.IsNaN(deltaTime) || deltaTime < 0)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A timer advances by zero or more seconds.");
        if (IsPaused || _fired) return false;
        Elapsed += deltaTime;
        if (Elapsed < Duration) return false;
        if (IsRepeat) Elapsed = 0f;
        else _fired = true;
        return true;
    }

    /// <summary>Sets the accumulated time to zero and arms a once timer again.</summary>
    public void Reset()
    {
        Elapsed = 0f;
        _fired = false;
    }

    /// <summary>Stops counting: advances change nothing until <see cref="Resume"/>.</summary>
    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;
}
