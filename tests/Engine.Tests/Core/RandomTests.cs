/*
 * Pins down what callers may rely on from GameRandom: sequences repeatable by seed, integer ranges
 * that exclude their upper end, and float ranges that can reach both ends. Each test makes its own
 * generators from fixed seeds, so no state passes between tests. Several range tests judge many
 * draws by spread or extremes, so changing the algorithm changes the draws they see.
 */
namespace Bowhold.Engine.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(0UL)]
    [InlineData(42UL)]
    [InlineData(ulong.MaxValue)]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it(ulong seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        var first = Enumerable.Range(0, 64).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 64).Select(_ => b.NextUInt()).ToArray());
        // At least 61 of 64 values must differ, which catches a stuck generator yet tolerates a
        // few repeats.
        Assert.True(first.Distinct().Count() > 60);
        a.Reseed(seed);
        Assert.Equal(first, Enumerable.Range(0, 64).Select(_ => a.NextUInt()).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 64).Select(_ => new GameRandom(seed + 1).NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 17)]
    public void Integer_range_includes_min_excludes_max_and_is_uniform(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        int span = maxExclusive - min;
        // Scales with the span so that each value is expected 2000 times, whatever the range.
        int draws = 2000 * span;
        var counts = new int[span];
        for (int i = 0; i < draws; i++)
        {
            int v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            counts[v - min]++;
        }
        // Chi-square against the uniform law; the bound is the 99.9 % point for up to 9 degrees of freedom.
        double expected = (double)draws / span;
        // Each value adds its squared deviation over the expected count: 2100 hits against 2000
        // add 100 * 100 / 2000 = 5.
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 27.9, $"chi-square {chi:F1} for counts {string.Join(",", counts)}");
        Assert.All(counts, c => Assert.True(c > 0));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_returns_min(int min, int maxExclusive)
    {
        // Equal and reversed ends both count as empty, so (5, 2) gives 5 and does not throw.
        Assert.Equal(min, new GameRandom(1).Range(min, maxExclusive));
    }

    [Fact]
    public void The_widest_integer_range_stays_inside()
    {
        var random = new GameRandom(3);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < 1000; i++)
        {
            // This width exceeds int: max minus min wraps to -1, which could pass for an empty
            // range. Seeing both signs rules out a result stuck at min.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }
        Assert.True(sawNegative && sawPositive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-3f, -1f)]
    [InlineData(1f, -1f)]     // reversed ends still stay between them
    public void Float_range_stays_within_both_ends(float a, float b)
    {
        var random = new GameRandom(11);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        // Start at the opposite extremes so the first draw replaces both. For -0.1 to 0.3, the
        // seen ends must finally lie within about 0.004 of the real ones.
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = random.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // draws spread over the whole range
        Assert.True(seenLo - lo <= (hi - lo) * 0.01f && hi - seenHi <= (hi - lo) * 0.01f);
    }

    [Fact]
    public void Float_range_can_return_exactly_either_end()
    {
        // Over 2^24 steps both ends are reachable; a fixed seed and enough draws reach them.
        var random = new GameRandom(5);
        bool sawMin = false, sawMax = false;
        // Stops once both ends have appeared; the cap only keeps a failing run finite.
        for (int i = 0; i < 200_000_000 && !(sawMin && sawMax); i++)
        {
            float v = random.Range(-0.1f, 0.3f);
            // Exact equality is intended, since a value merely close to the end does not prove it
            // reachable.
            sawMin |= v == -0.1f;
            sawMax |= v == 0.3f;
        }
        Assert.True(sawMin && sawMax);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Float_range_refuses_ends_that_are_not_numbers(float a, float b)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new GameRandom(1).Range(a, b));
        // The wording is checked too, so a new message must keep "finite".
        Assert.Contains("finite", e.Message);
    }
}
