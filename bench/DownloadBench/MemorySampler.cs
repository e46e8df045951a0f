/*
 * Collects two parallel series, one entry in each per Sample call, until Reset empties both;
 * Snapshot sorts copies, so reading figures does not disturb a running series.
 */
using System.Diagnostics;

namespace DownloadBench;

/// <summary>The process's working set and managed heap, sampled once a frame.</summary>
internal sealed class MemorySampler
{
    private readonly Process _self = Process.GetCurrentProcess();
    private readonly List<long> _workingSet = new();
    private readonly List<long> _gcHeap = new();

    public void Reset()
    {
        _workingSet.Clear();
        _gcHeap.Clear();
    }

    public void Sample()
    {
        // Process keeps the values it has already read, so without this WorkingSet64 would repeat
        // an old figure.
        _self.Refresh();
        _workingSet.Add(_self.WorkingSet64);
        _gcHeap.Add(GC.GetTotalMemory(false));
    }

    public (long MedianWorkingSet, long PeakWorkingSet, long MedianGcHeap, long PeakGcHeap) Snapshot()
    {
        var (ws, gc) = (_workingSet.Order().ToArray(), _gcHeap.Order().ToArray());
        return (Median(ws), Peak(ws), Median(gc), Peak(gc));
    }

    /// <summary>
    /// An even count takes the upper middle: four samples give index 2, the third smallest.
    /// </summary>
    private static long Median(long[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    private static long Peak(long[] sorted) => sorted.Length == 0 ? 0 : sorted[^1];
}
