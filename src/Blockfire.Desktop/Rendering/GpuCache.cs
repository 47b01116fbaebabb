using System.Numerics;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;
using PlatformMesh = Blockfire.Platform.Rendering.Mesh;
using PlatformTexture = Blockfire.Platform.Rendering.Texture;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The GPU copies of the platform's meshes and textures: uploaded on first use, again only when the
/// data's version changes, and let go when the window closes. Keyed by the platform object, so a
/// frame that draws what was drawn before only looks them up.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    // Room for a screen's meshes and textures, and entries kept when an upload is let go: an upload
    // that was dropped and is drawn again (a star's picture, seen once in a while) costs no garbage.
    private readonly Dictionary<PlatformMesh, GpuMesh> _meshes = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlatformTexture, GpuTexture> _textures = new(64, ReferenceEqualityComparer.Instance);
    private readonly Stack<GpuMesh> _freeMeshes = new(64);
    private readonly Stack<GpuTexture> _freeTextures = new(16);

    private readonly List<object> _stale = new(256);
    private long _frame;

    /// <summary>Frames an upload may go unused before it is let go (screens build new meshes on every load).</summary>
    private const int KeepFrames = 600;

    private sealed class GpuMesh
    {
        public long LastUsed;
        public Mesh Mesh;
        public int Version = -1;
        public bool Uploaded;
    }

    private sealed class GpuTexture
    {
        public long LastUsed;
        public Texture2D Texture;
        public int Version = -1;
        public bool Repeat;
        public bool Smooth;
    }

    /// <summary>The uploaded mesh, or false when it has nothing to draw.</summary>
    public bool TryGet(PlatformMesh mesh, out Mesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = _freeMeshes.Count > 0 ? _freeMeshes.Pop() : new GpuMesh();
            _meshes.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            if (entry.Uploaded) Raylib.UnloadMesh(entry.Mesh);
            entry.Uploaded = mesh.VertexCount > 0 && mesh.TriangleCount > 0;
            if (entry.Uploaded) entry.Mesh = Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastUsed = _frame;
        gpu = entry.Mesh;
        return entry.Uploaded;
    }

    public Texture2D Get(PlatformTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = _freeTextures.Count > 0 ? _freeTextures.Pop() : new GpuTexture();
            _textures.Add(texture, entry);
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
            entry.Version = texture.Version;
            entry.Repeat = !texture.Repeat; // force the first set below
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Texture, pixels);
            entry.Version = texture.Version;
        }
        if (entry.Repeat != texture.Repeat || entry.Smooth != texture.Smooth)
        {
            entry.Repeat = texture.Repeat;
            entry.Smooth = texture.Smooth;
            Raylib.SetTextureWrap(entry.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Once a frame: now and then lets go of uploads that nothing drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        _stale.Clear();
        foreach (var (mesh, entry) in _meshes)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(mesh);
        foreach (var (texture, entry) in _textures)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(texture);
        foreach (var key in _stale)
        {
            if (key is PlatformMesh m && _meshes.Remove(m, out var gm))
            {
                if (gm.Uploaded) Raylib.UnloadMesh(gm.Mesh);
                gm.Mesh = default;
                gm.Uploaded = false;
                gm.Version = -1;
                _freeMeshes.Push(gm);
            }
            else if (key is PlatformTexture t && _textures.Remove(t, out var gt))
            {
                Raylib.UnloadTexture(gt.Texture);
                gt.Texture = default;
                gt.Version = -1;
                _freeTextures.Push(gt);
            }
        }
        _stale.Clear();
    }

    /// <summary>Copies the vertex data into raylib's buffers (v flipped: the platform's v runs up, images run down).</summary>
    private static Mesh Upload(PlatformMesh source)
    {
        var positions = source.Positions;
        var normals = source.Normals;
        var uvs = source.Uvs;
        var colors = source.Colors;
        var indices = source.Indices;
        // raylib indexes with 16 bits; a bigger mesh is drawn as a plain triangle list.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? positions.Length : indices.Length;

        var mesh = new Mesh(vertexCount, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<Color>();
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : indices[i];
            v[i] = positions[src];
            n[i] = normals[src];
            t[i] = uvs.Length > 0 ? uvs[src] : Vector2.Zero;
            c[i] = colors.Length > 0 ? ColorOf(colors[src]) : Color.White;
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        }
        else
        {
            DevLog.Write($"render: {source.Name} has {positions.Length} vertices; drawn without an index");
        }
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    public static Color ColorOf(Blockfire.Platform.Rendering.Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            if (m.Uploaded) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
