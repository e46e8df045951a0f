namespace Engine.Assets;

/// <summary>
/// What the manager measures, through the runtime's own metrics (nothing is recorded unless a listener, a
/// benchmark or a monitoring tool, subscribes to the meter). Each engine run has a meter of this name of its
/// own, whose scope (<see cref="System.Diagnostics.Metrics.Meter.Scope"/>) is that run's engine, so a listener
/// can count one run apart from others in the same process.
/// </summary>
public static class AssetMetrics
{
    public const string MeterName = "Engine.Assets";

    /// <summary>Counter: files read and hashed in full with SHA-256 (a bundle check, a whole part's check).</summary>
    public const string FileHashes = "engine.assets.file_hashes";
}
