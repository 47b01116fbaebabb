using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// Vertex data kept by the platform: positions, normals, optional per-vertex colours and UVs, and
/// triangle indices. The window uploads a mesh once per <see cref="Version"/>.
///
/// Winding: a triangle's front is the side from which its corners run counter-clockwise on
/// screen. The renderer mirrors x to reach GL's right-handed space, which leaves the picture (and
/// so the on-screen winding) unchanged, so GL's default front face culls these meshes correctly.
/// In our left-handed world that makes a triangle's normal Cross(c − a, b − a).
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> SharedCube = new(() => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("Cube", readOnly: true));
    private static readonly Lazy<Mesh> SharedQuad = new(() => new MeshBuilder()
        .AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0))
        .Build("Quad", readOnly: true));

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Rgba[]? _colors;
    private Vector2[]? _uvs;
    private int[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Shared meshes (the cube, the quad) refuse changes: every renderer that uses them would change too.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Local axis-aligned box around the positions (zero-sized at the origin when empty).</summary>
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    /// <summary>Empty when the mesh has no per-vertex colours (draw it in the material's colour).</summary>
    public ReadOnlySpan<Rgba> Colors => _colors;
    /// <summary>Empty when the mesh has no texture coordinates.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<int> Indices => _indices;

    public bool HasColors => _colors != null;
    public bool HasUvs => _uvs != null;
    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>
    /// The unit cube centred at the origin (one instance shared by every caller; read-only).
    /// Each face has its own vertices, flat normals and UVs 0..1.
    /// </summary>
    public static Mesh Cube() => SharedCube.Value;

    /// <summary>
    /// The unit quad in the x–y plane centred at the origin, facing −z (towards a camera that
    /// looks along +z); UV (0, 0) at the bottom-left. Shared and read-only.
    /// </summary>
    public static Mesh Quad() => SharedQuad.Value;

    /// <summary>
    /// Replaces the data (the arrays are copied). Normals must match the positions one to one;
    /// colours and UVs may be null or match them too; indices come in threes and stay in range.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices,
        ReadOnlySpan<Vector2> uvs = default, ReadOnlySpan<Rgba> colors = default)
    {
        if (IsReadOnly) throw new InvalidOperationException($"The mesh {Name} is shared and read-only; build your own with MeshBuilder.");
        if (normals.Length != positions.Length) throw new ArgumentException("Every position needs a normal.", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != positions.Length) throw new ArgumentException("UVs must match the positions.", nameof(uvs));
        if (colors.Length != 0 && colors.Length != positions.Length) throw new ArgumentException("Colours must match the positions.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)positions.Length) throw new ArgumentException($"Index {indices[i]} is outside the {positions.Length} vertices.", nameof(indices));

        _positions = positions.ToArray();
        _normals = normals.ToArray();
        _indices = indices.ToArray();
        _uvs = uvs.Length == 0 ? null : uvs.ToArray();
        _colors = colors.Length == 0 ? null : colors.ToArray();
        RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        SetData([], [], []);
    }

    private void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = min;
        for (int i = 1; i < _positions.Length; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    internal void MakeReadOnly() => IsReadOnly = true;

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
