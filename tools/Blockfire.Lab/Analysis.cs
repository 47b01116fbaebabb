using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>The runs of one progress state, pilot and tuning, summed up.</summary>
public sealed class Cell
{
    public Cell(PilotKind pilot, GameMode view, string ship, int power, int speed, string tuning, IReadOnlyList<RunResult> runs, float menuSeconds)
    {
        Pilot = pilot;
        View = view;
        Ship = ship;
        Power = power;
        Speed = speed;
        Tuning = tuning;
        Runs = runs;
        MenuSeconds = menuSeconds;
        double[] scores = [.. runs.Select(r => (double)r.Score)];
        double[] lengths = [.. runs.Select(r => (double)r.RunSeconds)];
        Score = Quartiles.Of(Stats.Sorted(scores));
        Length = Quartiles.Of(Stats.Sorted(lengths));
        MedianScore = Stats.MedianOf(scores);
        MeanScore = Stats.MeanOf(scores);
        MedianLength = Stats.MedianOf(lengths);
        PointsPerMinute = Stats.Bootstrap(runs, rs => PerMinute(rs, menuSeconds));
        Ends = Enum.GetValues<RunEnd>().ToDictionary(e => e, e => runs.Count(r => r.End == e));
        Survived = Stats.Bootstrap(runs, rs => rs.Count(r => r.End == RunEnd.TimeCap) / (double)rs.Count);
    }

    public PilotKind Pilot { get; }
    public GameMode View { get; }
    public string Ship { get; }
    public int Power { get; }
    public int Speed { get; }
    public string Tuning { get; }
    public IReadOnlyList<RunResult> Runs { get; }
    public float MenuSeconds { get; }
    public Quartiles Score { get; }
    public Quartiles Length { get; }
    public Estimate MedianScore { get; }
    public Estimate MeanScore { get; }
    public Estimate MedianLength { get; }

    /// <summary>Points over all the cell's runs per minute of run time and of the menus between runs.</summary>
    public Estimate PointsPerMinute { get; }

    public IReadOnlyDictionary<RunEnd, int> Ends { get; }

    /// <summary>Share of runs still flying at the cap.</summary>
    public Estimate Survived { get; }

    public int Count => Runs.Count;

    public static double PerMinute(IReadOnlyList<RunResult> runs, float menuSeconds)
    {
        double seconds = runs.Sum(r => (double)r.RunSeconds + menuSeconds);
        return seconds > 0 ? runs.Sum(r => (double)r.Score) / (seconds / 60.0) : 0.0;
    }

    /// <summary>Share of the cell's runs still flying <paramref name="seconds"/> after the first touch.</summary>
    public double AliveAt(double seconds) =>
        Runs.Count == 0 ? 0.0 : Runs.Count(r => r.End == RunEnd.TimeCap || r.RunSeconds > seconds) / (double)Runs.Count;
}

public readonly record struct Quartiles(double Q1, double Median, double Q3)
{
    public static Quartiles Of(double[] sorted) =>
        sorted.Length == 0 ? default : new Quartiles(Stats.Quantile(sorted, 0.25), Stats.Quantile(sorted, 0.5), Stats.Quantile(sorted, 0.75));

    /// <summary>Linear between the two nearest ranks.</summary>
    public static double At(double[] sorted, double q) => Stats.Quantile(sorted, q);
}

/// <summary>What it takes at one measured level to afford the next power and attack-speed level.</summary>
public sealed record EconomyRow(int Level, Estimate PowerRuns, Estimate SpeedRuns, Estimate PowerMinutes, Estimate SpeedMinutes);

/// <summary>Minutes from a fresh save to both upgrades at a level; estimated where a level below it was not played.</summary>
public sealed record ClimbPoint(int Level, Estimate Minutes, bool Estimated);

/// <summary>
/// What a sweep's runs of one tuning say: the cells, and the economy of the main line (the first view
/// and ship, power and attack speed at the same level). Every figure comes from the levels played;
/// only the climb from a fresh save is carried across unplayed levels in between, marked as an estimate.
/// </summary>
public sealed class Analysis
{
    /// <summary>The rule of the one estimate the lab makes.</summary>
    public const string EstimateRule = "points a minute at a level not played: log-linear between the two played levels around it";

