using static Blockfire.Game.Content.SpriteShapes;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// The two pictures of the sound switch, drawn here: a round button with a speaker that sends out
/// waves (on) or has a cross beside it (off). Shapes are drawn from distances, so every edge is
/// smooth at any size the image is shown.
/// </summary>
public static class SoundSwitchPictures
{
    public const string OnPath = "MusicBtnSprites/1";
    public const string OffPath = "MusicBtnSprites/0";

    /// <summary>Pixels each way; the switch is shown at this size in canvas units.</summary>
    public const int Size = 160;

    private static readonly Rgba Face = Rgba.FromHex("#1C2448F2");
    private static readonly Rgba Rim = Rgba.FromHex("#FFFFFF");
    private static readonly Rgba Glyph = Rgba.FromHex("#FFFFFF");
    private static readonly Rgba Cross = Rgba.FromHex("#FF5A5A");

    /// <summary>Registers both pictures (made on their first load); a second call changes nothing.</summary>
    public static void Register()
    {
        if (!Resources.IsRegistered(OnPath)) Resources.Register<Sprite>(OnPath, () => Draw(on: true));
        if (!Resources.IsRegistered(OffPath)) Resources.Register<Sprite>(OffPath, () => Draw(on: false));
    }

    public static Sprite Draw(bool on)
    {
        var texture = new Texture(on ? "MusicOn" : "MusicOff", Size, Size);
        const float c = Size * 0.5f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Pixel centres, y up from the middle.
                float px = x + 0.5f - c, py = c - (y + 0.5f);
                float disc = Length(px, py) - (c - 4f);
                var colour = Over(Rgba.Clear, Face, Coverage(disc));
                colour = Over(colour, Rim, Coverage(MathF.Abs(disc + 3f) - 3f));
                colour = Over(colour, Glyph, Coverage(Speaker(px, py)));
                colour = on
                    ? Over(colour, Glyph, Coverage(MathF.Min(Wave(px, py, 20f), Wave(px, py, 36f))))
                    : Over(colour, Cross, Coverage(Crossed(px, py)));
                texture.SetPixel(x, y, colour);
            }
        }

        return new Sprite(on ? "MusicOn" : "MusicOff", texture);
    }

    // Distances in pixels: negative inside a shape, positive outside.

    private static float Speaker(float x, float y)
    {
        // The magnet: a small box; the cone: a trapezoid opening to the right.
        float box = Box(x + 30f, y, 10f, 13f) - 2f;
        float ay = MathF.Abs(y);
        const float left = -20f, right = 6f, narrow = 13f, wide = 34f;
        float slope = (wide - narrow) / (right - left);
        float edge = (ay - (narrow + (x - left) * slope)) / MathF.Sqrt(1f + slope * slope);
        float cone = MathF.Max(MathF.Max(left - x, x - right), edge);
        return MathF.Min(box, cone);
    }

    /// <summary>An arc of a sound wave centred on the cone's mouth, 100° wide, with round ends.</summary>
    private static float Wave(float x, float y, float radius)
    {
        const float cx = 6f, half = 50f * MathF.PI / 180f, thickness = 7f;
        float dx = x - cx, dy = y;
        float angle = MathF.Atan2(dy, dx);
        if (MathF.Abs(angle) <= half) return MathF.Abs(Length(dx, dy) - radius) - thickness * 0.5f;
        float ex = radius * MathF.Cos(half), ey = radius * MathF.Sin(half) * MathF.Sign(dy);
        return Length(dx - ex, dy - ey) - thickness * 0.5f;
    }

    private static float Crossed(float x, float y)
    {
        const float cx = 34f, arm = 15f, thickness = 8f;
        float a = Segment(x, y, cx - arm, -arm, cx + arm, arm);
        float b = Segment(x, y, cx - arm, arm, cx + arm, -arm);
        return MathF.Min(a, b) - thickness * 0.5f;
    }

}
