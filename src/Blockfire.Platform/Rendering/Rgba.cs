/*
 * Colours as plain immutable values, and a gradient that blends between them. Rgba does not clamp
 * its channels, so scaling may leave 0..1. ColorRamp sorts its keys once when built, and Evaluate
 * relies on that order to find the pair around t and blend it with Rgba.Lerp.
 */
namespace Blockfire.Platform.Rendering;

/// <summary>A colour of four floats in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Green = new(0, 1, 0);
    public static readonly Rgba Blue = new(0, 0, 1);
    public static readonly Rgba Yellow = new(1, 0.92f, 0.016f);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathX.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Scales alpha along with the colour; chain WithAlpha to keep the old alpha.
    /// </summary>
    public static Rgba operator *(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    /// <summary>From 0..255 channels, e.g. FromBytes(255, 128, 0).</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // Parses the two hex digits at i: "#FF8000" gives 255, 128, 0 and alpha 1. Too short a
        // text or a non-hex digit throws.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return new Rgba(P(0) / 255f, P(2) / 255f, P(4) / 255f, s.Length >= 8 ? P(6) / 255f : 1f);
    }
}

/// <summary>A colour gradient evaluated at t in 0..1; t outside gives the nearer end's colour.</summary>
public sealed class ColorRamp
{
    private readonly (float T, Rgba Color)[] _keys;

    public ColorRamp(params (float T, Rgba Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A ramp needs at least one colour.", nameof(keys));
        // Sorting a copy leaves the caller's array in its own order.
        _keys = ( (float, Rgba)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.T.CompareTo(b.T));
    }

    public IReadOnlyList<(float T, Rgba Color)> Keys => _keys;

    public Rgba Evaluate(float t)
    {
        // NaN fails every comparison, so without this test it would fall through to the last
        // colour.
        if (float.IsNaN(t) || t <= _keys[0].T) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].T)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                // With keys at 0.2 and 0.6, t = 0.3 blends a quarter of the way.
                return Rgba.Lerp(c0, c1, t1 == t0 ? 1f : (t - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Color;
    }
}
