/*
 * Writes a sweep's results to disk and reads the runs file back. WriteRuns and ReadRuns are a pair
 * that share RunResult's header and row format. The other writers work from an Analysis:
 * WriteSummary turns it into JSON, WritePlots draws the charts and pairs each file with a sentence
 * of findings, and WriteReport sets those pairs out as Markdown. WritePlots therefore has to run
 * before WriteReport, which takes its list. The private methods ending in Line build the sentences
 * from the same Analysis the plots are drawn from.
 */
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

    /// <summary>
    /// Numbers are formatted with this culture so that the decimal mark does not change with the
    /// machine's language.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The sweep's bookkeeping, for the summary and the report.</summary>
    public sealed record SweepInfo(int Planned, int Failed, bool Cancelled, int Jobs, double WallSeconds, int Fps);

    /// <summary>
    /// Sorts by plan id, so the file's order does not depend on the order in which the results
    /// arrive. The line ends are a fixed "\n" on each platform.
    /// </summary>
    public static void WriteRuns(string path, IEnumerable<RunResult> results)
    {
        var sb = new StringBuilder();
        sb.Append(RunResult.Header).Append('\n');
        foreach (var r in results.OrderBy(r => r.Plan.Id)) sb.Append(r.ToCsv()).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// Reads back what WriteRuns wrote, skipping empty lines; a file holding only the header gives
    /// an empty list.
    /// </summary>
    public static List<RunResult> ReadRuns(string path)
    {
        var lines = File.ReadAllLines(path);
        // The header must match character for character, since rows are parsed by the current
        // column layout. Changing RunResult.Header makes older files unreadable here.
        if (lines.Length == 0 || lines[0] != RunResult.Header) throw new FormatException($"{path} is not a runs.csv of this lab");
        return [.. lines.Skip(1).Where(l => l.Length > 0).Select(RunResult.ParseCsv)];
    }

    /// <summary>Every plot, in the report's order.</summary>
    public static List<(string File, string Line)> WritePlots(Analysis a, string dir)
    {
        // The order of the Add calls sets the section numbers in the report.
        var plots = new List<(string, string)>();
        // A plot method returns null when it drew nothing, and the section is then left out. The
        // sentence is an argument, so it is built before this check: the Line methods must cope
        // with data that was too thin for a plot.
        void Add(string? file, string line)
        {
            // Only the file name is kept, because the report links its images relative to its own
            // folder.
            if (file != null) plots.Add((Path.GetFileName(file), line));
        }

        Add(Plots.ScoreByLevel(a, dir), ScoreLine(a));
        Add(Plots.RunLengthByLevel(a, dir), LengthLine(a));
        Add(Plots.Survival(a, dir), SurvivalLine(a));
        Add(Plots.RunEnds(a, dir), EndsLine(a));
        Add(Plots.PricesAndScores(a, dir), PricesLine(a));
        Add(Plots.Economy(a, dir, minutes: false), EconomyLine(a, minutes: false));
        Add(Plots.Economy(a, dir, minutes: true), EconomyLine(a, minutes: true));
        Add(Plots.Climb(a, dir), ClimbLine(a));
        Add(Plots.ShipUnlock(a, dir), ShipsLine(a));
        Add(Plots.ScoreGrid(a, dir), GridLine(a));
        Add(Plots.ScoreByShip(a, dir), ShipScoreLine(a));
        Add(Plots.ScoreByView(a, dir), ViewScoreLine(a));
        return plots;
    }

    public static void WriteSummary(string path, Analysis a, SweepInfo info)
    {
        // Adds up in double, as the total over many runs can outgrow the digits a float keeps.
        double game = a.Results.Sum(r => (double)r.SimSeconds);
        // The member names become the JSON keys as they stand, so renaming one changes the file
        // for whoever reads it. The rate falls back to 0 when no wall time passed, since the
        // serializer refuses NaN and infinity. The Select sequences are lazy and do their work
        // only when the object is serialized.
        var summary = new
        {
            runs = a.Results.Count,
            planned = info.Planned,
            failed = info.Failed,
            cancelled = info.Cancelled,
            jobs = info.Jobs,
            cores = Environment.ProcessorCount,
            wall_s = Math.Round(info.WallSeconds, 2),
            game_s = Math.Round(game, 1),
            game_s_per_wall_s = info.WallSeconds > 0 ? Math.Round(game / info.WallSeconds, 1) : 0,
            fps = info.Fps,
            main_line = new { view = RunPlan.ViewName(a.MainView), ship = a.MainShip },
            cells = a.Cells.Select(c => new
            {
                pilot = RunPlan.PilotName(c.Pilot),
                view = RunPlan.ViewName(c.View),
                ship = c.Ship,
                power = c.Power,
                speed = c.Speed,
                runs = c.Runs.Count,
                score = new { q1 = c.Score.Q1, median = c.Score.Median, q3 = c.Score.Q3, mean = Math.Round(c.MeanScore, 1) },
                run_s = new { q1 = Math.Round(c.Length.Q1, 2), median = Math.Round(c.Length.Median, 2), q3 = Math.Round(c.Length.Q3, 2) },
                points_per_min = Math.Round(c.PointsPerMinute, 1),
                boxes_mean = Math.Round(c.Runs.Average(r => r.BoxesBurst), 1),
                stars_mean = Math.Round(c.Runs.Average(r => r.Stars), 2),
                pickups_mean = Math.Round(c.Runs.Average(r => r.PickUps), 2),
                ends = c.Ends.Where(e => e.Value > 0).ToDictionary(e => RunPlan.EndName(e.Key), e => e.Value),
                survived_cap = Math.Round(c.Survived, 3),
            }),
            prices = new { next_power = a.Prices.Power, next_speed = a.Prices.Speed },
            economy = a.Pilots.Where(p => a.Line(p).Count > 0).ToDictionary(RunPlan.PilotName, p =>
            {
                // The tuple holds runs to the next power level, runs to the next speed level, then
                // the same two in minutes. All four are arrays with one entry per level, so
                // swapping two names would compile and mislabel the figures.
                var (pr, sr, pm, sm) = a.Economy(p);
                return new
                {
                    runs_to_next_power = pr.Select(v => Math.Round(v, 2)),
                    runs_to_next_speed = sr.Select(v => Math.Round(v, 2)),
                    minutes_to_next_power = pm.Select(v => Math.Round(v, 2)),
                    minutes_to_next_speed = sm.Select(v => Math.Round(v, 2)),
                };
            }),
            ships = ShipsTable.Ships.Select(s => new { name = s.ObjectName, display = s.DisplayName, price = s.Price }),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Writes a heading paragraph, a note on how to read the pilots, then one numbered section per
    /// plot. The plots are linked by name only, so the report belongs in the folder that holds
    /// them.
    /// </summary>
    public static void WriteReport(string path, Analysis a, SweepInfo info, List<(string File, string Line)> plots)
    {
        var sb = new StringBuilder();
        double game = a.Results.Sum(r => (double)r.SimSeconds);
        // Max throws on an empty sequence, so a sweep without results reports a cap of 0.
        float cap = a.Results.Count > 0 ? a.Results.Max(r => r.Plan.CapSeconds) : 0f;
        sb.Append("# Balance lab report\n\n");
        // An early stop takes precedence over failures in the bracket after the run count: 360
        // planned with 200 results reads "stopped early: 160 of 360 not played", and the failed
        // count shows only when the sweep was not cancelled.
        sb.Append(string.Format(Inv,
            "{0} runs{1} on {2} workers in {3:F1} s of wall time ({4:F0} game seconds, {5:F0} game seconds per wall second); " +
            "runs capped at {6:F0} game seconds from the first touch, {7} frames a second. Main line: {8}, {9} view, power and attack speed at the same level. " +
            "Pilots: {10}. Every row of `runs.csv` carries its seed: `dotnet run -c Release --project tools/Blockfire.Lab -- replay runs.csv ID` plays it again.\n\n",
            a.Results.Count, info.Cancelled ? $" (stopped early: {info.Planned - a.Results.Count} of {info.Planned} not played)" : info.Failed > 0 ? $" ({info.Failed} failed)" : "",
            info.Jobs, info.WallSeconds, game, info.WallSeconds > 0 ? game / info.WallSeconds : 0, cap, info.Fps,
            a.MainShip, RunPlan.ViewName(a.MainView), string.Join(", ", a.Pilots.Select(RunPlan.PilotName))));
        // The reaction and aim ranges are typed into the text, not read from the pilot, so a
        // change to the novice's draws needs a change here as well.
        sb.Append("The novice sees what the autopilot sees but acts a reaction time late (0.18–0.53 s, drawn per run), aims with an error ")
          .Append("(spread 0.05–0.35 of a lane, drawn per run) and does not go for pick-ups; the idle pilot makes the first touch and then nothing. ")
          .Append("A capped run counts the score it had at the cap, so pilots that survive are under-counted, not over-counted.\n\n");
        int i = 1;
        foreach (var (file, line) in plots)
        {
            sb.Append(Inv, $"## {i++}. {Title(file)}\n\n![{Title(file)}]({file})\n\n{line}\n\n");
        }

        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// A plot file without an arm here is still reported, with its file name as the heading.
    /// </summary>
    private static string Title(string file) => file switch
    {
        Plots.ScoreFile => "Score by level",
        Plots.LengthFile => "Run length by level",
        Plots.SurvivalFile => "The idle pilot's survival at the first levels",
        Plots.EndsFile => "How runs end",
        Plots.PricesFile => "Prices against points a run",
        Plots.EconomyRunsFile => "Runs to afford the next level",
        Plots.EconomyMinutesFile => "Minutes to afford the next level",
        Plots.ShipsFile => "Time to unlock each ship",
        Plots.ClimbFile => "The climb from a fresh save",
        Plots.ShipsScoreFile => "Score by ship",
        Plots.GridFile => "Score over power and attack speed",
        Plots.ViewsScoreFile => "Score in each view",
        _ => file,
    };

    // ------------------------------------------------------------------ the lines

    // Whole points below a thousand (a median of two runs can fall between them), the game's abbreviation above.
    private static string Num(double v) => AbbrevationUtility.AbbreviateNumber((float)(Math.Abs(v) < 1000 ? Math.Round(v) : v));

    /// <summary>
    /// Says a value at the first and last measured levels of a pilot's main line, such as "12 at
    /// level 1 to 900 at level 50". One measured level is said once, and an empty line gives an
    /// empty string.
    /// </summary>
    private static string At(Analysis a, PilotKind p, Func<Cell, string> say)
    {
        var line = a.Line(p);
        if (line.Count == 0) return "";
        return line.Count == 1 ? $"{say(line[0])} at level {line[0].Power}" : $"{say(line[0])} at level {line[0].Power} to {say(line[^1])} at level {line[^1].Power}";
    }

    /// <summary>
    /// Pilots with no cells on the main line are filtered out first; At would return nothing for
    /// them and leave a bare name and colon.
    /// </summary>
    private static string ScoreLine(Analysis a) =>
        "Median points a run (band: quartiles) for each pilot by level. " +
        string.Join("; ", a.Pilots.Where(p => a.Line(p).Count > 0).Select(p => $"{RunPlan.PilotName(p)}: {At(a, p, c => Num(c.Score.Median))}")) +
        ". Box numbers and damage both grow with the upgrades, so the score a run grows with the level whoever flies.";

    private static string LengthLine(Analysis a) =>
        "Median seconds from the first touch to the end (band: quartiles; dashed: the cap). " +
        string.Join("; ", a.Pilots.Where(p => a.Line(p).Count > 0).Select(p => $"{RunPlan.PilotName(p)}: {At(a, p, c => c.Length.Median.ToString("F0", Inv) + " s")}")) + ".";

    /// <summary>
    /// Builds up to three parts: the idle pilot at the low levels, the other two pilots at their
    /// first measured level, and a remark if idling did better. Ends is indexed directly, so each
    /// cell needs a TimeCap entry even when its count is zero.
    /// </summary>
    private static string SurvivalLine(Analysis a)
    {
        // Keeps to the levels the survival plot is about, up to Plots.FirstLevels, so an idle
        // pilot measured only at higher levels counts as absent here.
        var idle = a.Line(PilotKind.Idle).Where(c => c.Power <= Plots.FirstLevels).ToList();
        string lead = idle.Count == 0
            ? "No idle runs in this sweep."
            : "The idle pilot (first touch, then no input): " + string.Join(", ", idle.Select(c =>
                $"level {c.Power} {c.Ends[RunEnd.TimeCap]}/{c.Runs.Count} to the cap (median {Num(c.Score.Median)} points)")) + ".";
        // Null when the pilot has no cells on the main line, in which case its sentence is
        // dropped.
        var auto = a.Line(PilotKind.Autopilot).FirstOrDefault();
        var novice = a.Line(PilotKind.Novice).FirstOrDefault();
        string cmp = "";
        if (auto != null) cmp += $" The autopilot at level {auto.Power}: {auto.Ends[RunEnd.TimeCap]}/{auto.Runs.Count}, median {Num(auto.Score.Median)} points.";
        if (novice != null) cmp += $" The novice at level {novice.Power}: {novice.Ends[RunEnd.TimeCap]}/{novice.Runs.Count}, median {Num(novice.Score.Median)} points.";
        // The remark needs both pilots measured at the same first level and a strictly higher idle
        // share; shares from different levels would not compare like with like, and a tie says
        // nothing.
        var idleFirst = idle.FirstOrDefault();
        if (idleFirst != null && novice != null && idleFirst.Power == novice.Power && idleFirst.Survived > novice.Survived)
            cmp += " Here doing nothing outlasts trying: a ship left alone clears its own lane while the numbers are small.";
        return "Share of runs still flying at the cap, by level, with the count on each bar. " + lead + cmp;
    }

    private static string EndsLine(Analysis a)
    {
        // Counts the whole sweep, with all its ships and views, not just the main line. Runs that
        // never started are outside the three counts and get a sentence only if there are any.
        // LabRun decides between box and pushed by where the ship stands when it loses control.
        var all = a.Results;
        int box = all.Count(r => r.End == RunEnd.Box), pushed = all.Count(r => r.End == RunEnd.Pushed), capped = all.Count(r => r.End == RunEnd.TimeCap);
        return $"What ended each run: a box reaching the ship, the ship pushed back or lifted off the track, or the lab's cap. Over the sweep: {box} by a box, {pushed} pushed, {capped} at the cap." +
            (all.Any(r => r.End == RunEnd.NoStart) ? $" {all.Count(r => r.End == RunEnd.NoStart)} runs never started (a fault to look into)." : "") +
            " The game has no bomb that harms the ship (bombs are the Bomber's weapon against boxes), so the lab tells a box from being pushed off the track.";
    }

    private static string PricesLine(Analysis a)
    {
        // Index 0 is the price of going from level 1 to 2 and the last index that of going from 49
        // to 50, so the "level 49" in the text holds only while the price arrays have 49 entries.
        string first = string.Format(Inv, "The next power level costs {0} at level 1 and {1} at level 49; the next attack-speed level {2} and {3}.",
            Num(a.Prices.Power[0]), Num(a.Prices.Power[^1]), Num(a.Prices.Speed[0]), Num(a.Prices.Speed[^1]));
        var novice = a.Line(PilotKind.Novice).FirstOrDefault();
        string n = novice != null ? $" A novice's run at level {novice.Power} earns a median {Num(novice.Score.Median)} (quartiles {Num(novice.Score.Q1)}–{Num(novice.Score.Q3)})." : "";
        return first + n + " Dots: the mean points a run of each pilot at the measured levels.";
    }

    /// <summary>
    /// Serves both economy plots, one counting runs and the other minutes; the flag picks the array
    /// and the wording. Only the power prices are put into words, though the text explains the
    /// dashed speed curves too.
    /// </summary>
    private static string EconomyLine(Analysis a, bool minutes)
    {
        var parts = new List<string>();
        foreach (var p in a.Pilots)
        {
            var (pr, _, pm, _) = a.Economy(p);
            // An empty array means there is nothing to work from for this pilot, and the fixed
            // indexes below would throw on it.
            if (pr.Length == 0) continue;
            var v = minutes ? pm : pr;
            // Index is level minus one, so v[24] is level 25 and the last of 49 entries is level
            // 49. G3 keeps three significant digits, turning 12.34 into 12.3.
            parts.Add(string.Format(Inv, "{0}: {1:G3} at level 1, {2:G3} at level 25, {3:G3} at level 49", RunPlan.PilotName(p), v[0], v[24], v[^1]));
        }

        return (minutes ? "Minutes of runs (menus not counted)" : "Runs") +
            " a pilot needs at each level to afford the next power level (solid) and attack-speed level (dashed): the price over the mean points a run" +
            (minutes ? " per minute" : "") + ", between measured levels interpolated on a log scale. To the next power level: " + string.Join("; ", parts) + ".";
    }

    private static string ClimbLine(Analysis a)
    {
        // Switches to hours from 120 minutes on: 90 gives "90 min" and 150 gives "2.5 h".
        static string Time(double minutes) => minutes < 120 ? minutes.ToString("F0", Inv) + " min" : (minutes / 60).ToString("F1", Inv) + " h";
        var parts = new List<string>();
        foreach (var p in a.Pilots)
        {
            var reach = a.Climb(p);
            if (reach.Length == 0) continue;
            // Entry n is the time to hold both upgrades at level n + 1, so 9 and 24 are levels 10
            // and 25, and the last entry is named as level 50.
            parts.Add($"{RunPlan.PilotName(p)}: level 10 after {Time(reach[9])}, 25 after {Time(reach[24])}, 50 after {Time(reach[^1])}");
        }

        return "Minutes of runs (menus not counted) a pilot needs from a fresh save until it holds both upgrades at each level, buying " +
            "each next power and attack-speed level in turn with what runs at its level earn: " + string.Join("; ", parts) + ".";
    }

    private static string GridLine(Analysis a)
    {
        // The autopilot speaks for the sweep when it played, otherwise the first pilot that did.
        // With no pilots at all this yields the enum's default value, and the empty cell list
        // below ends the method.
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        // Filters all cells instead of using a.Line, because the grid needs power and speed pairs
        // off the equal-level main line as well.
        var cells = a.Cells.Where(c => c.Pilot == pilot && c.View == a.MainView && c.Ship == a.MainShip).ToList();
        if (cells.Count == 0) return "";
        // MaxBy and MinBy return null only for an empty list, which the check above has ruled out.
        var best = cells.MaxBy(c => c.Score.Median)!;
        var worst = cells.MinBy(c => c.Score.Median)!;
        return $"The {RunPlan.PilotName(pilot)}'s median score a run at every pair of power and attack-speed level played (colour: log10 of the points; blank: not played). " +
            $"Highest {Num(best.Score.Median)} at power {best.Power}, attack speed {best.Speed}; lowest {Num(worst.Score.Median)} at power {worst.Power}, attack speed {worst.Speed}.";
    }

    private static string ShipScoreLine(Analysis a)
    {
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        // Ships the chosen pilot never flew in the main view have no cells and are dropped before
        // the first and last are read.
        var parts = a.Ships.Select(s => (Ship: s, Line: a.Line(pilot, a.MainView, s))).Where(x => x.Line.Count > 0)
            .Select(x => $"{x.Ship} {Num(x.Line[0].Score.Median)} at level {x.Line[0].Power}, {Num(x.Line[^1].Score.Median)} at level {x.Line[^1].Power}");
        return $"The {RunPlan.PilotName(pilot)}'s median score a run with each ship, by level, in the {RunPlan.ViewName(a.MainView)} view: " + string.Join("; ", parts) + ".";
    }

    private static string ViewScoreLine(Analysis a)
    {
        var parts = new List<string>();
        foreach (var pilot in a.Pilots)
        {
            foreach (var view in a.Views)
            {
                // Keeps the ship fixed at the main one, so that the view is the only thing that
                // differs between a pilot's entries. Combinations that were not played are left
                // out.
                var line = a.Line(pilot, view, a.MainShip);
                if (line.Count > 0) parts.Add($"{RunPlan.PilotName(pilot)} {RunPlan.ViewName(view)}: {Num(line[0].Score.Median)} at level {line[0].Power}, {Num(line[^1].Score.Median)} at level {line[^1].Power}");
            }
        }

        return $"Median score a run of each pilot in both views with {a.MainShip} (the other view dashed): " + string.Join("; ", parts) + ".";
    }

    private static string ShipsLine(Analysis a)
    {
        // The figures come from the autopilot alone; without its runs, only the general
        // description of the plot is returned.
        var line = a.Line(PilotKind.Autopilot);
        string s = "";
        if (line.Count > 0)
        {
            // The minutes are indexed like ShipsTable.Ships, so m[1] belongs to the second ship
            // and m[^1] to the last. Both assume the earnings of the first measured level
            // throughout.
            var m = a.ShipMinutes(PilotKind.Autopilot, line[0].Power);
            s = string.Format(Inv, " At level {0} the autopilot earns the second ship ({1}, {2}) in {3:F1} minutes of runs and the last ({4}) in {5:F0}.",
                line[0].Power, ShipsTable.Ships[1].DisplayName, Num(ShipsTable.Ships[1].Price), m[1], ShipsTable.Ships[^1].DisplayName, m[^1]);
        }

        return "Minutes of runs to earn each ship's price at a given level (the autopilot at a spread of levels, the others at their first), spending nothing on upgrades meanwhile." + s;
    }
}
