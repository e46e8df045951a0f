namespace Engine.Raylib;

/// <summary>Real time for a loop: read the time, wait for a moment. Tests give a clock they move by hand.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached the given time.</summary>
    void WaitUntil(double time);
}
