namespace Bench;

/// <summary>Data folders of the benchmarks' engines.</summary>
internal static class BenchData
{
    /// <summary>A folder of its own for one run, under the temporary folder; made only if something is saved.</summary>
    public static string Folder(string bench) => Path.Combine(Path.GetTempPath(), "bench-data", bench, Guid.NewGuid().ToString("N"));
}