    public Analysis(IReadOnlyList<RunResult> results, PriceTables prices, float menuSeconds)
    {
        Results = results;
        Prices = prices;
        MenuSeconds = menuSeconds;
        Cells = [.. results
            .GroupBy(r => (r.Plan.Pilot, r.Plan.View, r.Plan.Ship, r.Plan.Power, r.Plan.Speed, r.Plan.Tuning))
            .OrderBy(g => g.Key.View).ThenBy(g => g.Key.Ship, StringComparer.Ordinal).ThenBy(g => g.Key.Power).ThenBy(g => g.Key.Speed).ThenBy(g => g.Key.Pilot)
            .Select(g => new Cell(g.Key.Pilot, g.Key.View, g.Key.Ship, g.Key.Power, g.Key.Speed, g.Key.Tuning, [.. g.OrderBy(r => r.Plan.Id)], menuSeconds))];
        Pilots = [.. results.Select(r => r.Plan.Pilot).Distinct().Order()];
        var first = results.OrderBy(r => r.Plan.Id).FirstOrDefault()?.Plan;
        MainView = first?.View ?? GameMode.ThreeDimensional;
        MainShip = first?.Ship ?? "ship1";
        Crossed = Cells.Any(c => c.Power != c.Speed);
    }

    public IReadOnlyList<RunResult> Results { get; }
    public PriceTables Prices { get; }
    public float MenuSeconds { get; }
    public IReadOnlyList<Cell> Cells { get; }
    public IReadOnlyList<PilotKind> Pilots { get; }
    public GameMode MainView { get; }
    public string MainShip { get; }

    /// <summary>Attack-speed levels were played apart from the power levels.</summary>
    public bool Crossed { get; }

    /// <summary>The main line of one pilot: its cells at power = attack speed, by level.</summary>
    public IReadOnlyList<Cell> Line(PilotKind pilot) => Line(pilot, MainView, MainShip);

    /// <summary>A pilot's cells at power = attack speed for one view and ship, by level.</summary>
    public IReadOnlyList<Cell> Line(PilotKind pilot, GameMode view, string ship) =>
        [.. Cells.Where(c => c.Pilot == pilot && c.View == view && c.Ship == ship && c.Power == c.Speed).OrderBy(c => c.Power)];

    public IReadOnlyList<GameMode> Views => [.. Results.Select(r => r.Plan.View).Distinct().Order()];

    /// <summary>The ships played, in the hangar's order.</summary>
    public IReadOnlyList<string> Ships => [.. ShipsTable.Ships.Select(s => s.ObjectName).Where(n => Results.Any(r => r.Plan.Ship == n))];

    /// <summary>The levels of a pilot's main line.</summary>
    public int[] Measured(PilotKind pilot) => [.. Line(pilot).Select(c => c.Power)];

    /// <summary>At each level played (below the top): runs and minutes (menus counted) to afford the next power and attack-speed level.</summary>
    public IReadOnlyList<EconomyRow> Economy(PilotKind pilot)
    {
        var rows = new List<EconomyRow>();
        foreach (var c in Line(pilot))
        {
            if (c.Power >= UpgradePanel.PowerCap) continue;
            double pp = Prices.Power[c.Power - 1], sp = Prices.Speed[c.Power - 1];
            rows.Add(new EconomyRow(c.Power,
                c.MeanScore.Map(m => pp / Math.Max(1.0, m)), c.MeanScore.Map(m => sp / Math.Max(1.0, m)),
                c.PointsPerMinute.Map(m => pp / Math.Max(1.0, m)), c.PointsPerMinute.Map(m => sp / Math.Max(1.0, m))));
        }

        return rows;
    }

