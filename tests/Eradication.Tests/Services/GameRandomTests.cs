/*
 * Checks GameRandom's ranges, seeding and noise mostly as properties over many samples instead of
 * fixed expected numbers. Generators get constant seeds, so a failure repeats on the next run. The
 * noise is static and depends only on the point, so those tests need no generator.
 */
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class GameRandomTests
{
    /// <summary>
    /// The ends may come in either order. The widest row spans 6.8e38, which overflows a float if
    /// the ends are simply subtracted, and the ends near 0.1 are only about a dozen float steps
    /// apart, so rounding could push a result outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, -5f)]
    [InlineData(-3.4e38f, 3.4e38f)]
    [InlineData(0.1f, 0.1000001f)]
    [InlineData(2f, 2f)]
    public void Float_range_stays_inside_both_ends(float a, float b)
    {
        var r = new GameRandom(1);
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (int i = 0; i < 20_000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_includes_the_low_end_and_excludes_the_high_end(int min, int max)
    {
        var r = new GameRandom(2);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The cast to long matters: for the full int range, max - min wraps to -1, which would
        // pass the test and make Enumerable.Range throw. For the small ranges, 5,000 draws must
        // have hit every value.
        if ((long)max - min <= 4) Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    /// <summary>
    /// Unlike the float overload, reversed ends are not swapped: Range(5, 1) gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 1)]
    public void An_empty_integer_range_gives_its_low_end(int min, int max) =>
        Assert.Equal(min, new GameRandom(3).Range(min, max));

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_reseeding_starts_over()
    {
        // Mixes float ranges, integer ranges and Value, so all three kinds of draw must repeat in
        // sequence from the seed.
        static List<float> Draw(GameRandom r) => Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(-1f, 1f) : r.Range(0, 100) + r.Value).ToList();

        var a = new GameRandom(99);
        var first = Draw(a);
        Assert.Equal(first, Draw(new GameRandom(99)));
        Assert.NotEqual(first, Draw(new GameRandom(100)));
        a.Reseed(99);
        Assert.Equal(first, Draw(a));
    }

    [Fact]
    public void Value_is_in_the_unit_interval_and_spreads_over_it()
    {
        var r = new GameRandom(4);
        var buckets = new int[10];
        for (int i = 0; i < 10_000; i++)
        {
            float v = r.Value;
            Assert.True(v >= 0f && v < 1f, $"{v}");
            buckets[(int)(v * 10)]++;
        }
        // Each bucket expects 1,000 hits with a standard deviation of about 30, so a margin of 200
        // is more than six deviations wide.
        Assert.All(buckets, n => Assert.InRange(n, 800, 1200));
    }

    [Fact]
    public void Noise_stays_in_the_unit_interval_uses_most_of_it_and_repeats_for_the_same_point()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
            {
                // The fractional steps keep the samples off the whole-number lattice, where noise
                // is one half, and the offsets cover both negative and positive coordinates.
                float x = i * 0.173f - 17f, y = j * 0.291f - 29f;
                float n = GameRandom.Perlin(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.Equal(n, Noise.Perlin(x, y));
                min = Math.Min(min, n);
                max = Math.Max(max, n);
            }
        Assert.True(min < 0.2f && max > 0.8f, $"noise spans only [{min}, {max}]");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(255f, 255f)]
    [InlineData(-256f, 1024f)]
    public void Noise_is_one_half_on_the_lattice(float x, float y) =>
        Assert.Equal(0.5f, GameRandom.Perlin(x, y), 5);

    [Theory]
    [InlineData(0.37f, 0.81f)]
    [InlineData(-0.0001f, 0.5f)]      // across the cell edge at zero
    [InlineData(255.9999f, 12.3f)]    // across the wrap of the lattice table
    [InlineData(7.5f, -1.00005f)]
    public void Noise_changes_little_for_a_small_step_in_any_direction(float x, float y)
    {
        // A bound of 0.01 for a step of 0.001 leaves room for a steep slope but not for a seam
        // between cells.
        const float step = 0.001f;
        float here = GameRandom.Perlin(x, y);
        foreach (var (dx, dy) in new[] { (step, 0f), (-step, 0f), (0f, step), (0f, -step), (step, step) })
            Assert.True(MathF.Abs(GameRandom.Perlin(x + dx, y + dy) - here) < 0.01f, $"jump at ({x}, {y}) + ({dx}, {dy})");
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Noise_of_a_point_that_is_not_finite_is_the_middle(float x, float y) =>
        Assert.Equal(0.5f, GameRandom.Perlin(x, y));
}
