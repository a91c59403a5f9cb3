/*
 * Covers the seeded generator FixRandom, the weighted and distinct picks of RandomUtils, and
 * RandomService, which can report each live draw and later replay a recorded list. Reported draws
 * are integers, so a float is stored as ten-thousandths and rebuilt from that on replay.
 * RandomService keeps its callback and its replay list in static state that no test clears itself;
 * the StaticScope opened in the constructor and closed in Dispose separates the tests.
 */
using Lumivark.Core;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.services;

public sealed class RandomTests : IDisposable
{
    private readonly StaticScope m_statics;
    private readonly LogCapture m_log;

    public RandomTests()
    {
        // Resets first: they also drop log listeners, the capture's among them.
        m_statics = new StaticScope();
        m_log = new LogCapture();
        // A fixed seed makes the draws taken from RandomSource the same on each run, so the
        // statistical checks do not fail at random.
        RandomSource.Reseed(1234);
    }

    public void Dispose()
    {
        m_statics.Dispose();
        m_log.Dispose();
    }

    /// <summary>
    /// The values fit seed = (seed * 9301 + 49297) % 233280 in 32-bit arithmetic. From 1000000 the
    /// sum 9301049297 wraps to 711114705, whose remainder is 77265. From int.MaxValue it wraps to
    /// -2147443652, and the negated remainder is 101252. The nested RandomService.FixRandom must
    /// give the same sequence.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 49297, 165494, 127551, 172348 })]
    [InlineData(1000000, new[] { 77265 })]
    [InlineData(int.MaxValue, new[] { 101252 })] // wraps negative, then the remainder is negated
    public void The_seeded_sequence_wraps_in_32_bits(int seed, int[] expected)
    {
        var random = new FixRandom(seed);
        Assert.Equal(expected, expected.Select(_ => random.GetFixRandom()));
        var nested = new RandomService.FixRandom(seed);
        Assert.Equal(expected, expected.Select(_ => nested.GetFixRandom()));
    }

    [Fact]
    public void Seeded_ranges_and_odd_constants()
    {
        // The first draw from seed 0 is 49297, and its remainder by 10 is 7.
        Assert.Equal(7, new FixRandom(0).Range(0, 10));

        var random = new FixRandom(0);
        // An empty range returns its bound without drawing, so the seed does not move and later
        // results do not shift.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(0, random.m_RandomSeed);

        // The smallest int by -1 has remainder 0 instead of overflowing.
        random.SetFixRandomParm(1, 0, -1);
        random.SetFixRandomSeed(int.MinValue);
        Assert.Equal(0, random.GetFixRandom());

        // No modulus: the wrapped value, made non-negative (the one value that cannot stays).
        random.SetFixRandomParm(1, 0, 0);
        random.SetFixRandomSeed(-5);
        Assert.Equal(5, random.GetFixRandom());
        random.SetFixRandomSeed(int.MinValue);
        Assert.Equal(int.MinValue, random.GetFixRandom());
    }

    [Fact]
    public void Weights_pick_in_proportion_and_never_a_zero_weight()
    {
        var weights = new List<int> { 0, 3, 1 };
        var values = new List<string> { "zero", "three", "one" };
        var seeded = new FixRandom(99);
        var counts = new Dictionary<string, int> { ["zero"] = 0, ["three"] = 0, ["one"] = 0 };
        var seededCounts = new Dictionary<string, int>(counts);
        var arrayCounts = new int[3];
        for (var i = 0; i < 40000; i++)
        {
            counts[RandomUtils.WeightProbabilityRandom(weights, values)!]++;
            seededCounts[RandomUtils.WeightProbabilityRandom(seeded, weights, values)!]++;
            // The values are the indexes themselves, boxed, so the pick can be used directly as
            // the slot to count.
            arrayCounts[(int)RandomUtils.WeightProbabilityRandom(new[] { 0, 3, 1 }, new object[] { 0, 1, 2 })!]++;
        }

        foreach (var (zero, three, one) in new[] { (counts["zero"], counts["three"], counts["one"]), (seededCounts["zero"], seededCounts["three"], seededCounts["one"]), (arrayCounts[0], arrayCounts[1], arrayCounts[2]) })
        {
            Assert.Equal(0, zero);
            // Weights 3 and 1 should give about 30000 to 10000, a ratio of 3.
            Assert.InRange(three / (double)one, 2.8, 3.2);
        }
    }

