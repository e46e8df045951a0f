using System.Diagnostics;
using Bench;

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

    /// <summary>Median and peak of the samples since the last reset; zeros when there are none.</summary>
    public (long MedianWorkingSet, long PeakWorkingSet, long MedianGcHeap, long PeakGcHeap) Snapshot() =>
        (Median(_workingSet), Peak(_workingSet), Median(_gcHeap), Peak(_gcHeap));

    // Byte counts stay exact as doubles (below 2^53).
    private static long Median(List<long> samples) => samples.Count == 0 ? 0 : (long)BenchStats.Median(samples.Select(b => (double)b));
    private static long Peak(List<long> samples) => samples.Count == 0 ? 0 : samples.Max();
}
