using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// The game's icon: the first ship, seen from above and a little behind, on the dark background of
/// the field, painted on the processor from the ship's own mesh. No window is needed, so the same
/// picture becomes the window's icon at start-up and the package's icon files at release time.
/// </summary>
public static class ShipIcon
{
    // The field's dark blue, a touch lighter at the top, as the menu shows it.
    private static readonly Vector3 BackgroundTop = new(0.07f, 0.08f, 0.19f);
    private static readonly Vector3 BackgroundBottom = new(0.02f, 0.02f, 0.06f);
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.45f));
    private const int Samples = 4; // per side: 16 samples a pixel smooth the edges

    /// <summary>A <paramref name="size"/>² picture as RGBA bytes, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size is < 8 or > 2048) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 2048 pixels a side");
        var mesh = ShipMeshes.Body(1);
        int n = size * Samples;
        var color = new Vector3[n * n];
        var depth = new float[n * n];
        var covered = new bool[n * n];
        Array.Fill(depth, float.NegativeInfinity);

        // Tilted back 40° about x: the nose points up the picture and the hull faces the viewer.
        var view = Matrix4x4.CreateRotationX(-40f * MathF.PI / 180f);
        var positions = mesh.Positions;
        var projected = new Vector3[positions.Length];
        var shade = new Vector3[positions.Length];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], view);
            // Picture x = world x, picture up = the tilted z, depth towards the viewer = the tilted y.
            projected[i] = new Vector3(p.X, p.Z, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Z); maxY = MathF.Max(maxY, p.Z);
            var normal = Vector3.TransformNormal(mesh.Normals[i], view);
            normal = new Vector3(normal.X, normal.Z, normal.Y);
            float lit = 0.42f + 0.58f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), new Vector3(Light.X, Light.Z, Light.Y)));
            var c = mesh.HasColors ? mesh.Colors[i] : new Rgba(1f, 1f, 1f);
            shade[i] = new Vector3(c.R, c.G, c.B) * lit;
        }

        // The ship fills 80 % of the picture, centred.
        float span = MathF.Max(maxX - minX, maxY - minY);
        float scale = n * 0.8f / span;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        for (int i = 0; i < projected.Length; i++)
        {
            var p = projected[i];
            projected[i] = new Vector3(n / 2f + (p.X - cx) * scale, n / 2f - (p.Y - cy) * scale, p.Z);
        }

        var indices = mesh.Indices;
        for (int t = 0; t + 2 < indices.Length; t += 3)
            Fill(projected, shade, indices[t], indices[t + 1], indices[t + 2], n, color, depth, covered);

        var rgba = new byte[size * size * 4];
        float radius = size * 0.18f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var back = Vector3.Lerp(BackgroundTop, BackgroundBottom, (y + 0.5f) / size);
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int k = (y * Samples + sy) * n + x * Samples + sx;
                        sum += covered[k] ? color[k] : back;
                    }
                var c = sum / (Samples * Samples);
                int o = (y * size + x) * 4;
                rgba[o] = ToByte(c.X);
                rgba[o + 1] = ToByte(c.Y);
                rgba[o + 2] = ToByte(c.Z);
                rgba[o + 3] = ToByte(CornerCoverage(x + 0.5f, y + 0.5f, size, radius));
            }
        return rgba;
    }

    private static void Fill(Vector3[] p, Vector3[] shade, int ia, int ib, int ic, int n, Vector3[] color, float[] depth, bool[] covered)
    {
        Vector3 a = p[ia], b = p[ib], c = p[ic];
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int k = y * n + x;
                if (z <= depth[k]) continue;
                depth[k] = z;
                covered[k] = true;
                color[k] = shade[ia] * w0 + shade[ib] * w1 + shade[ic] * w2;
            }
    }

    // Rounded corners, as desktop icons are drawn: how much of the pixel lies inside.
    private static float CornerCoverage(float x, float y, int size, float radius)
    {
        float dx = MathF.Max(0f, MathF.Max(radius - x, x - (size - radius)));
        float dy = MathF.Max(0f, MathF.Max(radius - y, y - (size - radius)));
        if (dx == 0f || dy == 0f) return 1f;
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
