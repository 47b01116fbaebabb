/*
 * Checks that a GuidePath measures and samples its polyline in world space. Ell builds a path with
 * legs of 3 and 4 on an object in the runtime launched for the test, and the tests compare
 * lengths, points and directions with values worked out by hand. Moving, scaling and editing
 * happen between queries on one path, so a stale cached length would show.
 */
using System.Numerics;

namespace Blockfire.Platform.Tests;

public sealed class GuidePathTests : IDisposable
{
    private readonly HeadlessRuntime _h = PhysicsFixture.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>An L: three along x, then four along z; seven long.</summary>
    private static GuidePath Ell(Vector3 at)
    {
        var go = new GameObject("path");
        go.Transform.Position = at;
        return go.AddComponent(new GuidePath { Points = { Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 4f) } });
    }

    /// <summary>
    /// Compares by distance, since transformed coordinates may carry small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 1.5f, 0f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(5f, 3f, 2f)]
    [InlineData(7f, 3f, 4f)]
    [InlineData(100f, 3f, 4f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void A_point_at_a_distance_lies_on_the_polyline_and_beyond_either_end_is_that_end(float distance, float x, float z)
    {
        var path = Ell(new Vector3(0f, 1f, 0f));
        Assert.Equal(7f, path.Length, 5);
        AssertNear(new Vector3(x, 1f, z), path.PointAtDistance(distance));
        // NaN fails the comparison with zero and goes through as it is, while the normalized side
        // gets 0. A distance of 100 becomes about 14.3, which must also clamp to the end.
        AssertNear(path.PointAtDistance(distance < 0f ? 0f : distance), path.PointAtNormalized(float.IsNaN(distance) ? 0f : distance / 7f));
    }

    [Fact]
    public void Length_and_points_follow_the_object_and_edits_of_the_points()
    {
        var path = Ell(Vector3.Zero);
        Assert.Equal(7f, path.Length, 5);

        path.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        path.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(14f, path.Length, 5);
        // Doubled, the legs are 6 and 8 long, so distance 8 lies 2 into the second leg: (6, 0, 2)
        // plus the object's x of 10.
        AssertNear(new Vector3(16f, 0f, 2f), path.PointAtDistance(8f));

        path.Transform.LocalScale = Vector3.One;
        path.Points[2] = new Vector3(3f, 0f, 1f);
        Assert.Equal(4f, path.Length, 5);
        path.Points.Add(new Vector3(0f, 0f, 1f));
        Assert.Equal(7f, path.Length, 5);
        // The legs are now 3, 1 and 3; distance 6 is 2 back along the last one, at local x 1.
        AssertNear(new Vector3(11f, 0f, 1f), path.PointAtDistance(6f));
        AssertNear(new Vector3(1f, 0f, 0f), path.DirectionAtDistance(1f));
    }

    [Fact]
    public void A_path_without_points_is_its_object_and_one_point_is_that_point()
    {
        var go = new GameObject("empty");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var path = go.AddComponent<GuidePath>();
        Assert.Equal(0f, path.Length);
        AssertNear(new Vector3(1f, 2f, 3f), path.PointAtDistance(5f));

        path.Points = new List<Vector3> { new(1f, 0f, 0f) };
        Assert.Equal(0f, path.Length);
        AssertNear(new Vector3(2f, 2f, 3f), path.PointAtDistance(5f));
        // A single point has no leg to take a direction from, so the result is zero and not NaN.
        Assert.Equal(Vector3.Zero, path.DirectionAtDistance(0f));
    }
}
