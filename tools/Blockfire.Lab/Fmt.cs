using System.Globalization;

namespace Blockfire.Lab;

/// <summary>
/// The one way the lab writes a number for people: three significant figures, rounded (not cut),
/// with K, M, B, T for thousands, millions, billions, trillions: 2 360 → "2.36K", 16.44 → "16.4", 0.5 → "0.5".
/// </summary>
public static class Fmt
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly (double Scale, string Suffix)[] Scales = [(1e12, "T"), (1e9, "B"), (1e6, "M"), (1e3, "K")];

    public static string Num(double v)
    {
        if (double.IsNaN(v)) return "–";
        if (double.IsInfinity(v)) return v > 0 ? "∞" : "−∞";
        if (v == 0) return "0";
        string sign = v < 0 ? "−" : "";
        double a = Math.Abs(v);
        // Round to three figures first, so 999.6 becomes "1K", not "1000".
        a = RoundFigures(a, 3);
        foreach (var (scale, suffix) in Scales)
            if (a >= scale) return sign + Plain(a / scale) + suffix;
        return sign + Plain(a);
    }

    /// <summary>A signed figure: "+12.3", "−4.5K".</summary>
    public static string Signed(double v) => v > 0 ? "+" + Num(v) : Num(v);

    /// <summary>A figure with its interval and count: "2.36K [1.9K–2.8K] (n 8)", with "few" under the minimum count.</summary>
    public static string Est(Estimate e, bool signed = false, string unit = "")
    {
        if (!e.HasValue) return "–";
        Func<double, string> f = signed ? Signed : Num;
        string n = e.Few ? $"n {e.Count}, few" : $"n {e.Count}";
        return $"{f(e.Value)}{unit} [{f(e.Low)}{unit} to {f(e.High)}{unit}] ({n})";
    }

    /// <summary>Minutes as minutes or hours.</summary>
    public static string Minutes(double minutes) =>
        double.IsFinite(minutes) && minutes >= 120 ? Num(minutes / 60) + " h" : Num(minutes) + " min";

    public static string MinutesEst(Estimate e) =>
        !e.HasValue ? "–" : $"{Minutes(e.Value)} [{Minutes(e.Low)} to {Minutes(e.High)}]" + (e.Few ? $" (n {e.Count}, few)" : "");

    private static double RoundFigures(double a, int figures)
    {
        int digits = (int)Math.Floor(Math.Log10(a)) + 1;
        double scale = Math.Pow(10, figures - digits);
        return Math.Round(a * scale, MidpointRounding.AwayFromZero) / scale;
    }

    private static string Plain(double a)
    {
        // Three figures at most: 123, 12.3, 1.23, 0.123.
        int digits = a >= 1 ? (int)Math.Floor(Math.Log10(a)) + 1 : 0;
        int decimals = Math.Max(0, 3 - digits);
        if (a < 1) decimals = Math.Max(decimals, 2 - (int)Math.Floor(Math.Log10(a)));
        string s = a.ToString("F" + decimals.ToString(Inv), Inv);
        if (s.Contains('.')) s = s.TrimEnd('0').TrimEnd('.');
        return s;
    }
}
