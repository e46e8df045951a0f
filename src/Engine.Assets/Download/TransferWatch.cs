namespace Engine.Assets;

/// <summary>
/// The watchdog over one running request, on the engine clock. A request is given up when no byte arrived
/// for the watchdog time, or when it has run that long and fewer bytes arrived over the last watchdog time
/// than <see cref="FloorBytesPerSecond"/> allows: a server that drips a few bytes now and then would keep
/// the silence rule quiet for ever.
/// </summary>
internal sealed class TransferWatch
{
    /// <summary>Slowest rate a request may keep up; far below any usable connection.</summary>
    public const int FloorBytesPerSecond = 1024;

    // Samples taken about this many times per window: enough to slide the window smoothly, few enough to be cheap.
    private const int SamplesPerWindow = 30;

    private readonly List<(double Time, long Written)> _samples = new(SamplesPerWindow + 2);
    private double _started;
    private double _lastDataAt;
    private long _lastWritten;

    public TransferWatch(double now) => Restart(now, 0);

    /// <summary>
    /// Looks at the bytes written so far; returns why the request should be given up, or null while it may go on.
    /// A window of 0 or less switches the watch off.
    /// </summary>
    public string? Check(double now, long written, int windowSeconds)
    {
        // Fewer bytes than before: the answer started the file again (a server that ignored the range).
        if (written < _lastWritten) Restart(now, written);
        if (written != _lastWritten)
        {
            _lastWritten = written;
            _lastDataAt = now;
        }
        if (windowSeconds <= 0) return null;
        if (now - _lastDataAt >= windowSeconds) return $"no data for {windowSeconds} seconds";

        if (now - _samples[^1].Time >= (double)windowSeconds / SamplesPerWindow) _samples.Add((now, written));
        // Keep the newest sample that is at least a window old as the window's start.
        while (_samples.Count > 1 && _samples[1].Time <= now - windowSeconds) _samples.RemoveAt(0);
        if (now - _started < windowSeconds) return null;
        var received = written - _samples[0].Written;
        return received < (long)FloorBytesPerSecond * windowSeconds
            ? $"only {received} bytes in the last {windowSeconds} seconds, below {FloorBytesPerSecond} bytes a second"
            : null;
    }

    private void Restart(double now, long written)
    {
        _samples.Clear();
        _samples.Add((now, written));
        _started = now;
        _lastDataAt = now;
        _lastWritten = written;
    }
}
