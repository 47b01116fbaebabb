/*
 * Checks the list of planned runs without playing any: its size, order and seeds, how shards
 * divide it, and which options are refused. Most tests parse a command line into LabOptions, ask
 * it for Grid or Plans, and group the plans by cell, meaning everything but id and seed. The order
 * matters because a stopped sweep keeps a prefix of it, and the ids matter because shards are
 * checked against the whole grid by them.
 */
namespace Blockfire.Lab.Tests;

/// <summary>The order runs are handed out in, their seeds, and the slices of a cluster.</summary>
public sealed class GridTests
{
    private static LabOptions Options(params string[] args)
    {
        Assert.True(LabOptions.TryParse(args, out var o, out string error), error);
        return o;
    }

    /// <summary>
    /// 4 levels, 2 ships, 2 views and the 3 default pilots make 48 cells, and 5 runs of each make
    /// 240 plans.
    /// </summary>
    private static LabOptions Wide() => Options("--levels", "1-4", "--ships", "ship1,ship7", "--views", "perspective,flat", "--runs", "5", "--seed", "100");

    private static string CellOf(RunPlan p) => $"{p.Pilot} {p.Power} {p.Speed} {p.Ship} {p.View} {p.Tuning}";

    [Fact]
    public void Run_k_of_every_cell_plays_seed_N_plus_k_for_every_pilot_ship_and_view()
    {
        var grid = Wide().Grid();
        // 4 levels, 2 ships, 2 views, 3 pilots, 5 runs.
        Assert.Equal(240, grid.Count);
        // An id is the plan's position in the grid, which the shard test uses to look plans up.
        Assert.Equal(Enumerable.Range(0, 240), grid.Select(p => p.Id));
        foreach (var cell in grid.GroupBy(CellOf))
            Assert.Equal([100, 101, 102, 103, 104], cell.Select(p => p.Seed));
        // Seeds are shared across cells: the same seed is played 48 times, once by each cell.
        Assert.All(grid.GroupBy(p => p.Seed), g => Assert.Equal(48, g.Count()));
    }

    [Theory]
    [InlineData(48)]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(239)]
    public void A_stopped_sweep_has_played_every_cell_about_as_often(int prefix)
    {
        // A prefix of 100 is two full rounds of 48 and 4 more, so four cells have 3 runs and the
        // rest 2. Playing cell after cell would instead leave most of them empty.
        var counts = Wide().Grid().Take(prefix).GroupBy(CellOf).Select(g => g.Count()).ToList();
        Assert.Equal(48, counts.Count);
        Assert.True(counts.Max() - counts.Min() <= 1, $"{counts.Min()} to {counts.Max()} runs a cell");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_shards_of_a_sweep_are_the_sweep_once_over(int n)
    {
        var o = Wide();
        var grid = o.Grid();
        var ids = new List<int>();
        for (int k = 1; k <= n; k++)
        {
            o.Shard = (k, n);
            var shard = o.Plans();
            // A shard keeps the ids of the whole sweep instead of numbering its own plans from 0.
            Assert.All(shard, p => Assert.Equal(grid[p.Id], p));
            // For 7 shards 240 / 7 is 34 in whole numbers, so each holds 34 or 35 plans.
            Assert.InRange(shard.Count, 240 / n, (240 / n) + 1);
            ids.AddRange(shard.Select(p => p.Id));
        }

        // Sorted ids equal to 0 to 239 rule out both a gap and a plan given to two shards.
        Assert.Equal(Enumerable.Range(0, 240), ids.Order());
    }

    [Theory]
    [InlineData("0/3")]
    [InlineData("4/3")]
    [InlineData("1/0")]
    [InlineData("a/3")]
    [InlineData("2")]
    [InlineData("-1/3")]
    public void A_shard_outside_its_sweep_is_refused(string shard)
    {
        Assert.False(LabOptions.TryParse(["--shard", shard], out _, out string error));
        Assert.Contains("--shard", error);
    }

    [Fact]
    public void A_comparison_pairs_every_cell_of_the_baseline_with_the_variants_on_the_same_seeds()
    {
        var o = Options("--levels", "1,2", "--runs", "3", "--compare", "shipped", "shipped");
        var grid = o.Grid();
        // Two levels, three default pilots, two tunings and three runs: 36 plans.
        Assert.Equal(2 * 3 * 2 * 3, grid.Count);
        var byTuning = grid.GroupBy(p => p.Tuning).ToDictionary(g => g.Key, g => g.Select(p => (p.Pilot, p.Power, p.Seed)).ToList());
        Assert.Equal(["baseline", "variant"], byTuning.Keys.Order());
        // Compares the lists in order, so the two sides also meet their cells and seeds in the
        // same sequence.
        Assert.Equal(byTuning["baseline"], byTuning["variant"]);
    }

    [Fact]
    public void A_resumed_sweep_takes_no_other_grid()
    {
        // The number of jobs changes how fast runs are played, not which ones, so it may go with a
        // resume; levels would change the grid.
        Assert.True(LabOptions.TryParse(["--resume", "lab-out", "--jobs", "3"], out var o, out _));
        Assert.Equal(("lab-out", 3), (o.Resume, o.Jobs));
        Assert.False(LabOptions.TryParse(["--resume", "lab-out", "--levels", "1-3"], out _, out string error));
        Assert.Contains("not --levels", error);
    }
}
