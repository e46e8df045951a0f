namespace Engine;

/// <summary>
/// The engine's clocks. They only move when the loop steps a frame with the frame's delta time;
/// nothing here reads the wall clock, so a test decides how time passes.
/// </summary>
public static class Clock
{
    private static EngineRuntime R => EngineRuntime.RequireCurrent();

    /// <summary>Real seconds since start-up (unscaled, sum of every frame's delta).</summary>
    public static double RealTimeSinceStartup => R.RealTime;

    /// <summary>Frames stepped so far; the first stepped frame is 1.</summary>
    public static int FrameCount => R.FrameCount;

    /// <summary>Scaled game time in seconds.</summary>
    public static float Time => (float)R.GameTime;

    /// <summary>Scaled duration of the current frame.</summary>
    public static float DeltaTime => R.DeltaTime;

    /// <summary>Unscaled duration of the current frame.</summary>
    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;

    /// <summary>Length of one physics step in game seconds.</summary>
    public static float PhysicsStep { get => R.PhysicsStep; set => R.PhysicsStep = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }

    /// <summary>Factor from real to game time; 0 pauses game time.</summary>
    public static float TimeScale { get => R.TimeScale; set => R.TimeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
}
