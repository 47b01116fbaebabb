using static Blockfire.Game.Content.SpriteShapes;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// The menus' pictures, drawn here from distance fields: button faces (plain, and with a play,
/// play-again or resume sign), round icons (arrows, pause, back, settings), the lock of a locked
/// ship, the steering hint and the cards behind menu rows. Faces are fully opaque inside, so the
/// buttons that take presses only on opaque pixels are hit everywhere but their soft rims.
///
/// Each picture is registered as a resource made on its first load, so a launch draws it once and
/// every reload of the game screen reuses it.
/// </summary>
public static class UiSprites
{
    public const string PlayFace = "UI/PlayFace";
    public const string PlayAgainFace = "UI/PlayAgainFace";
    public const string ResumeFace = "UI/ResumeFace";
    public const string OrangeFace = "UI/OrangeFace";
    public const string GoldFace = "UI/GoldFace";
    public const string BlueFace = "UI/BlueFace";
    public const string RedFace = "UI/RedFace";
    public const string GreyFace = "UI/GreyFace";
    public const string ArrowLeft = "UI/ArrowLeft";
    public const string ArrowRight = "UI/ArrowRight";
    public const string Pause = "UI/Pause";
    public const string Back = "UI/Back";
    public const string Settings = "UI/Settings";
    public const string Lock = "UI/Lock";
    public const string SteerHint = "UI/SteerHint";
    public const string RowCard = "UI/RowCard";
    public const string DialogCard = "UI/DialogCard";

    /// <summary>Face pictures are this many pixels; they are shown at about 640 × 200 canvas units (430 × 133 pixels of the picture).</summary>
    public const int FaceWidth = 400, FaceHeight = 126;
    public const int IconSize = 128;

    public static readonly Rgba Green = Rgba.FromHex("#27C46B");
    public static readonly Rgba Orange = Rgba.FromHex("#FF8A1F");
    public static readonly Rgba Gold = Rgba.FromHex("#F5B82E");
    public static readonly Rgba Blue = Rgba.FromHex("#3578E5");
    public static readonly Rgba Red = Rgba.FromHex("#E5484D");
    public static readonly Rgba Grey = Rgba.FromHex("#5B6273");
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba IconFace = Rgba.FromHex("#161C36E6");
    private static readonly Rgba CardFace = Rgba.FromHex("#12182ED9");

    private enum Sign { None, Play, PlayAgain }

    /// <summary>Registers every picture (made on its first load); a second call changes nothing.</summary>
    public static void Register()
    {
        Add(PlayFace, () => Face("PlayFace", Green, Sign.Play));
        Add(PlayAgainFace, () => Face("PlayAgainFace", Green, Sign.PlayAgain));
        Add(ResumeFace, () => Get(PlayFace)!); // the same sign: go on
        Add(OrangeFace, () => Face("OrangeFace", Orange, Sign.None));
        Add(GoldFace, () => Face("GoldFace", Gold, Sign.None));
        Add(BlueFace, () => Face("BlueFace", Blue, Sign.None));
        Add(RedFace, () => Face("RedFace", Red, Sign.None));
        Add(GreyFace, () => Face("GreyFace", Grey, Sign.None));
        Add(ArrowLeft, () => Icon("ArrowLeft", (x, y) => Chevron(-x, y)));
        Add(ArrowRight, () => Icon("ArrowRight", Chevron));
        Add(Pause, () => Icon("Pause", PauseBars));
        Add(Back, () => Icon("Back", BackArrow));
        Add(Settings, () => Icon("Settings", Gear));
        Add(Lock, DrawLock);
        Add(SteerHint, DrawSteerHint);
        Add(RowCard, () => Card("RowCard", 392, 100, 20f));
        Add(DialogCard, () => Card("DialogCard", 300, 240, 22f));
    }

    /// <summary>The picture at a path of this class (registering them first if need be).</summary>
    public static Sprite? Get(string path)
    {
        if (!Resources.IsRegistered(path)) Register();
        return Resources.Load<Sprite>(path);
    }

