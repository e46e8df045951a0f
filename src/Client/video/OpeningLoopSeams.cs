/// <summary>
/// Watches the seams of a looping clip: a wrap is seen when the player's frame index falls below the one
/// seen by the previous step (both 0 or more), and after a loop point the first frame of the next pass
/// is awaited, for no longer than the start time-out.
/// </summary>
internal sealed class OpeningLoopSeams
{
    private long _lastObservedFrame = -1;
    private float _loopWaitStartedAt;

    /// <summary>The loop point was reached and the first frame of the next pass is awaited.</summary>
    public bool WaitingForLoopStart { get; private set; }

    /// <summary>True when the frame on show starts a new pass; a wrap ends the wait for it.</summary>
    public bool Wrapped(long frame)
    {
        if (frame < 0 || _lastObservedFrame < 0 || frame >= _lastObservedFrame) return false;
        WaitingForLoopStart = false;
        return true;
    }

    /// <summary>True when the first frame of the next pass has been awaited longer than the time-out.</summary>
    public bool RestartTimedOut(float now, float timeoutSeconds) => WaitingForLoopStart && now - _loopWaitStartedAt > timeoutSeconds;

    /// <summary>Remembers the frame seen by this step.</summary>
    public void Observe(long frame)
    {
        if (frame >= 0) _lastObservedFrame = frame;
    }

    /// <summary>A loop point: the next pass's first frame is awaited from now.</summary>
    public void AwaitNextPass(float now)
    {
        WaitingForLoopStart = true;
        _loopWaitStartedAt = now;
    }

    /// <summary>A new clip: no frame seen, nothing awaited (the first step of a pass never counts as a wrap).</summary>
    public void Reset()
    {
        WaitingForLoopStart = false;
        _lastObservedFrame = -1;
    }

    /// <summary>Moves the wait's start by a paused span.</summary>
    public void Shift(float seconds) => _loopWaitStartedAt += seconds;
}
