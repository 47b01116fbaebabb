using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// The ten ships' bodies, built from convex pieces (lofts between two rings of corners, boxes) with
/// their colours in the vertices, so one white material draws them all. Each ship has a shape of
/// its own that reads from above (the carousel, the flat view) and from behind (the perspective
/// view): a dart, twin pods, a needle with a tall fin, a flying wing, a fortress, forward-swept
/// wings, a trident, a bomber with hanging pods, a saucer and an X-winged brawler.
///
/// A ship spans about 0.85 across and 1 unit along, nose towards +z, centred on its object.
/// Meshes are made once per process on first use and shared by every build of the game screen.
/// </summary>
public static class ShipMeshes
{
    public const int Count = 10;

    /// <summary>The body of ship <paramref name="number"/> (1 to 10); ship 1's for any other number.</summary>
    public static Mesh Body(int number) => Bodies[number is >= 1 and <= Count ? number - 1 : 0].Value;

    /// <summary>A low-poly bubble around a ship, for the shield.</summary>
    public static Mesh ShieldBubble() => Bubble.Value;

    /// <summary>The colours of one ship: hull, trim, glass and the engines' glow.</summary>
    public readonly record struct Palette(Rgba Hull, Rgba Trim, Rgba Glass, Rgba Glow);

    public static readonly Palette[] Palettes =
    [
        new(Rgba.FromHex("#E8EEF6"), Rgba.FromHex("#2F6BFF"), Rgba.FromHex("#10203A"), Rgba.FromHex("#6FE8FF")),
        new(Rgba.FromHex("#C4202B"), Rgba.FromHex("#25252B"), Rgba.FromHex("#1A0B0E"), Rgba.FromHex("#FF9A3C")),
        new(Rgba.FromHex("#F7C820"), Rgba.FromHex("#3A3A48"), Rgba.FromHex("#2A2A10"), Rgba.FromHex("#FFF27A")),
        new(Rgba.FromHex("#2FBF5A"), Rgba.FromHex("#1F7A44"), Rgba.FromHex("#0C2016"), Rgba.FromHex("#B6FF6A")),
        new(Rgba.FromHex("#6B3FC8"), Rgba.FromHex("#E8B53A"), Rgba.FromHex("#1C0F33"), Rgba.FromHex("#FF6AE6")),
        new(Rgba.FromHex("#FF7A1A"), Rgba.FromHex("#3A3F4A"), Rgba.FromHex("#2A1404"), Rgba.FromHex("#FFD36A")),
        new(Rgba.FromHex("#18C6D8"), Rgba.FromHex("#F2F7FA"), Rgba.FromHex("#082A30"), Rgba.FromHex("#7AF7FF")),
        new(Rgba.FromHex("#7A8450"), Rgba.FromHex("#5A6040"), Rgba.FromHex("#161A0C"), Rgba.FromHex("#FFB347")),
        new(Rgba.FromHex("#159C8E"), Rgba.FromHex("#9A6BFF"), Rgba.FromHex("#0A1E2E"), Rgba.FromHex("#C7A6FF")),
        new(Rgba.FromHex("#A8121E"), Rgba.FromHex("#9CA3AE"), Rgba.FromHex("#200508"), Rgba.FromHex("#FF5A3C")),
    ];

    // After the palettes: static fields start in the order they are written.
    private static readonly Lazy<Mesh>[] Bodies = CreateBodies();
    private static readonly Lazy<Mesh> Bubble = new(() => BuildBubble(0.62f, 0.36f, 0.7f));

    /// <summary>The palette of ship <paramref name="number"/> (1 to 10).</summary>
    public static Palette PaletteOf(int number) => Palettes[number is >= 1 and <= Count ? number - 1 : 0];

    private static Lazy<Mesh>[] CreateBodies()
    {
        Func<Palette, MeshBuilder, MeshBuilder>[] designs =
        [
            Dart, TwinPods, Needle, FlyingWing, Fortress, ForwardSwept, Trident, Bomber, Saucer, Brawler,
        ];
        var bodies = new Lazy<Mesh>[Count];
        for (int i = 0; i < Count; i++)
        {
            var design = designs[i];
            var palette = Palettes[i];
            string name = "Ship" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            bodies[i] = new Lazy<Mesh>(() => design(palette, new MeshBuilder()).Build(name));
        }

        return bodies;
    }