    /// <summary>
    /// No possible pick is an ordinary result and logs nothing, for empty lists too. Only lists of
    /// unequal length count as an error, and the message gives the number of weights and then of
    /// values.
    /// </summary>
    [Fact]
    public void All_zero_weights_give_none_and_unequal_lists_are_reported()
    {
        Assert.Null(RandomUtils.WeightProbabilityRandom(new List<int> { 0, 0 }, new List<string> { "a", "b" }));
        Assert.Null(RandomUtils.WeightProbabilityRandom(new[] { 0, 0 }, new object[] { "a", "b" }));
        Assert.Null(RandomUtils.WeightProbabilityRandom(new FixRandom(1), new List<int>(), new List<string>()));
        Assert.Empty(m_log.Of(LogLevel.Error));

        Assert.Null(RandomUtils.WeightProbabilityRandom(new List<int> { 1, 2 }, new List<string> { "a" }));
        Assert.Equal(new[] { "MathUtils.WeightProbabilityRandom 参数错误：参数个数不相等！2 : 1" }, m_log.Of(LogLevel.Error));
    }

    /// <summary>
    /// Both bounds are inclusive: 3 to 7 holds exactly five numbers. From 0 to 2 only three
    /// distinct ones exist, so asking for four throws. A reversed range throws as well, unless the
    /// count is 0.
    /// </summary>
    [Fact]
    public void Distinct_numbers_cover_the_range_and_asking_too_many_fails()
    {
        var all = RandomUtils.RandomNums(3, 7, 5);
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, all.Order());

        var repeated = RandomUtils.RandomNums(1, 1, 4, canRepeat: true);
        Assert.Equal(new[] { 1, 1, 1, 1 }, repeated);

        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtils.RandomNums(0, 2, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtils.RandomNums(5, 4, 1));
        Assert.Empty(RandomUtils.RandomNums(5, 4, 0));

        RandomUtils.TestRandomNums();
        var lines = m_log.Of(LogLevel.Warning);
        Assert.Equal(100, lines.Length);
        Assert.All(lines, l => Assert.Matches("^[0-5]-[0-5]-[0-5]-$", l));
    }

    [Fact]
    public void Live_draws_are_reported_as_integers_and_an_inclusive_range_reaches_its_top()
    {
        var reported = new List<int>();
        RandomService.OnRandomCreat = reported.Add;

        var f = RandomService.Range01();
        var d = RandomService.Range(10, 20);
        // A float is reported as round(f * 10000) and an integer as itself, in the order drawn.
        Assert.Equal(new[] { (int)MathF.Round(f * 10000), d }, reported);
        Assert.InRange(d, 10, 19);

        // GetRandReal includes its upper bound and GetRand does not. In 600 draws a reachable 6 is
        // practically certain to appear.
        var real = Enumerable.Range(0, 600).Select(_ => RandomService.GetRandReal(1, 6)).ToHashSet();
        var plain = Enumerable.Range(0, 600).Select(_ => RandomService.GetRand(1, 6)).ToHashSet();
        Assert.Contains(6, real);
        Assert.DoesNotContain(6, plain);
    }

    [Fact]
    public void A_recorded_run_replays_and_runs_dry_with_an_error()
    {
        var reported = new List<int>();
        RandomService.OnRandomCreat = reported.Add;
        var list = new List<int> { 7, 2500 };
        RandomService.SetRandomList(list);

        Assert.Equal(2, RandomService.GetRandomListCount());
        // A recorded value is returned as it is: 7 comes back although the range ends at 3. Replay
        // does not check that the caller asks for the same ranges as the recording did.
        Assert.Equal(7, RandomService.Range(0, 3));
        Assert.Equal(0.25f, RandomService.Range01());
        // Replay takes values out of the caller's own list and does not report them again.
        Assert.Empty(list);
        Assert.Empty(reported);

        var e = Assert.Throws<InvalidOperationException>(() => RandomService.RangeFloat(0, 1));
        Assert.Equal("RandomService Exception no RandomList!", e.Message);
        // A used-up list does not switch back to live draws; further calls keep throwing.
        Assert.Throws<InvalidOperationException>(() => RandomService.Range(0, 1));
    }

    [Fact]
    public void A_record_of_live_draws_plays_back_the_same_values()
    {
        var recorded = new List<int>();
        RandomService.OnRandomCreat = recorded.Add;
        var live = (RandomService.Range(0, 100), RandomService.RangeFloat(-1, 1), RandomService.GetRandReal(1, 6));

        // A copy, because the callback is still attached to recorded and replay empties the list
        // it is given.
        RandomService.SetRandomList(new List<int>(recorded));
        var replayed = (RandomService.Range(0, 100), RandomService.RangeFloat(-1, 1), RandomService.GetRandReal(1, 6));
        // The comparison is exact, so a live float must already be the value that its recorded
        // integer rebuilds. The calls must also come in the recorded order.
        Assert.Equal(live, replayed);
    }
}
