using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The looks of the three pick-ups, made by code: each kind has its own colour, a solid symbol
/// that spins (a lightning bolt for speed, an arrow pointing up for power, three bullets for the
/// side guns) and a round badge with the same symbol in white, so a player tells them apart by
/// shape, colour or icon alone. Also the ship's effect bars in the same colours.
/// </summary>
public static class BoosterArt
{
    private const int IconSize = 64;

    // Outlines in a −1..1 box, y up. The icons draw them; the spinning symbols extrude them.
    private static readonly Vector2[] Bolt =
    [
        new(0.22f, 0.95f), new(-0.46f, -0.06f), new(-0.04f, -0.06f), new(-0.22f, -0.95f),
        new(0.46f, 0.12f), new(0.05f, 0.12f),
    ];

    private static readonly Vector2[] Arrow =
    [
        new(0f, 0.92f), new(0.62f, 0.18f), new(0.24f, 0.18f), new(0.24f, -0.88f),
        new(-0.24f, -0.88f), new(-0.24f, 0.18f), new(-0.62f, 0.18f),
    ];

    private static readonly Vector2[][] Bullets = [Bullet(-0.5f, 0.55f), Bullet(0f, 0.8f), Bullet(0.5f, 0.55f)];

    private static readonly Lazy<Mesh>[] Symbols = [new(() => Symbol("SpeedSymbol", [Bolt])), new(() => Symbol("PowerSymbol", [Arrow])), new(() => Symbol("SideGunnersSymbol", Bullets))];

    private static readonly Lazy<Texture>[] Icons = [new(() => Icon(BoosterPooler.SpeedCode)), new(() => Icon(BoosterPooler.PowerCode)), new(() => Icon(BoosterPooler.SideGunnersCode))];

    /// <summary>Electric cyan for speed, hot red for power, lime for the side guns.</summary>
    public static Rgba ColourOf(int queueCode) => queueCode switch
    {
        BoosterPooler.SpeedCode => Rgba.FromHex("#2EE6FF"),
        BoosterPooler.PowerCode => Rgba.FromHex("#FF3355"),
        _ => Rgba.FromHex("#8CFF2E"),
    };

    /// <summary>The tag of a kind's contact volume.</summary>
    public static string TagOf(int queueCode) => queueCode switch
    {
        BoosterPooler.SpeedCode => BoosterEffects.SpeedBoosterTag,
        BoosterPooler.PowerCode => BoosterEffects.PowerBoosterTag,
        _ => BoosterEffects.SideGunnersBoosterTag,
    };

    public static string NameOf(int queueCode) => queueCode switch
    {
        BoosterPooler.SpeedCode => "Speed",
        BoosterPooler.PowerCode => "Power",
        _ => "SideGunners",
    };

    /// <summary>The kind's symbol: a flat solid 1.6 units across, in the x–y plane, facing −z.</summary>
    public static Mesh SymbolMesh(int queueCode) => Symbols[Index(queueCode)].Value;

    /// <summary>The kind's badge: a disc in its colour with the symbol in white.</summary>
    public static Texture IconTexture(int queueCode) => Icons[Index(queueCode)].Value;

    /// <summary>Lit in the kind's colour and glowing with it, so the symbol keeps its shading and still shines.</summary>
    public static Material SymbolMaterial(int queueCode)
    {
        var colour = ColourOf(queueCode);
        var m = new Material(NameOf(queueCode) + "Booster", ShaderKind.Lit);
        m.SetColor(Material.BaseColor, colour);
        m.SetColor(Material.EmissionColor, colour * 0.6f);
        return m;
    }

    /// <summary>Unlit and blended, so the badge's round edge and the symbol's cut-outs show through.</summary>
    public static Material IconMaterial(int queueCode)
    {
        var m = new Material(NameOf(queueCode) + "BoosterIcon", ShaderKind.Unlit);
        m.SetColor(Material.BaseColor, new Rgba(1f, 1f, 1f, 0.97f));
        m.MainTexture = IconTexture(queueCode);
        m.RenderOrder = 1;
        return m;
    }

    /// <summary>A bar of the ship's effect display: pure glow in the kind's colour.</summary>
    public static Material BarMaterial(int queueCode)
    {
        var colour = ColourOf(queueCode);
        var m = new Material(NameOf(queueCode) + "EffectBar", ShaderKind.Glow);
        m.SetColor(Material.BaseColor, colour);
        m.SetColor(Material.EmissionColor, colour);
        return m;
    }

    private static int Index(int queueCode) => Math.Clamp(queueCode, 0, 2);

    private static Vector2[] Bullet(float x, float top) =>
    [
        new(x - 0.15f, -0.75f), new(x + 0.15f, -0.75f), new(x + 0.15f, top - 0.3f), new(x, top), new(x - 0.15f, top - 0.3f),
    ];

    private static Mesh Symbol(string name, Vector2[][] outlines)
    {
        var builder = new MeshBuilder();
        Span<Vector2> scaled = stackalloc Vector2[8];
        foreach (var outline in outlines)
        {
            for (int i = 0; i < outline.Length; i++) scaled[i] = outline[i] * 0.8f;
            builder.AddExtrusion(scaled[..outline.Length], 0.22f);
        }

        return builder.Build(name);
    }

    private static Vector2[][] OutlinesOf(int queueCode) => queueCode switch
    {
        BoosterPooler.SpeedCode => [Bolt],
        BoosterPooler.PowerCode => [Arrow],
        _ => Bullets,
    };

    // A disc with a darker rim and the symbol in white, antialiased by coverage sampling.
    private static Texture Icon(int queueCode)
    {
        var texture = new Texture(NameOf(queueCode) + "BoosterIcon", IconSize, IconSize);
        var colour = ColourOf(queueCode);
        var rim = Rgba.Lerp(colour, Rgba.Black, 0.45f);
        var outlines = OutlinesOf(queueCode);
        const int Samples = 4;
        for (int y = 0; y < IconSize; y++)
        {
            for (int x = 0; x < IconSize; x++)
            {
                int disc = 0, inner = 0, symbol = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Centred, y up, in units of the badge's radius.
                        float px = ((x + ((sx + 0.5f) / Samples)) / (IconSize * 0.5f)) - 1f;
                        float py = 1f - ((y + ((sy + 0.5f) / Samples)) / (IconSize * 0.5f));
                        float r2 = (px * px) + (py * py);
                        if (r2 > 0.96f * 0.96f) continue;
                        disc++;
                        if (r2 <= 0.84f * 0.84f) inner++;
                        // The symbol fills about two thirds of the badge.
                        if (InAny(outlines, px / 0.62f, py / 0.62f)) symbol++;
                    }
                }

                if (disc == 0) continue;
                float coverage = disc / (float)(Samples * Samples);
                var background = Rgba.Lerp(rim, colour, inner / (float)disc);
                var c = Rgba.Lerp(background, Rgba.White, symbol / (float)disc);
                texture.SetPixel(x, y, c.WithAlpha(coverage));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static bool InAny(Vector2[][] outlines, float x, float y)
    {
        foreach (var outline in outlines)
            if (Inside(outline, x, y)) return true;
        return false;
    }

    // Even-odd crossing test.
    private static bool Inside(Vector2[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X) inside = !inside;
        }

        return inside;
    }
}