    // ------------------------------------------------------------------ the ten designs

    /// <summary>Ship 1: a plain dart with a delta wing, a slim nose and one engine.</summary>
    private static MeshBuilder Dart(Palette p, MeshBuilder b)
    {
        Loft(b, RectXY(0f, 0.01f, 0.13f, 0.09f, -0.42f), RectXY(0f, 0f, 0.025f, 0.025f, 0.52f), p.Hull);
        Prism(b, [new(-0.44f, -0.4f), new(0.44f, -0.4f), new(0.09f, 0.18f), new(-0.09f, 0.18f)], -0.035f, 0.005f, p.Trim);
        Loft(b, RectXZ(0f, -0.05f, 0.06f, 0.12f, 0.08f), RectXZ(0f, -0.08f, 0.035f, 0.07f, 0.15f), p.Glass);
        Prism(b, [new(-0.44f, -0.4f), new(-0.4f, -0.4f), new(-0.4f, -0.22f)], 0.005f, 0.1f, p.Trim);
        Prism(b, [new(0.4f, -0.4f), new(0.44f, -0.4f), new(0.4f, -0.22f)], 0.005f, 0.1f, p.Trim);
        b.AddBox(new Vector3(0f, 0.01f, -0.44f), new Vector3(0.16f, 0.1f, 0.05f), p.Glow);
        return b;
    }

