using System.Diagnostics.Metrics;
using Engine.Assets;

namespace TestSupport;

/// <summary>Counts the files the asset-package manager hashes in full while it lives (tests run one at a time).</summary>
public sealed class FileHashCount : IDisposable
{
    private readonly MeterListener _listener = new();
    private long _count;

    public FileHashCount()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == AssetMetrics.MeterName && instrument.Name == AssetMetrics.FileHashes) listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((_, value, _, _) => Interlocked.Add(ref _count, value));
        _listener.Start();
    }

    public long Count => Interlocked.Read(ref _count);

    public void Dispose() => _listener.Dispose();
}
