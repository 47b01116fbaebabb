/*
 * Turns the measured estimates of a sweep, or of two sweeps compared, into PNG charts. A chart
 * method reads cells for a pilot and level from an Analysis or a Comparison, adds them to a fresh
 * Plot, mostly through Line, and ends in Save; ByLevel and CompareBy hold the bodies that several
 * charts share. Log charts are linear plots of log10 values whose tick labels are turned back by
 * Frame, so whatever is added to one must be given in log10. Frame also sets the axis labels and
 * the legend's place, so a chart that wants its own must set them after calling it. Nothing is
 * kept between calls, so the charts can be drawn in any order.
 */
using System.Globalization;
using Blockfire.Game;
using ScottPlot;

namespace Blockfire.Lab;

/// <summary>
/// The sweep's pictures, drawn with ScottPlot. Each returns the file it wrote, or null when the runs
/// hold nothing to draw. Lines run over the levels played only; bands are 95 % intervals.
/// </summary>
public static class Plots
{
    /// <summary>
    /// The size handed to SavePng for every picture, in pixels.
    /// </summary>
    public const int Width = 900, Height = 560;

    public const string ScoreFile = "score-by-level.png";
    public const string LengthFile = "run-length-by-level.png";
    public const string EconomyRunsFile = "economy-runs.png";
    public const string EconomyMinutesFile = "economy-minutes.png";
    public const string PricesFile = "prices-and-scores.png";
    public const string ShipsFile = "ship-unlock-minutes.png";
    public const string EndsFile = "run-ends.png";
    public const string SurvivalPrefix = "survival-";
    public const string PilotPairsFile = "pilots-paired.png";
    public const string ClimbFile = "climb-from-fresh-save.png";
    public const string GridFile = "score-by-power-and-speed.png";
    public const string ShipsScoreFile = "score-by-ship.png";
    public const string ViewsScoreFile = "score-by-view.png";
    public const string CompareScoreFile = "compare-score.png";
    public const string CompareLengthFile = "compare-run-length.png";
    public const string CompareMinutesFile = "compare-minutes-to-next-level.png";
    public const string CompareShipsFile = "compare-minutes-to-ships.png";

    /// <summary>
    /// One file for each pilot, so the survival charts of different pilots do not write over each
    /// other.
    /// </summary>
    public static string SurvivalFile(PilotKind p) => SurvivalPrefix + RunPlan.PilotName(p) + ".png";

    /// <summary>
    /// Indexed by the enum's numeric value in ColorOf, so the order must follow PilotKind, and a
    /// pilot with a value above 2 needs a colour here or the lookup throws.
    /// </summary>
    private static readonly Color[] PilotColors = [new("#1f77b4"), new("#ff7f0e"), new("#2ca02c")];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Color ColorOf(PilotKind p) => PilotColors[(int)p];

    public static string Name(PilotKind p) => RunPlan.PilotName(p);

    /// <summary>
    /// The floor of 0.01 keeps zero and negative values drawable: they land at -2 instead of at
    /// minus infinity or NaN. A value of 1000 gives 3.
    /// </summary>
    private static double Log(double v) => Math.Log10(Math.Max(1e-2, v));

    /// <summary>A line with a band (the interval), on a log scale or not; hollow markers where the cell has few runs.</summary>
    private static void Line(Plot plt, double[] xs, IReadOnlyList<Estimate> es, Color colour, string legend, bool log, LinePattern? pattern = null, double markerSize = 6)
    {
        // Low, high and middle must all go through the same mapping, or the band would not lie
        // around its line.
        Func<double, double> y = log ? Log : v => v;
        // A filled band needs two points to have any width; a single level gets a vertical bar at
        // the end of the method instead.
        if (xs.Length > 1)
        {
            var band = plt.Add.FillY(xs, [.. es.Select(e => y(e.Low))], [.. es.Select(e => y(e.High))]);
            band.FillColor = colour.WithAlpha(0.16);
            band.LineColor = Colors.Transparent;
        }

        var med = plt.Add.Scatter(xs, [.. es.Select(e => y(e.Value))]);
        med.Color = colour;
        med.LineWidth = 2;
        med.MarkerSize = (float)markerSize;
        med.LegendText = legend;
        // Without a pattern the scatter keeps its default line style.
        if (pattern is { } p) med.LinePattern = p;
        // Pairs each x with the estimate at the same index, so xs and es must have the same length
        // and order.
        var few = xs.Where((_, i) => es[i].Few).ToArray();
        if (few.Length > 0)
        {
            // The x values and the estimates pass the same Few test in the same order, so they
            // still match. The circle, at size 11, is larger than the line's own marker and rings
            // it.
            var hollow = plt.Add.Markers(few, [.. es.Where(e => e.Few).Select(e => y(e.Value))], MarkerShape.OpenCircle, 11, colour);
            hollow.LegendText = "";
        }

        if (xs.Length == 1)
        {
            // One level: its interval as a short vertical line.
            var bar = plt.Add.Line(xs[0], y(es[0].Low), xs[0], y(es[0].High));
            bar.Color = colour;
            bar.LineWidth = 2;
        }
    }