    private static void Add(string path, Func<Sprite> draw)
    {
        if (!Resources.IsRegistered(path)) Resources.Register(path, draw);
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>A rounded button face, lighter at the top, with an optional sign in its left part.</summary>
    private static Sprite Face(string name, Rgba colour, Sign sign)
    {
        const int w = FaceWidth, h = FaceHeight;
        var mask = FaceShape.Value;
        var light = Mix(colour, White, 0.22f);
        var dark = Mix(colour, Rgba.Black, 0.25f);
        var rim = new Rgba(1f, 1f, 1f, 0.35f);
        var texture = new Texture(name, w, h);
        var pixels = texture.Pixels;
        for (int row = 0; row < h; row++)
        {
            var fill = Mix(light, dark, (row + 0.5f) / h);
            byte fr = ToByte(fill.R), fg = ToByte(fill.G), fb = ToByte(fill.B), fa = ToByte(fill.A);
            for (int col = 0; col < w; col++)
            {
                int i = row * w + col;
                float cover = mask.Cover[i];
                if (cover <= 0f) continue; // left clear
                bool inSign = sign != Sign.None && col < SignRight;
                if (cover >= 1f && mask.Rim[i] <= 0f && !inSign)
                {
                    // Most of a face is its plain fill: written, not blended.
                    pixels[i * 4] = fr;
                    pixels[(i * 4) + 1] = fg;
                    pixels[(i * 4) + 2] = fb;
                    pixels[(i * 4) + 3] = fa;
                    continue;
                }

                var c = Over(Rgba.Clear, fill, cover);
                c = Over(c, rim, mask.Rim[i]);
                if (inSign)
                {
                    float x = col + 0.5f - w * 0.5f, y = h * 0.5f - (row + 0.5f);
                    // The signs are drawn on a design 1.2 times this size.
                    float sx = (x - (-w * 0.5f + SignCentre)) * SignScale, sy = y * SignScale;
                    float glyph = sign == Sign.Play ? Triangle(sx, sy, 30f) : CircularArrow(sx, sy);
                    c = Over(c, White, Coverage(glyph / SignScale));
                }

                texture.SetPixel(col, row, c);
            }
        }

        return new Sprite(name, texture);
    }

    // Where a face's sign sits, in pixels from the face's left edge, and where its area ends.
    private const float SignCentre = 72f;
    private const int SignRight = 130;
    private const float SignScale = 1.2f;

    /// <summary>The outline every face shares, worked out once: how much of each pixel the face and its rim cover.</summary>
    private sealed class FaceMask(float[] cover, float[] rim)
    {
        public float[] Cover { get; } = cover;
        public float[] Rim { get; } = rim;
    }

    private static readonly Lazy<FaceMask> FaceShape = new(static () =>
    {
        const int w = FaceWidth, h = FaceHeight;
        const float radius = 37f;
        var cover = new float[w * h];
        var rim = new float[w * h];
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                float x = col + 0.5f - w * 0.5f, y = h * 0.5f - (row + 0.5f);
                float shape = RoundedBox(x, y, w * 0.5f - 2f, h * 0.5f - 2f, radius);
                int i = row * w + col;
                cover[i] = Coverage(shape);
                // A thin light rim just inside the edge.
                rim[i] = Coverage(MathF.Abs(shape + 4f) - 1.5f) * cover[i];
            }
        }

        return new FaceMask(cover, rim);
    });

    /// <summary>A round dark icon with a white rim and a white glyph (drawn on a 160-unit design, shown smaller).</summary>
    private static Sprite Icon(string name, Func<float, float, float> glyph)
    {
        const float design = 160f;
        return Paint(name, IconSize, IconSize, design / IconSize, (x, y, px) =>
        {
            float disc = Length(x, y) - (design * 0.5f - 3f);
            var c = Over(Rgba.Clear, IconFace, Coverage(disc / px));
            c = Over(c, White, Coverage((MathF.Abs(disc + 4f) - 3f) / px));
            return Over(c, White, Coverage(glyph(x, y) / px));
        });
    }

    private static Sprite Card(string name, int w, int h, float radius)
    {
        var rim = new Rgba(1f, 1f, 1f, 0.18f);
        return Paint(name, w, h, 1f, (x, y, _) =>
        {
            // Well inside the rim a card is its plain face.
            if (MathF.Abs(x) < w * 0.5f - 6f && MathF.Abs(y) < h * 0.5f - 6f && (MathF.Abs(x) < w * 0.5f - radius || MathF.Abs(y) < h * 0.5f - radius)) return CardFace;
            float shape = RoundedBox(x, y, w * 0.5f - 1f, h * 0.5f - 1f, radius);
            var c = Over(Rgba.Clear, CardFace, Coverage(shape));
            return Over(c, rim, Coverage(MathF.Abs(shape + 2f) - 1.5f));
        });
    }

    /// <summary>A padlock: a gold body with a keyhole under a grey shackle (a 200 × 240 design).</summary>
    private static Sprite DrawLock()
    {
        var shackle = Rgba.FromHex("#C9CED8");
        var body = Gold;
        var bodyDark = Mix(Gold, Rgba.Black, 0.3f);
        var keyhole = Rgba.FromHex("#3A2A10");
        return Paint("Lock", 150, 180, 200f / 150f, (x, y, px) =>
        {
            // Shackle: a ring's upper half with legs reaching into the body.
            const float cy = 20f;
            float ring = MathF.Abs(Length(x, y - cy) - 52f) - 13f;
            float legs = MathF.Max(Box(MathF.Abs(x) - 52f, y - cy + 30f, 13f, 30f), 0f);
            float arch = y >= cy ? ring : MathF.Min(Box(MathF.Abs(x) - 52f, y - cy + 10f, 13f, 10f), legs);
            var c = Over(Rgba.Clear, shackle, Coverage(arch / px));
            float box = RoundedBox(x, y + 52f, 92f, 64f, 18f);
            float t = (y + 116f) / 128f;
            c = Over(c, Mix(bodyDark, body, Math.Clamp(t, 0f, 1f)), Coverage(box / px));
            float hole = MathF.Min(Length(x, y + 40f) - 15f, Box(x, y + 68f, 6f, 22f));
            return Over(c, keyhole, Coverage(hole / px));
        });
    }

    /// <summary>The steering hint: a fingertip ring with arrows to both sides (a 300 × 160 design).</summary>
    private static Sprite DrawSteerHint() =>
        Paint("SteerHint", 225, 120, 300f / 225f, (x, y, px) =>
        {
            float ring = MathF.Abs(Length(x, y) - 38f) - 7f;
            float dot = Length(x, y) - 20f;
            float left = Triangle(-(x + 108f), y, 24f);
            float right = Triangle(x - 108f, y, 24f);
            float shaft = Box(MathF.Abs(x) - 72f, y, 18f, 5f);
            float shape = MathF.Min(MathF.Min(ring, dot), MathF.Min(MathF.Min(left, right), shaft));
            return Over(Rgba.Clear, White, Coverage(shape / px));
        });

    // ------------------------------------------------------------------ glyphs (distances in pixels, negative inside)

    private static float Chevron(float x, float y)
    {
        float a = Segment(x, y, -14f, 34f, 18f, 0f);
        float b = Segment(x, y, -14f, -34f, 18f, 0f);
        return MathF.Min(a, b) - 9f;
    }

    private static float PauseBars(float x, float y) => Box(MathF.Abs(x) - 18f, y, 9f, 32f) - 3f;

    private static float BackArrow(float x, float y)
    {
        float head = MathF.Min(Segment(x, y, -30f, 0f, -4f, 26f), Segment(x, y, -30f, 0f, -4f, -26f));
        float shaft = Segment(x, y, -28f, 0f, 32f, 0f);
        return MathF.Min(head, shaft) - 8f;
    }

    private static float Gear(float x, float y)
    {
        float r = Length(x, y);
        float angle = MathF.Atan2(y, x);
        // Eight teeth: the outline swings between two radii with a flat top on each tooth.
        float tooth = MathF.Cos(angle * 8f) > 0.2f ? 46f : 36f;
        float outer = r - tooth;
        float hole = 15f - r;
        return MathF.Max(outer, hole);
    }

    /// <summary>A play triangle pointing right, centred at the origin, <paramref name="size"/> from centre to tip.</summary>
    private static float Triangle(float x, float y, float size)
    {
        // Three half-planes: the back edge and the two slanted edges.
        float back = -size * 0.8f - x;
        const float nx = 0.5f, ny = 0.8660254f;
        float upper = (x - size) * nx + y * ny;
        float lower = (x - size) * nx - y * ny;
        return MathF.Max(back, MathF.Max(upper, lower)) - 2f;
    }

    /// <summary>A ring open at the top right with an arrowhead at its end: play again.</summary>
    private static float CircularArrow(float x, float y)
    {
        const float radius = 26f, thickness = 9f;
        float angle = MathF.Atan2(y, x);
        // The ring covers every angle but a gap between 20° and 80°.
        bool inGap = angle > 20f * MathF.PI / 180f && angle < 80f * MathF.PI / 180f;
        float ring = inGap ? float.MaxValue : MathF.Abs(Length(x, y) - radius) - thickness * 0.5f;
        // Arrowhead at the gap's 20° end, pointing up (anticlockwise).
        float ex = radius * MathF.Cos(20f * MathF.PI / 180f), ey = radius * MathF.Sin(20f * MathF.PI / 180f);
        float head = Triangle(y - ey - 6f, -(x - ex), 16f);
        return MathF.Min(ring, head);
    }

    // ------------------------------------------------------------------ painting

    /// <summary>
    /// Paints every pixel from its centre's coordinates in design units (origin in the middle, y up);
    /// <paramref name="unitsPerPixel"/> is how many design units one pixel spans, for the soft edges.
    /// </summary>
    private static Sprite Paint(string name, int w, int h, float unitsPerPixel, Func<float, float, float, Rgba> shade)
    {
        var texture = new Texture(name, w, h);
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                float x = (col + 0.5f - w * 0.5f) * unitsPerPixel, y = (h * 0.5f - (row + 0.5f)) * unitsPerPixel;
                var c = shade(x, y, unitsPerPixel);
                if (c.A > 0f) texture.SetPixel(col, row, c);
            }
        }

        return new Sprite(name, texture);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float RoundedBox(float x, float y, float halfWidth, float halfHeight, float radius) =>
        Box(x, y, halfWidth - radius, halfHeight - radius) - radius;

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

}