    /// <summary>Ship 2: two heavy pods joined by a bridge; two big engines.</summary>
    private static MeshBuilder TwinPods(Palette p, MeshBuilder b)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.27f;
            Loft(b, Octagon(x, 0f, 0.13f, 0.12f, -0.45f), Octagon(x, 0f, 0.14f, 0.13f, 0.2f), p.Hull);
            Loft(b, Octagon(x, 0f, 0.14f, 0.13f, 0.2f), Octagon(x, 0f, 0.05f, 0.05f, 0.5f), p.Hull);
            Loft(b, Octagon(x, 0.07f, 0.05f, 0.05f, 0.05f), Octagon(x, 0.07f, 0.04f, 0.04f, 0.58f), p.Trim);
            b.AddBox(new Vector3(x, 0f, -0.47f), new Vector3(0.2f, 0.18f, 0.05f), p.Glow);
        }

        b.AddBox(new Vector3(0f, 0.02f, -0.05f), new Vector3(0.42f, 0.07f, 0.42f), p.Trim);
        Loft(b, RectXZ(0f, 0.055f, 0.09f, 0.16f, -0.05f), RectXZ(0f, 0.14f, 0.05f, 0.1f, -0.02f), p.Glass);
        return b;
    }

    /// <summary>Ship 3: a long needle with swept-back wings at its tail and a tall fin.</summary>
    private static MeshBuilder Needle(Palette p, MeshBuilder b)
    {
        Loft(b, Octagon(0f, 0f, 0.075f, 0.075f, -0.5f), Octagon(0f, 0f, 0.06f, 0.06f, 0.15f), p.Hull);
        Loft(b, Octagon(0f, 0f, 0.06f, 0.06f, 0.15f), Octagon(0f, 0f, 0.008f, 0.008f, 0.62f), p.Hull);
        Prism(b, [new(0.05f, -0.05f), new(0.46f, -0.48f), new(0.46f, -0.4f), new(0.05f, 0.1f)], -0.02f, 0.01f, p.Hull);
        Prism(b, [new(-0.05f, 0.1f), new(-0.46f, -0.4f), new(-0.46f, -0.48f), new(-0.05f, -0.05f)], -0.02f, 0.01f, p.Hull);
        b.AddBox(new Vector3(0.46f, -0.005f, -0.44f), new Vector3(0.03f, 0.05f, 0.1f), p.Trim);
        b.AddBox(new Vector3(-0.46f, -0.005f, -0.44f), new Vector3(0.03f, 0.05f, 0.1f), p.Trim);
        // The fin: a thin plate raked back, tall enough to stand out from behind.
        Loft(b, RectXZ(0f, 0.05f, 0.012f, 0.22f, -0.3f), RectXZ(0f, 0.34f, 0.008f, 0.08f, -0.44f), p.Trim);
        Loft(b, RectXZ(0f, 0.04f, 0.04f, 0.09f, 0.12f), RectXZ(0f, 0.09f, 0.02f, 0.05f, 0.1f), p.Glass);
        b.AddBox(new Vector3(0f, 0f, -0.51f), new Vector3(0.12f, 0.12f, 0.04f), p.Glow);
        return b;
    }

    /// <summary>Ship 4: a broad flying wing in a chevron, with fins at its tips.</summary>
    private static MeshBuilder FlyingWing(Palette p, MeshBuilder b)
    {
        Prism(b, [new(0f, 0.42f), new(0f, -0.14f), new(0.3f, -0.4f), new(0.48f, -0.32f)], -0.03f, 0.04f, p.Hull);
        Prism(b, [new(0f, 0.42f), new(-0.48f, -0.32f), new(-0.3f, -0.4f), new(0f, -0.14f)], -0.03f, 0.04f, p.Hull);
        Loft(b, RectXZ(0f, 0.04f, 0.1f, 0.22f, 0.02f), RectXZ(0f, 0.12f, 0.05f, 0.12f, 0.02f), p.Glass);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.46f;
            Loft(b, RectXZ(x, 0.04f, 0.015f, 0.12f, -0.3f), RectXZ(x, 0.2f, 0.01f, 0.05f, -0.36f), p.Trim);
            Loft(b, RectXZ(x, -0.03f, 0.015f, 0.1f, -0.3f), RectXZ(x, -0.13f, 0.01f, 0.04f, -0.34f), p.Trim);
            b.AddBox(new Vector3(side * 0.16f, 0.005f, -0.3f), new Vector3(0.14f, 0.06f, 0.05f), p.Glow);
        }

        return b;
    }

    /// <summary>Ship 5: a wide hexagonal fortress with a bridge tower and three barrels.</summary>
    private static MeshBuilder Fortress(Palette p, MeshBuilder b)
    {
        Vector2[] hex = [new(-0.2f, 0.42f), new(0.2f, 0.42f), new(0.44f, 0.05f), new(0.36f, -0.44f), new(-0.36f, -0.44f), new(-0.44f, 0.05f)];
        Prism(b, hex, -0.09f, 0.07f, p.Hull);
        Loft(b, RingXZ(hex, 0.07f, 0f, 0f, 1f), RingXZ(hex, 0.13f, 0f, -0.03f, 0.7f), p.Trim);
        b.AddBox(new Vector3(0f, 0.2f, -0.12f), new Vector3(0.2f, 0.14f, 0.18f), p.Hull);
        b.AddBox(new Vector3(0f, 0.24f, -0.02f), new Vector3(0.16f, 0.05f, 0.03f), p.Glass);
        b.AddBox(new Vector3(0f, 0.05f, 0.55f), new Vector3(0.08f, 0.08f, 0.3f), p.Trim);
        b.AddBox(new Vector3(-0.3f, 0.02f, 0.4f), new Vector3(0.07f, 0.07f, 0.26f), p.Trim);
        b.AddBox(new Vector3(0.3f, 0.02f, 0.4f), new Vector3(0.07f, 0.07f, 0.26f), p.Trim);
        b.AddBox(new Vector3(-0.2f, -0.01f, -0.46f), new Vector3(0.18f, 0.12f, 0.05f), p.Glow);
        b.AddBox(new Vector3(0.2f, -0.01f, -0.46f), new Vector3(0.18f, 0.12f, 0.05f), p.Glow);
        return b;
    }

    /// <summary>Ship 6: wings swept forwards and two long barrels side by side.</summary>
    private static MeshBuilder ForwardSwept(Palette p, MeshBuilder b)
    {
        Loft(b, RectXY(0f, 0f, 0.1f, 0.08f, -0.45f), RectXY(0f, 0f, 0.07f, 0.05f, 0.3f), p.Hull);
        Prism(b, [new(0.07f, -0.3f), new(0.46f, 0.12f), new(0.42f, 0.22f), new(0.07f, -0.05f)], -0.025f, 0.01f, p.Hull);
        Prism(b, [new(-0.07f, -0.05f), new(-0.42f, 0.22f), new(-0.46f, 0.12f), new(-0.07f, -0.3f)], -0.025f, 0.01f, p.Hull);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.2f;
            b.AddBox(new Vector3(x, 0.02f, 0.22f), new Vector3(0.06f, 0.06f, 0.62f), p.Trim);
            b.AddBox(new Vector3(side * 0.44f, 0.03f, 0.17f), new Vector3(0.04f, 0.08f, 0.14f), p.Trim);
        }

        Loft(b, RectXZ(0f, 0.05f, 0.06f, 0.14f, 0.02f), RectXZ(0f, 0.1f, 0.03f, 0.08f, 0.0f), p.Glass);
        b.AddBox(new Vector3(0f, 0f, -0.46f), new Vector3(0.18f, 0.13f, 0.04f), p.Glow);
        return b;
    }

    /// <summary>Ship 7: a trident, three pointed prongs on a crossbar.</summary>
    private static MeshBuilder Trident(Palette p, MeshBuilder b)
    {
        b.AddBox(new Vector3(0f, 0f, -0.3f), new Vector3(0.78f, 0.08f, 0.16f), p.Trim);
        Loft(b, RectXY(0f, 0f, 0.09f, 0.08f, -0.45f), RectXY(0f, 0f, 0.07f, 0.06f, 0.28f), p.Hull);
        Loft(b, RectXY(0f, 0f, 0.07f, 0.06f, 0.28f), RectXY(0f, 0f, 0.01f, 0.01f, 0.56f), p.Hull);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.33f;
            Loft(b, RectXY(x, 0f, 0.05f, 0.05f, -0.38f), RectXY(x, 0f, 0.04f, 0.04f, 0.12f), p.Hull);
            Loft(b, RectXY(x, 0f, 0.04f, 0.04f, 0.12f), RectXY(x, 0f, 0.006f, 0.006f, 0.36f), p.Hull);
            b.AddBox(new Vector3(x, 0f, -0.39f), new Vector3(0.09f, 0.09f, 0.04f), p.Glow);
        }

        Loft(b, RectXZ(0f, 0.06f, 0.05f, 0.13f, -0.05f), RectXZ(0f, 0.11f, 0.025f, 0.07f, -0.07f), p.Glass);
        b.AddBox(new Vector3(0f, 0f, -0.46f), new Vector3(0.14f, 0.12f, 0.04f), p.Glow);
        return b;
    }

    /// <summary>Ship 8: a boxy bomber with straight wings, bomb pods hanging below and twin booms.</summary>
    private static MeshBuilder Bomber(Palette p, MeshBuilder b)
    {
        Loft(b, RectXY(0f, 0f, 0.14f, 0.1f, -0.4f), RectXY(0f, -0.01f, 0.1f, 0.07f, 0.44f), p.Hull);
        Prism(b, [new(-0.48f, -0.12f), new(0.48f, -0.12f), new(0.48f, 0.1f), new(-0.48f, 0.1f)], 0.0f, 0.035f, p.Hull);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.33f;
            Loft(b, Octagon(x, -0.09f, 0.06f, 0.06f, -0.2f), Octagon(x, -0.09f, 0.065f, 0.065f, 0.2f), p.Trim);
            Loft(b, Octagon(x, -0.09f, 0.065f, 0.065f, 0.2f), Octagon(x, -0.09f, 0.02f, 0.02f, 0.3f), p.Trim);
            b.AddBox(new Vector3(x, -0.03f, 0f), new Vector3(0.02f, 0.05f, 0.12f), p.Trim);
            b.AddBox(new Vector3(side * 0.16f, 0.03f, -0.33f), new Vector3(0.04f, 0.05f, 0.34f), p.Hull);
            Loft(b, RectXZ(side * 0.16f, 0.05f, 0.012f, 0.1f, -0.44f), RectXZ(side * 0.16f, 0.19f, 0.01f, 0.05f, -0.47f), p.Trim);
        }

        b.AddBox(new Vector3(0f, 0.2f, -0.47f), new Vector3(0.36f, 0.02f, 0.06f), p.Trim);
        Loft(b, RectXZ(0f, 0.05f, 0.07f, 0.1f, 0.28f), RectXZ(0f, 0.1f, 0.04f, 0.05f, 0.26f), p.Glass);
        b.AddBox(new Vector3(0f, 0f, -0.41f), new Vector3(0.2f, 0.12f, 0.04f), p.Glow);
        return b;
    }

    /// <summary>Ship 9: a saucer with a dome, a rim and a field emitter on its nose.</summary>
    private static MeshBuilder Saucer(Palette p, MeshBuilder b)
    {
        var rim = Circle(0.44f, 0.44f, 16);
        var top = Circle(0.3f, 0.3f, 16);
        var bottom = Circle(0.26f, 0.26f, 16);
        Loft(b, RingXZ(rim, 0f, 0f, 0f, 1f), RingXZ(top, 0.08f, 0f, 0f, 1f), p.Hull);
        Loft(b, RingXZ(bottom, -0.07f, 0f, 0f, 1f), RingXZ(rim, 0f, 0f, 0f, 1f), p.Trim);
        Loft(b, RingXZ(Circle(0.15f, 0.15f, 12), 0.08f, 0f, -0.02f, 1f), RingXZ(Circle(0.06f, 0.06f, 12), 0.2f, 0f, -0.02f, 1f), p.Glass);
        b.AddBox(new Vector3(0f, 0.01f, 0.47f), new Vector3(0.06f, 0.04f, 0.14f), p.Trim);
        b.AddBox(new Vector3(0f, 0.01f, 0.55f), new Vector3(0.12f, 0.08f, 0.04f), p.Glow);
        b.AddBox(new Vector3(-0.14f, -0.01f, -0.4f), new Vector3(0.12f, 0.06f, 0.05f), p.Glow);
        b.AddBox(new Vector3(0.14f, -0.01f, -0.4f), new Vector3(0.12f, 0.06f, 0.05f), p.Glow);
        return b;
    }

    /// <summary>Ship 10: a blunt, wide-mouthed brawler with four wings in an X.</summary>
    private static MeshBuilder Brawler(Palette p, MeshBuilder b)
    {
        Loft(b, RectXY(0f, 0f, 0.16f, 0.11f, -0.42f), RectXY(0f, 0f, 0.13f, 0.1f, 0.32f), p.Hull);
        b.AddBox(new Vector3(0f, 0f, 0.4f), new Vector3(0.3f, 0.22f, 0.16f), p.Trim);
        b.AddBox(new Vector3(0f, 0f, 0.485f), new Vector3(0.18f, 0.12f, 0.02f), p.Glass);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                // A wing leaves the body on a diagonal: from behind the four make an X.
                var root = new Vector3(sx * 0.14f, sy * 0.07f, -0.2f);
                var tip = new Vector3(sx * 0.47f, sy * 0.25f, -0.32f);
                Loft(b, Plate(root, 0.26f, 0.025f), Plate(tip, 0.12f, 0.015f), p.Hull);
                b.AddBox(tip + new Vector3(0f, 0f, 0.06f), new Vector3(0.05f, 0.05f, 0.16f), p.Trim);
            }
        }

        Loft(b, RectXZ(0f, 0.11f, 0.07f, 0.12f, 0.08f), RectXZ(0f, 0.17f, 0.04f, 0.07f, 0.06f), p.Glass);
        b.AddBox(new Vector3(0f, 0f, -0.44f), new Vector3(0.22f, 0.16f, 0.04f), p.Glow);
        return b;
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>
    /// A convex solid between two rings with the same number of corners: walls between them and
    /// a cap over each. Faces are wound to face away from the solid's centre.
    /// </summary>
    private static void Loft(MeshBuilder b, Vector3[] ringA, Vector3[] ringB, Rgba color)
    {
        int n = ringA.Length;
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += ringA[i] + ringB[i];
        centre /= 2 * n;

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Face(b, ringA[i], ringA[j], ringB[j], centre, color);
            Face(b, ringA[i], ringB[j], ringB[i], centre, color);
        }

        Cap(b, ringA, centre, color);
        Cap(b, ringB, centre, color);
    }

    private static void Cap(MeshBuilder b, Vector3[] ring, Vector3 centre, Rgba color)
    {
        var mid = Vector3.Zero;
        for (int i = 0; i < ring.Length; i++) mid += ring[i];
        mid /= ring.Length;
        for (int i = 0; i < ring.Length; i++) Face(b, mid, ring[i], ring[(i + 1) % ring.Length], centre, color);
    }

    /// <summary>One triangle, wound so that its front faces away from <paramref name="centre"/>; slivers are left out.</summary>
    private static void Face(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 centre, Rgba color)
    {
        var normal = Vector3.Cross(c2 - a, c1 - a);
        if (normal.LengthSquared() < 1e-12f) return;
        var outward = (a + c1 + c2) / 3f - centre;
        if (Vector3.Dot(normal, outward) >= 0f) b.AddTriangle(a, c1, c2, color);
        else b.AddTriangle(a, c2, c1, color);
    }

    /// <summary>A flat piece: an outline seen from above (x, z), between two heights.</summary>
    private static void Prism(MeshBuilder b, Vector2[] outline, float y0, float y1, Rgba color) =>
        Loft(b, RingXZ(outline, y0, 0f, 0f, 1f), RingXZ(outline, y1, 0f, 0f, 1f), color);

    /// <summary>An outline seen from above at height <paramref name="y"/>, scaled about its own centre and shifted.</summary>
    private static Vector3[] RingXZ(Vector2[] outline, float y, float dx, float dz, float scale)
    {
        var mid = Vector2.Zero;
        for (int i = 0; i < outline.Length; i++) mid += outline[i];
        mid /= outline.Length;
        var ring = new Vector3[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var q = mid + (outline[i] - mid) * scale;
            ring[i] = new Vector3(q.X + dx, y, q.Y + dz);
        }

        return ring;
    }

    /// <summary>A rectangle seen from above: centre (x, z), half sizes, at height y.</summary>
    private static Vector3[] RectXZ(float x, float y, float halfX, float halfZ, float z) =>
    [
        new(x - halfX, y, z - halfZ), new(x + halfX, y, z - halfZ), new(x + halfX, y, z + halfZ), new(x - halfX, y, z + halfZ),
    ];

    /// <summary>A rectangle across the ship (seen from behind): centre (x, y), half sizes, at depth z.</summary>
    private static Vector3[] RectXY(float x, float y, float halfX, float halfY, float z) =>
    [
        new(x - halfX, y - halfY, z), new(x + halfX, y - halfY, z), new(x + halfX, y + halfY, z), new(x - halfX, y + halfY, z),
    ];

    /// <summary>An octagon across the ship: a round section for pods and fuselages.</summary>
    private static Vector3[] Octagon(float x, float y, float halfX, float halfY, float z)
    {
        var ring = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 8f;
            ring[i] = new Vector3(x + MathF.Cos(a) * halfX, y + MathF.Sin(a) * halfY, z);
        }

        return ring;
    }

    /// <summary>A thin plate lying along the ship at a point: a wing's section.</summary>
    private static Vector3[] Plate(Vector3 at, float halfLength, float halfThickness) =>
    [
        new(at.X, at.Y - halfThickness, at.Z - halfLength), new(at.X, at.Y + halfThickness, at.Z - halfLength),
        new(at.X, at.Y + halfThickness, at.Z + halfLength), new(at.X, at.Y - halfThickness, at.Z + halfLength),
    ];

    private static Vector2[] Circle(float rx, float rz, int corners)
    {
        var ring = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = i * MathF.Tau / corners;
            ring[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * rz);
        }

        return ring;
    }

    /// <summary>A squashed low-poly sphere of half sizes (x, y, z), faces outwards.</summary>
    private static Mesh BuildBubble(float rx, float ry, float rz)
    {
        const int rings = 6, segments = 12;
        var b = new MeshBuilder();
        var colour = Rgba.White;
        Vector3 Point(int ring, int seg)
        {
            float v = ring * MathF.PI / rings;
            float u = seg * MathF.Tau / segments;
            return new Vector3(MathF.Sin(v) * MathF.Cos(u) * rx, MathF.Cos(v) * ry, MathF.Sin(v) * MathF.Sin(u) * rz);
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var a = Point(r, s);
                var c = Point(r, s + 1);
                var d = Point(r + 1, s + 1);
                var e = Point(r + 1, s);
                Face(b, a, c, d, Vector3.Zero, colour);
                Face(b, a, d, e, Vector3.Zero, colour);
            }
        }

        return b.Build("ShieldBubble");
    }
}
