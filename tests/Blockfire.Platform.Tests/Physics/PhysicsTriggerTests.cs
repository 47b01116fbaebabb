using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

public sealed class PhysicsTriggerTests : IDisposable
{
    private readonly HeadlessRuntime _h = PhysicsFixture.Launch();
    private readonly List<string> _log = new();

    public void Dispose() => _h.Dispose();

    /// <summary>A unit box sliding along x at 0.1 per step from x = −2.05 through a unit box at 0.</summary>
    private (BoxCollider mover, BoxCollider still) SlideThrough(bool moverTrigger, bool stillTrigger)
    {
        var mover = PhysicsFixture.Box("mover", new Vector3(-2.05f, 0f, 0f), moverTrigger);
        mover.GameObject.AddComponent(new Rigidbody { Velocity = new Vector3(5f, 0f, 0f) });
        var still = PhysicsFixture.Box("still", Vector3.Zero, stillTrigger);
        mover.Record(_log);
        still.Record(_log);
        return (mover, still);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void A_box_passing_through_reports_enter_then_stay_each_step_then_exit(bool moverTrigger, bool stillTrigger, bool reports)
    {
        SlideThrough(moverTrigger, stillTrigger);
        _h.Step(40);

        if (!reports)
        {
            Assert.Empty(_log);
            return;
        }
        // Overlap (faces touching counts) from x = −0.95 (step 11) to x = 0.95 (step 30); apart at step 31.
        foreach (var (self, other) in new[] { ("mover", "still"), ("still", "mover") })
        {
            var side = _log.Of(self);
            Assert.Equal($"{self}.Enter:{other}@11", side[0]);
            for (int step = 12; step <= 30; step++) Assert.Equal($"{self}.Stay:{other}@{step}", side[step - 11]);
            Assert.Equal($"{self}.Exit:{other}@31", side[20]);
            Assert.Equal(21, side.Count);
        }
    }

    [Theory]
    [InlineData("object")]
    [InlineData("collider")]
    [InlineData("destroy")]
    public void Switching_one_side_off_ends_the_contact_and_switching_it_on_begins_it_again(string how)
    {
        _h.Runtime.Physics.ExitOnSwitchOff = true;
        var zone = PhysicsFixture.Box("zone", Vector3.Zero, trigger: true);
        var box = PhysicsFixture.Box("box", new Vector3(0.5f, 0f, 0f));
        zone.Record(_log);
        box.Record(_log);
        _h.Step(2);
        Assert.Equal(new[] { "zone.Enter:box@1", "box.Enter:zone@1", "zone.Stay:box@2", "box.Stay:zone@2" }, _log);
        _log.Clear();

        switch (how)
        {
            case "object": box.GameObject.SetActive(false); break;
            case "collider": box.Enabled = false; break;
            default: GameObject.Destroy(box.GameObject); break;
        }
        _h.Step(2);
        // The box's own behaviour still hears the end when only its collider went off.
        var expected = how == "collider" ? new[] { "zone.Exit:box@3", "box.Exit:zone@3" } : new[] { "zone.Exit:box@3" };
        Assert.Equal(expected, _log);
        _log.Clear();

        if (how == "destroy") return;
        if (how == "object") box.GameObject.SetActive(true);
        else box.Enabled = true;
        _h.Step();
        Assert.Equal(new[] { "zone.Enter:box@5", "box.Enter:zone@5" }, _log);
    }

    [Fact]
    public void Off_and_on_again_between_two_steps_still_ends_the_old_contact_first()
    {
        _h.Runtime.Physics.ExitOnSwitchOff = true;
        var zone = PhysicsFixture.Box("zone", Vector3.Zero, trigger: true);
        var box = PhysicsFixture.Box("box", Vector3.Zero);
        zone.Record(_log);
        _h.Step();
        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
        _h.Step();
        Assert.Equal(new[] { "zone.Enter:box@1", "zone.Exit:box@2", "zone.Enter:box@2" }, _log);
    }

    [Fact]
    public void By_default_a_switched_off_side_is_forgotten_silently()
    {
        var zone = PhysicsFixture.Box("zone", Vector3.Zero, trigger: true);
        var box = PhysicsFixture.Box("box", Vector3.Zero);
        zone.Record(_log);
        _h.Step();
        box.GameObject.SetActive(false);
        _h.Step(2);
        box.GameObject.SetActive(true);
        _h.Step();
        Assert.Equal(new[] { "zone.Enter:box@1", "zone.Enter:box@4" }, _log);
    }

    [Fact]
    public void Contacts_of_child_colliders_reach_the_object_of_their_rigid_body_but_not_each_other()
    {
        // A line: a root with a body and a trigger of its own, and a solid box child inside that trigger.
        var root = new GameObject("line");
        root.Transform.Position = new Vector3(0f, 0f, 5f);
        root.AddComponent(new Rigidbody { IsKinematic = true });
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 1f, 1f) });
        var child = PhysicsFixture.Box("child", new Vector3(1.5f, 0f, 0f), parent: root.Transform);
        var zone = PhysicsFixture.Box("Deactivator", new Vector3(2f, 0f, 5f), trigger: true, size: new Vector3(0.5f, 1f, 1f));
        root.AddComponent(new ContactRecorder { Log = _log, Label = "line" });
        child.Record(_log);
        zone.Record(_log);
        _h.Step();
        _h.Step();
        // The zone touches the child only (the root's trigger ends at x = 1.5 < 1.75); the child's side
        // is told on the child and on the line root that carries its body.
        Assert.Equal(new[]
        {
            "child.Enter:Deactivator@1", "line.Enter:Deactivator@1", "Deactivator.Enter:child@1",
            "child.Stay:Deactivator@2", "line.Stay:Deactivator@2", "Deactivator.Stay:child@2",
        }, _log);
    }

    [Fact]
    public void Contacts_go_out_in_object_order_with_exits_before_the_rest()
    {
        // Created in this order (ids rising) but lying right to left, so the sweep meets them reversed.
        var zoneA = PhysicsFixture.Box("zoneA", new Vector3(0f, 0f, 0f), trigger: true, size: new Vector3(10f, 1f, 1f));
        var c3 = PhysicsFixture.Box("c3", new Vector3(3f, 0f, 0f));
        var c2 = PhysicsFixture.Box("c2", new Vector3(1f, 0f, 0f));
        var c1 = PhysicsFixture.Box("c1", new Vector3(-1f, 0f, 0f));
        var hopper = PhysicsFixture.Box("hopper", new Vector3(0f, 0f, 0f));
        var zoneB = PhysicsFixture.Box("zoneB", new Vector3(0f, 5f, 0f), trigger: true);
        zoneA.Record(_log);
        hopper.Record(_log);
        _h.Step();
        Assert.Equal(new[] { "zoneA.Enter:c3@1", "zoneA.Enter:c2@1", "zoneA.Enter:c1@1", "zoneA.Enter:hopper@1", "hopper.Enter:zoneA@1" }, _log);
        _log.Clear();

        // Hop from zone A into zone B in one step: the end of the old contact is heard first.
        hopper.Transform.Position = new Vector3(0f, 5f, 0f);
        _h.Step();
        Assert.Equal(new[] { "zoneA.Exit:hopper@2", "hopper.Exit:zoneA@2", "zoneA.Stay:c3@2", "zoneA.Stay:c2@2", "zoneA.Stay:c1@2", "hopper.Enter:zoneB@2" }, _log);
        _ = c1; _ = c2; _ = c3; _ = zoneB;
    }

    /// <summary>Switches off or destroys other objects from inside its callbacks.</summary>
    private sealed class Wrecker : Behaviour
    {
        public List<string> Log = null!;
        public GameObject? SwitchOffOnEnter;

        public override void OnTriggerEnter(Collider other)
        {
            Log.Add($"zone.Enter:{other.Name}");
            SwitchOffOnEnter?.SetActive(false);
            GameObject.Destroy(other.GameObject);
        }

        public override void OnTriggerExit(Collider other) => Log.Add($"zone.Exit:{other.Name}");
    }

    [Fact]
    public void Callbacks_that_destroy_and_switch_off_mid_dispatch_never_reach_dead_behaviours()
    {
        _h.Runtime.Physics.ExitOnSwitchOff = true;
        var zone = PhysicsFixture.Box("zone", Vector3.Zero, trigger: true, size: new Vector3(4f, 1f, 1f));
        var b1 = PhysicsFixture.Box("b1", new Vector3(-1f, 0f, 0f));
        var b2 = PhysicsFixture.Box("b2", new Vector3(1f, 0f, 0f));
        zone.GameObject.AddComponent(new Wrecker { Log = _log, SwitchOffOnEnter = b2.GameObject });
        b1.Record(_log);
        b2.Record(_log);
        _h.Step(3);
        // b1 was destroyed by its own contact's first half: it hears nothing, the zone hears the end.
        // b2 went off before its contact was reported: nobody hears of it at all.
        Assert.Equal(new[] { "zone.Enter:b1", "zone.Exit:b1" }, _log);
        b2.GameObject.SetActive(true);
        _log.Clear();
        _h.Step();
        Assert.Equal(new[] { "zone.Enter:b2" }, _log);
    }

    [Theory]
    [InlineData(1f, 0.2f, 30f, false)] // lanes across x, stretched along z: the game's track
    [InlineData(30f, 0.2f, 1f, false)]
    [InlineData(2f, 30f, 2f, false)]
    [InlineData(1f, 0.2f, 30f, true)] // the same on layers, some of which ignore each other or themselves
    [InlineData(2f, 2f, 2f, true)]
    public void The_sweep_finds_exactly_the_pairs_a_check_of_every_pair_finds(float spreadX, float spreadY, float spreadZ, bool layered)
    {
        var random = new Random(7);
        int[] layers = layered ? [0, 3, 8, 9, 31, 40] : [0];
        if (layered)
        {
            _h.Runtime.Physics.IgnoreLayerCollision(8, 9);
            _h.Runtime.Physics.IgnoreLayerCollision(9, 9);
            _h.Runtime.Physics.IgnoreLayerCollision(3, 31);
        }
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 150; i++)
        {
            var at = new Vector3(MathF.Round((float)random.NextDouble() * 4f - 2f) * spreadX, (float)random.NextDouble() * spreadY, (float)random.NextDouble() * spreadZ);
            var box = PhysicsFixture.Box("c" + i, at, trigger: random.Next(3) == 0, size: new Vector3(0.9f, 0.9f, 0.5f + (float)random.NextDouble()));
            box.GameObject.Layer = layers[random.Next(layers.Length)];
            colliders.Add(box);
        }
        // Several steps, about half the boxes wandering in between (overtaking each other, some switched
        // off and on, now and then one placed nowhere, not a number, for a while) and the rest standing
        // still, some of those changing size, kind or layer where they stand: the order and the entries
        // the sweep keeps from step to step are put to the test as well.
        var nowhere = new Dictionary<BoxCollider, Vector3>();
        for (int round = 0; round < 10; round++)
        {
            if (round > 0)
            {
                foreach (var c in colliders)
                {
                    if (nowhere.Remove(c, out var back)) c.Transform.Position = back;
                    else if (random.Next(25) == 0)
                    {
                        nowhere[c] = c.Transform.Position;
                        c.Transform.Position = new Vector3(float.NaN, 0f, float.NaN);
                    }
                    if (random.Next(2) == 0) c.Transform.Position += new Vector3(0f, 0f, ((float)random.NextDouble() - 0.5f) * 4f);
                    if (random.Next(10) == 0) c.Enabled = !c.Enabled;
                    // Moved while switched off, and on again before the step.
                    if (random.Next(12) == 0 && c.Enabled)
                    {
                        c.Enabled = false;
                        c.Transform.Position += new Vector3(0f, 0f, 3f);
                        c.Enabled = true;
                    }
                    if (random.Next(12) == 0) c.Size = new Vector3(0.9f, 0.9f, 0.5f + (float)random.NextDouble() * 3f);
                    if (random.Next(15) == 0) c.IsTrigger = !c.IsTrigger;
                    if (random.Next(15) == 0) c.GameObject.Layer = layers[random.Next(layers.Length)];
                }
            }
            int expected = 0;
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++)
                    if (colliders[i].IsLive && colliders[j].IsLive
                        && (colliders[i].IsTrigger || colliders[j].IsTrigger)
                        && !_h.Runtime.Physics.GetIgnoreLayerCollision(colliders[i].Layer, colliders[j].Layer)
                        && colliders[i].WorldBounds.Intersects(colliders[j].WorldBounds)) expected++;

            _h.Step();

            Assert.True(expected > 5, "too few pairs to test much");
            Assert.Equal(expected, _h.Runtime.Physics.ContactCount);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
        public override void OnTriggerStay(Collider other) => Count++;
    }

    [Fact]
    public void A_steady_field_of_two_hundred_colliders_allocates_nothing_per_step()
    {
        Counter counter = null!;
        _h.Build(_ =>
        {
            for (int i = 0; i < 200; i++)
            {
                var box = PhysicsFixture.Box("box" + i, new Vector3(i % 20 * 0.9f, i / 20 * 2f, 0f), trigger: i % 3 == 0);
                if (i % 5 == 0) box.GameObject.AddComponent(new Rigidbody { Velocity = new Vector3(0f, 0f, 0.001f) });
                if (i == 0) counter = box.GameObject.AddComponent<Counter>();
            }
        });
        _h.Step(5);
        var world = _h.Runtime.Physics;
        Assert.True(world.ContactCount > 50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.FixedStep(TimeState.FixedStep);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(counter.Count > 100);
    }
}
