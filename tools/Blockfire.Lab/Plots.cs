/*
 * Draws the sweep's results as PNG charts, one public method to a chart. A method takes its series
 * from an Analysis, adds them to a fresh Plot, lets Frame set the titles, value axis and legend
 * (ScoreGrid does this itself), and ends in Save. The plotted axes stay linear throughout: for a
 * logarithmic chart the methods plot log10 of each value and Frame labels the ticks with powers of
 * ten, so the two must agree. No plot is shared between methods, so they can run in any order.
 */
using Blockfire.Game;
using ScottPlot;

namespace Blockfire.Lab;

/// <summary>The sweep's pictures, drawn with ScottPlot. Each returns the file it wrote, or null when the runs hold nothing to draw.</summary>
public static class Plots
{
    public const int Width = 900, Height = 560;

    public const string ScoreFile = "score-by-level.png";
    public const string LengthFile = "run-length-by-level.png";
    public const string EconomyRunsFile = "economy-runs.png";
    public const string EconomyMinutesFile = "economy-minutes.png";
    public const string PricesFile = "prices-and-scores.png";
    public const string ShipsFile = "ship-unlock-minutes.png";
    public const string EndsFile = "run-ends.png";
    public const string SurvivalFile = "idle-survival.png";
    public const string ClimbFile = "climb-from-fresh-save.png";
    public const string GridFile = "score-by-power-and-speed.png";
    public const string ShipsScoreFile = "score-by-ship.png";
    public const string ViewsScoreFile = "score-by-view.png";

    /// <summary>The levels the survival plot looks at.</summary>
    public const int FirstLevels = 10;

    /// <summary>
    /// Indexed by the numeric value of PilotKind, so the order here must follow the enum, and a
    /// kind numbered 3 or higher needs a colour added or ColorOf throws.
    /// </summary>
    private static readonly Color[] PilotColors = [new("#1f77b4"), new("#ff7f0e"), new("#2ca02c")];

    public static Color ColorOf(PilotKind p) => PilotColors[(int)p];

    public static string Name(PilotKind p) => RunPlan.PilotName(p);

    public static string? ScoreByLevel(Analysis a, string dir) =>
        ByLevel(a, dir, ScoreFile, c => c.Score, log: true, "Score a run by level (median, band: quartiles)", "points a run", null);

    public static string? RunLengthByLevel(Analysis a, string dir)
    {
        // Max throws on an empty sequence, hence the test. Runs may differ in their cap, so the
        // largest is drawn; 0 makes ByLevel leave the cap line out.
        float cap = a.Results.Count > 0 ? a.Results.Max(r => r.Plan.CapSeconds) : 0f;
        return ByLevel(a, dir, LengthFile, c => c.Length, log: false, "Run length by level (median, band: quartiles)", "seconds from the first touch", cap);
    }