    /// <summary>
    /// Passes no cap, so ByLevel draws no cap line and leaves the vertical limits to the plot.
    /// </summary>
    public static string? ScoreByLevel(Analysis a, string dir) =>
        ByLevel(a, dir, ScoreFile, c => c.MedianScore, log: true, "Score a run by level (median, band: 95 % interval)", "points a run", null);

    public static string? RunLengthByLevel(Analysis a, string dir)
    {
        // The longest cap of all the runs. Max throws on an empty sequence, so no results give 0,
        // which ByLevel takes as no cap to draw.
        float cap = a.Results.Count > 0 ? a.Results.Max(r => r.Plan.CapSeconds) : 0f;
        return ByLevel(a, dir, LengthFile, c => c.MedianLength, log: false, "Run length by level (median, band: 95 % interval)", "seconds from the first touch", cap);
    }

    /// <summary>
    /// Draws one line for each pilot that has cells, with the power level as x. The of function
    /// picks the estimate, so score and run length can share this body. A cap is placed at its
    /// plain value, not in log10, so it belongs only with log: false.
    /// </summary>
    private static string? ByLevel(Analysis a, string dir, string file, Func<Cell, Estimate> of, bool log, string title, string yLabel, float? cap)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            Line(plt, [.. line.Select(c => (double)c.Power)], [.. line.Select(of)], ColorOf(pilot), Name(pilot), log);
            any = true;
        }

        // Tested before the cap line is placed, because Max further down throws when no level was
        // measured.
        if (!any) return null;
        if (cap is { } c && c > 0f)
        {
            var l = plt.Add.HorizontalLine(c);
            l.LinePattern = LinePattern.Dashed;
            l.Color = Colors.Gray;
            // Labelled inside the plot at its right end, clear of the axis and its ticks.
            double right = a.Pilots.SelectMany(a.Measured).Max();
            var t = plt.Add.Text($"time cap {Fmt.Num(c)} s", right, c);
            t.LabelFontSize = 11;
            t.LabelFontColor = Colors.Gray;
            t.LabelAlignment = Alignment.LowerRight;
            // Starts the axis at zero and leaves 12 % above the cap for its label: a cap of 300 s
            // gives an axis up to 336.
            plt.Axes.SetLimitsY(0, c * 1.12);
        }

        Frame(plt, a, title, "power level = attack-speed level", yLabel, log);
        return Save(plt, dir, file);
    }

    /// <summary>
    /// Draws the same rows in either unit: the minutes flag picks the estimates, the title, the
    /// axis label and the file name together, so the four must change together. Each pilot gets two
    /// lines in its colour, solid for power and dashed for attack speed.
    /// </summary>
    public static string? Economy(Analysis a, string dir, bool minutes)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var rows = a.Economy(pilot);
            if (rows.Count == 0) continue;
            double[] xs = [.. rows.Select(r => (double)r.Level)];
            Line(plt, xs, [.. rows.Select(r => minutes ? r.PowerMinutes : r.PowerRuns)], ColorOf(pilot), Name(pilot) + ": next power level", log: true);
            Line(plt, xs, [.. rows.Select(r => minutes ? r.SpeedMinutes : r.SpeedRuns)], ColorOf(pilot), Name(pilot) + ": next attack-speed level", log: true, LinePattern.Dashed);
            any = true;
        }

        if (!any) return null;
        // On this log axis 0 stands for 10^0, so the dotted line marks one run, or one minute, to
        // afford a level.
        var one = plt.Add.HorizontalLine(0);
        one.Color = Colors.Gray;
        one.LinePattern = LinePattern.Dotted;
        Frame(plt, a, minutes ? $"Minutes of play to afford the next level ({Fmt.Num(a.MenuSeconds)} s of menus a run counted)" : "Runs to afford the next level",
            "level played (power = attack speed)", minutes ? "minutes of play" : "runs", log: true);
        return Save(plt, dir, minutes ? EconomyMinutesFile : EconomyRunsFile);
    }

    /// <summary>With more than one ship: the median score of one pilot (the autopilot if it flew) for each ship, in the main view, with bands.</summary>
    public static string? ScoreByShip(Analysis a, string dir)
    {
        // With a single ship there is nothing to compare; the pilot test also keeps a.Pilots[0]
        // below from failing on an empty list.
        if (a.Ships.Count < 2 || a.Pilots.Count == 0) return null;
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots[0];
        var plt = new Plot();
        // Colours here tell ships apart, not pilots. They go by the ship's index in a.Ships, so a
        // ship skipped for want of cells does not shift the colours of the others.
        var palette = new ScottPlot.Palettes.Category10();
        for (int i = 0; i < a.Ships.Count; i++)
        {
            var line = a.Line(pilot, a.MainView, a.Ships[i]);
            if (line.Count == 0) continue;
            // The legend looks the ship up by object name, and First throws if the price list has
            // no such ship.
            Line(plt, [.. line.Select(c => (double)c.Power)], [.. line.Select(c => c.MedianScore)], palette.GetColor(i),
                $"{a.Ships[i]} {a.Prices.Ships.First(x => x.ObjectName == a.Ships[i]).DisplayName}", log: true, markerSize: 4);
        }

        Frame(plt, a, $"Median score a run by ship ({Name(pilot)}; bands: 95 % interval)", "power level = attack-speed level", "points a run", log: true);
        // Replaces the label Frame has just set, which names the main ship alone and would be
        // wrong for a chart of several ships. It must stay after Frame.
        plt.XLabel($"power level = attack-speed level   ({RunPlan.ViewName(a.MainView)} view)");
        return Save(plt, dir, ShipsScoreFile);
    }

    /// <summary>Only when attack-speed levels were crossed with the power levels: one pilot's median score over the grid, in the main view and ship.</summary>
    public static string? ScoreGrid(Analysis a, string dir)
    {
        // Without crossed levels the two upgrades rise together, and the grid would hold little
        // more than a diagonal.
        if (a.Pilots.Count == 0 || !a.Crossed) return null;
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots[0];
        // Fixes pilot, view and ship, so that power and speed alone tell the remaining cells
        // apart.
        var cells = a.Cells.Where(c => c.Pilot == pilot && c.View == a.MainView && c.Ship == a.MainShip).ToList();
        // The sorted distinct levels become the columns, and the speeds below the rows. Cells are
        // placed by index, so levels 1, 5 and 20 stand at 0, 1 and 2, evenly spaced.
        int[] powers = [.. cells.Select(c => c.Power).Distinct().Order()];
        int[] speeds = [.. cells.Select(c => c.Speed).Distinct().Order()];
        if (powers.Length < 2 || speeds.Length < 2) return null;
        // Rows come first: attack speed is the first index and power the second.
        var data = new double[speeds.Length, powers.Length];
        var plt = new Plot();
        for (int r = 0; r < speeds.Length; r++)
        {
            for (int c = 0; c < powers.Length; c++)
            {
                // Row 0 is drawn at the top: the highest attack speed there.
                var cell = cells.FirstOrDefault(x => x.Power == powers[c] && x.Speed == speeds[speeds.Length - 1 - r]);
                // A combination that was not played becomes NaN, which the ticks below filter out.
                // Medians under one point count as 1, so the lowest colour value is 0.
                data[r, c] = cell == null ? double.NaN : Math.Log10(Math.Max(1.0, cell.Score.Median));
            }
        }

        var map = plt.Add.Heatmap(data);
        map.Colormap = new ScottPlot.Colormaps.Viridis();
        for (int r = 0; r < speeds.Length; r++)
        {
            for (int c = 0; c < powers.Length; c++)
            {
                // Text is placed in plot coordinates, where y grows upwards, so speeds[r] is used
                // without the reversal needed for the heatmap's rows. With three speeds, the
                // lowest is data row 2 but text height 0.
                var cell = cells.FirstOrDefault(x => x.Power == powers[c] && x.Speed == speeds[r]);
                if (cell == null) continue;
                var t = plt.Add.Text(Fmt.Num(cell.Score.Median) + (cell.MedianScore.Few ? "*" : ""), c, r);
                t.LabelFontSize = 10;
                t.LabelFontColor = Colors.White;
                t.LabelAlignment = Alignment.MiddleCenter;
            }
        }

        var bar = plt.Add.ColorBar(map);
        // Ticks in points (the colour runs on a log scale); the unit is in the title, not over the ticks.
        bar.Axis.TickGenerator = PointTicks(data.Cast<double>().Where(double.IsFinite));
        // Puts the real levels back on the axes, whose positions are just column and row indexes.
        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, powers.Length).Select(i => (double)i)], [.. powers.Select(p => p.ToString(Inv))]);
        plt.Axes.Left.SetTicks([.. Enumerable.Range(0, speeds.Length).Select(i => (double)i)], [.. speeds.Select(p => p.ToString(Inv))]);
        // The star is explained in the title only if some cell carries one.
        bool few = cells.Any(c => c.MedianScore.Few);
        plt.Title($"Median points a run over power and attack speed ({Name(pilot)}; colour: log scale{(few ? $"; *: under {Estimate.MinimumCount} runs" : "")})");
        // The title and labels are set here instead of through Frame, whose log ticks would
        // replace the attack-speed levels on the left axis.
        plt.XLabel($"power level   ({a.MainShip}, {RunPlan.ViewName(a.MainView)} view)");
        plt.YLabel("attack-speed level");
        return Save(plt, dir, GridFile);
    }

    /// <summary>With both views: every pilot's median score in each view (the other view dashed), for the main ship.</summary>
    public static string? ScoreByView(Analysis a, string dir)
    {
        // A single view would only repeat the score-by-level chart.
        if (a.Views.Count < 2) return null;
        var plt = new Plot();
        foreach (var view in a.Views)
        {
            foreach (var pilot in a.Pilots)
            {
                var line = a.Line(pilot, view, a.MainShip);
                if (line.Count == 0) continue;
                // Colour tells the pilot and the dash tells the view, so both views of a pilot
                // share a colour.
                Line(plt, [.. line.Select(c => (double)c.Power)], [.. line.Select(c => c.MedianScore)], ColorOf(pilot),
                    $"{Name(pilot)}, {RunPlan.ViewName(view)} view", log: true, view != a.MainView ? LinePattern.Dashed : null, 5);
            }
        }

        Frame(plt, a, "Median score a run in each view (bands: 95 % interval)", "power level = attack-speed level", "points a run", log: true);
        // Set after Frame to drop the view from its label, since this chart shows more than one.
        plt.XLabel($"power level = attack-speed level   ({a.MainShip})");
        return Save(plt, dir, ViewsScoreFile);
    }

    /// <summary>
    /// Draws each pilot's climb in two pieces, solid while it rests on measured levels and dotted
    /// from where an estimate comes in. The pieces share a point so that the curve has no gap.
    /// </summary>
    public static string? Climb(Analysis a, string dir)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var climb = a.Climb(pilot);
            if (climb.Count == 0) continue;
            // Measured up to the first level whose climb needs an unplayed level; dotted from there.
            var sure = climb.TakeWhile(c => !c.Estimated).ToList();
            // Starts at the last measured level, not after it. With four measured levels it skips
            // three, so the dotted line begins on the fourth; with none it starts at the first. If
            // all are measured, one point is left and no dotted line is drawn.
            var rest = climb.Skip(Math.Max(0, sure.Count - 1)).ToList();
            if (sure.Count > 0) Line(plt, [.. sure.Select(c => (double)c.Level)], [.. sure.Select(c => c.Minutes)], ColorOf(pilot), Name(pilot), log: true, markerSize: 0);
            if (rest.Count > 1)
                Line(plt, [.. rest.Select(c => (double)c.Level)], [.. rest.Select(c => c.Minutes)], ColorOf(pilot),
                    Name(pilot) + " (estimate across unplayed levels)", log: true, LinePattern.Dotted, 0);
            any = true;
        }

        if (!any) return null;
        // The marks are given in minutes and placed at their log10, as the curves are: one hour
        // lies at about 1.78.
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

        Frame(plt, a, "Minutes of play from a fresh save to both upgrades at each level (band: 95 % interval)", "level reached (power = attack speed)", "minutes of play", log: true, Alignment.LowerRight);
        return Save(plt, dir, ClimbFile);
    }

    /// <summary>
    /// Puts prices and earnings on one log axis in points, so the height between a pilot's line and
    /// a price shows how many runs it takes. The price curves need no runs, so a picture is written
    /// even when no pilot has cells.
    /// </summary>
    public static string? PricesAndScores(Analysis a, string dir)
    {
        var plt = new Plot();
        // The price at index 0 is that of the step up from level 1, so x is the index plus one.
        double[] levels = [.. Enumerable.Range(1, a.Prices.Power.Length).Select(i => (double)i)];
        var pow = plt.Add.Scatter(levels, [.. a.Prices.Power.Select(v => Log(v))]);
        pow.Color = Colors.Black;
        pow.LineWidth = 2;
        pow.MarkerSize = 0;
        pow.LegendText = "price of the next power level";
        var spd = plt.Add.Scatter(levels, [.. a.Prices.Speed.Select(v => Log(v))]);
        spd.Color = Colors.Black;
        spd.LineWidth = 2;
        spd.MarkerSize = 0;
        spd.LinePattern = LinePattern.Dashed;
        spd.LegendText = "price of the next attack-speed level";
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            // Uses the mean, unlike the score charts, because points saved over many runs add up
            // by the mean: at a mean of 250, a price of 1000 takes about four runs.
            Line(plt, [.. line.Select(c => (double)c.Power)], [.. line.Select(c => c.MeanScore)], ColorOf(pilot), Name(pilot) + ": mean points a run", log: true, markerSize: 7);
        }

        Frame(plt, a, "Prices against what a run earns", "level now (power = attack speed)", "points", log: true);
        return Save(plt, dir, PricesFile);
    }

    /// <summary>
    /// Plots ships by their index in the price list and leaves out the first one throughout: xs,
    /// the estimates and the tick labels all drop one entry and must keep doing so together.
    /// </summary>
    public static string? ShipUnlock(Analysis a, string dir)
    {
        var plt = new Plot();
        var ships = a.Prices.Ships;
        double[] xs = [.. Enumerable.Range(0, ships.Length).Select(i => (double)i)];
        bool any = false;
        foreach (var pilot in a.Pilots)
        {
            var line = a.Line(pilot);
            if (line.Count == 0) continue;
            // The autopilot at a spread of levels; the others at their first level, where a new player is.
            var levels = pilot == PilotKind.Autopilot ? Outputs.Spread([.. line.Select(c => c.Power)], 4) : [line[0].Power];
            for (int k = 0; k < levels.Length; k++)
            {
                // Has one estimate for each ship in the order of the price list, which is what
                // lets it line up with xs.
                var minutes = a.ShipMinutes(pilot, levels[k]);
                // Further levels of a pilot fade by 0.18 each: the first is opaque and the fourth
                // has an alpha of 0.46.
                Line(plt, xs[1..], [.. minutes.Skip(1)], ColorOf(pilot).WithAlpha(1.0 - (0.18 * k)), $"{Name(pilot)} at level {levels[k]}", log: true,
                    pilot != PilotKind.Autopilot ? LinePattern.Dashed : null);
                any = true;
            }
        }

        if (!any) return null;
        // Replaces the automatic tick generator, so Frame's whole-number setting for the bottom
        // axis passes these labels by.
        plt.Axes.Bottom.SetTicks(xs[1..], [.. ships.Skip(1).Select(s => $"{s.DisplayName}\n{Fmt.Num(s.Price)}")]);
        Frame(plt, a, "Minutes of play to earn each ship's price (band: 95 % interval)", "ship (hangar order) and price", "minutes of play", log: true);
        plt.Axes.Bottom.TickLabelStyle.FontSize = 10;
        return Save(plt, dir, ShipsFile);
    }

    /// <summary>
    /// Draws a stacked bar for each pilot at each level, the segments being the shares of its runs
    /// that ended in each way.
    /// </summary>
    public static string? RunEnds(Analysis a, string dir)
    {
        var plt = new Plot();
        // Takes the levels of all pilots together, so a level flown by only one of them still gets
        // its place on the axis.
        var levels = a.Pilots.SelectMany(p => a.Line(p).Select(c => c.Power)).Distinct().Order().ToArray();
        if (levels.Length == 0) return null;
        // The keys decide which ends are drawn and in what order they stack. A kind of end missing
        // here would get no segment, and bars with such runs would stop short of 1.
        var colours = new Dictionary<RunEnd, Color>
        {
            [RunEnd.Box] = new("#d62728"),
            [RunEnd.Pushed] = new("#9467bd"),
            [RunEnd.TimeCap] = new("#7f7f7f"),
            [RunEnd.NoStart] = Colors.Black,
        };
        var bars = new List<Bar>();
        int np = a.Pilots.Count;
        // The bars at one level share 0.8 of the unit between levels, which leaves a gap of 0.2
        // before the next group.
        double width = 0.8 / np;
        for (int li = 0; li < levels.Length; li++)
        {
            for (int pi = 0; pi < np; pi++)
            {
                var cell = a.Line(a.Pilots[pi]).FirstOrDefault(c => c.Power == levels[li]);
                // A pilot without runs at this level leaves its slot empty; the other bars keep
                // their places, and the division below never meets a zero count.
                if (cell == null || cell.Runs.Count == 0) continue;
                // Centres the group on the level's index. With three pilots the width is about
                // 0.267, so at index 2 the bars stand at 1.73, 2 and 2.27.
                double x = li + ((pi - ((np - 1) / 2.0)) * width);
                double base0 = 0;
                foreach (var end in colours.Keys)
                {
                    // The cast matters: dividing two whole numbers would give 0 for every share
                    // below one.
                    double share = (double)cell.Ends[end] / cell.Runs.Count;
                    if (share <= 0) continue;
                    bars.Add(new Bar { Position = x, ValueBase = base0, Value = base0 + share, FillColor = colours[end], Size = width * 0.92, LineWidth = 0 });
                    // The next segment starts where this one ended.
                    base0 += share;
                }
            }
        }

        plt.Add.Bars(bars);
        foreach (var (end, colour) in colours)
        {
            // A run that never started is listed in the legend only if one occurred; the other
            // ends are listed even when their share is zero.
            if (end == RunEnd.NoStart && a.Results.All(r => r.End != RunEnd.NoStart)) continue;
            plt.Legend.ManualItems.Add(new LegendItem { LabelText = RunPlan.EndName(end), FillColor = colour });
        }

        plt.Axes.Bottom.SetTicks([.. Enumerable.Range(0, levels.Length).Select(i => (double)i)], [.. levels.Select(l => l.ToString(Inv))]);
        plt.Axes.SetLimitsY(0, 1);
        Frame(plt, a, $"How runs end (bars at each level: {string.Join(" | ", a.Pilots.Select(Name))})", "power level = attack-speed level", "share of runs", log: false);
        // Frame has just put the legend at the upper left, so this must come after it.
        plt.Legend.Alignment = Alignment.LowerRight;
        return Save(plt, dir, EndsFile);
    }

    /// <summary>One pilot's survival curves: the share of its runs still flying at each second, one line a level.</summary>
    public static string? Survival(Analysis a, string dir, PilotKind pilot)
    {
        var line = a.Line(pilot);
        if (line.Count == 0) return null;
        // The longest cap among all results sets the right edge for every level. The line is not
        // empty here, so there are runs to take it from.
        float cap = a.Results.Max(r => r.Plan.CapSeconds);
        var plt = new Plot();
        var map = new ScottPlot.Colormaps.Turbo();
        for (int i = 0; i < line.Count; i++)
        {
            var c = line[i];
            // A step at every run's end, the share from there on.
            double[] steps = [0, .. c.Runs.Where(r => r.End != RunEnd.TimeCap).Select(r => (double)r.RunSeconds).Distinct().Order(), cap];
            // At the cap itself the share is read a millisecond earlier, so that runs stopped by
            // the cap do not show as a drop at the right edge. Such runs also add no step of their
            // own.
            var s = plt.Add.Scatter(steps, [.. steps.Select(t => t >= cap ? c.AliveAt(cap - 1e-3) : c.AliveAt(t))]);
            // Holds each share level until the next run's end and then drops, where a slanted line
            // would suggest losses between ends.
            s.ConnectStyle = ConnectStyle.StepHorizontal;
            // Spreads the levels over 0.05 to 0.95 of the colour map: of five, the third gets 0.5.
            // A single level has its own value because the formula would divide zero by zero.
            s.Color = map.GetColor(line.Count == 1 ? 0.1 : 0.05 + (0.9 * i / (line.Count - 1)));
            s.LineWidth = 2;
            s.MarkerSize = 0;
            s.LegendText = $"level {c.Power} (n {c.Count})";
        }

        plt.Axes.SetLimits(0, cap, 0, 1);
        plt.Title($"The {Outputs.Who(pilot)}'s runs still flying, by seconds from the first touch");
        plt.XLabel($"seconds from the first touch (cap {Fmt.Num(cap)} s)   ({a.MainShip}, {RunPlan.ViewName(a.MainView)} view)");
        plt.YLabel("share of runs still flying");
        plt.ShowLegend(Alignment.UpperRight);
        // More than eight levels make a long legend, so its text shrinks.
        if (line.Count > 8) plt.Legend.FontSize = 9;
        return Save(plt, dir, SurvivalFile(pilot));
    }

    /// <summary>The pilots against each other on the same seeds: change in mean points a run, in percent, by level.</summary>
    public static string? PilotPairs(Analysis a, string dir)
    {
        var pairs = Outputs.PilotPairs(a).ToList();
        if (pairs.Count == 0) return null;
        var plt = new Plot();
        foreach (var (pa, pb) in pairs)
        {
            var xs = new List<double>();
            var es = new List<Estimate>();
            foreach (var ca in a.Line(pa))
            {
                // Only levels that both pilots flew can be paired; the others are left out of this
                // line.
                var cb = a.Line(pb).FirstOrDefault(c => c.Power == ca.Power);
                if (cb == null) continue;
                xs.Add(ca.Power);
                es.Add(Analysis.PairedChange(ca, cb, r => r.Score));
            }

            // The line takes the second pilot's colour. Two pairs with the same second pilot would
            // look alike, so a pair measured against the idle pilot is dashed.
            if (xs.Count > 0) Line(plt, [.. xs], es, ColorOf(pb), $"{Name(pb)} against {Name(pa)}", log: false, pa == PilotKind.Idle ? LinePattern.Dashed : null);
        }

        // Zero means no change; a band that crosses this line does not settle which pilot does
        // better.
        var zero = plt.Add.HorizontalLine(0);
        zero.Color = Colors.Gray;
        Frame(plt, a, "Change in mean points a run between pilots on the same seeds (band: 95 % interval)", "power level = attack-speed level", "change in percent", log: false);
        return Save(plt, dir, PilotPairsFile);
    }

    // ------------------------------------------------------------------ comparisons

    private static string? CompareBy(Comparison cmp, string dir, string file, Func<PairedCell, Estimate> of, string title, string y, Func<PairedCell, Estimate>? dashed = null)
    {
        var plt = new Plot();
        bool any = false;
        foreach (var pilot in cmp.Baseline.Pilots)
        {
            var line = cmp.Line(pilot);
            if (line.Count == 0) continue;
            // Levels without a value are dropped. The main estimate alone decides this, and the
            // dashed series, if there is one, is drawn for the same rows.
            var rows = line.Where(c => of(c).HasValue).ToList();
            if (rows.Count == 0) continue;
            Line(plt, [.. rows.Select(c => (double)c.Baseline.Power)], [.. rows.Select(of)], ColorOf(pilot), Name(pilot) + (dashed != null ? ": next power level" : ""), log: false);
            if (dashed != null)
                Line(plt, [.. rows.Select(c => (double)c.Baseline.Power)], [.. rows.Select(dashed)], ColorOf(pilot), Name(pilot) + ": next attack-speed level", log: false, LinePattern.Dashed);
            any = true;
        }

        if (!any) return null;
        // Differences can be negative, so these charts stay linear, with zero marking no
        // difference between the two sweeps.
        var zero = plt.Add.HorizontalLine(0);
        zero.Color = Colors.Gray;
        Frame(plt, cmp.Baseline, title, "power level = attack-speed level", y, log: false);
        return Save(plt, dir, file);
    }

    public static string? CompareScore(Comparison cmp, string dir) =>
        CompareBy(cmp, dir, CompareScoreFile, c => c.ScoreChangePercent, $"Mean points a run, {cmp.VariantLabel} against {cmp.BaselineLabel} (band: 95 % interval)", "change in percent");

    public static string? CompareLength(Comparison cmp, string dir) =>
        CompareBy(cmp, dir, CompareLengthFile, c => c.LengthDifference, $"Run length, {cmp.VariantLabel} less {cmp.BaselineLabel} (band: 95 % interval)", "seconds");

    /// <summary>
    /// The only comparison with a second estimate, so it alone gets the dashed line and the longer
    /// legend names.
    /// </summary>
    public static string? CompareMinutes(Comparison cmp, string dir) =>
        CompareBy(cmp, dir, CompareMinutesFile, c => c.PowerMinutesDifference, $"Minutes to afford the next level, {cmp.VariantLabel} less {cmp.BaselineLabel}", "minutes of play", c => c.SpeedMinutesDifference);

    public static string? CompareShips(Comparison cmp, string dir)
    {
        var a = cmp.Baseline;
        // FirstOrDefault gives the enum's zero value when there are no pilots, where an index
        // would throw.
        var pilot = a.Pilots.Contains(PilotKind.Autopilot) ? PilotKind.Autopilot : a.Pilots.FirstOrDefault();
        var line = cmp.Line(pilot);
        if (line.Count == 0) return null;
        var plt = new Plot();
        var ships = a.Prices.Ships;
        // Starts at 1 to leave out the first ship, in step with the Skip(1) on the estimates and
        // on the labels.
        double[] xs = [.. Enumerable.Range(1, ships.Length - 1).Select(i => (double)i)];
        var levels = Outputs.Spread([.. line.Select(c => c.Baseline.Power)], 4);
        for (int k = 0; k < levels.Length; k++)
        {
            // The levels were picked from this same line, which First relies on: a level not in it
            // would throw.
            var cell = line.First(c => c.Baseline.Power == levels[k]);
            Line(plt, xs, [.. cell.ShipMinutesDifference.Skip(1)], ColorOf(pilot).WithAlpha(1.0 - (0.18 * k)), $"{Name(pilot)} at level {levels[k]}", log: false);
        }

        var zero = plt.Add.HorizontalLine(0);
        zero.Color = Colors.Gray;
        // After Skip(1) the index i counts from 0, so i + 1 finds the same place in the variant's
        // list. Both sweeps must therefore list their ships in the same order.
        plt.Axes.Bottom.SetTicks(xs, [.. ships.Skip(1).Select((s, i) => $"{s.DisplayName}\n{Fmt.Num(s.Price)}→{Fmt.Num(cmp.Variant.Prices.Ships[i + 1].Price)}")]);
        Frame(plt, a, $"Minutes of play to earn each ship, {cmp.VariantLabel} less {cmp.BaselineLabel} (band: 95 % interval)", "ship (hangar order), price baseline→variant", "minutes of play", log: false, Alignment.UpperRight);
        plt.Axes.Bottom.TickLabelStyle.FontSize = 9;
        return Save(plt, dir, CompareShipsFile);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Ticks at 1, 2 and 5 of each power of ten within a range of log10 points, labelled in points.</summary>
    private static ScottPlot.TickGenerators.NumericManual PointTicks(IEnumerable<double> logs)
    {
        var values = logs.ToList();
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // Min and Max throw on an empty sequence, so a grid without finite values gets no ticks.
        if (values.Count == 0) return ticks;
        double lo = values.Min(), hi = values.Max();
        // Rounds outwards to whole powers of ten and lets the test below drop what falls outside.
        // A range of 2.5 to 3.4 gives ticks at 500, 1000 and 2000.
        for (int e = (int)Math.Floor(lo); e <= (int)Math.Ceiling(hi); e++)
        {
            foreach (double m in new[] { 1.0, 2.0, 5.0 })
            {
                double at = Math.Log10(m) + e;
                // The small tolerance keeps a tick that lies exactly on an end of the range from
                // being lost to rounding.
                if (at >= lo - 1e-9 && at <= hi + 1e-9) ticks.AddMajor(at, Fmt.Num(Math.Pow(10, at)));
            }
        }

        return ticks;
    }

    /// <summary>
    /// Gives a chart its title, labels, legend and ticks. Every x label gets the main ship and view
    /// appended. The log flag only changes how the left axis is labelled, so the caller must
    /// already have drawn its values in log10.
    /// </summary>
    private static void Frame(Plot plt, Analysis a, string title, string x, string y, bool log, Alignment legend = Alignment.UpperLeft)
    {
        plt.Title(title);
        plt.XLabel($"{x}   ({a.MainShip}, {RunPlan.ViewName(a.MainView)} view)");
        plt.YLabel(y);
        if (log)
        {
            // Major ticks fall on whole log10 values only, so the labels are powers of ten: a tick
            // at 3 reads as 1000 passed through Fmt.Num.
            var ticks = new ScottPlot.TickGenerators.NumericAutomatic
            {
                MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
                IntegerTicksOnly = true,
                LabelFormatter = v => Fmt.Num(Math.Pow(10, v)),
            };
            plt.Axes.Left.TickGenerator = ticks;
        }

        // Levels are whole numbers; an axis given its own ticks keeps them.
        if (plt.Axes.Bottom.TickGenerator is ScottPlot.TickGenerators.NumericAutomatic bottom) bottom.IntegerTicksOnly = true;
        plt.ShowLegend(legend);
    }

    /// <summary>
    /// Returns the path so that the caller knows a picture was made. The folder must exist already,
    /// as nothing here creates it, and the fixed file names mean a second sweep drawn into it
    /// replaces the first one's pictures.
    /// </summary>
    private static string Save(Plot plt, string dir, string file)
    {
        string path = Path.Combine(dir, file);
        plt.SavePng(path, Width, Height);
        return path;
    }
}
