/*
 * Checks the lab's arithmetic against numbers worked out by hand. The first class covers the pure
 * functions: quartiles, the interval round a mean or median, and the short number format. The
 * second builds runs in memory, hands them with made-up upgrade prices to Analysis, and checks the
 * minutes, climbs, pairs and grid that come out. Nothing is simulated there, so a failure points
 * at the arithmetic or the plotting and not at the game.
 */
using Blockfire.Game;

namespace Blockfire.Lab.Tests;

public sealed class StatsTests
{
    /// <summary>
    /// A quartile sits at rank (n - 1) × q, counted from 0, and is interpolated between its
    /// neighbours. For 1 to 10, q1 is at rank 2.25, so 3 + 0.25 × (4 - 3) = 3.25. With five values
    /// the ranks are whole (1, 2, 3) and the values are taken as they are, so the outlier 400 has
    /// no pull. The input must already be sorted.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 3.25, 5.5, 7.75)]
    [InlineData(new double[] { 7 }, 7, 7, 7)]
    [InlineData(new double[] { 10, 20 }, 12.5, 15, 17.5)]
    [InlineData(new double[] { 1, 1, 2, 100, 400 }, 1, 2, 100)]
    public void Quartiles_lie_between_the_nearest_ranks(double[] sorted, double q1, double median, double q3)
    {
        var q = Quartiles.Of(sorted);
        Assert.Equal((q1, median, q3), (q.Q1, q.Median, q.Q3));
    }

    [Fact]
    public void The_interval_of_a_known_list_is_the_bootstraps_middle_95_percent_the_same_every_time()
    {
        double[] runs = [0, 0, 0, 0, 0, 10, 10, 10, 10, 10];
        var mean = Stats.MeanOf(runs);
        Assert.Equal(5.0, mean.Value);
        Assert.Equal(10, mean.Count);
        // A mean of ten coin flips of 0 or 10: the binomial's middle 95 % is 2 to 8 successes.
        Assert.Equal(2.0, mean.Low);
        // Of the resamples, about 1.1 % hold at most one ten and 5.5 % at most two, so the lower
        // 2.5 % cut lands on 2; the upper one mirrors it at 8.
        Assert.Equal(8.0, mean.High);
        // The interval is part of this comparison, so the resampling has to draw the same sequence
        // on each call; an unseeded generator could make reports differ between readings of the
        // same runs.
        Assert.Equal(mean, Stats.MeanOf(runs));

        // The median of ten resampled values is 5 only when zeros and tens split evenly, about a
        // quarter of the time. Otherwise it is 0 or 10, each in about 38 % of resamples, so both
        // 2.5 % tails reach the ends of the data.
        var median = Stats.MedianOf(runs);
        Assert.Equal(5.0, median.Value);
        Assert.Equal(0.0, median.Low);
        Assert.Equal(10.0, median.High);
    }

    [Fact]
    public void A_list_of_one_value_has_no_spread_and_few_runs_say_so()
    {
        // Six runs are enough to go unmarked and two are not. An empty list gives an estimate
        // without a value instead of throwing, so callers must check HasValue.
        var same = Stats.MeanOf([4, 4, 4, 4, 4, 4]);
        Assert.Equal((4.0, 4.0, 4.0, false), (same.Value, same.Low, same.High, same.Few));
        var few = Stats.MeanOf([4, 8]);
        Assert.True(few.Few);
        Assert.Equal(2, few.Count);
        Assert.Contains("few", Fmt.Est(few));
        Assert.False(Stats.MeanOf([]).HasValue);
    }

