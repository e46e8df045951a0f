namespace Engine.Video;

/// <summary>
/// The clock of one pass of a player and which decoded frame is due on it: the seconds into the pass,
/// the frame on show, and whether the clock waits for the first frame of a pass before it runs.
/// </summary>
internal sealed class PlaybackClock
{
    /// <summary>Slack when comparing frame times with the clock, so summed frame deltas do not show a frame one frame late.</summary>
    private const double Epsilon = 1e-6;
    private double _lastFrameTime;
    private long _framesThisPass;

    /// <summary>Seconds into the pass.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame on show within the pass; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The clock stands until the next frame shows, and then starts at that frame's time.</summary>
    public bool WaitsForFirstFrame { get; private set; }

    /// <summary>True once a frame of this pass has shown.</summary>
    public bool HasShownThisPass => _framesThisPass > 0;

    /// <summary>Moves the clock on by real time at the speed, unless it waits for a first frame.</summary>
    public void Tick(float delta, float speed)
    {
        if (!WaitsForFirstFrame) Time += delta * (double)speed;
    }

    /// <summary>
    /// Takes the latest due frame from the decoder (only the next one when not skipping, or while the clock
    /// waits for a first frame), handing back those it skips, and counts it as shown; null when none is due.
    /// </summary>
    public VideoFrame? TakeDue(IVideoDecoder decoder, bool skipLate)
    {
        VideoFrame? due = null;
        var upTo = WaitsForFirstFrame ? double.PositiveInfinity : Time + Epsilon;
        while (decoder.TakeFrame(upTo) is { } f)
        {
            if (due is not null) decoder.ReturnFrame(due);
            due = f;
            if (!skipLate || WaitsForFirstFrame) break;
        }
        if (due is null) return null;
        if (WaitsForFirstFrame) { WaitsForFirstFrame = false; Time = due.Time; }
        Frame = due.Index;
        _lastFrameTime = due.Time;
        _framesThisPass++;
        return due;
    }

    /// <summary>Holds the clock at the end of the frame on show, so a late frame is shown rather than skipped.</summary>
    public void WaitForLateFrame(double frameLength)
    {
        if (_framesThisPass > 0) Time = Math.Min(Time, _lastFrameTime + frameLength);
    }

    /// <summary>True when the clock has passed the end of the last frame shown.</summary>
    public bool IsPastPassEnd(double frameLength) => Time + Epsilon >= _lastFrameTime + frameLength;

    /// <summary>Starts the next pass of a loop: the time past the end carries over.</summary>
    public void NextPass(double frameLength, bool waitForFirstFrame)
    {
        var passLength = _lastFrameTime + frameLength;
        _framesThisPass = 0;
        Time = Math.Max(0, Time - passLength);
        WaitsForFirstFrame = waitForFirstFrame;
    }

    /// <summary>Starts a pass from its beginning (play again after the end).</summary>
    public void Restart(bool waitForFirstFrame)
    {
        _framesThisPass = 0;
        Time = 0;
        WaitsForFirstFrame = waitForFirstFrame;
    }

    /// <summary>Lets the clock wait for the next frame (play after prepare).</summary>
    public void WaitForNextFrame(bool wait) => WaitsForFirstFrame = wait;

    /// <summary>No pass: no frame, time 0.</summary>
    public void Reset()
    {
        Frame = -1;
        Time = _lastFrameTime = 0;
        _framesThisPass = 0;
        WaitsForFirstFrame = false;
    }
}
