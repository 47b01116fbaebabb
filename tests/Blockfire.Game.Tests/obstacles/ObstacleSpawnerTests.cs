/*
 * Checks the spawner's schedule: which formation is launched, which line carries a star, and when
 * a booster is requested. The tests start an ObstacleFixture, usually with touch on so that the
 * spawner runs, then step from launch to launch and read the Pooler's DequeuedLine and counters.
 * RunLines does this for a series of lines and hands each line number to a callback, where a test
 * can end the starting phase or record counts. Expected line numbers follow from the star cycle P,
 * which is PerBlockBooster.
 */
using Blockfire.Platform;

namespace Blockfire.Game.Tests;

/// <summary>The spawner: which formation goes out, which line carries the star, when a booster is asked for.</summary>
public sealed class ObstacleSpawnerTests : IDisposable
{
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>Runs the spawner for <paramref name="lines"/> lines; per line (1-based), whether it got the star.</summary>
    private static bool[] RunLines(ObstacleFixture f, int lines, Action<int>? afterLaunch = null)
    {
        // One slot more than there are lines, so that the index is the line number; slot 0 stays
        // false.
        var star = new bool[lines + 1];
        for (int n = 1; n <= lines; n++)
        {
            f.StepToLaunch(n);
            // Read straight after the launch, because DequeuedLine refers to the newest line and
            // the next launch replaces it.
            star[n] = f.Pooler.DequeuedLine!.MychildrenValue.Exists(b => b.Star);
            afterLaunch?.Invoke(n);
        }

        return star;
    }

    private static int[] Indices(bool[] flags)
    {
        var list = new List<int>();
        for (int i = 0; i < flags.Length; i++) if (flags[i]) list.Add(i);
        return [.. list];
    }

    /// <summary>
    /// With P = 5, stars fall one line after each full cycle: 5 + 1, 10 + 1 and 15 + 1. Seventeen
    /// lines go one past the last of them.
    /// </summary>
    [Fact]
    public void At_level_0_every_line_is_big_stars_fall_on_lines_6_11_16_and_the_starting_phase_brings_no_booster()
    {
        _f = ObstacleFixture.Start(touch: true);
        _f.HoldStartingPhase();
        var formations = new List<Patterns>();
        var star = RunLines(_f, 17, _ => formations.Add(_f.Pooler.DequeuedLine!.MyPattern));
        // Leaves time for a booster request still waiting out its delay to show up before the
        // count is checked.
        _f.H.StepSeconds(2f);

        Assert.Equal(5, _f.Pooler.PerBlockBooster);
        Assert.All(formations, p => Assert.Equal(Patterns.big, p));
        Assert.Equal([6, 11, 16], Indices(star));
        // Sequences started with lines 3, 8 and 13, all while the starting phase was on.
        Assert.Equal(0, _f.Pooler.BoostersRequested);
    }

