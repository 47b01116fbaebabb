/*
 * Checks how CharacterController.Move is stopped by colliders, what it passes through, and how a
 * moving controller reports trigger contacts. Most tests call Move directly and read the position
 * at once, without stepping the runtime. The contact test instead drives the mover from
 * FixedUpdate and steps, while recorders on both sides write to the shared _log. Positions follow
 * from boxes one unit wide: a mover halts with its centre one unit short of a unit wall's centre.
 */
using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

public sealed class PhysicsMoverTests : IDisposable
{
    private readonly HeadlessRuntime _h = PhysicsFixture.Launch();
    private readonly List<string> _log = new();

    public void Dispose() => _h.Dispose();

    private static CharacterController Mover(Vector3 at)
    {
        var go = new GameObject("ship");
        go.Transform.Position = at;
        return go.AddComponent<CharacterController>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the direction to the wall, the direction along it and the flag expected. Only
    /// the vertical axis tells Above from Below; x and z both count as Sides.
    /// </summary>
    public static TheoryData<Vector3, Vector3, CollisionFlags> Walls => new()
    {
        // A unit wall two units away along the axis; the move asks for three along it and two across.
        { Vector3.UnitX, Vector3.UnitZ, CollisionFlags.Sides },
        { -Vector3.UnitX, Vector3.UnitY, CollisionFlags.Sides },
        { Vector3.UnitZ, Vector3.UnitX, CollisionFlags.Sides },
        { -Vector3.UnitZ, -Vector3.UnitY, CollisionFlags.Sides },
        { Vector3.UnitY, Vector3.UnitX, CollisionFlags.Above },
        { -Vector3.UnitY, Vector3.UnitZ, CollisionFlags.Below },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_move_into_a_solid_collider_stops_at_its_face_and_keeps_the_part_along_it(Vector3 towards, Vector3 along, CollisionFlags flags)
    {
        // Stretching the wall by 10 along the slide direction keeps the mover from slipping past
        // its end, while it stays one unit thick towards the mover.
        PhysicsFixture.Box("wall", towards * 2f, size: Vector3.One + Vector3.Abs(along) * 10f);
        var mover = Mover(Vector3.Zero);

        var result = mover.Move(towards * 3f + along * 2f);

        Assert.Equal(flags, result);
        Assert.Equal(flags == CollisionFlags.Below, mover.IsGrounded);
        // The wall's face is at 1.5 and the mover reaches 0.5 ahead of its centre, so 3 towards
        // the wall is cut to 1 while the 2 along it stay whole.
        AssertNear(towards * 1f + along * 2f, mover.Transform.Position);
        // Resting against the wall, a move along it is free.
        Assert.Equal(CollisionFlags.None, mover.Move(along * -1f));
        AssertNear(towards * 1f + along * 1f, mover.Transform.Position);
    }

    [Fact]
    public void A_wall_stops_the_mover_only_while_it_is_live_and_solid()
    {
        var wall = PhysicsFixture.Box("wall", new Vector3(2f, 0f, 0f));
        var mover = Mover(Vector3.Zero);
        // Starts from the origin each time, so every result depends only on the wall's state at
        // that moment: 1 when blocked, 3 when the way is free.
        Vector3 TryMove()
        {
            mover.Transform.Position = Vector3.Zero;
            mover.Move(new Vector3(3f, 0f, 0f));
            return mover.Transform.Position;
        }

        AssertNear(new Vector3(1f, 0f, 0f), TryMove());
        wall.IsTrigger = true;
        AssertNear(new Vector3(3f, 0f, 0f), TryMove());
        wall.IsTrigger = false;
        AssertNear(new Vector3(1f, 0f, 0f), TryMove());
        wall.Enabled = false;
        wall.IsTrigger = true;   // changed while switched off, then back on as a trigger
        wall.Enabled = true;
        AssertNear(new Vector3(3f, 0f, 0f), TryMove());
        wall.Enabled = false;
        wall.IsTrigger = false;
        wall.Enabled = true;
        AssertNear(new Vector3(1f, 0f, 0f), TryMove());
    }

    /// <summary>
    /// One move of 6 crosses four boxes, each passed for a different reason. The gun is a child of
    /// the mover, the zone is a trigger, the third box spans −0.3 to 0.7 and so already overlaps
    /// the mover at the start, and the last is on layer 3, which the mask leaves out.
    /// </summary>
    [Fact]
    public void Triggers_its_own_children_and_colliders_it_starts_inside_do_not_stop_it()
    {
        var mover = Mover(Vector3.Zero);
        PhysicsFixture.Box("gun", new Vector3(1.2f, 0f, 0f), parent: mover.Transform);
        PhysicsFixture.Box("zone", new Vector3(3f, 0f, 0f), trigger: true);
        PhysicsFixture.Box("inside", new Vector3(0.2f, 0f, 0f));
        PhysicsFixture.Box("offMask", new Vector3(5f, 0f, 0f)).GameObject.Layer = 3;
        mover.CollisionMask = ~LayerMask.GetMask(3);

        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(6f, 0f, 0f)));
        AssertNear(new Vector3(6f, 0f, 0f), mover.Transform.Position);
    }

    /// <summary>Flies the mover along x by a fixed amount each physics step, as the ship's steering does.</summary>
    private sealed class Driver : Behaviour
    {
        public CharacterController Controller = null!;
        public Vector3 PerStep;
        public override void FixedUpdate() => Controller.Move(PerStep);
    }

    [Fact]
    public void A_mover_flying_through_a_trigger_reports_its_contacts_and_stops_at_the_solid_box_behind_it()
    {
        // The odd 0.05 keeps the faces from meeting exactly on a step, where rounding could shift
        // the result. Step 11 reaches x = −0.95 and overlaps the zone; step 31 reaches 1.05 and is
        // clear of it.
        var mover = Mover(new Vector3(-2.05f, 0f, 0f));
        mover.Record(_log);
        mover.GameObject.AddComponent(new Driver { Controller = mover, PerStep = new Vector3(0.1f, 0f, 0f) });
        var zone = PhysicsFixture.Box("SlowEffect", Vector3.Zero, trigger: true);
        zone.Record(_log);
        PhysicsFixture.Box("box", new Vector3(3f, 0f, 0f));

        _h.Step(60);

        Assert.Equal("ship.Enter:SlowEffect@11", _log.Of("ship")[0]);
        Assert.Equal("SlowEffect.Enter:ship@11", _log.Of("SlowEffect")[0]);
        Assert.Contains("ship.Exit:SlowEffect@31", _log);
        Assert.Contains("SlowEffect.Exit:ship@31", _log);
        Assert.Equal(42, _log.Count); // enter, 19 stays and exit on each side; the solid box reports nothing
        // The solid box's face at 2.5 halts the centre at 2, reached at step 41, so the remaining
        // steps push against it without effect.
        AssertNear(new Vector3(2f, 0f, 0f), mover.Transform.Position);
    }

    [Fact]
    public void A_switched_off_mover_or_a_bad_displacement_does_not_move()
    {
        var mover = Mover(Vector3.Zero);
        // One component that is not a number voids the whole move: the valid 1 along y is not
        // applied either.
        mover.Move(new Vector3(float.NaN, 1f, 0f));
        AssertNear(Vector3.Zero, mover.Transform.Position);
        mover.Enabled = false;
        mover.Move(Vector3.One);
        AssertNear(Vector3.Zero, mover.Transform.Position);
    }
}
