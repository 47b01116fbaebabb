using System.Numerics;
using Raylib_cs;
using PMesh = Blockfire.Platform.Rendering.Mesh;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The opaque meshes of a frame merged per texture: each renderer's vertices are put in world space
/// with its colour, emission and shading written into the vertices, and every texture's meshes go to
/// GL in one draw instead of one each (on a software rasterizer a draw has a set cost of its own).
/// The look is the mesh shader's; the per-renderer values only move from uniforms into the vertices
/// (the emission at 8 bits, where a uniform had a float).
/// </summary>
internal sealed unsafe class OpaqueBatch : IDisposable
{
    /// <summary>Vertices of one draw: the indices are 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;
    private const int MaxIndices = MaxVertices * 3;

    private readonly Shader _shader;
    private Material _material, _plainMaterial;
    private readonly uint _whiteTexture;
    private Mesh _mesh;

    // The meshes waiting for their draw, grouped by texture in the order the textures first came.
    private readonly List<Group> _groups = new(8);
    private int _liveGroups;

    private sealed class Group
    {
        public Texture2D Texture;
        public readonly List<Entry> Entries = new(128);
    }

    private readonly record struct Entry(PMesh Mesh, Matrix4x4 Model, Vector4 Base, Color Emission, Vector2 Flags, Vector4 Uv);

    /// <param name="shader">The batch shader.</param>
    /// <param name="plainShader">The same without the texture read, for the meshes drawn with <paramref name="whiteTexture"/>.</param>
    /// <param name="whiteTexture">raylib's white texture, what an untextured mesh is drawn with.</param>
    public OpaqueBatch(Shader shader, Shader plainShader, uint whiteTexture)
    {
        _shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _plainMaterial = Raylib.LoadMaterialDefault();
        _plainMaterial.Shader = plainShader;
        _whiteTexture = whiteTexture;
        var mesh = new Mesh(MaxVertices, MaxIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocTangents();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(&mesh, true);
        _mesh = mesh;
        // A group per texture, made now: a texture first drawn in play (the starting stage's) would
        // otherwise bring a new group and its room for entries in the middle of a run.
        for (int i = 0; i < ReadyGroups; i++) _groups.Add(new Group());
    }

    private const int ReadyGroups = 8;

    /// <summary>Whether a mesh can go into the batch (a mesh too big for 16-bit indices is drawn on its own).</summary>
    public static bool Fits(PMesh mesh) => mesh.VertexCount <= MaxVertices && mesh.Indices.Length <= MaxIndices;

    /// <summary>
    /// One renderer's mesh, drawn at the next <see cref="Flush"/>. <paramref name="baseColor"/> is the
    /// renderer's colour (times each vertex's own); <paramref name="emission"/> its emission, alpha 1 when
    /// it counts for the glow; <paramref name="lit"/> and <paramref name="glow"/> as the mesh shader's.
    /// </summary>
    public void Add(PMesh mesh, Texture2D texture, in Matrix4x4 model, Color baseColor, Vector4 emission, float lit, float glow, Vector4 uv)
    {
        Group? group = null;
        for (int i = 0; i < _liveGroups; i++)
            if (_groups[i].Texture.Id == texture.Id) { group = _groups[i]; break; }
        if (group == null)
        {
            if (_liveGroups == _groups.Count) _groups.Add(new Group());
            group = _groups[_liveGroups++];
            group.Texture = texture;
        }
        var b = new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A) / 255f;
        var e = GpuCache.ColorOf(new Blockfire.Platform.Rendering.Rgba(emission.X, emission.Y, emission.Z, emission.W));
        group.Entries.Add(new Entry(mesh, model, b, e, new Vector2(lit, glow), uv));
    }

    /// <summary>Draws what was added, group by group, with the depth and blend state in force.</summary>
    public void Flush(DrawCounts counts)
    {
        for (int g = 0; g < _liveGroups; g++)
        {
            var group = _groups[g];
            bool plain = group.Texture.Id == _whiteTexture;
            var material = plain ? _plainMaterial : _material;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = group.Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            int vertices = 0, indices = 0;
            var entries = group.Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (vertices + entry.Mesh.VertexCount > MaxVertices || indices + entry.Mesh.Indices.Length > MaxIndices)
                {
                    Draw(material, vertices, indices);
                    vertices = indices = 0;
                }
                Write(entry, vertices, indices);
                vertices += entry.Mesh.VertexCount;
                indices += entry.Mesh.Indices.Length;
                counts.Meshes++;
                counts.Triangles += entry.Mesh.TriangleCount;
            }
            Draw(material, vertices, indices);
            entries.Clear();
        }
        _liveGroups = 0;
    }

    private void Write(in Entry entry, int first, int firstIndex)
    {
        var mesh = entry.Mesh;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var meshIndices = mesh.Indices;
        var model = entry.Model;
        // Normals as the mesh shader's matNormal turns them: by the inverse transpose of the model.
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);

        var v = (Vector3*)_mesh.Vertices + first;
        var n = (Vector3*)_mesh.Normals + first;
        var t = (Vector2*)_mesh.TexCoords + first;
        var t2 = (Vector2*)_mesh.TexCoords2 + first;
        var b = (Vector4*)_mesh.Tangents + first;
        var c = (Color*)_mesh.Colors + first;
        var uv = entry.Uv;
        for (int i = 0; i < positions.Length; i++)
        {
            v[i] = Vector3.Transform(positions[i], model);
            n[i] = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            var u = i < uvs.Length ? uvs[i] : Vector2.Zero;
            t[i] = new Vector2(u.X * uv.Z + uv.X, u.Y * uv.W + uv.Y);
            t2[i] = entry.Flags;
            var vc = i < colors.Length ? GpuCache.ColorOf(colors[i]) : Color.White;
            b[i] = entry.Base * new Vector4(vc.R / 255f, vc.G / 255f, vc.B / 255f, vc.A / 255f);
            c[i] = entry.Emission;
        }
        var ix = (ushort*)_mesh.Indices + firstIndex;
        for (int i = 0; i < meshIndices.Length; i++) ix[i] = (ushort)(meshIndices[i] + first);
    }

    private void Draw(Material material, int vertices, int indices)
    {
        if (indices == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertices * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * sizeof(Color), 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, _mesh.Tangents, vertices * sizeof(Vector4), 0);
        Raylib.UpdateMeshBuffer(_mesh, 5, _mesh.TexCoords2, vertices * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, indices * sizeof(ushort), 0);
        var drawn = _mesh;
        drawn.VertexCount = vertices;
        drawn.TriangleCount = indices / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        _material.Shader = default;
        _plainMaterial.Shader = default;
        Raylib.UnloadMesh(_mesh);
    }
}