    /// <summary>
    /// The unit is chosen after rounding: 999.6 becomes 1000 at three figures and so reads 1K, not
    /// 1000. Trailing zeros are dropped, halves as in 16.45 go up, and a negative number carries
    /// the true minus sign, not the ASCII hyphen.
    /// </summary>
    [Theory]
    [InlineData(2360, "2.36K")]
    [InlineData(2367, "2.37K")]
    [InlineData(2670, "2.67K")]
    [InlineData(16.44, "16.4")]
    [InlineData(16.45, "16.5")]
    [InlineData(999.6, "1K")]
    [InlineData(144_000, "144K")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(-4500, "−4.5K")]
    [InlineData(0.5, "0.5")]
    [InlineData(0.01234, "0.0123")]
    [InlineData(0, "0")]
    [InlineData(200, "200")]
    public void Numbers_are_rounded_to_three_figures_in_one_format(double v, string text) => Assert.Equal(text, Fmt.Num(v));
}

/// <summary>Figures from runs made up here, so every number is known: nothing beyond the levels played, menus counted.</summary>
public sealed class AnalysisTests
{
    /// <summary>
    /// Index i holds the price of leaving level i + 1, so 49 prices join 50 levels: power costs 200
    /// at level 1 and 600 at level 3, speed 250 and 750.
    /// </summary>
    private static readonly float[] PowerPrices = [.. Enumerable.Range(0, 49).Select(i => 200f * (i + 1))];
    private static readonly float[] SpeedPrices = [.. Enumerable.Range(0, 49).Select(i => 250f * (i + 1))];

    private static PriceTables Prices() => new(PowerPrices, SpeedPrices, ShipsTable.Ships);

    /// <summary>Six runs a level, each scoring <paramref name="score"/> in <paramref name="seconds"/>.</summary>
    private static List<RunResult> Runs(PilotKind pilot, int[] levels, Func<int, int> score, float seconds, int seeds = 6)
    {
        var runs = new List<RunResult>();
        int id = 0;
        foreach (int level in levels)
        {
            for (int k = 0; k < seeds; k++)
            {
                // Ids run on across the levels while seeds restart at 1, so the same six seeds are
                // met at each level. Power and speed both take the level, which makes this a sweep
                // that is not crossed.
                var plan = new RunPlan(id++, pilot, level, level, "ship1", GameMode.ThreeDimensional, 1 + k, 150f);
                runs.Add(new RunResult(plan, score(level), seconds, 10, 0, 0, RunEnd.Box, seconds + 5, 0, 0));
            }
        }

        return runs;
    }

    [Fact]
    public void Minutes_to_afford_count_the_menus_and_only_played_levels_are_reported()
    {
        // 100 points in 50 s of run and 10 s of menus: 100 points a minute.
        var a = new Analysis(Runs(PilotKind.Autopilot, [1, 3], _ => 100, 50f), Prices(), menuSeconds: 10f);
        // A run and its menus take one minute together, so minutes are simply price / 100: 200
        // gives 2, 250 gives 2.5, and 600 at level 3 gives 6.
        var rows = a.Economy(PilotKind.Autopilot);
        Assert.Equal([1, 3], rows.Select(r => r.Level));
        Assert.Equal(2.0, rows[0].PowerMinutes.Value, 9);
        Assert.Equal(2.5, rows[0].SpeedMinutes.Value, 9);
        Assert.Equal(6.0, rows[1].PowerMinutes.Value, 9);
        Assert.Equal(2.0, rows[0].PowerRuns.Value, 9);
        // Every run alike: no spread.
        Assert.Equal((2.0, 2.0), (rows[0].PowerMinutes.Low, rows[0].PowerMinutes.High));
        // Level 2 was not played, so it yields no ship figures, although levels 1 and 3 lie either
        // side of it.
        Assert.Empty(a.ShipMinutes(PilotKind.Autopilot, 2));
        Assert.Equal(1200.0 / 100, a.ShipMinutes(PilotKind.Autopilot, 1)[1].Value, 9);

        // Without the menus the same runs earn 120 points a minute.
        var bare = new Analysis(Runs(PilotKind.Autopilot, [1, 3], _ => 100, 50f), Prices(), menuSeconds: 0f);
        Assert.Equal(200.0 / 120, bare.Economy(PilotKind.Autopilot)[0].PowerMinutes.Value, 9);
    }

