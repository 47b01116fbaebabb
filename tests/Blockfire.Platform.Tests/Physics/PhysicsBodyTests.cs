/*
 * Checks rigid body motion, ray and box queries, and layer masks against values worked out by
 * hand. Each test gets a fresh headless runtime launched through PhysicsFixture, builds its
 * objects in it, steps it where time matters, and reads back transforms or query results. The
 * query tests never step, so a collider has to be found as soon as it is made. A fixed step lasts
 * 0.02 s, which makes 50 steps one second.
 */
using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

public sealed class PhysicsBodyTests : IDisposable
{
    private readonly HeadlessRuntime _h = PhysicsFixture.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Pushes from Start, so the impulse acts once, along the object's forward axis as turned by
    /// its yaw.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public float Speed;
        public override void Start() => GetComponent<Rigidbody>()!.AddForce(Transform.Forward * Speed, ForceMode.Impulse);
    }

    [Theory]
    [InlineData(1f, 3f, 0f, 50)]
    [InlineData(2f, 3f, 90f, 25)]
    [InlineData(0.5f, -1f, 0f, 100)]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass_and_moves_the_object_by_v_times_t(float mass, float speed, float yaw, int steps)
    {
        var go = new GameObject("piece");
        go.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var body = go.AddComponent(new Rigidbody { Mass = mass });
        go.AddComponent(new Pusher { Speed = speed });

        _h.Step(steps);

        var v = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yaw, 0f)) * (speed / mass);
        Assert.True(Vector3.Distance(v, body.Velocity) < 1e-4f);
        // The product counts every step at full speed, so the impulse has to take effect before
        // the first move. Mass 2, speed 3 and 25 steps give 1.5 × 0.5 s = 0.75 units.
        var expected = v * steps * TimeState.FixedStep;
        Assert.True(Vector3.Distance(expected, go.Transform.Position) < 1e-3f, $"expected {expected}, got {go.Transform.Position}");
    }

    [Fact]
    public void Gravity_drag_spin_and_kinematic_bodies_follow_their_settings()
    {
        var falling = new GameObject("falling").AddComponent(new Rigidbody { UseGravity = true });
        var dragged = new GameObject("dragged").AddComponent(new Rigidbody { Velocity = new Vector3(10f, 0f, 0f), Drag = 5f });
        var spinning = new GameObject("spinning").AddComponent(new Rigidbody { AngularVelocity = new Vector3(0f, 90f, 0f) });
        var kinematic = new GameObject("kinematic").AddComponent(new Rigidbody { IsKinematic = true, UseGravity = true, Velocity = Vector3.One });

        _h.Step(50); // one second

        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // Semi-implicit steps: y = −g·dt²·n(n+1)/2.
        Assert.Equal(-9.81f * 0.02f * 0.02f * 50 * 51 / 2f, falling.Transform.Position.Y, 3);
        // Drag takes 5 × 0.02 = 0.1 of the velocity in each step, so 10 × 0.9^50, about 0.05, is
        // left.
        Assert.Equal(10f * MathF.Pow(1f - 5f * 0.02f, 50), dragged.Velocity.X, 3);
        Assert.Equal(90f, spinning.Transform.EulerAngles.Y, 2);
        // Neither gravity nor its own velocity may move a kinematic body.
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
    }

    [Fact]
    public void Raycast_finds_the_nearest_collider_on_the_mask_and_its_face()
    {
        var near = PhysicsFixture.Box("near", new Vector3(0f, 0f, 3f));
        near.GameObject.Layer = 8;
        PhysicsFixture.Box("far", new Vector3(0f, 0f, 6f)).GameObject.Layer = 8;
        PhysicsFixture.Box("otherLayer", new Vector3(0f, 0f, 1.5f), size: new Vector3(1f, 1f, 0.2f));
        PhysicsFixture.Box("around", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 0.5f)).GameObject.Layer = 8;
        int boxes = LayerMask.GetMask(8);

        // The direction has length 2, yet the distance must come back in world units: the near
        // box's face lies at 3 − 0.5 = 2.5. The box around the origin is on the mask too, but a
        // ray that starts inside a collider does not hit it.
        Assert.True(Physics.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), 100f, boxes, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(new Vector3(0f, 0f, 2.5f), hit.Point);
        // The limit of 2 ends the ray short of the face at 2.5.
        Assert.False(Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2f, boxes, out _));
        Assert.False(Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, boxes, out _));
        // With no mask given, the thin box on the other layer is nearest, its face at 1.5 − 0.1 =
        // 1.4.
        Assert.True(Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("otherLayer", hit.GameObject.Name);
    }

    [Fact]
    public void OverlapBox_lists_overlapping_colliders_in_object_order_into_the_callers_list()
    {
        var list = new List<Collider> { null! };
        var b = PhysicsFixture.Box("b", new Vector3(1f, 0f, 0f));
        var a = PhysicsFixture.Box("a", new Vector3(-1f, 0f, 0f), trigger: true);
        PhysicsFixture.Box("away", new Vector3(9f, 0f, 0f));

        // The null placed in the list has to be gone afterwards, so the call replaces the old
        // contents. b comes before a because it was created first, not because of where it lies.
        Assert.Equal(2, Physics.Physics.OverlapBox(Vector3.Zero, new Vector3(1f, 1f, 1f), list));
        Assert.Equal(new Collider[] { b, a }, list);
        Assert.Equal(1, Physics.Physics.OverlapBox(Vector3.Zero, new Vector3(1f, 1f, 1f), list, includeTriggers: false));
        Assert.Same(b, list[0]);
    }

    /// <summary>
    /// Layer 31 is the sign bit, hence int.MinValue. C# wraps an int's shift count at 32, so a
    /// plain 1 &lt;&lt; 40 would set bit 8 and 1 &lt;&lt; -1 would set bit 31; layers out of range
    /// must be dropped and logged instead, and Contains must refuse them as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8 }, 256)]
    [InlineData(new[] { 0, 3, 31 }, 1 | 8 | int.MinValue)]
    [InlineData(new[] { 8, 40, -1 }, 256)]
    public void GetMask_sets_one_bit_per_layer_and_leaves_out_layers_that_do_not_exist(int[] layers, int mask)
    {
        Assert.Equal(mask, LayerMask.GetMask(layers));
        foreach (int layer in layers) Assert.Equal(layer is >= 0 and < 32, LayerMask.Contains(mask, layer));
        if (Array.Exists(layers, l => l is < 0 or >= 32)) Assert.Contains(_h.Log, l => l.Contains("outside 0..31", StringComparison.Ordinal));
    }
}
