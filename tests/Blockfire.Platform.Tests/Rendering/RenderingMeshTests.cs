/*
 * Checks mesh geometry: the ready-made cube and quad, shapes put together by MeshBuilder,
 * replacing a mesh's data, and the world bounds of a renderer. Correct facing is tested by working
 * each triangle's normal out again from its corner order and comparing it with the stored one.
 * Whether a face looks outward is decided by a point inside the solid for boxes, and by small
 * probes behind the walls for the L shape. The expected bounds, areas and triangle counts are
 * worked out by hand from the input sizes.
 */
using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class RenderingMeshTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>Every triangle's winding agrees with its stored normal, and the normal points away from the solid's centre.</summary>
    private static void AssertClosedAndOutward(Mesh mesh, Vector3 inside)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        // Three indices make a triangle. The normal is read at the first corner, which stands for
        // the whole face because the faces are flat.
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = p[idx[t]]; var b = p[idx[t + 1]]; var c = p[idx[t + 2]];
            var fromWinding = MeshBuilder.FaceNormal(a, b, c);
            // Two unit vectors have a dot product above 0.999 when they are less than about 2.6°
            // apart; reversed winding would give about −1.
            Assert.True(Vector3.Dot(fromWinding, n[idx[t]]) > 0.999f, $"triangle {t / 3}: normal disagrees with winding");
            var centroid = (a + b + c) / 3f;
            // The inside point must lie behind the plane of each face. A box's centre does, but
            // the middle of an L need not, so the extrusion test uses probes instead.
            Assert.True(Vector3.Dot(n[idx[t]], centroid - inside) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Cube_is_a_shared_read_only_unit_box_with_outward_faces()
    {
        var cube = Mesh.Cube();
        Assert.Same(cube, Mesh.Cube());
        // Callers receive the same instance, so it has to refuse changes: a successful Clear would
        // empty the cube for its other users too.
        Assert.True(cube.IsReadOnly);
        Assert.Equal(new Vector3(-0.5f), cube.Bounds.Min);
        Assert.Equal(new Vector3(0.5f), cube.Bounds.Max);
        // Six faces of two triangles each.
        Assert.Equal(12, cube.TriangleCount);
        Assert.Equal(cube.VertexCount, cube.Uvs.Length);
        Assert.False(cube.HasColors);
        AssertClosedAndOutward(cube, Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => cube.Clear());
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z_with_uv_origin_bottom_left()
    {
        var quad = Mesh.Quad();
        Assert.Equal(2, quad.TriangleCount);
        // A normal of −z points back at a viewer who looks along +z.
        foreach (var normal in quad.Normals) Assert.Equal(-Vector3.UnitZ, normal);
        for (int i = 0; i < quad.VertexCount; i++)
        {
            var pos = quad.Positions[i];
            var uv = quad.Uvs[i];
            // The quad spans −0.5 to 0.5, so adding 0.5 gives the texture coordinate: corner
            // (−0.5, −0.5) maps to (0, 0).
            Assert.Equal(pos.X + 0.5f, uv.X, 5);
            Assert.Equal(pos.Y + 0.5f, uv.Y, 5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extruded_outline_is_closed_outward_and_keeps_its_shape(bool clockwise)
    {
        // An L shape: one reflex corner, so the cap needs real ear clipping.
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        // Reversing keeps the corners and changes their direction, so the checks below must hold
        // unchanged for both rows.
        if (clockwise) Array.Reverse(outline);
        var mesh = new MeshBuilder().AddExtrusion(outline, 0.5f, Rgba.Red).Build("L");

        // The depth of 0.5 is centred on z = 0, which gives −0.25 to 0.25.
        Assert.Equal(new Vector3(0, 0, -0.25f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 3, 0.25f), mesh.Bounds.Max);
        // 6 corners: 4 cap triangles on each side, 2 per wall.
        Assert.Equal(4 + 4 + 6 * 2, mesh.TriangleCount);
        Assert.True(mesh.HasColors);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(Rgba.Red, c));

        // Front cap area equals the outline's area (4), whatever the winding given.
        float frontArea = 0f;
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            // Vertices are read at t directly, not through the indices. That relies on the builder
            // giving a triangle its own three vertices in index order.
            if (n[t] != -Vector3.UnitZ) continue;
            // Half the length of the cross product is the triangle's area. The L is a 2 × 1 foot
            // plus a 1 × 2 upright, so the sum must be 4; overlapping or missing triangles would
            // change it.
            frontArea += Vector3.Cross(p[t + 1] - p[t], p[t + 2] - p[t]).Length() * 0.5f;
        }
        Assert.Equal(4f, frontArea, 4);

        // Each wall faces away from the polygon: check winding against normal everywhere, and walls outward from nearby inside points.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = p[t]; var b = p[t + 1]; var c = p[t + 2];
            Assert.True(Vector3.Dot(MeshBuilder.FaceNormal(a, b, c), n[t]) > 0.999f);
            // Caps have a normal along z and are skipped; what remains are walls.
            if (MathF.Abs(n[t].Z) > 0.5f) continue;
            var mid = (a + b + c) / 3f;
            // Steps 0.01 back from the wall against its normal. The wall at x = 2 gives a probe at
            // x = 1.99, inside the L; an inward normal would give 2.01, outside.
            var probe = new Vector2(mid.X - n[t].X * 0.01f, mid.Y - n[t].Y * 0.01f);
            Assert.True(InsideL(probe), $"wall at {mid} faces inwards");
        }
    }

    /// <summary>
    /// The L is the union of a 2 × 1 foot and a 1 × 3 upright that overlap in the corner. A point
    /// such as (1.5, 2) is in neither. This must match the outline used in the extrusion test.
    /// </summary>
    private static bool InsideL(Vector2 q) => (q.X > 0 && q.X < 2 && q.Y > 0 && q.Y < 1) || (q.X > 0 && q.X < 1 && q.Y > 0 && q.Y < 3);

    [Fact]
    public void Built_box_and_triangles_get_flat_normals_and_bounds_and_changes_bump_the_version()
    {
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6))
            .Build("Tower");
        // A centre of (1, 2, 3) with size (2, 4, 6) reaches from the origin to (2, 4, 6).
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 6), mesh.Bounds.Max);
        AssertClosedAndOutward(mesh, new Vector3(1, 2, 3));

        int before = mesh.Version;
        // The order 0, 2, 1 makes the triangle face −z, in line with the normals passed with it.
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [0, 2, 1]);
        Assert.True(mesh.Version > before);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);
        // Index 1 points past the single vertex, so the data is refused.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_as_an_axis_aligned_box()
    {
        MeshRenderer r = null!;
        _h.Build(_ =>
        {
            var go = new GameObject("box");
            go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            r = go.AddComponent<MeshRenderer>();
            go.Transform.Position = new Vector3(3, 0, 5);
            go.Transform.LocalScale = new Vector3(2, 1, 1);
        });
        Assert.Equal(new Vector3(3, 0, 5), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 1), r.Bounds.Size);

        // A quarter turn about y lays the long side of 2 along z. The comparison allows for
        // rounding in the rotation.
        r.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var size = r.Bounds.Size;
        Assert.Equal(1f, size.X, 4);
        Assert.Equal(2f, size.Z, 4);

        r.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        // At 45° the box around the turned shape is 2 × cos 45° + 1 × sin 45° = 3 × √0.5 ≈ 2.12
        // wide.
        Assert.Equal(3f * MathF.Sqrt(0.5f), r.Bounds.Size.X, 4);
    }
}
