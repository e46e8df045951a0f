namespace Engine.Assets;

/// <summary>
/// How long a file waits, on the engine clock, after a failed try: 0.5 s before the second try, then twice
/// as long before each further one (at most 8 s), each by a random fifth more or less, so a server that
/// fails for a moment gets that moment back and the files that failed together do not retry together.
/// </summary>
internal static class RetryDelay
{
    public const double FirstSeconds = 0.5;
    public const double LongestSeconds = 8;
    public const double Jitter = 0.2;

    /// <summary>Seconds to wait before try <paramref name="tryNumber"/> (2 for the first retry); 0 for the first try.</summary>
    public static double Before(int tryNumber)
    {
        if (tryNumber <= 1) return 0;
        var plain = Math.Min(LongestSeconds, FirstSeconds * Math.Pow(2, Math.Min(tryNumber - 2, 30)));
        return plain * (1 + Jitter * (2 * Random.Shared.NextDouble() - 1));
    }
}
