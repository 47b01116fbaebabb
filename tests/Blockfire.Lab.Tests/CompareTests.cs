/*
 * Runs the lab's comparison of the shipped tuning with a variant, and its refusal of a bad tuning
 * file, each as a separate lab process. The first test changes only ship prices, which lets it
 * predict the figures: the runs must match pair by pair, and only the minutes to the repriced
 * ships may move. It reads the run table first, then the paired summary against the baseline's own
 * summary, and last the report and the files beside it.
 */
using System.Globalization;
using System.Text.Json;

namespace Blockfire.Lab.Tests;

public sealed class CompareTests
{
    [Fact]
    public void A_what_if_of_ship_prices_plays_the_same_runs_and_moves_only_the_minutes_to_those_ships()
    {
        using var folder = new TempFolder();
        string variant = folder.File("prices.json");
        File.WriteAllText(variant, """{ "ships": { "ship7": { "price": 600 }, "ship5": { "price": 2000000 } } }""");
        string dir = folder.File("out");
        var (code, output) = LabProcess.Run("--compare", "shipped", variant, "--levels", "1,2", "--pilots", "autopilot,idle", "--runs", "3", "--cap", "6", "--jobs", "2", "--out", dir);
        Assert.True(code == 0, output);

        var rows = Outputs.ReadRuns(Path.Combine(dir, "runs.csv"));
        // Two levels, two pilots, three runs and two tunings make 24 rows, 12 on each side.
        Assert.Equal(2 * 2 * 3 * 2, rows.Count);
        var baseline = rows.Where(r => r.Plan.Tuning == "baseline").ToList();
        // Keyed by what a pair shares. ToDictionary throws on a repeated key, so a run played
        // twice for the variant fails here.
        var other = rows.Where(r => r.Plan.Tuning == "variant").ToDictionary(r => (r.Plan.Pilot, r.Plan.Power, r.Plan.Seed));
        Assert.Equal(12, baseline.Count);
        // Prices do not enter a run: each pair is the same run.
        foreach (var r in baseline)
        {
            var v = other[(r.Plan.Pilot, r.Plan.Power, r.Plan.Seed)];
            Assert.Equal((r.Score, r.RunSeconds, r.BoxesBurst), (v.Score, v.RunSeconds, v.BoxesBurst));
        }

        using var summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "summary.json")));
        using var own = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "baseline", "summary.json")));
        var pairs = summary.RootElement.GetProperty("pairs").EnumerateArray().ToList();
        // One pair for each pilot and power: 2 * 2.
        Assert.Equal(4, pairs.Count);
        foreach (var p in pairs)
        {
            var score = p.GetProperty("score_difference");
            // Identical runs leave no spread, so the interval collapses to zero on both ends, over
            // the 3 seeds of the cell.
            Assert.Equal((0.0, 0.0, 0.0, 3), (score.GetProperty("value").GetDouble(), score.GetProperty("low").GetDouble(), score.GetProperty("high").GetDouble(), score.GetProperty("n").GetInt32()));
            var cell = own.RootElement.GetProperty("cells").EnumerateArray().First(c =>
                c.GetProperty("pilot").GetString() == p.GetProperty("pilot").GetString() && c.GetProperty("power").GetInt32() == p.GetProperty("power").GetInt32());
            // The rate comes from the baseline's own summary, so the expected minutes do not rest
            // on the figures under test.
            double ppm = cell.GetProperty("points_per_min").GetProperty("value").GetDouble();
            var ships = p.GetProperty("minutes_to_ship_difference").EnumerateArray().ToDictionary(s => s.GetProperty("ship").GetString()!, s => s.GetProperty("difference").GetProperty("value").GetDouble());
            Assert.Equal(0.0, ships["ship1"]);
            Assert.Equal(0.0, ships["ship8"]);
            // The difference is variant minus baseline, in price over points per minute. A price
            // 600 lower at 300 points a minute would give -2 minutes. The tolerance is 1 % of the
            // expected size.
            Assert.Equal(-600.0 / ppm, ships["ship7"], 0.01 * 600 / ppm);
            Assert.Equal(1_000_000.0 / ppm, ships["ship5"], 0.01 * 1_000_000 / ppm);
            Assert.Equal(0.0, p.GetProperty("minutes_to_next_power_difference").GetProperty("value").GetDouble());
        }

        string report = File.ReadAllText(Path.Combine(dir, "report.md"));
        Assert.Contains("ships.ship7.price = 600", report);
        Assert.Contains("| 0 % [0 % to 0 %] (n 3, few) |", report);
        Assert.True(File.Exists(Path.Combine(dir, "compare-score.png")));
        Assert.True(File.Exists(Path.Combine(dir, "variant", "report.md")));
        Assert.Contains("ships,ship7.price,600\n", File.ReadAllText(Path.Combine(dir, "tuning-variant.csv")));
    }

    [Fact]
    public void A_bad_tuning_file_stops_the_lab_before_any_run_with_one_line_naming_it()
    {
        using var folder = new TempFolder();
        string bad = folder.File("bad.csv");
        // The first line is valid and the second misspells price, so the message must name the bad
        // key and not just the file.
        File.WriteAllText(bad, "prices,first_power,300\nships,ship7.prize,5\n");
        var (code, output) = LabProcess.Run("--tuning", bad, "--out", folder.File("out"));
        Assert.Equal(2, code);
        Assert.Contains($"{bad}: no key 'ships.ship7.prize'", output);
        // The tables are checked before the output folder is made, so a refused start leaves
        // nothing to clean up.
        Assert.False(Directory.Exists(folder.File("out")));
    }
}
