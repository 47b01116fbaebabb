using System.Numerics;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// Camera-facing particle quads written straight into one dynamic mesh and drawn with one call per
/// batch: thousands of particles cost two buffer updates instead of a dozen native calls each.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    public const int MaxQuads = 4096;

    private Mesh _mesh;
    private Material _material;
    private int _count;

    public ParticleBatch()
    {
        var mesh = new Mesh(MaxQuads * 4, MaxQuads * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var uv = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int q = 0; q < MaxQuads; q++)
        {
            uv[q * 4] = new Vector2(0, 0);
            uv[q * 4 + 1] = new Vector2(0, 1);
            uv[q * 4 + 2] = new Vector2(1, 1);
            uv[q * 4 + 3] = new Vector2(1, 0);
            int v = q * 4;
            ix[q * 6] = (ushort)v;
            ix[q * 6 + 1] = (ushort)(v + 1);
            ix[q * 6 + 2] = (ushort)(v + 2);
            ix[q * 6 + 3] = (ushort)v;
            ix[q * 6 + 4] = (ushort)(v + 2);
            ix[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(&mesh, true);
        _mesh = mesh;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Starts a batch drawn with this texture (the previous batch must have been flushed).</summary>
    public void Begin(Texture2D texture)
    {
        _count = 0;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
    }

    /// <summary>A square of side <paramref name="size"/> centred on the point, along the camera's right and up.</summary>
    public void Add(Vector3 center, Vector3 right, Vector3 up, float size, Color color)
    {
        if (_count == MaxQuads) Flush();
        float h = size * 0.5f;
        var r = right * h;
        var u = up * h;
        var v = (Vector3*)_mesh.Vertices + _count * 4;
        v[0] = center - r + u;
        v[1] = center - r - u;
        v[2] = center + r - u;
        v[3] = center + r + u;
        var c = (Color*)_mesh.Colors + _count * 4;
        c[0] = color;
        c[1] = color;
        c[2] = color;
        c[3] = color;
        _count++;
    }

    /// <summary>Draws what was added, with the blend and depth state in force.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 4 * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4 * sizeof(Color), 0);
        var drawn = _mesh;
        drawn.VertexCount = _count * 4;
        drawn.TriangleCount = _count * 2;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
        _count = 0;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
    }
}
