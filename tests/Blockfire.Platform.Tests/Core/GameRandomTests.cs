/*
 * Checks the random source behind GameRandom: repeatable sequences per seed, bounds of the integer
 * and float ranges, draws free of allocation, and which source a draw comes from. Most tests seed
 * the current thread's source first, so a failure repeats with the same numbers. Draws go to the
 * current Runtime's source when the thread has one and to the thread's own otherwise, so the order
 * in which runtimes are made, entered and disposed decides what Draw returns. Draw supplies the
 * sequences that the seed, runtime and thread tests compare.
 */
namespace Blockfire.Platform.Tests.Randomness;

/// <summary>The draws of a thread without a runtime come from that thread's own source.</summary>
public sealed class GameRandomTests
{
    /// <summary>
    /// Large enough that a range of at most ten values is seen in full: the chance of missing one
    /// of ten is about 10 × 0.9^20000.
    /// </summary>
    private const int Draws = 20_000;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void Same_seed_gives_the_same_sequence(int seed)
    {
        GameRandom.Seed(seed);
        int[] first = Draw();
        GameRandom.Seed(seed);
        int[] second = Draw();

        // CurrentSeed still reports the seed after 64 draws, so it is the starting value and not a
        // running state.
        Assert.Equal(seed, GameRandom.CurrentSeed);
        Assert.Equal(first, second);
        // For int.MaxValue the sum wraps to int.MinValue under C#'s default unchecked arithmetic,
        // which is still a different seed.
        GameRandom.Seed(seed + 1);
        Assert.NotEqual(first, Draw());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 10)]
    public void Range_covers_min_to_max_minus_one_and_never_max(int min, int max)
    {
        GameRandom.Seed(123);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int value = GameRandom.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // With the bounds checked on each draw, the count proves full coverage: -3 to 3 must give
        // the six values -3 to 2.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 5)]
    [InlineData(-2, 2)]
    [InlineData(7, 7)]
    public void Range_inclusive_reaches_both_ends(int min, int max)
    {
        GameRandom.Seed(456);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int value = GameRandom.RangeInclusive(min, max);
            Assert.InRange(value, min, max);
            seen.Add(value);
        }

        // Both ends count here, so -2 to 2 gives five values and 7 to 7 gives one.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Empty_range_gives_min(int min, int max)
    {
        // No seed is needed, as the result is fixed: (5, 2) gives 5 although that lies above max.
        // In the last case max - min does not fit an int.
        Assert.Equal(min, GameRandom.Range(min, max));
        Assert.Equal(min, GameRandom.RangeInclusive(min, max));
    }

    [Fact]
    public void Widest_ranges_stay_in_bounds()
    {
        GameRandom.Seed(9);
        bool negative = false;
        bool positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // This range holds 2^32 values, more than an int or uint can count, so a width worked
            // out in 32 bits would wrap to zero.
            int inclusive = GameRandom.RangeInclusive(int.MinValue, int.MaxValue);
            int exclusive = GameRandom.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, exclusive);
            negative |= inclusive < 0;
            positive |= inclusive > 0;
        }

        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(10f, 10f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        GameRandom.Seed(789);
        // Starting at the opposite extremes lets the first draw set both low and high.
        float low = float.MaxValue;
        float high = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float value = GameRandom.Range(min, max);
            float unit = GameRandom.Value;
            Assert.InRange(value, min, max);
            Assert.InRange(unit, 0f, 1f);
            low = Math.Min(low, value);
            high = Math.Max(high, value);
        }

        // Spread over the whole range, not bunched at one end.
        Assert.InRange(low, min, min + ((max - min) * 0.01f));
        // For -2.5 to 2.5 the margin is 0.05, so high must reach 2.45. For 10 to 10 it is zero and
        // the value must be exactly 10.
        Assert.InRange(high, max - ((max - min) * 0.01f), max);
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        GameRandom.Seed(1);
        // One call of each range form comes first, so that anything allocated by a first call
        // falls before the count begins.
        GameRandom.Range(0, 10);
        GameRandom.RangeInclusive(0, 10);
        GameRandom.Range(0f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            sum += GameRandom.Range(0, 10) + GameRandom.RangeInclusive(-5, 5) + GameRandom.Range(0f, 1f) + GameRandom.Value;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // The mean is about 5.5 per round, so the sum ends near 55,000; checking it also puts the
        // drawn values to use.
        Assert.True(sum > 0);
    }

    [Fact]
    public void Each_runtime_draws_from_its_own_source_seeded_when_it_is_made()
    {
        GameRandom.Seed(3);
        int[] threadOwn = Draw();
        // Puts the thread's own source back at its start, so the last assertion can tell whether
        // the runtimes' draws moved it.
        GameRandom.Seed(3);

        using var a = new Runtime(new RuntimeOptions { Seed = 11 });
        int[] fromA = Draw();
        // Making b also makes it current, so the next Draw starts b's sequence and not a's 65th
        // value.
        using var b = new Runtime(new RuntimeOptions { Seed = 11 });
        Assert.Equal(11, GameRandom.CurrentSeed);
        int[] fromB = Draw();
        Assert.Equal(fromA, fromB);

        // Entering a runtime again goes on with its own sequence, untouched by the other's draws.
        a.Enter();
        int[] moreA = Draw();
        b.Enter();
        Assert.Equal(moreA, Draw());
        Assert.NotEqual(fromA, moreA);

        // With its runtime gone the thread draws from its own source again, where it left it.
        b.Dispose();
        // The using declarations dispose both runtimes again at the end of the method, so Dispose
        // has to bear a second call.
        a.Dispose();
        Assert.Null(Runtime.Current);
        Assert.Equal(3, GameRandom.CurrentSeed);
        Assert.Equal(threadOwn, Draw());
    }

    [Fact]
    public void Threads_without_a_runtime_never_draw_from_one_another()
    {
        var drawn = new int[2][];
        // Holds both threads until each has seeded, so that their 3,200 draws overlap and a shared
        // source would mix the sequences.
        using var go = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            GameRandom.Seed(21);
            go.SignalAndWait();
            var all = new List<int>();
            for (int k = 0; k < 50; k++) all.AddRange(Draw());
            drawn[i] = [.. all];
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        GameRandom.Seed(21);
        var alone = new List<int>();
        for (int k = 0; k < 50; k++) alone.AddRange(Draw());
        Assert.Equal(alone, drawn[0]);
        Assert.Equal(alone, drawn[1]);
    }

    /// <summary>
    /// Gives 64 values from 0 to 999, long enough that two different seeds matching by chance is
    /// out of the question.
    /// </summary>
    private static int[] Draw()
    {
        int[] values = new int[64];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = GameRandom.Range(0, 1000);
        }

        return values;
    }
}
