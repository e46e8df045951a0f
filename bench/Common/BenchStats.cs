namespace Bench;

/// <summary>Figures of a list of measurements.</summary>
internal static class BenchStats
{
    /// <summary>The value below which the fraction <paramref name="p"/> of the values lie (0.5: the median), between neighbours where it falls between them.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var at = p * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
