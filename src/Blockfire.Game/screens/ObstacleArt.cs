using System.Numerics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The looks of the obstacle field: the box colour ramp, the shared box material, the number
/// texts and their star, and the burst effects. All made by code; nothing is loaded.
/// </summary>
public static class ObstacleArt
{
    /// <summary>Cube edge of a box: a hair under the 1-unit lane, so neighbours read as separate boxes.</summary>
    public const float BoxSize = 0.92f;

    /// <summary>A box number is drawn at this scale of its text size: size 5 is half a unit tall, size 4 four tenths.</summary>
    public const float NumberScale = 0.1f;

    /// <summary>Index of the star in the number texts' sprite sheet ("&lt;sprite=10&gt;").</summary>
    public const int StarSpriteIndex = 10;

    public static readonly Rgba NumberColour = new(0.06f, 0.05f, 0.12f);

    private const int Cell = 64;

    // One sheet for the whole launch: the window uploads a texture once, not at every reload.
    private static readonly Lazy<SpriteAtlas> Sheet = new(BuildSheet);
    private static readonly Lazy<Texture> Face = new(BuildFace);

    /// <summary>
    /// Box colour by how full a box is: deep blue and cyan for small numbers, through green and
    /// yellow, to orange and red for numbers near the maximum.
    /// </summary>
    public static ColorRamp BoxColourRamp() => new(
        (0f, Rgba.FromHex("#2F6BFF")),
        (0.2f, Rgba.FromHex("#22C7F0")),
        (0.4f, Rgba.FromHex("#3DDC84")),
        (0.6f, Rgba.FromHex("#F7D038")),
        (0.8f, Rgba.FromHex("#FF8A2A")),
        (1f, Rgba.FromHex("#F0303A")));

    /// <summary>
    /// One material for every box; each box sets its own colour as a per-object override. A box
    /// glows in its colour (its emission), so the lit part is kept dim by a dark face texture,
    /// which only lets the light show the faces apart; the lighter rim outlines each box.
    /// </summary>
    public static Material BoxMaterial()
    {
        var m = new Material("ObstacleBox", ShaderKind.Lit);
        m.SetColor(ObstacleValue.BaseColorProperty, Rgba.White);
        m.SetColor(ObstacleValue.EmissionColorProperty, Rgba.Black);
        m.MainTexture = Face.Value;
        return m;
    }

    /// <summary>The sprite sheet of the number texts; only the star, at index 10, is drawn by the game.</summary>
    public static SpriteAtlas NumberSprites => Sheet.Value;

    /// <summary>
    /// Where a box shows its number: just in front of the face the camera sees, the side towards
    /// the ship in the perspective view and the top in the flat view. Out far enough that the
    /// billboard, tilted towards a camera above, does not dip into the box.
    /// </summary>
    public static Vector3 NumberOffset(GameMode mode, float boxHeight) => mode == GameMode.TwoDimensional
        ? new Vector3(0f, boxHeight - 0.5f + 0.14f, 0f)
        : new Vector3(0f, (boxHeight - 1f) * 0.5f + 0.05f, -(BoxSize * 0.5f) - 0.16f);

    /// <summary>A box's own burst: a short spray of sparks in its colour.</summary>
    public static void SetUpBoxBurst(ParticleSystem ps) => SetUpBurst(ps, count: 18, speed: 4.5f, size: 0.22f);

    /// <summary>A burst of the star and bomb pool: a little larger than a box's own.</summary>
    public static void SetUpPoolBurst(ParticleSystem ps) => SetUpBurst(ps, count: 26, speed: 5.5f, size: 0.3f);

    private static void SetUpBurst(ParticleSystem ps, int count, float speed, float size)
    {
        var main = ps.Main;
        main.PlayOnAwake = false;
        main.Loop = false;
        main.Duration = 0.1f;
        main.StartLifetime = 0.7f;
        main.StartSpeed = speed;
        main.StartSize = size;
        main.GravityModifier = 0.6f;
        main.MaxParticles = count;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, count));
        ps.Shape.Angle = 180f;
        ps.Shape.Radius = 0.3f;
        ps.Emissive = true;
    }

    private static Texture BuildFace()
    {
        const int Size = 32, Rim = 2;
        var texture = new Texture("ObstacleBoxFace", Size, Size) { Smooth = true };
        var inner = new Rgba(0.3f, 0.3f, 0.3f);
        var rim = new Rgba(0.8f, 0.8f, 0.8f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                texture.SetPixel(x, y, x < Rim || y < Rim || x >= Size - Rim || y >= Size - Rim ? rim : inner);
        texture.MarkChanged();
        return texture;
    }

    private static SpriteAtlas BuildSheet()
    {
        int cells = StarSpriteIndex + 1;
        var texture = new Texture("NumberSprites", Cell * cells, Cell);
        DrawStar(texture, StarSpriteIndex * Cell);
        texture.MarkChanged();
        var sprites = new Sprite[cells];
        // Cells before the star are left empty for texts that may want pictures of their own.
        for (int i = 0; i < cells; i++)
            sprites[i] = new Sprite(i == StarSpriteIndex ? "star" : "empty" + i, texture) { X = i * Cell, Y = 0, Width = Cell, Height = Cell };
        return new SpriteAtlas("NumberSprites", sprites);
    }

    // A five-pointed gold star with a darker rim, antialiased by coverage sampling.
    private static void DrawStar(Texture texture, int left)
    {
        var fill = Rgba.FromHex("#FFD23F");
        var rim = Rgba.FromHex("#B8860B");
        const int Samples = 4;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                int inside = 0, core = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Centred coordinates, y up, in units of the star's outer radius.
                        float px = (x + (sx + 0.5f) / Samples - (Cell * 0.5f)) / (Cell * 0.46f);
                        float py = ((Cell * 0.5f) - (y + (sy + 0.5f) / Samples)) / (Cell * 0.46f);
                        if (InStar(px, py, 1f)) inside++;
                        if (InStar(px, py, 0.78f)) core++;
                    }
                }

                if (inside == 0) continue;
                float coverage = inside / (float)(Samples * Samples);
                var c = core > 0 ? Rgba.Lerp(rim, fill, core / (float)inside) : rim;
                texture.SetPixel(left + x, y, c.WithAlpha(coverage));
            }
        }
    }

    private static bool InStar(float x, float y, float scale)
    {
        float r = MathF.Sqrt((x * x) + (y * y)) / scale;
        if (r > 1f) return false;
        // Angle from straight up; the outline runs between points at radius 1 and notches at 0.42.
        float a = MathF.Atan2(x, y);
        float sector = MathF.Tau / 5f;
        float t = MathF.Abs((((a % sector) + sector) % sector) - (sector * 0.5f)) / (sector * 0.5f);
        // t = 1 at a point, 0 at a notch; the edge between them is straight in polar terms, near enough.
        float edge = 0.42f + (0.58f * t * t);
        return r <= edge;
    }
}
