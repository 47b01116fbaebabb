using System.Globalization;

namespace Blockfire.Game;

/// <summary>
/// Short texts of numbers: box numbers, scores, points and prices ("1.2K", "16.77M"). Always in
/// the invariant culture. <see cref="AbbreviateNumber"/> is the one in use; the other two follow
/// other rules and are kept for callers that want them.
/// </summary>
public static class AbbrevationUtility
{
    /// <summary>Threshold → suffix, in ascending order of threshold.</summary>
    public static readonly SortedList<int, string> abbrevations = new()
    {
        { 1000, "K" },
        { 1000000, "M" },
        { 1000000000, "B" },
    };

    // Per row of abbrevations, in the same order: the remainder must exceed Limit to show Digits digits.
    private static readonly (float Limit, int Digits)[] Decimals = [(100f, 1), (100000f, 2), (100000000f, 2)];

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // Longer than any text made here: 19 digits of a quotient, a sign, a point, two digits, a suffix.
    internal const int MaxLength = 64;

    public static string AbbreviateNumber(float number)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        int length = Abbreviate(number, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>Always in thousands: 1234 gives 1.2K, 1050 gives 1K.</summary>
    public static string RoundScoreAbbreviator(float number)
    {
        float quotient = MathF.Floor(number / 1000f);
        float remainder = number % 1000f;
        string whole = ((long)quotient).ToString(Invariant);
        return remainder > 100f
            ? string.Concat(whole, ".", LeadingDigits(remainder, 1), "K")
            : whole + "K";
    }

    /// <summary>Rounded short forms with a lower-case k: 12346 gives 12.35k, 9999 gives 9,999.</summary>
    public static string FormatNumber(long num)
    {
        if (num >= 100000000) return (num / 1000000d).ToString("0.#M", Invariant);
        if (num >= 1000000) return (num / 1000000d).ToString("0.##M", Invariant);
        if (num >= 100000) return (num / 1000d).ToString("0.#k", Invariant);
        if (num >= 10000) return (num / 1000d).ToString("0.##k", Invariant);
        return num.ToString("#,0", Invariant);
    }

    /// <summary>Writes the text of <see cref="AbbreviateNumber"/> without allocating; returns its length.</summary>
    internal static int Abbreviate(float number, Span<char> destination)
    {
        if (float.IsFinite(number))
        {
            float magnitude = MathF.Abs(number);
            var thresholds = abbrevations.Keys;
            for (int i = thresholds.Count - 1; i >= 0; i--)
            {
                float k = thresholds[i];
                if (magnitude < k) continue;

                float quotient = MathF.Floor(number / k);
                float remainder = number % k;
                ((long)quotient).TryFormat(destination, out int length, default, Invariant);
                var (limit, digits) = Decimals[i];
                if (remainder > limit)
                {
                    destination[length++] = '.';
                    // The remainder has at least three whole digits here; its leading ones are shown, truncated.
                    ((long)remainder).TryFormat(destination[length..], out int remainderLength, default, Invariant);
                    length += Math.Min(digits, remainderLength);
                }

                string suffix = abbrevations.Values[i];
                suffix.CopyTo(destination[length..]);
                return length + suffix.Length;
            }
        }

        return WritePlain(number, destination);
    }

    // Below 1000: whole numbers without a point, others with up to seven significant digits (819.2).
    private static int WritePlain(float number, Span<char> destination)
    {
        if (number == 0f)
        {
            destination[0] = '0'; // also for -0
            return 1;
        }

        number.TryFormat(destination, out int length, "G7", Invariant);
        if (destination[..length].IndexOfAny('E', 'e') < 0) return length;

        // Tiny magnitudes come out in exponent form; write the same digits as a plain decimal.
        double value = double.Parse(destination[..length], NumberStyles.Float, Invariant);
        value.TryFormat(destination, out length, "0.############################", Invariant);
        return length;
    }

    private static string LeadingDigits(float remainder, int digits)
    {
        string whole = ((long)remainder).ToString(Invariant);
        return whole.Length <= digits ? whole : whole[..digits];
    }
}
