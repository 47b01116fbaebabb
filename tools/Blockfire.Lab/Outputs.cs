using System.Globalization;
using System.Text;
using System.Text.Json;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>What a sweep leaves in its folder besides runs.csv: summary.json, the plots and report.md.</summary>
public static class Outputs
{
    public const string RunsFile = "runs.csv";
    public const string SummaryFile = "summary.json";
    public const string ReportFile = "report.md";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The sweep's bookkeeping, for the summary and the report; <see cref="Shards"/> is set for a merge of shards.</summary>
    public sealed record SweepInfo(int Planned, int Failed, bool Cancelled, int Jobs, double WallSeconds, int Fps, float MenuSeconds = 10f, int Seed = 1, int Shards = 0, bool InProcess = false);

    public static void WriteRuns(string path, IEnumerable<RunResult> results)
    {
        var sb = new StringBuilder();
        sb.Append(RunResult.Header).Append('\n');
        foreach (var r in results.OrderBy(r => r.Plan.Id)) sb.Append(r.ToCsv()).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// The rows of a runs.csv. With <paramref name="tornTail"/> a last line cut short by a hard kill
    /// is left out (it is played again); any other bad line is refused.
    /// </summary>
    public static List<RunResult> ReadRuns(string path, bool tornTail = false)
    {
        var text = File.ReadAllText(path);
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != RunResult.Header) throw new FormatException($"{path} is not a runs.csv of this lab");
        var rows = new List<RunResult>();
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            bool last = i == lines.Length - 1;
            try
            {
                rows.Add(RunResult.ParseCsv(line));
            }
            catch (FormatException) when (tornTail && last)
            {
                // The line the kill cut: no newline after it.
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{path} line {i + 1}: {ex.Message}");
            }
        }

