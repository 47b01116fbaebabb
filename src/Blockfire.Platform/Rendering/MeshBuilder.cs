using System.Numerics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// Builds procedural meshes from boxes, triangles, quads and extruded outlines. Every triangle
/// gets its own three vertices, so <see cref="Build"/> can give each face a flat normal; that
/// costs vertices, which is fine for the low-poly art the game draws. Not for per-frame use.
/// Winding follows <see cref="Mesh"/>: corners counter-clockwise as seen from the front.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rgba> _colors = new();
    private bool _anyColor;
    private bool _anyUv;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _positions.Count / 3;

    /// <summary>A triangle whose corners run counter-clockwise as seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba? color = null)
    {
        return AddTriangle(a, b, c, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, hasUv: false);
    }

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Rgba? color = null)
    {
        return AddTriangle(a, b, c, uvA, uvB, uvC, color, hasUv: true);
    }

    /// <summary>A quad from four corners in order around its edge, counter-clockwise from the front; UVs 0..1 from a.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba? color = null)
    {
        var ua = new Vector2(0, 0); var ub = new Vector2(1, 0); var uc = new Vector2(1, 1); var ud = new Vector2(0, 1);
        AddTriangle(a, b, c, ua, ub, uc, color, hasUv: true);
        AddTriangle(a, c, d, ua, uc, ud, color, hasUv: true);
        return this;
    }

    /// <summary>An axis-aligned box; each face faces outwards with UVs 0..1, upright as seen from outside.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Rgba? color = null)
    {
        var h = size * 0.5f;
        AddFace(center, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color);
        AddFace(center, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y, color);
        AddFace(center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z, color);
        AddFace(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z, color);
        AddFace(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color);
        AddFace(center, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y, color);
        return this;
    }

    /// <summary>
    /// Extrudes a simple polygon in the x–y plane (either winding, no self-crossings) along z,
    /// from −depth/2 (the front cap, facing −z) to +depth/2 (the back cap), with outward walls.
    /// Caps are ear-clipped; UVs of the caps span the outline's bounding rectangle.
    /// </summary>
    public MeshBuilder AddExtrusion(ReadOnlySpan<Vector2> outline, float depth, Rgba? color = null)
    {
        int n = outline.Length;
        if (n >= 2 && outline[0] == outline[n - 1]) n--;
        if (n < 3) throw new ArgumentException("An outline needs at least three corners.", nameof(outline));
        var pts = new Vector2[n];
        outline[..n].CopyTo(pts);
        if (SignedArea(pts) < 0f) Array.Reverse(pts);

        var min = pts[0]; var max = pts[0];
        for (int i = 1; i < n; i++) { min = Vector2.Min(min, pts[i]); max = Vector2.Max(max, pts[i]); }
        var ext = max - min;
        Vector2 CapUv(Vector2 p) => new(ext.X > 0 ? (p.X - min.X) / ext.X : 0, ext.Y > 0 ? (p.Y - min.Y) / ext.Y : 0);

        float hz = depth * 0.5f;
        var tris = Triangulate(pts);
        for (int t = 0; t < tris.Count; t += 3)
        {
            var p0 = pts[tris[t]]; var p1 = pts[tris[t + 1]]; var p2 = pts[tris[t + 2]];
            AddTriangleFacing(new Vector3(p0, -hz), new Vector3(p1, -hz), new Vector3(p2, -hz), CapUv(p0), CapUv(p1), CapUv(p2), -Vector3.UnitZ, color);
            AddTriangleFacing(new Vector3(p0, hz), new Vector3(p1, hz), new Vector3(p2, hz), CapUv(p0), CapUv(p1), CapUv(p2), Vector3.UnitZ, color);
        }

        float perimeter = 0f;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            var edge = q - p;
            float len = edge.Length();
            if (len < 1e-7f) continue;
            // The polygon is counter-clockwise, so the outside of an edge is on its right.
            var outward = new Vector3(edge.Y, -edge.X, 0f) / len;
            float u0 = perimeter > 0 ? run / perimeter : 0f;
            run += len;
            float u1 = perimeter > 0 ? run / perimeter : 1f;
            var a = new Vector3(p, -hz); var b = new Vector3(q, -hz); var c = new Vector3(q, hz); var d = new Vector3(p, hz);
            AddTriangleFacing(a, b, c, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), outward, color);
            AddTriangleFacing(a, c, d, new Vector2(u0, 0), new Vector2(u1, 1), new Vector2(u0, 1), outward, color);
        }
        return this;
    }

    /// <summary>Makes the mesh: one flat normal per triangle, indices in order.</summary>
    public Mesh Build(string name = "Mesh") => Build(name, readOnly: false);

    internal Mesh Build(string name, bool readOnly)
    {
        int count = _positions.Count;
        var positions = _positions.ToArray();
        var normals = new Vector3[count];
        var indices = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            var n = FaceNormal(positions[i], positions[i + 1], positions[i + 2]);
            normals[i] = normals[i + 1] = normals[i + 2] = n;
        }
        for (int i = 0; i < count; i++) indices[i] = i;
        var mesh = new Mesh(name);
        mesh.SetData(positions, normals, indices,
            _anyUv ? _uvs.ToArray() : default(ReadOnlySpan<Vector2>),
            _anyColor ? _colors.ToArray() : default(ReadOnlySpan<Rgba>));
        if (readOnly) mesh.MakeReadOnly();
        return mesh;
    }

    /// <summary>The front-facing normal of a triangle wound as <see cref="Mesh"/> describes; +y when degenerate.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(c - a, b - a);
        float len = n.Length();
        return len < 1e-12f ? Vector3.UnitY : n / len;
    }

    private MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Rgba? color, bool hasUv)
    {
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _uvs.Add(uvA); _uvs.Add(uvB); _uvs.Add(uvC);
        var col = color ?? Rgba.White;
        _colors.Add(col); _colors.Add(col); _colors.Add(col);
        _anyColor |= color.HasValue;
        _anyUv |= hasUv;
        return this;
    }

    /// <summary>Adds the triangle wound so that its front faces along <paramref name="facing"/>.</summary>
    private void AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector3 facing, Rgba? color)
    {
        if (Vector3.Dot(Vector3.Cross(c - a, b - a), facing) < 0f) AddTriangle(a, c, b, uvA, uvC, uvB, color, hasUv: true);
        else AddTriangle(a, b, c, uvA, uvB, uvC, color, hasUv: true);
    }

    /// <summary>One box face: <paramref name="u"/> and <paramref name="v"/> span it; u is flipped if needed so the face reads upright from outside.</summary>
    private void AddFace(Vector3 center, Vector3 normal, Vector3 u, Vector3 v, float hn, float hu, float hv, Rgba? color)
    {
        // With u to the viewer's right and v up, bottom-left → bottom-right → top-right runs counter-clockwise.
        if (Vector3.Dot(Vector3.Cross(u + v, u), normal) < 0f) u = -u;
        var c = center + normal * hn;
        var du = u * hu; var dv = v * hv;
        var a = c - du - dv; var b = c + du - dv; var cc = c + du + dv; var d = c - du + dv;
        var ua = new Vector2(0, 0); var ub = new Vector2(1, 0); var uc = new Vector2(1, 1); var ud = new Vector2(0, 1);
        AddTriangle(a, b, cc, ua, ub, uc, color, hasUv: true);
        AddTriangle(a, cc, d, ua, uc, ud, color, hasUv: true);
    }

    private static float SignedArea(Vector2[] pts)
    {
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; falls back to a fan if no ear is found (degenerate input).</summary>
    private static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>((pts.Length - 2) * 3);
        var remaining = new List<int>(pts.Length);
        for (int i = 0; i < pts.Length; i++) remaining.Add(i);
        int guard = pts.Length * pts.Length;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ip = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ic = remaining[i];
                int inext = remaining[(i + 1) % remaining.Count];
                var a = pts[ip]; var b = pts[ic]; var c = pts[inext];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool contains = false;
                for (int k = 0; k < remaining.Count && !contains; k++)
                {
                    int ik = remaining[k];
                    if (ik == ip || ik == ic || ik == inext) continue;
                    contains = InTriangle(pts[ik], a, b, c);
                }
                if (contains) continue;
                result.Add(ip); result.Add(ic); result.Add(inext);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]); result.Add(remaining[i]); result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        return Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
    }
}