    /// <summary>
    /// With P = 5, the booster lines are 3, 8 and 13. The interval is 2 s, so a request is expected
    /// 1 s after its line is launched.
    /// </summary>
    [Fact]
    public void Boosters_come_with_lines_P_minus_2_a_half_interval_later_once_the_starting_phase_is_over()
    {
        _f = ObstacleFixture.Start(touch: true);
        _f.HoldStartingPhase();
        var requestsAt = new Dictionary<int, int>();
        float requestDelay = -1f;
        RunLines(_f, 13, n =>
        {
            // The phase ends right after line 3: its sequence has already ended at once, mid-wait or not.
            if (n == 3) _f.Pooler.SpawningBigBoxes = false;
            requestsAt[n] = _f.Pooler.BoostersRequested;
            if (n == 8)
            {
                float start = (float)_f.H.Runtime.TimeState.GameTime;
                Assert.True(_f.H.StepUntil(() => _f.Pooler.BoostersRequested == 1, 600));
                requestDelay = (float)_f.H.Runtime.TimeState.GameTime - start;
                Assert.Single(BoosterTestKit.Placed(BoosterTestKit.Pooler)); // and the booster is out
            }
        });
        _f.H.StepSeconds(1.5f);

        Assert.Equal(0, requestsAt[7]);
        Assert.Equal(1f, _f.Pooler.boosterDelay);
        Assert.InRange(requestDelay, 1f - 0.02f, 1f + 0.02f);
        Assert.Equal(2, _f.Pooler.BoostersRequested); // lines 8 and 13
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void With_the_real_starting_stage_a_booster_comes_for_each_booster_line_launched_after_the_phase_ended(GameMode mode)
    {
        // The starting phase is not held here, so it ends by itself, and the expected count is
        // taken from its state at each booster line.
        _f = ObstacleFixture.Start(mode, touch: true);
        int expected = 0;
        var star = RunLines(_f, 14, n =>
        {
            // Booster lines are 3, 8, 13 (P = 5); the sequence looks at the phase when it starts.
            if (n % 5 == 3 && !_f.Pooler.SpawningBigBoxes) expected++;
        });
        _f.H.StepSeconds(Statics.BoxSpawnInterval);

        Assert.False(_f.Pooler.SpawningBigBoxes);
        // Keeps the comparison from passing on zero requests: at least two booster lines must come
        // after the phase.
        Assert.True(expected >= 2);
        Assert.Equal(expected, _f.Pooler.BoostersRequested);
        Assert.Equal([6, 11], Indices(star));
    }

    /// <summary>
    /// The rows for levels 15 and 16 sit on either side of the change to firstFive in the
    /// three-dimensional view. The two-dimensional view still opens with firstThree at level 51.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ThreeDimensional, 1, 4, Patterns.big)] // level 0
    [InlineData(GameMode.TwoDimensional, 1, 10, Patterns.big)] // level 3
    [InlineData(GameMode.ThreeDimensional, 2, 6, Patterns.firstThree)] // level 4
    [InlineData(GameMode.ThreeDimensional, 1, 40, Patterns.firstThree)] // level 15
    [InlineData(GameMode.ThreeDimensional, 1, 42, Patterns.firstFive)] // level 16
    [InlineData(GameMode.TwoDimensional, 1, 42, Patterns.firstThree)] // level 16
    [InlineData(GameMode.ThreeDimensional, 50, 102, Patterns.firstFive)] // level 51
    [InlineData(GameMode.TwoDimensional, 50, 102, Patterns.firstThree)] // level 51
    public void The_first_line_of_a_run_follows_the_level_and_the_view(GameMode mode, int power, int speed, Patterns first)
    {
        _f = ObstacleFixture.Start(mode, power, speed, touch: true);
        _f.HoldStartingPhase();
        _f.StepToLaunch(1);
        var line = _f.Pooler.DequeuedLine!;

        Assert.Equal(first, line.MyPattern);
        Assert.False(line.MychildrenValue.Exists(b => b.Star));
        // The narrow range of opening box values is checked for small formations; runs that open
        // with big are left out.
        if (first != Patterns.big)
        {
            Assert.All(_f.BoxesOf(line), b => Assert.InRange(b.value, 3, 9));
            Assert.Equal(ColorPercentage.OpeningMaximum, _f.Tuning.maxBoxValue);
        }

        // Then big lines while the starting phase lasts, and the formations on offer after it.
        _f.StepToLaunch(2);
        Assert.Equal(Patterns.big, _f.Pooler.DequeuedLine!.MyPattern);
        _f.Pooler.SpawningBigBoxes = false;
        _f.StepToLaunch(3);
        var third = _f.Pooler.DequeuedLine!.MyPattern;
        // Up to level 3 the result is fixed. Above that, the test asks just that the formation is
        // among those on offer, which are stored as integers.
        if (_f.Tuning.upgrade <= 3) Assert.Equal(Patterns.big, third);
        else Assert.Contains((int)third, _f.Tuning.availablePatterns);
    }

    /// <summary>
    /// The rows give the lowest and highest level of each band, such as 6 and 10 for a cycle of 6.
    /// The last band starts at 46 and is checked up to 51.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(10, 6)]
    [InlineData(11, 8)]
    [InlineData(15, 8)]
    [InlineData(16, 10)]
    [InlineData(20, 10)]
    [InlineData(21, 12)]
    [InlineData(25, 12)]
    [InlineData(26, 14)]
    [InlineData(30, 14)]
    [InlineData(31, 16)]
    [InlineData(35, 16)]
    [InlineData(36, 18)]
    [InlineData(40, 18)]
    [InlineData(41, 20)]
    [InlineData(45, 20)]
    [InlineData(46, 23)]
    [InlineData(51, 23)]
    public void The_star_cycle_grows_with_the_level(int level, int perBlock)
    {
        _f = ObstacleFixture.Start();
        _f.Tuning.upgrade = level;
        _f.Pooler.DetermineBoosterPerBlock();
        Assert.Equal(perBlock, _f.Pooler.PerBlockBooster);
    }

    [Fact]
    public void An_empty_queue_skips_its_launch_with_one_log_line_and_the_beat_goes_on()
    {
        _f = ObstacleFixture.Start(touch: true);
        _f.Pooler.QUEUE_Big.Clear();
        // One beat falls within 2.1 s, which is why exactly one log line is expected. The skipped
        // launch does not raise PatternsGenerated.
        _f.H.StepSeconds(2.1f);

        Assert.Equal(0, _f.Pooler.PatternsGenerated);
        Assert.Single(_f.H.Log, l => l.Contains("No line left for formation big", StringComparison.Ordinal));

        // A line back in the queue goes out at the next beat, 2 s later.
        _f.Pooler.QUEUE_Big.Enqueue(_f.Pooler.Big[0]);
        _f.H.StepSeconds(2f);
        Assert.Equal(1, _f.Pooler.PatternsGenerated);
        Assert.Same(_f.Pooler.Big[0], _f.Pooler.DequeuedLine!.GameObject);
    }

    [Fact]
    public void A_change_of_the_spawn_interval_spaces_the_lines_from_the_next_scheduling_but_keeps_the_booster_delay()
    {
        _f = ObstacleFixture.Start(touch: true);
        _f.StepToLaunch(1);
        // Line 2 is already scheduled; the new interval counts from the scheduling at line 2 on.
        Statics.BoxSpawnInterval = 3.3f;
        _f.StepToLaunch(2);
        double second = _f.H.Runtime.TimeState.GameTime;
        _f.StepToLaunch(3);
        double third = _f.H.Runtime.TimeState.GameTime;

        Assert.InRange(third - second, 3.3 - 0.02, 3.3 + 0.02);
        // The delay was fixed as half of the first interval, 2 s; following the new interval would
        // have made it 1.65 s.
        Assert.Equal(1f, _f.Pooler.boosterDelay);
        Assert.Equal(1f, _f.Pooler.BoosterSpawnDelay.Seconds);
    }

    /// <summary>
    /// The fixture starts without a touch, so the spawner is off. Five seconds would hold two beats
    /// of 2 s if it were running.
    /// </summary>
    [Fact]
    public void Queues_fill_in_array_order_and_the_starting_phase_is_on_while_switched_off()
    {
        _f = ObstacleFixture.Start();
        Assert.False(_f.Pooler.Enabled);
        Assert.True(_f.Pooler.SpawningBigBoxes);
        Assert.Equal(_f.Pooler.Pyramid, _f.Pooler.QUEUE_Pyramid.ToArray());
        Assert.Equal(_f.Pooler.FirstFive, _f.Pooler.QUEUE_FirstFive.ToArray());
        _f.H.StepSeconds(5f);
        Assert.Equal(0, _f.Pooler.PatternsGenerated);
    }
}
