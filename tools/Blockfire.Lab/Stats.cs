namespace Blockfire.Lab;

/// <summary>A figure with its 95 % interval (bootstrap over runs) and the number of runs behind it.</summary>
public readonly record struct Estimate(double Value, double Low, double High, int Count)
{
    /// <summary>Cells with fewer runs than this are reported as too few to go by.</summary>
    public const int MinimumCount = 5;

    public bool Few => Count < MinimumCount;

    public static Estimate None => new(double.NaN, double.NaN, double.NaN, 0);

    public bool HasValue => Count > 0 && double.IsFinite(Value);

    /// <summary>The figure under a function that keeps the order (a price over it, say): the interval's ends follow.</summary>
    public Estimate Map(Func<double, double> f)
    {
        double a = f(Low), b = f(High);
        return new Estimate(f(Value), Math.Min(a, b), Math.Max(a, b), Count);
    }
}

/// <summary>
/// The lab's statistics: quantiles, and percentile-bootstrap intervals over runs (or over pairs of
/// runs on the same seed). The resampling draws from a source of its own with a fixed seed, so the
/// same runs always give the same intervals.
/// </summary>
public static class Stats
{
    public const int Resamples = 2000;
    private const int BootstrapSeed = 20_270_104;

    public static double Median(IReadOnlyList<double> values) => Quantile(Sorted(values), 0.5);

    public static double[] Sorted(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>Linear between the two nearest ranks of a sorted list; NaN for an empty one.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (pos - lo));
    }

    /// <summary>A statistic of some items with the 2.5 % and 97.5 % points of its bootstrap distribution.</summary>
    public static Estimate Bootstrap<T>(IReadOnlyList<T> items, Func<IReadOnlyList<T>, double> statistic, int resamples = Resamples)
    {
        if (items.Count == 0) return Estimate.None;
        double value = statistic(items);
        if (items.Count == 1) return new Estimate(value, value, value, 1);
        var random = new Random(BootstrapSeed);
        var sample = new T[items.Count];
        var stats = new List<double>(resamples);
        for (int b = 0; b < resamples; b++)
        {
            for (int i = 0; i < sample.Length; i++) sample[i] = items[random.Next(items.Count)];
            double s = statistic(sample);
            if (double.IsFinite(s)) stats.Add(s);
        }

        var sorted = stats.ToArray();
        Array.Sort(sorted);
        return new Estimate(value, Quantile(sorted, 0.025), Quantile(sorted, 0.975), items.Count);
    }

    public static Estimate MedianOf(IReadOnlyList<double> values) => Bootstrap(values, v => Quantile(Sorted(v), 0.5));

    public static Estimate MeanOf(IReadOnlyList<double> values) => Bootstrap(values, v => v.Average());
}
