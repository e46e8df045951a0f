using System.Numerics;

namespace Engine;

/// <summary>
/// The game's random numbers: the running engine's generator for gameplay draws (spawn places, spins,
/// waits). <see cref="Seed"/> makes the sequence repeatable, for tests and replays; every engine starts
/// with a generator of its own. Main thread only.
/// </summary>
public static class GameRandom
{
    // 2^24 steps: every value a float can tell apart in [0, 1], with both ends reachable.
    private const int UnitSteps = 1 << 24;

    /// <summary>Starts a repeatable sequence.</summary>
    public static void Seed(int seed) => EngineRuntime.RequireCurrent().Random = new Random(seed);

    private static Random Source => EngineRuntime.RequireCurrent().Random;

    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; the minimum when the two are equal.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, "The maximum must not be below the minimum.");
        return maxExclusive == minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
            throw new ArgumentOutOfRangeException(nameof(min), "The bounds must be finite numbers.");
        if (max < min)
            throw new ArgumentOutOfRangeException(nameof(max), max, "The maximum must not be below the minimum.");
        var t = Source.Next(UnitSteps + 1) / (float)UnitSteps;
        // Weighted form: no overflow for bounds far apart, and t = 0 or 1 gives the end itself.
        return Math.Clamp((1f - t) * min + t * max, min, max);
    }

    /// <summary>A point drawn uniformly from the ball of radius 1 (its inside and surface).</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
