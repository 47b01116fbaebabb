using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>The runs of one progress state and pilot, summed up.</summary>
public sealed class Cell
{
    public Cell(PilotKind pilot, GameMode view, string ship, int power, int speed, IReadOnlyList<RunResult> runs)
    {
        Pilot = pilot;
        View = view;
        Ship = ship;
        Power = power;
        Speed = speed;
        Runs = runs;
        var scores = runs.Select(r => (double)r.Score).Order().ToArray();
        var lengths = runs.Select(r => (double)r.RunSeconds).Order().ToArray();
        Score = Quartiles.Of(scores);
        Length = Quartiles.Of(lengths);
        MeanScore = scores.Length > 0 ? scores.Average() : 0.0;
        double minutes = lengths.Sum() / 60.0;
        PointsPerMinute = minutes > 0 ? scores.Sum() / minutes : 0.0;
        Ends = Enum.GetValues<RunEnd>().ToDictionary(e => e, e => runs.Count(r => r.End == e));
    }

    public PilotKind Pilot { get; }
    public GameMode View { get; }
    public string Ship { get; }
    public int Power { get; }
    public int Speed { get; }
    public IReadOnlyList<RunResult> Runs { get; }
    public Quartiles Score { get; }
    public Quartiles Length { get; }
    public double MeanScore { get; }
    /// <summary>Points over all the cell's runs per minute of run time.</summary>
    public double PointsPerMinute { get; }
    public IReadOnlyDictionary<RunEnd, int> Ends { get; }
    public double Survived => Runs.Count == 0 ? 0.0 : (double)Ends[RunEnd.TimeCap] / Runs.Count;
}

public readonly record struct Quartiles(double Q1, double Median, double Q3)
{
    public static Quartiles Of(double[] sorted) =>
        sorted.Length == 0 ? default : new Quartiles(At(sorted, 0.25), At(sorted, 0.5), At(sorted, 0.75));

    /// <summary>Linear between the two nearest ranks.</summary>
    public static double At(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (pos - lo));
    }
}

/// <summary>
/// What a sweep's runs say: the cells, and the economy of the main line (the first view and ship,
/// power and attack speed at the same level): runs and minutes of play to afford each next level.
/// </summary>
public sealed class Analysis
{
    public Analysis(IReadOnlyList<RunResult> results, PriceTables prices)
    {
        Results = results;
        Prices = prices;
        Cells = [.. results
            .GroupBy(r => (r.Plan.Pilot, r.Plan.View, r.Plan.Ship, r.Plan.Power, r.Plan.Speed))
            .OrderBy(g => g.Key.View).ThenBy(g => g.Key.Ship, StringComparer.Ordinal).ThenBy(g => g.Key.Power).ThenBy(g => g.Key.Speed).ThenBy(g => g.Key.Pilot)
            .Select(g => new Cell(g.Key.Pilot, g.Key.View, g.Key.Ship, g.Key.Power, g.Key.Speed, [.. g.OrderBy(r => r.Plan.Id)]))];
        Pilots = [.. results.Select(r => r.Plan.Pilot).Distinct().Order()];
        var first = results.OrderBy(r => r.Plan.Id).FirstOrDefault()?.Plan;
        MainView = first?.View ?? GameMode.ThreeDimensional;
        MainShip = first?.Ship ?? "ship1";
    }

    public IReadOnlyList<RunResult> Results { get; }
    public PriceTables Prices { get; }
    public IReadOnlyList<Cell> Cells { get; }
    public IReadOnlyList<PilotKind> Pilots { get; }
    public GameMode MainView { get; }
    public string MainShip { get; }

    /// <summary>The main line of one pilot: its cells at power = attack speed, by level.</summary>
    public IReadOnlyList<Cell> Line(PilotKind pilot) => Line(pilot, MainView, MainShip);

