using System.Diagnostics.Metrics;

namespace Engine.Assets;

/// <summary>The meter of one engine run (<see cref="AssetMetrics"/>); disposed with the run, which ends its instruments.</summary>
internal sealed class AssetMeter : IDisposable
{
    private readonly Meter _meter;
    private readonly Counter<long> _fileHashes;

    private AssetMeter(EngineRuntime runtime)
    {
        _meter = new Meter(new MeterOptions(AssetMetrics.MeterName) { Scope = runtime });
        _fileHashes = _meter.CreateCounter<long>(AssetMetrics.FileHashes, description: "Files read and hashed in full with SHA-256");
    }

    public static AssetMeter Create(EngineRuntime runtime) => new(runtime);

    /// <summary>
    /// Counts one file hashed in full on the meter of the run the calling code belongs to: the engine's main
    /// thread, or a worker it started (the running engine flows into those).
    /// </summary>
    public static void CountFileHash() => EngineRuntime.Current?.Services.Find<AssetMeter>()?._fileHashes.Add(1);

    public void Dispose() => _meter.Dispose();
}
