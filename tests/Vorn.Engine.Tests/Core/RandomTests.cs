/*
 * Checks the engine's static random generator against known outputs and against the ranges it
 * promises. Each test sets its own seed first, because the state is shared, so the draws and the
 * statistical limits come out the same on every run.
 */
namespace Vorn.Engine.Tests;

/// <summary>The engine's seedable generator.</summary>
[Collection("Engine")]
public sealed class RandomTests
{
    [Fact]
    public void A_seed_gives_the_published_xoshiro128_starstar_sequence()
    {
        // Worked out with an independent implementation of splitmix32 seeding and xoshiro128**:
        // the raw outputs are 518667457, 440444462, 4232892992, 3757857622, 3939018813, each taken modulo 1000.
        Random.SetSeed(12345);
        Assert.Equal([457, 462, 992, 622, 813], Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray());
        Random.SetSeed(12345);
        // Value is the top 24 bits of the raw output divided by 16777215, so multiplying back
        // gives 518667457 >> 8 = 2026044. Dividing by the largest 24-bit number means that 1
        // itself can occur.
        Assert.Equal(518667457 >> 8, (int)Math.Round(Random.Value * 16777215f));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(5, 5)]
    [InlineData(9, 2)]
    public void Integer_ranges_include_the_minimum_and_exclude_the_maximum(int min, int max)
    {
        Random.SetSeed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(min, max);
            if (max > min) Assert.InRange(v, min, max - 1);
            else Assert.Equal(min, v); // an empty range gives its minimum
            seen.Add(v);
        }
        // The subtraction is done in long because int.MaxValue - int.MinValue overflows an int.
        // For small ranges each value must turn up: -3 to 4 gives 7 different ones.
        if (max > min && (long)max - min <= 16) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void Integer_draws_are_spread_evenly()
    {
        Random.SetSeed(99);
        var counts = new int[6];
        for (int i = 0; i < 60000; i++) counts[Random.Range(0, 6)]++;
        // An even spread gives 60000 / 6 = 10000 a face, so the limits allow 5 percent either way.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }

    [Fact]
    public void Floats_stay_in_their_range_and_points_inside_the_unit_circle_and_sphere()
    {
        Random.SetSeed(3);
        // The extremes start at the wrong ends so that the first draw replaces them.
        float lo = 1, hi = 0, far = 0;
        for (int i = 0; i < 5000; i++)
        {
            float v = Random.Value;
            lo = Math.Min(lo, v); hi = Math.Max(hi, v);
            Assert.InRange(Random.Range(-2f, 3f), -2f, 3f);
            Assert.InRange(Random.InsideUnitCircle.Length(), 0f, 1f);
            far = Math.Max(far, Random.InsideUnitSphere.Length());
            Assert.True(far <= 1f);
        }
        Assert.True(lo < 0.01f && hi > 0.99f, $"values spanned only {lo}..{hi}");
        Assert.True(far > 0.9f, "sphere points never came near the surface");
    }
}