    /// <summary>
    /// Shared by the score and run-length charts: a shaded band from Q1 to Q3 with the median over
    /// it for each pilot, where the of argument picks which quartiles of a cell are shown. Pilots
    /// with no cells are skipped, and null comes back when that leaves nothing.
    /// </summary>
    private static string? ByLevel(Analysis a, string dir, string file, Func<Cell, Quartiles> of, bool log, string title, string yLabel, float? cap)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            double[] xs = [.. line.Select(c => (double)c.Power)];
            // With log set, values below 1 are raised to 1 first, because log10 of 0 is minus
            // infinity. A score of 0 therefore sits at 0 on the axis, level with a score of 1, and
            // a score of 1000 sits at 3.
            double[] Y(Func<Quartiles, double> f) => [.. line.Select(c => log ? Math.Log10(Math.Max(1.0, f(of(c)))) : f(of(c)))];
            var band = plt.Add.FillY(xs, Y(q => q.Q1), Y(q => q.Q3));
            band.FillColor = ColorOf(pilot).WithAlpha(0.18);
            band.LineColor = Colors.Transparent;
            var med = plt.Add.Scatter(xs, Y(q => q.Median));
            med.Color = ColorOf(pilot);
            med.LineWidth = 2;
            med.MarkerSize = 6;
            med.LegendText = Name(pilot);
            any = true;
        }

        if (!any) return null;
        // The cap is drawn as it is, without log10, so a caller that passes one must also pass
        // log: false.
        if (cap is { } c && c > 0f)
        {
            var l = plt.Add.HorizontalLine(c);
            l.LinePattern = LinePattern.Dashed;
            l.Color = Colors.Gray;
            l.LabelText = "time cap";
        }

        Frame(plt, a, title, "power level = attack-speed level", yLabel, log);
        return Save(plt, dir, file);
    }

    /// <summary>
    /// Draws one of two charts from the same call to the analysis: runs or minutes needed for the
    /// next level, solid for power and dashed for attack speed. Both lines share the levels array,
    /// so the analysis must give one value for each entry in the price table.
    /// </summary>
    public static string? Economy(Analysis a, string dir, bool minutes)
    {
        var plt = new Plot();
        bool any = false;
        // Entry i of the price table belongs to the level the player holds now, i + 1, so the axis
        // starts at 1 and ends one below the top level.
        double[] levels = [.. Enumerable.Range(1, a.Prices.Power.Length).Select(i => (double)i)];
        foreach (var pilot in a.Pilots)
        {
            var (pr, sr, pm, sm) = a.Economy(pilot);
            if (pr.Length == 0) continue;
            var (pow, spd) = minutes ? (pm, sm) : (pr, sr);
            // The floor is 0.01 here, not 1, because less than one run or one minute is a
            // meaningful answer: half a run plots at about -0.3.
            var p = plt.Add.Scatter(levels, [.. pow.Select(v => Math.Log10(Math.Max(1e-2, v)))]);
            p.Color = ColorOf(pilot);
            p.LineWidth = 2;
            p.MarkerSize = 0;
            p.LegendText = Name(pilot) + ": next power level";
            var s = plt.Add.Scatter(levels, [.. spd.Select(v => Math.Log10(Math.Max(1e-2, v)))]);
            s.Color = ColorOf(pilot);
            s.LineWidth = 2;
            s.MarkerSize = 0;
            s.LinePattern = LinePattern.Dashed;
            s.LegendText = Name(pilot) + ": next attack-speed level";
            any = true;
        }

        if (!any) return null;
        // On the log axis 0 stands for 10^0, so this line marks exactly one run or one minute;
        // below it, a level costs less than that.
        var one = plt.Add.HorizontalLine(0);
        one.Color = Colors.Gray;
        one.LinePattern = LinePattern.Dotted;
        Frame(plt, a, minutes ? "Minutes of play to afford the next level" : "Runs to afford the next level",
            "level now (power = attack speed)", minutes ? "minutes of runs" : "runs", log: true);
        return Save(plt, dir, minutes ? EconomyMinutesFile : EconomyRunsFile);
    }

    /// <summary>With more than one ship: the median score of one pilot (the autopilot if it flew) for each ship, in the main view.</summary>
    public static string? ScoreByShip(Analysis a, string dir)
    {
        if (a.Ships.Count < 2 || a.Pilots.Count == 0) return null;
        // Contains guards the choice: a sweep flown without the autopilot falls back to its first
        // pilot, which exists because an empty list has already returned.
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots[0];
        var plt = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        for (int i = 0; i < a.Ships.Count; i++)
        {
            var line = a.Line(pilot, a.MainView, a.Ships[i]);
            if (line.Count == 0) continue;
            double[] xs = [.. line.Select(c => (double)c.Power)];
            double[] ys = [.. line.Select(c => Math.Log10(Math.Max(1.0, c.Score.Median)))];
            var s = plt.Add.Scatter(xs, ys);
            // The colour follows the ship's place in a.Ships, not the count of lines drawn, so a
            // ship skipped for want of cells does not shift the colours of the others.
            s.Color = palette.GetColor(i);
            s.LineWidth = 2;
            s.MarkerSize = 5;
            s.LegendText = $"{a.Ships[i]} {ShipsTable.Ships.First(x => x.ObjectName == a.Ships[i]).DisplayName}";
        }

        Frame(plt, a, $"Median score a run by ship ({Name(pilot)})", "power level = attack-speed level", "points a run", log: true);
        // Must come after Frame, whose label names the main ship; that would be wrong on a chart
        // comparing ships, so only the view is kept.
        plt.XLabel($"power level = attack-speed level   ({RunPlan.ViewName(a.MainView)} view)");
        return Save(plt, dir, ShipsScoreFile);
    }

    /// <summary>With attack-speed levels crossed with the power levels: one pilot's median score over the grid, in the main view and ship.</summary>
    public static string? ScoreGrid(Analysis a, string dir)
    {
        if (a.Pilots.Count == 0) return null;
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots[0];
        var cells = a.Cells.Where(c => c.Pilot == pilot && c.View == a.MainView && c.Ship == a.MainShip).ToList();
        int[] powers = [.. cells.Select(c => c.Power).Distinct().Order()];
        int[] speeds = [.. cells.Select(c => c.Speed).Distinct().Order()];
        // A grid needs at least two values each way. A sweep that kept a single attack speed, or
        // one that varied only the speed, gives null here.
        if (powers.Length < 2 || speeds.Length < 2) return null;
        var data = new double[speeds.Length, powers.Length];
        for (int r = 0; r < speeds.Length; r++)
        {
            for (int c = 0; c < powers.Length; c++)
            {
                // Row 0 is drawn at the top: the highest attack speed there.
                var cell = cells.FirstOrDefault(x => x.Power == powers[c] && x.Speed == speeds[speeds.Length - 1 - r]);
                // A pair of levels that was not flown stays NaN, so it is not mistaken for a real
                // score of 0 or 1, which would plot as 0.
                data[r, c] = cell == null ? double.NaN : Math.Log10(Math.Max(1.0, cell.Score.Median));
            }
        }

        var plt = new Plot();
        var map = plt.Add.Heatmap(data);
        map.Colormap = new ScottPlot.Colormaps.Viridis();
        var bar = plt.Add.ColorBar(map);
        bar.Label = "median points a run (log10)";
        // Cells are centred on whole numbers, so the ticks sit at positions 0, 1, 2 and carry the
        // level as text. The left axis counts upwards from the bottom, so its labels use speeds in
        // ascending order although the rows of data were filled in descending order.
        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, powers.Length).Select(i => (double)i)], [.. powers.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        plt.Axes.Left.SetTicks([.. Enumerable.Range(0, speeds.Length).Select(i => (double)i)], [.. speeds.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        plt.Title($"Median score a run over power and attack speed ({Name(pilot)})");
        plt.XLabel($"power level   ({a.MainShip}, {RunPlan.ViewName(a.MainView)} view)");
        plt.YLabel("attack-speed level");
        return Save(plt, dir, GridFile);
    }

    /// <summary>With both views: every pilot's median score in each view (the other view dashed), for the main ship.</summary>
    public static string? ScoreByView(Analysis a, string dir)
    {
        if (a.Views.Count < 2) return null;
        var plt = new Plot();
        foreach (var view in a.Views)
        {
            foreach (var pilot in a.Pilots)
            {
                var line = a.Line(pilot, view, a.MainShip);
                if (line.Count == 0) continue;
                double[] xs = [.. line.Select(c => (double)c.Power)];
                double[] ys = [.. line.Select(c => Math.Log10(Math.Max(1.0, c.Score.Median)))];
                var s = plt.Add.Scatter(xs, ys);
                s.Color = ColorOf(pilot);
                s.LineWidth = 2;
                s.MarkerSize = 5;
                // Colour tells the pilots apart and the dash tells the views apart, so the two
                // lines of one pilot can be compared directly.
                if (view != a.MainView) s.LinePattern = LinePattern.Dashed;
                s.LegendText = $"{Name(pilot)}, {RunPlan.ViewName(view)} view";
            }
        }

        Frame(plt, a, "Median score a run in each view", "power level = attack-speed level", "points a run", log: true);
        plt.XLabel($"power level = attack-speed level   ({a.MainShip})");
        return Save(plt, dir, ViewsScoreFile);
    }

    /// <summary>
    /// Plots the minutes of runs a pilot needs to bring both upgrades to each level. Element i of
    /// the analysis's array belongs to level i + 1, so the first element is dropped from the values
    /// and the x axis starts at 2; an array of 50 gives levels 2 to 50.
    /// </summary>
    public static string? Climb(Analysis a, string dir)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var reach = a.Climb(pilot);
            if (reach.Length == 0) continue;
            // From level 2: level 1 is where every save starts.
            double[] xs = [.. Enumerable.Range(2, reach.Length - 1).Select(l => (double)l)];
            double[] ys = [.. reach.Skip(1).Select(m => Math.Log10(Math.Max(1e-2, m)))];
            var s = plt.Add.Scatter(xs, ys);
            s.Color = ColorOf(pilot);
            s.LineWidth = 2;
            s.MarkerSize = 0;
            s.LegendText = Name(pilot);
            any = true;
        }

        if (!any) return null;
        // The marks are given in minutes and go through log10 like the data: 60, 600 and 6000 land
        // at about 1.78, 2.78 and 3.78. Their labels start at x = 2, the first level drawn.
        foreach (var (minutes, label) in new[] { (60.0, "1 hour"), (600.0, "10 hours"), (6000.0, "100 hours") })
        {
            var l = plt.Add.HorizontalLine(Math.Log10(minutes));
            l.Color = Colors.Gray;
            l.LinePattern = LinePattern.Dotted;
            var t = plt.Add.Text(label, 2, Math.Log10(minutes));
            t.LabelFontSize = 11;
            t.LabelFontColor = Colors.Gray;
            t.LabelAlignment = Alignment.LowerLeft;
        }

        Frame(plt, a, "Minutes of runs from a fresh save to both upgrades at each level", "level reached (power = attack speed)", "minutes of runs", log: true, Alignment.LowerRight);
        return Save(plt, dir, ClimbFile);
    }

    /// <summary>
    /// Puts prices and earnings on one points axis, so the gap between a price line and a pilot's
    /// line shows how many runs a level costs: on a log scale, one unit of height is a factor of
    /// ten. The price lines need no pilot, so this chart is written even when no runs were flown.
    /// </summary>
    public static string? PricesAndScores(Analysis a, string dir)
    {
        var plt = new Plot();
        double[] levels = [.. Enumerable.Range(1, a.Prices.Power.Length).Select(i => (double)i)];
        var pow = plt.Add.Scatter(levels, [.. a.Prices.Power.Select(v => Math.Log10(Math.Max(1.0, v)))]);
        pow.Color = Colors.Black;
        pow.LineWidth = 2;
        pow.MarkerSize = 0;
        pow.LegendText = "price of the next power level";
        var spd = plt.Add.Scatter(levels, [.. a.Prices.Speed.Select(v => Math.Log10(Math.Max(1.0, v)))]);
        spd.Color = Colors.Black;
        spd.LineWidth = 2;
        spd.MarkerSize = 0;
        spd.LinePattern = LinePattern.Dashed;
        spd.LegendText = "price of the next attack-speed level";
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            double[] xs = [.. line.Select(c => (double)c.Power)];
            // The mean, where the other score charts use the median: the points saved over many
            // runs add up to the number of runs times the mean.
            double[] ys = [.. line.Select(c => Math.Log10(Math.Max(1.0, c.MeanScore)))];
            var m = plt.Add.Scatter(xs, ys);
            m.Color = ColorOf(pilot);
            m.LineWidth = 1;
            m.MarkerSize = 7;
            m.LegendText = Name(pilot) + ": mean points a run";
        }

        Frame(plt, a, "Prices against what a run earns", "level now (power = attack speed)", "points", log: true);
        return Save(plt, dir, PricesFile);
    }

    /// <summary>
    /// Shows the minutes of play that would earn each ship's price. Ships are placed by their index
    /// in ShipsTable and the array from ShipMinutes is read by the same index, so the two must keep
    /// one order; the first ship is left out of the lines and the ticks alike.
    /// </summary>
    public static string? ShipUnlock(Analysis a, string dir)
    {
        var plt = new Plot();
        var ships = ShipsTable.Ships;
        double[] xs = [.. Enumerable.Range(0, ships.Length).Select(i => (double)i)];
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            // The autopilot at a spread of levels; the others at their first level, where a new player is.
            var levels = pilot == PilotKind.Autopilot ? Spread(line.Select(c => c.Power).ToArray(), 4) : [line[0].Power];
            for (int k = 0; k < levels.Length; k++)
            {
                var minutes = a.ShipMinutes(pilot, levels[k]);
                var s = plt.Add.Scatter(xs[1..], [.. minutes[1..].Select(v => Math.Log10(Math.Max(1e-2, v)))]);
                // Later levels fade: with four of them the opacity runs 1.0, 0.82, 0.64, 0.46.
                // Asking Spread for more than six would take it below zero.
                s.Color = ColorOf(pilot).WithAlpha(1.0 - (0.18 * k));
                s.LineWidth = 2;
                s.MarkerSize = 6;
                if (pilot != PilotKind.Autopilot) s.LinePattern = LinePattern.Dashed;
                s.LegendText = $"{Name(pilot)} at level {levels[k]}";
                any = true;
            }
        }

        if (!any) return null;
        // These ticks survive the call to Frame because it replaces only the left axis's
        // generator.
        plt.Axes.Bottom.SetTicks(xs[1..], [.. ships.Skip(1).Select(s => $"{s.DisplayName}\n{AbbrevationUtility.AbbreviateNumber(s.Price)}")]);
        Frame(plt, a, "Minutes of play to earn each ship's price", "ship (hangar order) and price", "minutes of runs", log: true);
        plt.Axes.Bottom.TickLabelStyle.FontSize = 10;
        return Save(plt, dir, ShipsFile);
    }

    /// <summary>
    /// Draws a group of stacked bars for each level, one bar to a pilot, divided by how the runs
    /// ended. Groups are placed by the level's index, not its value, so levels 1, 10 and 50 stand
    /// evenly apart.
    /// </summary>
    public static string? RunEnds(Analysis a, string dir)
    {
        var plt = new Plot();
        var levels = a.Pilots.SelectMany(p => a.Line(p).Select(c => c.Power)).Distinct().Order().ToArray();
        if (levels.Length == 0) return null;
        // This table sets the colours and also the order of the stack and of the legend. An end
        // missing from it would not be drawn, and its bars would stop short of 1.
        var colours = new Dictionary<RunEnd, Color>
        {
            [RunEnd.Box] = new("#d62728"),
            [RunEnd.Pushed] = new("#9467bd"),
            [RunEnd.TimeCap] = new("#7f7f7f"),
            [RunEnd.NoStart] = Colors.Black,
        };
        var bars = new List<Bar>();
        int np = a.Pilots.Count;
        // A group fills 0.8 of the unit between levels, leaving a gap of 0.2 to the next group.
        double width = 0.8 / np;
        for (int li = 0; li < levels.Length; li++)
        {
            for (int pi = 0; pi < np; pi++)
            {
                var cell = a.Line(a.Pilots[pi]).FirstOrDefault(c => c.Power == levels[li]);
                if (cell == null || cell.Runs.Count == 0) continue;
                // Centres the group on its tick. With three pilots the width is about 0.27, so the
                // bars stand at li - 0.27, li and li + 0.27; with two they stand at li - 0.2 and
                // li + 0.2.
                double x = li + ((pi - ((np - 1) / 2.0)) * width);
                double base0 = 0;
                foreach (var end in colours.Keys)
                {
                    // The cast keeps this from being an integer division, which would give 0 for
                    // anything short of all the runs.
                    double share = (double)cell.Ends[end] / cell.Runs.Count;
                    if (share <= 0) continue;
                    bars.Add(new Bar { Position = x, ValueBase = base0, Value = base0 + share, FillColor = colours[end], Size = width * 0.92, LineWidth = 0 });
                    base0 += share;
                }
            }
        }

        plt.Add.Bars(bars);
        foreach (var (end, colour) in colours)
        {
            // Runs that did not start get a legend entry only when the results hold one.
            if (end == RunEnd.NoStart && a.Results.All(r => r.End != RunEnd.NoStart)) continue;
            plt.Legend.ManualItems.Add(new LegendItem { LabelText = RunPlan.EndName(end), FillColor = colour });
        }

        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, levels.Length).Select(i => (double)i)], [.. levels.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // Full stacks reach 1, so the extra 0.2 leaves room above them for the legend.
        plt.Axes.SetLimitsY(0, 1.2);
        Frame(plt, a, $"How runs end (bars at each level: {string.Join(" | ", a.Pilots.Select(Name))})", "power level = attack-speed level", "share of runs", log: false);
        return Save(plt, dir, EndsFile);
    }

    /// <summary>
    /// Draws the share of runs that lasted to the time cap at levels up to FirstLevels. Despite the
    /// file's name, it draws every pilot in the analysis, not only the idle one.
    /// </summary>
    public static string? Survival(Analysis a, string dir)
    {
        var plt = new Plot();
        var levels = a.Pilots.SelectMany(p => a.Line(p).Select(c => c.Power)).Where(l => l <= FirstLevels).Distinct().Order().ToArray();
        if (levels.Length == 0) return null;
        int np = a.Pilots.Count;
        double width = 0.8 / np;
        for (int pi = 0; pi < np; pi++)
        {
            var bars = new List<Bar>();
            foreach (var cell in a.Line(a.Pilots[pi]).Where(c => c.Power <= FirstLevels))
            {
                // Always found: levels was gathered from these same lines with the same limit on
                // the level.
                int li = Array.IndexOf(levels, cell.Power);
                bars.Add(new Bar
                {
                    Position = li + ((pi - ((np - 1) / 2.0)) * width),
                    Value = cell.Survived,
                    FillColor = ColorOf(a.Pilots[pi]),
                    Size = width * 0.92,
                    LineWidth = 0,
                    Label = $"{cell.Ends[RunEnd.TimeCap]}/{cell.Runs.Count}",
                });
            }

            // One bar plot for each pilot, unlike RunEnds, because here a single colour and legend
            // entry serve all of a pilot's bars.
            var b = plt.Add.Bars(bars);
            b.LegendText = Name(a.Pilots[pi]);
            b.ValueLabelStyle.FontSize = 10;
        }

        float cap = a.Results.Max(r => r.Plan.CapSeconds);
        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, levels.Length).Select(i => (double)i)], [.. levels.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        plt.Axes.SetLimitsY(0, 1.25);
        Frame(plt, a, $"Runs still flying at the {cap:F0} s cap, first levels", "power level = attack-speed level", "share of runs", log: false, Alignment.UpperRight);
        return Save(plt, dir, SurvivalFile);
    }

    // ------------------------------------------------------------------ frame

    private static void Frame(Plot plt, Analysis a, string title, string x, string y, bool log, Alignment legend = Alignment.UpperLeft)
    {
        plt.Title(title);
        plt.XLabel($"{x}   ({a.MainShip}, {RunPlan.ViewName(a.MainView)} view)");
        plt.YLabel(y);
        // Expects values already passed through log10. Whole-number ticks then fall on powers of
        // ten, and the formatter turns a position back into a value, so 3 is labelled as 1000 in
        // short form.
        if (log)
        {
            var ticks = new ScottPlot.TickGenerators.NumericAutomatic
            {
                MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
                IntegerTicksOnly = true,
                LabelFormatter = v => AbbrevationUtility.AbbreviateNumber((float)Math.Pow(10, v)),
            };
            plt.Axes.Left.TickGenerator = ticks;
        }

        plt.ShowLegend(legend);
    }

    /// <summary>
    /// Returns the path joined with dir, not the bare file name. A failed write is not caught here
    /// and reaches the caller.
    /// </summary>
    private static string Save(Plot plt, string dir, string file)
    {
        string path = Path.Combine(dir, file);
        plt.SavePng(path, Width, Height);
        return path;
    }

    /// <summary>
    /// Picks up to count levels at even steps through the array, always with the first and last.
    /// Ten levels and a count of 4 give indices 0, 3, 6 and 9; six levels give 0, 2, 3 and 5. The
    /// count must be at least 2, because the step divides by count - 1.
    /// </summary>
    private static int[] Spread(int[] levels, int count)
    {
        if (levels.Length <= count) return levels;
        return [.. Enumerable.Range(0, count).Select(i => levels[(int)Math.Round(i * (levels.Length - 1) / (double)(count - 1))]).Distinct()];
    }
}
