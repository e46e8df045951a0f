/*
 * Exercises the static GameRandom, which draws from the generator of whichever engine is current
 * on the calling code. The test class instance holds a harness that supplies that engine, and
 * xUnit makes a new instance for each test case. Tests that check sequences or statistics seed
 * first, so their sample is the same on each run and the thresholds cannot fail by chance.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

/// <summary>The game's random draws: bounds, repeatability, one generator per engine, and the unit ball.</summary>
public sealed class GameRandomTests : IDisposable
{
    private readonly EngineHarness _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// ToArray forces the draws here; a lazy sequence would draw only when compared, after a later
    /// Seed call. Alternating integer and real draws makes the comparison cover both overloads on
    /// one generator.
    /// </summary>
    private static (int, float)[] Draws() => Enumerable.Range(0, 20).Select(_ => (GameRandom.Range(0, 100), GameRandom.Range(-1f, 1f))).ToArray();

    [Fact]
    public void A_seed_repeats_the_sequence()
    {
        GameRandom.Seed(42);
        var first = Draws();
        GameRandom.Seed(42);
        var second = Draws();

        Assert.Equal(first, second);
    }

    [Fact]
    public void Each_engine_draws_from_its_own_generator()
    {
        GameRandom.Seed(42);
        var alone = Draws();

        GameRandom.Seed(42);
        using (var other = new EngineHarness())
        {
            // The other engine runs now; its seed and draws must not move this engine's sequence.
            GameRandom.Seed(42);
            Draws();
        }
        // Creating the other harness made its engine current, so this one must be made current
        // again before the comparison draws.
        _engine.Runtime.MakeCurrent();

        Assert.Equal(alone, Draws());
    }

    [Fact]
    public void Integer_draws_cover_the_range_without_its_maximum()
    {
        GameRandom.Seed(1);
        var seen = Enumerable.Range(0, 400).Select(_ => GameRandom.Range(0, 4)).ToHashSet();

        Assert.Equal([0, 1, 2, 3], seen.Order());
        // Equal bounds are an accepted range and give that bound, although the maximum is
        // otherwise excluded.
        Assert.Equal(7, GameRandom.Range(7, 7));
    }

    [Fact]
    public void Real_draws_stay_within_both_ends_and_reach_near_each()
    {
        GameRandom.Seed(2);
        var draws = Enumerable.Range(0, 5000).Select(_ => GameRandom.Range(-6f, 6f)).ToArray();

        Assert.All(draws, d => Assert.InRange(d, -6f, 6f));
        // The outer 0.1 of a range 12 wide should receive about 5000 * 0.1 / 12, or 42 draws, at
        // each end.
        Assert.True(draws.Min() < -5.9f && draws.Max() > 5.9f);
        Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
        // The width of this range overflows a float to infinity, so a draw computed from max - min
        // in single precision would fail here.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(float.IsFinite(GameRandom.Range(float.MinValue, float.MaxValue))));
    }

    [Theory]
    [InlineData(5f, 4f)]
    [InlineData(1f, -1f)]
    [InlineData(float.NaN, 1f)]
    public void Reversed_or_invalid_bounds_are_refused(float min, float max)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameRandom.Range(min, max));
        // NaN has no meaningful integer value, so that row checks the real overload only.
        if (float.IsFinite(min)) Assert.Throws<ArgumentOutOfRangeException>(() => GameRandom.Range((int)min, (int)max));
    }

    [Fact]
    public void Points_inside_the_unit_sphere_fill_it_in_every_direction()
    {
        GameRandom.Seed(3);
        var points = Enumerable.Range(0, 2000).Select(_ => GameRandom.InsideUnitSphere).ToArray();

        Assert.All(points, p => Assert.True(p.Length() <= 1f));
        var octants = points.Select(p => (p.X < 0, p.Y < 0, p.Z < 0)).Distinct().Count();
        Assert.Equal(8, octants);
        // Outside radius 0.9 lies 1 - 0.729 = 0.271 of a ball's volume, about 542 of 2000 points;
        // evenly spread radii would give only about 200.
        Assert.True(points.Count(p => p.Length() > 0.9f) > 400); // a ball, not a cluster near the centre
        Assert.InRange(points.Aggregate(Vector3.Zero, (a, p) => a + p).Length() / points.Length, 0f, 0.05f);
    }
}