    /// <summary>
    /// Minutes of play (menus counted) from a fresh save until a pilot holds both upgrades at each
    /// level up to the highest one played: every next power and attack-speed level bought in turn,
    /// paid for at the level reached. Needs level 1 played; a level not played in between is carried
    /// by <see cref="EstimateRule"/> and the points above it are marked as estimates. The interval
    /// comes from resampling every played cell's runs together.
    /// </summary>
    public IReadOnlyList<ClimbPoint> Climb(PilotKind pilot)
    {
        var line = Line(pilot);
        if (line.Count == 0 || line[0].Power != 1) return [];
        int top = line[^1].Power;
        double[] Reach(IReadOnlyList<double> perMinute)
        {
            var reach = new double[top + 1];
            for (int level = 1; level < top; level++)
            {
                double ppm = Math.Max(1e-9, Between(line, level, perMinute));
                reach[level + 1] = reach[level] + ((Prices.Power[level - 1] + Prices.Speed[level - 1]) / ppm);
            }

            return reach;
        }

        var value = Reach([.. line.Select(c => c.PointsPerMinute.Value)]);
        var random = new Random(7);
        var replicas = new List<double[]>();
        for (int b = 0; b < 1000; b++)
        {
            var ppm = line.Select(c =>
            {
                var sample = new RunResult[c.Runs.Count];
                for (int i = 0; i < sample.Length; i++) sample[i] = c.Runs[random.Next(sample.Length)];
                return Cell.PerMinute(sample, MenuSeconds);
            }).ToList();
            replicas.Add(Reach(ppm));
        }

        var measured = line.Select(c => c.Power).ToHashSet();
        int least = line.Min(c => c.Count);
        var points = new List<ClimbPoint>();
        bool estimated = false;
        for (int level = 2; level <= top; level++)
        {
            if (!measured.Contains(level - 1)) estimated = true;
            var sorted = Stats.Sorted(replicas.Select(r => r[level]));
            points.Add(new ClimbPoint(level, new Estimate(value[level], Stats.Quantile(sorted, 0.025), Stats.Quantile(sorted, 0.975), least), estimated));
        }

        return points;
    }

    // Log-linear between the played levels around a level (the level itself when it was played).
    private static double Between(IReadOnlyList<Cell> line, int level, IReadOnlyList<double> values)
    {
        int i = 0;
        while (i + 1 < line.Count && line[i + 1].Power <= level) i++;
        if (line[i].Power == level || i + 1 >= line.Count) return values[i];
        var (a, b) = (line[i], line[i + 1]);
        double t = (level - a.Power) / (double)(b.Power - a.Power);
        double la = Math.Log(Math.Max(1.0, values[i])), lb = Math.Log(Math.Max(1.0, values[i + 1]));
        return Math.Exp(la + ((lb - la) * t));
    }

    /// <summary>Minutes of play (menus counted) a pilot at a played level needs to earn each ship's price, in the hangar's order.</summary>
    public IReadOnlyList<Estimate> ShipMinutes(PilotKind pilot, int level)
    {
        var cell = Line(pilot).FirstOrDefault(c => c.Power == level);
        if (cell == null) return [];
        return [.. Prices.Ships.Select(s => cell.PointsPerMinute.Map(m => s.Price / Math.Max(1.0, m)))];
    }

    // ------------------------------------------------------------------ pairs

    /// <summary>The runs of two cells that played the same seed, in seed order.</summary>
    public static List<(RunResult A, RunResult B)> Pairs(Cell a, Cell b)
    {
        var bySeed = b.Runs.GroupBy(r => r.Plan.Seed).ToDictionary(g => g.Key, g => g.First());
        return [.. a.Runs.Where(r => bySeed.ContainsKey(r.Plan.Seed)).OrderBy(r => r.Plan.Seed).Select(r => (r, bySeed[r.Plan.Seed]))];
    }

    /// <summary>Mean over the pairs of B's value less A's.</summary>
    public static Estimate PairedDifference(Cell a, Cell b, Func<RunResult, double> of) =>
        Stats.Bootstrap(Pairs(a, b), ps => ps.Average(p => of(p.B) - of(p.A)));

    /// <summary>B's mean over A's mean, less one, in percent, over the pairs.</summary>
    public static Estimate PairedChange(Cell a, Cell b, Func<RunResult, double> of) =>
        Stats.Bootstrap(Pairs(a, b), ps =>
        {
            double ma = ps.Average(p => of(p.A));
            return ma > 0 ? ((ps.Average(p => of(p.B)) / ma) - 1.0) * 100.0 : double.NaN;
        });

    /// <summary>A statistic of B's runs less the same of A's, resampled in pairs.</summary>
    public static Estimate PairedOf(Cell a, Cell b, Func<IReadOnlyList<RunResult>, double> ofA, Func<IReadOnlyList<RunResult>, double> ofB) =>
        Stats.Bootstrap(Pairs(a, b), ps => ofB([.. ps.Select(p => p.B)]) - ofA([.. ps.Select(p => p.A)]));
}
