using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// Signed distances of the simple shapes our UI pictures are painted from, and the soft-edged
/// blending that turns a distance into pixels. Negative inside, positive outside, in pixels.
/// </summary>
internal static class SpriteShapes
{
    public static float Box(float x, float y, float halfWidth, float halfHeight)
    {
        float qx = MathF.Abs(x) - halfWidth, qy = MathF.Abs(y) - halfHeight;
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f);
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float k = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Length(px - dx * k, py - dy * k);
    }

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>How much of a pixel a shape covers, from its distance: a one-pixel soft edge.</summary>
    public static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary><paramref name="top"/> at <paramref name="amount"/> of its alpha over <paramref name="under"/>.</summary>
    public static Rgba Over(Rgba under, Rgba top, float amount)
    {
        float a = top.A * amount;
        if (a <= 0f) return under;
        float outA = a + under.A * (1f - a);
        if (outA <= 0f) return Rgba.Clear;
        float k = under.A * (1f - a);
        return new Rgba(
            (top.R * a + under.R * k) / outA,
            (top.G * a + under.G * k) / outA,
            (top.B * a + under.B * k) / outA,
            outA);
    }
}