    /// <summary>A pilot's cells at power = attack speed for one view and ship, by level.</summary>
    public IReadOnlyList<Cell> Line(PilotKind pilot, GameMode view, string ship) =>
        [.. Cells.Where(c => c.Pilot == pilot && c.View == view && c.Ship == ship && c.Power == c.Speed).OrderBy(c => c.Power)];

    public IReadOnlyList<GameMode> Views => [.. Results.Select(r => r.Plan.View).Distinct().Order()];

    /// <summary>The ships played, in the hangar's order.</summary>
    public IReadOnlyList<string> Ships => [.. ShipsTable.Ships.Select(s => s.ObjectName).Where(n => Results.Any(r => r.Plan.Ship == n))];

    /// <summary>
    /// A pilot's mean score a run and points a minute at every level 1..50, from the measured levels:
    /// log-linear in between, the nearest measured level outside them. Empty without a main line.
    /// </summary>
    public (double[] Score, double[] PerMinute) Curve(PilotKind pilot)
    {
        var line = Line(pilot);
        if (line.Count == 0) return ([], []);
        var score = new double[50];
        var perMinute = new double[50];
        for (int level = 1; level <= 50; level++)
        {
            score[level - 1] = Between(line, level, c => c.MeanScore);
            perMinute[level - 1] = Between(line, level, c => c.PointsPerMinute);
        }

        return (score, perMinute);
    }

    private static double Between(IReadOnlyList<Cell> line, int level, Func<Cell, double> value)
    {
        if (level <= line[0].Power) return value(line[0]);
        if (level >= line[^1].Power) return value(line[^1]);
        int i = 0;
        while (line[i + 1].Power < level) i++;
        var (a, b) = (line[i], line[i + 1]);
        double t = (level - a.Power) / (double)(b.Power - a.Power);
        double la = Math.Log(Math.Max(1.0, value(a))), lb = Math.Log(Math.Max(1.0, value(b)));
        return Math.Exp(la + ((lb - la) * t));
    }

    /// <summary>Runs and minutes a pilot needs, at level L (index L − 1), to afford the next power and attack-speed level.</summary>
    public (double[] PowerRuns, double[] SpeedRuns, double[] PowerMinutes, double[] SpeedMinutes) Economy(PilotKind pilot)
    {
        var (score, perMinute) = Curve(pilot);
        if (score.Length == 0) return ([], [], [], []);
        int n = Prices.Power.Length;
        var pr = new double[n];
        var sr = new double[n];
        var pm = new double[n];
        var sm = new double[n];
        for (int i = 0; i < n; i++)
        {
            pr[i] = Prices.Power[i] / Math.Max(1.0, score[i]);
            sr[i] = Prices.Speed[i] / Math.Max(1.0, score[i]);
            pm[i] = Prices.Power[i] / Math.Max(1.0, perMinute[i]);
            sm[i] = Prices.Speed[i] / Math.Max(1.0, perMinute[i]);
        }

        return (pr, sr, pm, sm);
    }

    /// <summary>
    /// Minutes of runs from a fresh save until a pilot has both upgrades at each level (index L − 1):
    /// every next power and attack-speed level bought in turn, paid for at the level it has reached.
    /// </summary>
    public double[] Climb(PilotKind pilot)
    {
        var (_, _, pm, sm) = Economy(pilot);
        if (pm.Length == 0) return [];
        var reach = new double[pm.Length + 1];
        for (int i = 0; i < pm.Length; i++) reach[i + 1] = reach[i] + pm[i] + sm[i];
        return reach;
    }

    /// <summary>Minutes of play a pilot at a level needs to earn each ship's price, in the hangar's order.</summary>
    public double[] ShipMinutes(PilotKind pilot, int level)
    {
        var (_, perMinute) = Curve(pilot);
        if (perMinute.Length == 0) return [];
        return [.. ShipsTable.Ships.Select(s => s.Price / Math.Max(1.0, perMinute[level - 1]))];
    }
}
