// The one seeded random source: bounds of integer and real ranges, and repeatability.
namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Draws many values from seeded GameRandom objects and checks the limits of each kind of range.
/// Because the seeds are fixed, a run draws the same values each time, so a failure can be
/// repeated. Integer and real ranges differ at the top: the integer upper bound is left out, the
/// real one can come out.
/// </summary>
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 1)]
    [InlineData(1, 2)]
    public void Integers_run_from_the_lower_bound_inclusive_to_the_upper_exclusive(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(r.Range(min, max));
        // Comparing whole sets checks both directions: no value outside the range, and none
        // missing. For -2 and 1 the set is -2, -1 and 0.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    /// <summary>
    /// An integer range of 5 to 5 holds no value under the exclusive rule, so the bound itself is
    /// returned as a special case.
    /// </summary>
    [Fact]
    public void Equal_bounds_give_the_bound()
    {
        var r = new GameRandom(3);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 1.9f)]
    [InlineData(0.3f, 0.9f)]
    [InlineData(100f, 100.1f)]
    public void Reals_stay_inside_both_bounds_and_either_bound_can_come_out(float min, float max)
    {
        var r = new GameRandom(11);
        bool low = false, high = false;
        // Stops once both bounds have come out. Hitting one exact float can take very many draws,
        // hence the high cap: 100 to 100.1 has about 13,000 floats, 0 to 1 far more.
        for (long i = 0; i < 200_000_000 && !(low && high); i++)
        {
            float v = r.Range(min, max);
            if (v < min || v > max) Assert.Fail($"{v} is outside [{min}, {max}]");
            low |= v == min;
            high |= v == max;
        }
        Assert.True(low, "the lower bound never came out");
        Assert.True(high, "the upper bound never came out");
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_and_reseeding_starts_it_again()
    {
        // Mixes integer and real draws, so the test also covers the two kinds sharing one
        // sequence.
        static List<float> Draw(GameRandom r) => Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-1f, 1f)).ToList();
        var a = new GameRandom(42);
        var first = Draw(a);
        Assert.Equal(first, Draw(new GameRandom(42)));
        Assert.NotEqual(first, Draw(new GameRandom(43)));
        a.Reseed(42);
        Assert.Equal(42, a.Seed);
        Assert.Equal(first, Draw(a));
    }

    [Fact]
    public void Points_in_the_unit_sphere_and_circle_stay_inside()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 1000; i++)
        {
            // The margin above 1 allows for float rounding in the length.
            Assert.InRange(r.InsideUnitSphere().Length(), 0f, 1.0001f);
            Assert.InRange(r.InsideUnitCircle().Length(), 0f, 1.0001f);
        }
    }
}
