using System.Diagnostics.Metrics;
using Engine;
using Engine.Assets;

namespace TestSupport;

/// <summary>
/// Counts the files the asset-package manager hashes in full while it lives, in the engine runs it is told to
/// count: each run has a meter of its own, so tests running beside it in the same process are not counted.
/// </summary>
public sealed class FileHashCount : IDisposable
{
    private readonly MeterListener _listener = new();
    private long _count;

    /// <summary>Counts the runs for which <paramref name="counted"/> holds when their meter appears (or at once, for one there already).</summary>
    public FileHashCount(Func<EngineRuntime, bool> counted)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == AssetMetrics.MeterName && instrument.Name == AssetMetrics.FileHashes
                && instrument.Meter.Scope is EngineRuntime run && counted(run))
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((_, value, _, _) => Interlocked.Add(ref _count, value));
        _listener.Start();
    }

    public long Count => Interlocked.Read(ref _count);

    public void Dispose() => _listener.Dispose();
}
