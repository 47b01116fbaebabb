/*
 * Checks what a camera sees and how it maps points between world, viewport and screen, for a
 * perspective view along +z and an orthographic view straight down. A headless runtime is launched
 * for the test instance and disposed after it, and it supplies the 720 × 1280 surface that the
 * pixel and aspect numbers rest on. MainCamera and Box build the scene, either inside a Build
 * callback or directly, and the tests then read visibility or convert points. Expected values come
 * from hand-worked view sizes, so changing the helpers' positions, field of view or box size means
 * working the rows out again.
 */
using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class CameraViewTests : IDisposable
{
    // 720 × 1280: the portrait surface, aspect 0.5625.
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>Perspective: at the origin looking along +z. Orthographic: 10 above the origin looking down, size 5.</summary>
    private Camera MainCamera(bool orthographic)
    {
        // The tag is what lets Camera.Main prefer this camera over an untagged one.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        if (orthographic)
        {
            cam.OrthographicSize = 5f;
            go.Transform.Position = new Vector3(0, 10, 0);
            // A pitch of 90° turns the forward direction to −y, and the top of the picture then
            // lies towards +z.
            go.Transform.EulerAngles = new Vector3(90, 0, 0);
        }
        return cam;
    }

    /// <summary>
    /// The cube reaches 0.5 to each side of its position, which decides the straddling rows: at x =
    /// 3.2 it covers 2.7 to 3.7, across the orthographic edge at 2.81.
    /// </summary>
    private static MeshRenderer Box(Vector3 at)
    {
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        go.Transform.Position = at;
        return go.AddComponent<MeshRenderer>();
    }

    [Theory]
    // Perspective, half-width at z = 10 is tan(30°) × 0.5625 × 10 ≈ 3.25, half-height ≈ 5.77.
    [InlineData(false, 0f, 0f, 10f, true)]      // in front
    [InlineData(false, 0f, 0f, -10f, false)]    // behind
    [InlineData(false, 20f, 0f, 10f, false)]    // beside, right
    [InlineData(false, -20f, 0f, 10f, false)]   // beside, left
    [InlineData(false, 0f, 20f, 10f, false)]    // above
    [InlineData(false, 3.6f, 0f, 10f, true)]    // straddles the right edge
    [InlineData(false, 0f, 0f, 0f, true)]       // around the camera
    [InlineData(false, 0f, 0f, 2000f, false)]   // beyond the far plane
    // Orthographic, looking down: x within ±2.81, z within ±5, y between 9.7 and −990 below the camera.
    [InlineData(true, 0f, 0f, 0f, true)]        // in front (below)
    [InlineData(true, 0f, 20f, 0f, false)]      // behind (above)
    [InlineData(true, 5f, 0f, 0f, false)]       // beside
    [InlineData(true, 0f, 0f, 7f, false)]       // past the top edge
    [InlineData(true, 3.2f, 0f, 0f, true)]      // straddles the right edge
    [InlineData(true, 0f, 0f, 5.3f, true)]      // straddles the top edge
    [InlineData(true, 0f, -2000f, 0f, false)]   // beyond the far plane
    public void Box_visibility_follows_the_main_camera_view(bool orthographic, float x, float y, float z, bool expected)
    {
        MeshRenderer box = null!;
        Camera cam = null!;
        _h.Build(_ =>
        {
            cam = MainCamera(orthographic);
            box = Box(new Vector3(x, y, z));
        });
        _h.Step();
        Assert.Equal(expected, box.IsVisible);
        // The renderer's own answer and the camera's test of its bounds have to agree while the
        // box is enabled and active.
        Assert.Equal(expected, cam.IsVisible(box.Bounds));

        // The renderer is switched back on before its object is deactivated, so the second check
        // depends on the object's state alone. Rows that expect true give these checks their
        // force, as the others are invisible already.
        box.Enabled = false;
        Assert.False(box.IsVisible);
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Nothing_is_visible_without_a_camera_and_the_tagged_camera_is_the_main_one()
    {
        MeshRenderer box = null!;
        _h.Build(_ => box = Box(new Vector3(0, 0, 10)));
        Assert.Null(Camera.Main);
        Assert.False(box.IsVisible);

        Camera other = null!, tagged = null!;
        _h.Build(_ =>
        {
            other = new GameObject("Overview").AddComponent<Camera>();
            // From z = 20 looking along +z, the box at z = 10 is behind this camera.
            other.Transform.Position = new Vector3(0, 0, 20); // looks away from the box
            tagged = MainCamera(false);
        });
        Assert.Same(tagged, Camera.Main);
        Assert.True(box.IsVisible);
        Assert.False(box.IsVisibleFrom(other));

        // With the tagged camera inactive, Main falls back to the untagged one. The box stays
        // active but is behind the new main camera, so its visibility changes to false.
        tagged.GameObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        Assert.False(box.IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_to_viewport_puts_plus_x_on_the_right_and_plus_y_at_the_top(bool orthographic)
    {
        var cam = MainCamera(orthographic);
        // Looking along +z (perspective) the top is +y; looking down (orthographic) the top is +z.
        var ahead = orthographic ? new Vector3(0, 0, 0) : new Vector3(0, 0, 10);
        // Both setups put the point ahead 10 units from the camera, so one set of expected numbers
        // serves both: viewport centre 0.5, 0.5 and depth 10.
        var up = orthographic ? Vector3.UnitZ : Vector3.UnitY;

        var centre = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(10f, centre.Z, 4);

        // The bounds leave out 0.5 itself, so a mirrored or flat mapping fails, while the outer
        // limits of 0 and 1 keep the shifted point inside the view.
        Assert.InRange(cam.WorldToViewportPoint(ahead + Vector3.UnitX).X, 0.5001f, 1f);
        Assert.InRange(cam.WorldToViewportPoint(ahead - Vector3.UnitX).X, 0f, 0.4999f);
        Assert.InRange(cam.WorldToViewportPoint(ahead + up).Y, 0.5001f, 1f);

        // The right edge of the view maps to x = 1.
        float halfWidth = orthographic ? 5f * cam.Aspect : 10f * MathF.Tan(30f * MathX.Deg2Rad) * cam.Aspect;
        // Orthographic gives 5 × 0.5625 = 2.8125; perspective gives 10 × tan(30°) × 0.5625 ≈
        // 3.248.
        Assert.Equal(1f, cam.WorldToViewportPoint(ahead + Vector3.UnitX * halfWidth).X, 4);

        var screen = cam.WorldToScreenPoint(ahead + Vector3.UnitX);
        Assert.Equal(cam.WorldToViewportPoint(ahead + Vector3.UnitX).X * 720f, screen.X, 2);
    }

    [Theory]
    [InlineData(false, 100f, 900f)]
    [InlineData(true, 600f, 200f)]
    public void Screen_point_ray_passes_through_the_point_it_came_from(bool orthographic, float px, float py)
    {
        var cam = MainCamera(orthographic);
        // Moving the camera off its starting place catches conversions that leave out its
        // position.
        cam.Transform.Position += new Vector3(1, 2, -3);
        // The third component, 8, is the depth in front of the camera, and it must come back
        // unchanged with the pixel position.
        var world = cam.ScreenToWorldPoint(new Vector3(px, py, 8f));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
        Assert.Equal(8f, back.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        var toWorld = world - ray.Origin;
        // Projecting onto the ray direction gives the distance along the ray. A positive value
        // puts the point ahead of the origin, and the small gap at that distance shows that it
        // lies on the ray.
        float along = Vector3.Dot(toWorld, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void Aspect_follows_the_surface_unless_set()
    {
        var cam = MainCamera(false);
        Assert.Equal(720f / 1280f, cam.Aspect, 5);
        // 900 / 1600 is again 0.5625, so a resize that keeps the shape leaves the aspect alone;
        // the square surface after it gives 1.
        Screen.SetResolution(900, 1600, false);
        Assert.Equal(0.5625f, cam.Aspect, 5);
        Screen.SetResolution(1000, 1000, false);
        Assert.Equal(1f, cam.Aspect, 5);
        cam.Aspect = 0.75f;
        Assert.Equal(0.75f, cam.Aspect, 5);
        // Resetting returns to the current surface's aspect of 1, not to the 0.5625 the camera
        // started with.
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect, 5);
    }
}
