using System.Diagnostics.Metrics;

namespace Engine.Assets;

/// <summary>
/// What the manager measures, through the runtime's own metrics (nothing is recorded unless a listener, a
/// benchmark or a monitoring tool, subscribes to the meter).
/// </summary>
public static class AssetMetrics
{
    public const string MeterName = "Engine.Assets";

    /// <summary>Counter: files read and hashed in full with SHA-256 (a bundle check, a whole part's check).</summary>
    public const string FileHashes = "engine.assets.file_hashes";

    private static readonly Meter Meter = new(MeterName);

    internal static readonly Counter<long> FileHashCounter = Meter.CreateCounter<long>(FileHashes, description: "Files read and hashed in full with SHA-256");
}