    [Fact]
    public void The_climb_stops_at_the_highest_level_played_and_marks_what_it_carried_across_unplayed_levels()
    {
        // 60 points a minute at level 1, 240 at level 3: level 2 is carried at 120 (log-linear).
        var a = new Analysis(Runs(PilotKind.Novice, [1, 3], l => l == 1 ? 60 : 240, 50f), Prices(), menuSeconds: 10f);
        // The rate carried to level 2 is the geometric mean, √(60 × 240) = 120. Reaching level 2
        // takes 450 / 60 = 7.5 minutes, all at a played rate; reaching level 3 adds 900 / 120 =
        // 7.5 at the carried rate, so only that step is marked as estimated.
        var climb = a.Climb(PilotKind.Novice);
        Assert.Equal([2, 3], climb.Select(c => c.Level));
        Assert.False(climb[0].Estimated);
        Assert.True(climb[1].Estimated);
        Assert.Equal((200.0 + 250.0) / 60, climb[0].Minutes.Value, 9);
        Assert.Equal(((200.0 + 250.0) / 60) + ((400.0 + 500.0) / 120), climb[1].Minutes.Value, 6);

        // Without level 1 there is no climb to report.
        var late = new Analysis(Runs(PilotKind.Novice, [2, 3], _ => 60, 50f), Prices(), menuSeconds: 10f);
        Assert.Empty(late.Climb(PilotKind.Novice));
    }

    [Fact]
    public void Pairs_are_the_runs_on_the_same_seed_and_their_difference_has_an_interval()
    {
        var runs = Runs(PilotKind.Autopilot, [1], _ => 0, 50f);
        // The novice scores 10 less than the autopilot on every seed, whatever the seed gives.
        var auto = runs.Select((r, k) => r with { Score = 100 + (50 * k) }).ToList();
        // Seeds are kept, since pairing goes by them, while ids move up by 100 so that they stay
        // distinct from the autopilot's.
        var novice = auto.Select(r => r with { Plan = r.Plan with { Pilot = PilotKind.Novice, Id = r.Plan.Id + 100 }, Score = r.Score - 10 }).ToList();
        var a = new Analysis([.. auto, .. novice], Prices(), 10f);
        var ca = a.Line(PilotKind.Autopilot)[0];
        var cn = a.Line(PilotKind.Novice)[0];
        Assert.Equal(6, Analysis.Pairs(ca, cn).Count);
        Assert.All(Analysis.Pairs(ca, cn), p => Assert.Equal(p.A.Plan.Seed, p.B.Plan.Seed));
        var d = Analysis.PairedDifference(ca, cn, r => r.Score);
        // Paired, the fields' spread (100 to 350) cancels: exactly −10, with no width.
        Assert.Equal((-10.0, -10.0, -10.0, 6), (d.Value, d.Low, d.High, d.Count));
    }

    [Fact]
    public void The_map_over_power_and_attack_speed_is_drawn_only_for_a_crossed_sweep()
    {
        using var folder = new TempFolder();
        var together = new Analysis(Runs(PilotKind.Autopilot, [1, 2, 3], l => 100 * l, 50f), Prices(), 10f);
        Assert.False(together.Crossed);
        Assert.Null(Plots.ScoreGrid(together, folder.Path));

        // Each run is doubled with a copy at speed 3, so power 1 is met at speeds 1 and 3, and
        // power 2 at 2 and 3. Power and speed no longer move together, and that is enough to count
        // as crossed without a full grid.
        var crossed = Runs(PilotKind.Autopilot, [1, 2], l => 100 * l, 50f)
            .SelectMany(r => new[] { r, r with { Plan = r.Plan with { Id = r.Plan.Id + 100, Speed = 3 } } }).ToList();
        var a = new Analysis(crossed, Prices(), 10f);
        Assert.True(a.Crossed);
        Assert.Equal(Path.Combine(folder.Path, Plots.GridFile), Plots.ScoreGrid(a, folder.Path));
    }
}