        return rows;
    }

    /// <summary>Every plot, in the report's order.</summary>
    public static List<(string File, string Line)> WritePlots(Analysis a, string dir)
    {
        var plots = new List<(string, string)>();
        void Add(string? file, Func<string> line)
        {
            if (file != null) plots.Add((Path.GetFileName(file), line()));
        }

        Add(Plots.ScoreByLevel(a, dir), () => ScoreLine(a));
        Add(Plots.RunLengthByLevel(a, dir), () => LengthLine(a));
        foreach (var pilot in a.Pilots) Add(Plots.Survival(a, dir, pilot), () => SurvivalLine(a, pilot));
        Add(Plots.RunEnds(a, dir), () => EndsLine(a));
        Add(Plots.PilotPairs(a, dir), () => PilotPairsLine(a));
        Add(Plots.PricesAndScores(a, dir), () => PricesLine(a));
        Add(Plots.Economy(a, dir, minutes: false), () => EconomyLine(a, minutes: false));
        Add(Plots.Economy(a, dir, minutes: true), () => EconomyLine(a, minutes: true));
        Add(Plots.Climb(a, dir), () => ClimbLine(a));
        Add(Plots.ShipUnlock(a, dir), () => ShipsLine(a));
        Add(Plots.ScoreGrid(a, dir), () => GridLine(a));
        Add(Plots.ScoreByShip(a, dir), () => ShipScoreLine(a));
        Add(Plots.ScoreByView(a, dir), () => ViewScoreLine(a));
        return plots;
    }

    private static object Json(Estimate e) => new { value = Round(e.Value), low = Round(e.Low), high = Round(e.High), n = e.Count, few = e.Few };

    private static double? Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : null;

    public static void WriteSummary(string path, Analysis a, SweepInfo info, Tuning tuning)
    {
        double game = a.Results.Sum(r => (double)r.SimSeconds);
        var summary = new
        {
            runs = a.Results.Count,
            planned = info.Planned,
            failed = info.Failed,
            cancelled = info.Cancelled,
            jobs = info.Jobs,
            in_process = info.InProcess,
            cores = Environment.ProcessorCount,
            wall_s = Math.Round(info.WallSeconds, 2),
            game_s = Math.Round(game, 1),
            game_s_per_wall_s = info.WallSeconds > 0 ? Math.Round(game / info.WallSeconds, 1) : 0,
            fps = info.Fps,
            menu_s = info.MenuSeconds,
            tuning = new { label = tuning.Label, digest = tuning.Digest, overrides = tuning.Overrides.ToDictionary(o => o.Key, o => Tuning.Text(o.Value)) },
            intervals = $"95 % percentile bootstrap over runs, {Stats.Resamples} resamples; fewer than {Estimate.MinimumCount} runs: few",
            main_line = new { view = RunPlan.ViewName(a.MainView), ship = a.MainShip, levels = a.Pilots.ToDictionary(RunPlan.PilotName, a.Measured) },
            cells = a.Cells.Select(c => new
            {
                pilot = RunPlan.PilotName(c.Pilot),
                view = RunPlan.ViewName(c.View),
                ship = c.Ship,
                power = c.Power,
                speed = c.Speed,
                runs = c.Count,
                score = new { q1 = c.Score.Q1, median = Json(c.MedianScore), q3 = c.Score.Q3, mean = Json(c.MeanScore) },
                run_s = new { q1 = Math.Round(c.Length.Q1, 2), median = Json(c.MedianLength), q3 = Math.Round(c.Length.Q3, 2) },
                points_per_min = Json(c.PointsPerMinute),
                boxes_mean = Math.Round(c.Runs.Average(r => r.BoxesBurst), 1),
                stars_mean = Math.Round(c.Runs.Average(r => r.Stars), 2),
                pickups_mean = Math.Round(c.Runs.Average(r => r.PickUps), 2),
                ends = c.Ends.Where(e => e.Value > 0).ToDictionary(e => RunPlan.EndName(e.Key), e => e.Value),
                survived_cap = Json(c.Survived),
            }),
            prices = new { next_power = a.Prices.Power, next_speed = a.Prices.Speed },
            economy = a.Pilots.Where(p => a.Line(p).Count > 0).ToDictionary(RunPlan.PilotName, p => a.Economy(p).Select(r => new
            {
                level = r.Level,
                runs_to_next_power = Json(r.PowerRuns),
                runs_to_next_speed = Json(r.SpeedRuns),
                minutes_to_next_power = Json(r.PowerMinutes),
                minutes_to_next_speed = Json(r.SpeedMinutes),
            })),
            climb = a.Pilots.ToDictionary(RunPlan.PilotName, p => a.Climb(p).Select(c => new { level = c.Level, minutes = Json(c.Minutes), estimated = c.Estimated })),
            ships = a.Prices.Ships.Select(s => new { name = s.ObjectName, display = s.DisplayName, price = s.Price }),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
    }

    public static void WriteReport(string path, Analysis a, SweepInfo info, Tuning tuning, List<(string File, string Line)> plots, string? title = null)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(title ?? "Balance lab report").Append("\n\n");
        Header(sb, a, info, tuning);
        int i = 1;
        foreach (var (file, line) in plots)
        {
            sb.Append(Inv, $"## {i++}. {Title(file)}\n\n![{Title(file)}]({file})\n\n{line}\n\n");
        }

        File.WriteAllText(path, sb.ToString());
    }

    private static void Header(StringBuilder sb, Analysis a, SweepInfo info, Tuning? tuning, IReadOnlyList<RunResult>? all = null)
    {
        var runs = all ?? a.Results;
        double game = runs.Sum(r => (double)r.SimSeconds);
        float cap = a.Results.Count > 0 ? a.Results.Max(r => r.Plan.CapSeconds) : 0f;
        sb.Append(Inv, $"{runs.Count} runs");
        if (info.Cancelled) sb.Append(Inv, $" (stopped early: {info.Planned - runs.Count} of {info.Planned} not played; every cell has had its share, with fewer runs each)");
        else if (info.Failed > 0) sb.Append(Inv, $" ({info.Failed} failed)");
        if (info.Shards > 0) sb.Append(Inv, $", merged from {info.Shards} shards ({Fmt.Num(game)} game seconds; each shard's summary.json has its wall time); ");
        else sb.Append(Inv, $" on {info.Jobs} {WorkerPool.Name(info.Jobs, info.InProcess)}{(info.InProcess ? " of one process" : "")} in {Fmt.Num(info.WallSeconds)} s of wall time ({Fmt.Num(game)} game seconds, {Fmt.Num(info.WallSeconds > 0 ? game / info.WallSeconds : 0)} game seconds per wall second); ");
        sb.Append(Inv, $"runs capped at {Fmt.Num(cap)} game seconds from the first touch, {info.Fps} frames a second. ");
        sb.Append(Inv, $"Main line: {a.MainShip}, {RunPlan.ViewName(a.MainView)} view, power and attack speed at the same level. Pilots: {string.Join(", ", a.Pilots.Select(RunPlan.PilotName))}. ");
        sb.Append(Inv, $"Run k of every cell plays seed {info.Seed} + k, so pilots, ships and views meet the same fields and are compared run by run. ");
        sb.Append("Every row of `runs.csv` carries its seed: `dotnet run -c Release --project tools/Blockfire.Lab -- replay runs.csv ID` plays it again.\n\n");
        if (tuning != null) sb.Append(Inv, $"Tables: {(tuning.Overrides.Count == 0 ? "the game's own" : $"what-if '{tuning.Label}' ({tuning.Overrides.Count} entries: {string.Join(", ", tuning.Overrides.Take(12).Select(o => $"{o.Key} = {Tuning.Text(o.Value)}"))}{(tuning.Overrides.Count > 12 ? ", …" : "")})")}.\n\n");
        sb.Append(Inv, $"How to read the figures: value [95 % interval] (n runs). Intervals are percentile bootstraps over the runs ({Stats.Resamples} resamples); a cell with fewer than {Estimate.MinimumCount} runs is marked \"few\". ");
        sb.Append(Inv, $"\"Minutes\" count {Fmt.Num(a.MenuSeconds)} s of menus between two runs (`--menu-seconds`). ");
        var levels = a.Pilots.SelectMany(a.Measured).Distinct().Order().ToArray();
        sb.Append(Inv, $"Levels played: {Ranges(levels)}. Nothing is reported for a level outside them; the climb from a fresh save is carried across unplayed levels in between as a marked estimate ({Analysis.EstimateRule}).\n\n");
        sb.Append("The novice sees what the autopilot sees but acts a reaction time late (0.18–0.53 s, drawn per run), aims with an error ")
          .Append("(spread 0.05–0.35 of a lane, drawn per run) and does not go for pick-ups; the idle pilot makes the first touch and then nothing. ")
          .Append("A capped run counts the score it had at the cap, so pilots that survive are under-counted, not over-counted.\n\n");
    }

    /// <summary>"1-6, 8, 10": levels as runs of consecutive numbers.</summary>
    public static string Ranges(IReadOnlyList<int> levels)
    {
        var parts = new List<string>();
        for (int i = 0; i < levels.Count;)
        {
            int j = i;
            while (j + 1 < levels.Count && levels[j + 1] == levels[j] + 1) j++;
            parts.Add(j == i ? levels[i].ToString(Inv) : $"{levels[i].ToString(Inv)}–{levels[j].ToString(Inv)}");
            i = j + 1;
        }

        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    private static string Title(string file) => file switch
    {
        Plots.ScoreFile => "Score by level",
        Plots.LengthFile => "Run length by level",
        Plots.EndsFile => "How runs end",
        Plots.PilotPairsFile => "Pilots compared on the same seeds",
        Plots.PricesFile => "Prices against points a run",
        Plots.EconomyRunsFile => "Runs to afford the next level",
        Plots.EconomyMinutesFile => "Minutes to afford the next level",
        Plots.ShipsFile => "Time to unlock each ship",
        Plots.ClimbFile => "The climb from a fresh save",
        Plots.ShipsScoreFile => "Score by ship",
        Plots.GridFile => "Score over power and attack speed",
        Plots.ViewsScoreFile => "Score in each view",
        Plots.CompareScoreFile => "Score: variant against baseline",
        Plots.CompareLengthFile => "Run length: variant against baseline",
        Plots.CompareMinutesFile => "Minutes to afford the next level: variant against baseline",
        Plots.CompareShipsFile => "Minutes to each ship: variant against baseline",
        _ when file.StartsWith(Plots.SurvivalPrefix, StringComparison.Ordinal) => $"Survival: the {(file[Plots.SurvivalPrefix.Length..^4] == "idle" ? "idle pilot" : file[Plots.SurvivalPrefix.Length..^4])}'s runs still flying over time",
        _ => file,
    };

    // ------------------------------------------------------------------ the lines

    private static string Pilot(PilotKind p) => RunPlan.PilotName(p);

    /// <summary>The pilot in a sentence: "the idle pilot", "the novice".</summary>
    public static string Who(PilotKind p) => p == PilotKind.Idle ? "idle pilot" : RunPlan.PilotName(p);

    /// <summary>A table of the main line: one row a level, one column a pilot.</summary>
    private static string Table(Analysis a, string what, Func<Cell, string> say)
    {
        var pilots = a.Pilots.Where(p => a.Line(p).Count > 0).ToList();
        if (pilots.Count == 0) return "";
        var levels = pilots.SelectMany(a.Measured).Distinct().Order();
        var sb = new StringBuilder("\n\n| level | ").Append(string.Join(" | ", pilots.Select(p => $"{Pilot(p)}: {what}"))).Append(" |\n|---|")
            .Append(string.Concat(pilots.Select(_ => "---|"))).Append('\n');
        foreach (int level in levels)
        {
            sb.Append(Inv, $"| {level} |");
            foreach (var p in pilots)
            {
                var c = a.Line(p).FirstOrDefault(x => x.Power == level);
                sb.Append(' ').Append(c == null ? "not played" : say(c)).Append(" |");
            }

            sb.Append('\n');
        }

        return sb.ToString().TrimEnd('\n');
    }

    private static string ScoreLine(Analysis a) =>
        "Median points a run for each pilot by level (band: the median's 95 % interval; hollow points: fewer than " +
        $"{Estimate.MinimumCount} runs). Box numbers and damage both grow with the upgrades, so the score a run grows with the level whoever flies." +
        Table(a, "median points a run", c => Fmt.Est(c.MedianScore));

    private static string LengthLine(Analysis a) =>
        "Median seconds from the first touch to the end (band: the median's 95 % interval; dashed: the cap)." +
        Table(a, "median seconds", c => Fmt.Est(c.MedianLength) + (c.Ends[RunEnd.TimeCap] > 0 ? $", {c.Ends[RunEnd.TimeCap]} at the cap" : ""));

    private static string SurvivalLine(Analysis a, PilotKind pilot)
    {
        var line = a.Line(pilot);
        var cap = a.Results.Max(r => r.Plan.CapSeconds);
        float half = cap / 2;
        var parts = line.Select(c => $"level {c.Power}: {Fmt.Num(c.AliveAt(half) * 100)} % at {Fmt.Num(half)} s, {Fmt.Est(c.Survived.Map(v => v * 100), unit: " %")} at the cap");
        return $"Share of the {Who(pilot)}'s runs still flying at each second after the first touch, one line a level played (a step down: a run ended). " +
            string.Join("; ", parts) + ".";
    }

    private static string EndsLine(Analysis a)
    {
        var all = a.Results;
        int box = all.Count(r => r.End == RunEnd.Box), pushed = all.Count(r => r.End == RunEnd.Pushed), capped = all.Count(r => r.End == RunEnd.TimeCap);
        return $"What ended each run, as a share of the cell's runs: a box reaching the ship, the ship pushed back or lifted off the track, or the lab's cap. Over the sweep: {box} by a box, {pushed} pushed, {capped} at the cap." +
            (all.Any(r => r.End == RunEnd.NoStart) ? $" {all.Count(r => r.End == RunEnd.NoStart)} runs never started (a fault to look into)." : "") +
            " The game has no bomb that harms the ship (bombs are the Bomber's weapon against boxes), so the lab tells a box from being pushed off the track.";
    }

    /// <summary>The pairs of pilots the lab compares: the autopilot against the novice, the novice against the idle pilot.</summary>
    public static IEnumerable<(PilotKind A, PilotKind B)> PilotPairs(Analysis a)
    {
        (PilotKind, PilotKind)[] pairs = [(PilotKind.Novice, PilotKind.Autopilot), (PilotKind.Idle, PilotKind.Novice), (PilotKind.Idle, PilotKind.Autopilot)];
        return pairs.Where(p => a.Line(p.Item1).Count > 0 && a.Line(p.Item2).Count > 0);
    }

    private static string PilotPairsLine(Analysis a)
    {
        var sb = new StringBuilder("The change in mean points a run from one pilot to another on the same seeds (run k of one against run k of the other), in percent, with its 95 % interval from resampling the pairs. ");
        sb.Append("A pair's difference is the pilots' own: the fields they met were the same.");
        foreach (var (pa, pb) in PilotPairs(a))
        {
            sb.Append(Inv, $"\n\n{Pilot(pb)} against {Pilot(pa)}: ");
            var parts = new List<string>();
            foreach (var ca in a.Line(pa))
            {
                var cb = a.Line(pb).FirstOrDefault(c => c.Power == ca.Power);
                if (cb == null) continue;
                parts.Add($"level {ca.Power} {Fmt.Est(Analysis.PairedChange(ca, cb, r => r.Score), signed: true, unit: " %")}");
            }

            sb.Append(string.Join("; ", parts)).Append('.');
        }

        return sb.ToString();
    }

    private static string PricesLine(Analysis a)
    {
        string first = string.Format(Inv, "The next power level costs {0} at level 1 and {1} at level 49; the next attack-speed level {2} and {3}.",
            Fmt.Num(a.Prices.Power[0]), Fmt.Num(a.Prices.Power[^1]), Fmt.Num(a.Prices.Speed[0]), Fmt.Num(a.Prices.Speed[^1]));
        return first + " Dots: the mean points a run of each pilot at the levels played, with their 95 % intervals.";
    }

    private static string EconomyLine(Analysis a, bool minutes)
    {
        string what = minutes
            ? $"Minutes of play (runs and {Fmt.Num(a.MenuSeconds)} s of menus a run) a pilot needs at each level played to afford the next power level (solid) and attack-speed level (dashed): the price over the points a minute"
            : "Runs a pilot needs at each level played to afford the next power level (solid) and attack-speed level (dashed): the price over the mean points a run";
        return what + ", with the 95 % interval (bars). Only the levels played are shown." +
            Table(a, minutes ? "minutes to the next power level" : "runs to the next power level", c =>
            {
                var row = a.Economy(c.Pilot).FirstOrDefault(r => r.Level == c.Power);
                return row == null ? "top level" : minutes ? Fmt.MinutesEst(row.PowerMinutes) : Fmt.Est(row.PowerRuns);
            });
    }

    private static string ClimbLine(Analysis a)
    {
        var parts = new List<string>();
        foreach (var p in a.Pilots)
        {
            var climb = a.Climb(p);
            if (climb.Count == 0)
            {
                if (a.Line(p).Count > 0) parts.Add($"{Pilot(p)}: not reported (level 1 was not played)");
                continue;
            }

            var picks = climb.Where(c => c.Level is 10 or 25 or 50 || c.Level == climb[^1].Level).DistinctBy(c => c.Level);
            parts.Add($"{Pilot(p)}: " + string.Join(", ", picks.Select(c => $"level {c.Level} after {Fmt.MinutesEst(c.Minutes)}{(c.Estimated ? " (estimate)" : "")}")));
        }

        var top = a.Pilots.SelectMany(a.Measured).DefaultIfEmpty(0).Max();
        return $"Minutes of play (menus counted) a pilot needs from a fresh save until it holds both upgrades at each level, buying each next power and attack-speed level in turn with what runs at its level earn; " +
            $"drawn up to level {top}, the highest played, and dotted where a level below was not played ({Analysis.EstimateRule}). Band: 95 % interval. " + string.Join("; ", parts) + ".";
    }

    private static string GridLine(Analysis a)
    {
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        var cells = a.Cells.Where(c => c.Pilot == pilot && c.View == a.MainView && c.Ship == a.MainShip).ToList();
        if (cells.Count == 0) return "";
        var best = cells.MaxBy(c => c.Score.Median)!;
        var worst = cells.MinBy(c => c.Score.Median)!;
        return $"The {Pilot(pilot)}'s median score a run at every pair of power and attack-speed level played (colour on a log scale of points, the median in each square; blank: not played). " +
            $"Highest {Fmt.Est(best.MedianScore)} at power {best.Power}, attack speed {best.Speed}; lowest {Fmt.Est(worst.MedianScore)} at power {worst.Power}, attack speed {worst.Speed}.";
    }

    private static string ShipScoreLine(Analysis a)
    {
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        var first = a.Ships[0];
        var sb = new StringBuilder($"The {Pilot(pilot)}'s median score a run with each ship, by level, in the {RunPlan.ViewName(a.MainView)} view (bands: the median's 95 % interval). ");
        sb.Append(Inv, $"On the same seeds, each ship's change in mean points a run against {first}:");
        var baseLine = a.Line(pilot, a.MainView, first);
        foreach (var ship in a.Ships.Skip(1))
        {
            var parts = new List<string>();
            foreach (var cb in a.Line(pilot, a.MainView, ship))
            {
                var ca = baseLine.FirstOrDefault(c => c.Power == cb.Power);
                if (ca != null) parts.Add($"level {cb.Power} {Fmt.Est(Analysis.PairedChange(ca, cb, r => r.Score), signed: true, unit: " %")}");
            }

            if (parts.Count > 0) sb.Append(Inv, $"\n- {ship} {a.Prices.Ships.First(s => s.ObjectName == ship).DisplayName}: {string.Join("; ", parts)}");
        }

        return sb.ToString();
    }

    private static string ViewScoreLine(Analysis a)
    {
        var sb = new StringBuilder($"Median score a run of each pilot in both views with {a.MainShip} (the other view dashed; bands: 95 % interval). On the same seeds, the change in mean points a run from the {RunPlan.ViewName(a.Views[0])} view to the {RunPlan.ViewName(a.Views[^1])} one: ");
        var parts = new List<string>();
        foreach (var pilot in a.Pilots)
        {
            var la = a.Line(pilot, a.Views[0], a.MainShip);
            var lb = a.Line(pilot, a.Views[^1], a.MainShip);
            foreach (var cb in lb)
            {
                var ca = la.FirstOrDefault(c => c.Power == cb.Power);
                if (ca != null) parts.Add($"{Pilot(pilot)} level {cb.Power} {Fmt.Est(Analysis.PairedChange(ca, cb, r => r.Score), signed: true, unit: " %")}");
            }
        }

        return sb.Append(string.Join("; ", parts)).Append('.').ToString();
    }

    private static string ShipsLine(Analysis a)
    {
        var line = a.Line(PilotKind.Autopilot);
        string s = "";
        if (line.Count > 0)
        {
            var m = a.ShipMinutes(PilotKind.Autopilot, line[0].Power);
            var ships = a.Prices.Ships;
            s = $" At level {line[0].Power} the autopilot earns the second ship ({ships[1].DisplayName}, {Fmt.Num(ships[1].Price)}) in {Fmt.MinutesEst(m[1])} and the last ({ships[^1].DisplayName}, {Fmt.Num(ships[^1].Price)}) in {Fmt.MinutesEst(m[^1])}.";
        }

        return "Minutes of play (menus counted) to earn each ship's price at a level played (the autopilot at a spread of levels, the others at their first), spending nothing on upgrades meanwhile; bars: 95 % interval." + s;
    }

    // ------------------------------------------------------------------ a comparison

    public static void WriteComparison(string dir, Comparison cmp, SweepInfo info, Tuning baseline, Tuning variant)
    {
        var plots = new List<(string File, string Line)>();
        void Add(string? file, string line)
        {
            if (file != null) plots.Add((Path.GetFileName(file), line));
        }

        Add(Plots.CompareScore(cmp, dir), CompareScoreLine(cmp));
        Add(Plots.CompareLength(cmp, dir), CompareLengthLine(cmp));
        Add(Plots.CompareMinutes(cmp, dir), CompareMinutesLine(cmp));
        Add(Plots.CompareShips(cmp, dir), CompareShipsLine(cmp));

        var sb = new StringBuilder("# Balance lab: what-if comparison\n\n");
        sb.Append(Inv, $"Baseline '{cmp.BaselineLabel}' ({Entries(baseline)}) against variant '{cmp.VariantLabel}' ({Entries(variant)}), ");
        sb.Append(Inv, $"played on the same seeds: run k of a cell under one tuning against run k of the same cell under the other ({cmp.Cells.Count} pairs of cells). ");
        sb.Append(Inv, $"Differences are variant less baseline, with 95 % intervals from resampling the pairs ({Stats.Resamples} resamples). ");
        sb.Append(Inv, $"Each tuning's own report: [{cmp.BaselineLabel}/report.md]({cmp.BaselineLabel}/report.md), [{cmp.VariantLabel}/report.md]({cmp.VariantLabel}/report.md).\n\n");
        var a = cmp.Baseline;
        Header(sb, a, info, null, [.. a.Results, .. cmp.Variant.Results]);
        int i = 1;
        foreach (var (file, line) in plots) sb.Append(Inv, $"## {i++}. {Title(file)}\n\n![{Title(file)}]({file})\n\n{line}\n\n");
        File.WriteAllText(Path.Combine(dir, ReportFile), sb.ToString());

        var summary = new
        {
            baseline = new { label = cmp.BaselineLabel, digest = baseline.Digest, overrides = baseline.Overrides.ToDictionary(o => o.Key, o => Tuning.Text(o.Value)) },
            variant = new { label = cmp.VariantLabel, digest = variant.Digest, overrides = variant.Overrides.ToDictionary(o => o.Key, o => Tuning.Text(o.Value)) },
            runs = a.Results.Count + cmp.Variant.Results.Count,
            planned = info.Planned,
            cancelled = info.Cancelled,
            menu_s = info.MenuSeconds,
            pairs = cmp.Cells.Select(c => new
            {
                pilot = RunPlan.PilotName(c.Baseline.Pilot),
                view = RunPlan.ViewName(c.Baseline.View),
                ship = c.Baseline.Ship,
                power = c.Baseline.Power,
                speed = c.Baseline.Speed,
                score_change_percent = Json(c.ScoreChangePercent),
                score_difference = Json(c.ScoreDifference),
                run_s_difference = Json(c.LengthDifference),
                minutes_to_next_power_difference = Json(c.PowerMinutesDifference),
                minutes_to_next_speed_difference = Json(c.SpeedMinutesDifference),
                minutes_to_ship_difference = c.ShipMinutesDifference.Select((e, s) => new { ship = a.Prices.Ships[s].ObjectName, difference = Json(e) }),
            }),
        };
        File.WriteAllText(Path.Combine(dir, SummaryFile), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Entries(Tuning t) =>
        t.Overrides.Count == 0 ? "the game's own tables" : $"{t.Overrides.Count} entries changed: " + string.Join(", ", t.Overrides.Take(12).Select(o => $"{o.Key} = {Tuning.Text(o.Value)}")) + (t.Overrides.Count > 12 ? ", …" : "");

    private static string PairTable(Comparison cmp, string what, Func<PairedCell, string> say)
    {
        var pilots = cmp.Baseline.Pilots.Where(p => cmp.Line(p).Count > 0).ToList();
        if (pilots.Count == 0) return "";
        var levels = pilots.SelectMany(p => cmp.Line(p).Select(c => c.Baseline.Power)).Distinct().Order();
        var sb = new StringBuilder("\n\n| level | ").Append(string.Join(" | ", pilots.Select(p => $"{Pilot(p)}: {what}"))).Append(" |\n|---|")
            .Append(string.Concat(pilots.Select(_ => "---|"))).Append('\n');
        foreach (int level in levels)
        {
            sb.Append(Inv, $"| {level} |");
            foreach (var p in pilots)
            {
                var c = cmp.Line(p).FirstOrDefault(x => x.Baseline.Power == level);
                sb.Append(' ').Append(c == null ? "not played" : say(c)).Append(" |");
            }

            sb.Append('\n');
        }

        return sb.ToString().TrimEnd('\n');
    }

    private static string CompareScoreLine(Comparison cmp) =>
        "Change in mean points a run, variant against baseline, in percent, at each level and pilot of the main line (band: 95 % interval). Zero: no change." +
        PairTable(cmp, "score change", c => Fmt.Est(c.ScoreChangePercent, signed: true, unit: " %"));

    private static string CompareLengthLine(Comparison cmp) =>
        "Change in seconds from the first touch to the end of a run, variant less baseline (band: 95 % interval)." +
        PairTable(cmp, "run length change", c => Fmt.Est(c.LengthDifference, signed: true, unit: " s"));

    private static string CompareMinutesLine(Comparison cmp) =>
        "Change in minutes of play (menus counted) needed at each level to afford the next power level (solid) and attack-speed level (dashed), variant less baseline, each at its own prices (band: 95 % interval)." +
        PairTable(cmp, "minutes to the next power level", c => Fmt.Est(c.PowerMinutesDifference, signed: true, unit: " min"));

    private static string CompareShipsLine(Comparison cmp)
    {
        var a = cmp.Baseline;
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        var line = cmp.Line(pilot);
        var sb = new StringBuilder($"Minutes of play (menus counted) to earn each ship's price, variant less baseline, for the {Pilot(pilot)} at the levels played (bars: 95 % interval), each tuning at its own prices.");
        if (line.Count == 0) return sb.ToString();
        sb.Append("\n\n| ship | baseline price | variant price | ")
          .Append(string.Join(" | ", Spread(line.Select(c => c.Baseline.Power).ToArray(), 3).Select(l => $"level {l}"))).Append(" |\n|---|---|---|")
          .Append(string.Concat(Spread(line.Select(c => c.Baseline.Power).ToArray(), 3).Select(_ => "---|"))).Append('\n');
        for (int s = 1; s < a.Prices.Ships.Length; s++)
        {
            sb.Append(Inv, $"| {a.Prices.Ships[s].ObjectName} {a.Prices.Ships[s].DisplayName} | {Fmt.Num(a.Prices.Ships[s].Price)} | {Fmt.Num(cmp.Variant.Prices.Ships[s].Price)} |");
            foreach (int level in Spread(line.Select(c => c.Baseline.Power).ToArray(), 3))
                sb.Append(' ').Append(Fmt.Est(line.First(c => c.Baseline.Power == level).ShipMinutesDifference[s], signed: true, unit: " min")).Append(" |");
            sb.Append('\n');
        }

        return sb.ToString().TrimEnd('\n');
    }

    internal static int[] Spread(int[] levels, int count)
    {
        if (levels.Length <= count) return levels;
        return [.. Enumerable.Range(0, count).Select(i => levels[(int)Math.Round(i * (levels.Length - 1) / (double)(count - 1))]).Distinct()];
    }
}
