using System.Numerics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

public sealed class ParticleHitTests : IDisposable
{
    private const int BoxLayer = 8;
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>Writes down every particle hit it hears of, and runs an optional reaction.</summary>
    private sealed class HitProbe : Behaviour
    {
        public readonly List<GameObject> Hits = new();
        public Action<HitProbe, GameObject>? React;
        public override void OnParticleCollision(GameObject other)
        {
            Hits.Add(other);
            React?.Invoke(this, other);
        }
    }

    /// <summary>A gun at the origin firing along +z; nothing is emitted until the test plays or emits.</summary>
    private ParticleSystem Gun(float speed = 80f, float lifetime = 2f, int mask = 1 << BoxLayer)
    {
        ParticleSystem ps = null!;
        _h.Build(_ =>
        {
            ps = new GameObject("gun").AddComponent(new ParticleSystem());
            ps.Main.PlayOnAwake = false;
            ps.Main.StartSpeed = speed;
            ps.Main.StartLifetime = lifetime;
            ps.Main.Duration = 100f;
            ps.Emission.RateOverTime = 0f;
            ps.Collision.Enabled = true;
            ps.Collision.CollidesWith = mask;
        });
        return ps;
    }

    private BoxCollider Box(string name, Vector3 position, int layer = BoxLayer, bool trigger = false, Vector3? size = null, Transform? parent = null)
    {
        BoxCollider box = null!;
        _h.Build(_ =>
        {
            var o = new GameObject(name, parent) { Layer = layer };
            o.Transform.Position = position;
            box = o.AddComponent(new BoxCollider { IsTrigger = trigger, Size = size ?? Vector3.One });
        });
        return box;
    }

    private static T Add<T>(GameObject o, T component) where T : Component
    {
        o.AddComponent(component);
        return component;
    }

    [Fact]
    public void A_hit_calls_both_sides_and_the_hit_bodys_object_with_the_right_objects()
    {
        var gun = Gun();
        var gunProbe = Add(gun.GameObject, new HitProbe());
        GameObject line = null!;
        _h.Build(_ =>
        {
            line = new GameObject("line");
            line.AddComponent<Rigidbody>();
        });
        var lineProbe = Add(line, new HitProbe());
        var box = Box("box", new Vector3(0, 0, 5), parent: line.Transform);
        var boxProbe = Add(box.GameObject, new HitProbe());
        var sleeping = Add(box.GameObject, new HitProbe());
        sleeping.Enabled = false;

        gun.Emit(1);
        _h.FrameTime = 1f / 60f;
        _h.Step(10);

        Assert.Equal(new[] { box.GameObject }, gunProbe.Hits);
        Assert.Equal(new[] { gun.GameObject }, boxProbe.Hits);
        Assert.Equal(new[] { gun.GameObject }, lineProbe.Hits);
        Assert.Empty(sleeping.Hits);
        Assert.Equal(0, gun.ParticleCount);
    }

    [Fact]
    public void No_messages_when_they_are_switched_off_but_the_particle_still_dies()
    {
        var gun = Gun();
        gun.Collision.SendCollisionMessages = false;
        var box = Box("box", new Vector3(0, 0, 5));
        var probe = Add(box.GameObject, new HitProbe());
        gun.Emit(1);
        _h.Step(10);
        Assert.Empty(probe.Hits);
        Assert.Equal(0, gun.ParticleCount);
    }

    [Theory]
    [InlineData(1f / 30f, 10f)]
    [InlineData(1f / 30f, 10.37f)]
    [InlineData(1f / 30f, 5.5f)]
    [InlineData(1f / 60f, 23.91f)]
    [InlineData(1f / 10f, 7.3f)]
    [InlineData(1f / 3f, 12.9f)]
    public void A_bullet_at_80_units_per_second_never_passes_through_a_one_unit_box(float frameTime, float boxZ)
    {
        var gun = Gun(speed: 80f, lifetime: 1f);
        gun.Emission.RateOverTime = 20f;
        var box = Box("box", new Vector3(0, 0, boxZ));
        var probe = Add(box.GameObject, new HitProbe());
        float far = boxZ + 0.5f;
        gun.Play();
        _h.FrameTime = frameTime;

        int frames = (int)MathF.Round(2f / frameTime);
        for (int f = 0; f < frames + (int)(1.5f / frameTime); f++)
        {
            if (f == frames) gun.Stop();
            _h.Step();
            foreach (ref readonly var p in gun.Particles) Assert.True(p.Position.Z <= far, $"a bullet at z = {p.Position.Z} is past the box");
        }
        Assert.Equal(0, gun.ParticleCount);
        Assert.Equal((int)Math.Floor(20.0 * frames * frameTime + 1e-6), probe.Hits.Count);
    }

    [Fact]
    public void The_nearest_box_along_the_step_wins_whatever_the_order_of_the_colliders()
    {
        var gun = Gun(speed: 80f);
        var far = Box("far", new Vector3(0, 0, 6f));
        var near = Box("near", new Vector3(0, 0, 4.5f));
        var farProbe = Add(far.GameObject, new HitProbe());
        var nearProbe = Add(near.GameObject, new HitProbe());
        gun.Emit(1);
        _h.FrameTime = 0.1f; // 8 units in one step: both boxes lie on it
        _h.Step();
        Assert.Single(nearProbe.Hits);
        Assert.Empty(farProbe.Hits);
    }

    [Theory]
    [InlineData(BoxLayer, 1 << BoxLayer, false, false, true)]
    [InlineData(3, 1 << BoxLayer, false, false, false)]
    [InlineData(BoxLayer, ~0, true, false, false)]       // a trigger zone lets bullets through
    [InlineData(BoxLayer, 1 << BoxLayer, true, true, true)]
    [InlineData(0, ~1, false, false, false)]
    [InlineData(31, 1 << 31, false, false, true)]
    public void Only_colliders_on_the_mask_stop_particles(int layer, int mask, bool trigger, bool collideWithTriggers, bool hit)
    {
        var gun = Gun(speed: 20f, mask: mask);
        gun.Collision.CollideWithTriggers = collideWithTriggers;
        var box = Box("box", new Vector3(0, 0, 3), layer, trigger);
        var probe = Add(box.GameObject, new HitProbe());
        gun.Emit(1);
        _h.FrameTime = 0.05f;
        _h.Step(10); // 10 units: well past the box
        Assert.Equal(hit ? 1 : 0, probe.Hits.Count);
        Assert.Equal(hit ? 0 : 1, gun.ParticleCount);
        if (!hit) Assert.Equal(10f, gun.Particles[0].Position.Z, 1e-3f);
    }

    [Fact]
    public void A_switched_off_collider_is_not_hit()
    {
        var gun = Gun(speed: 20f);
        var box = Box("box", new Vector3(0, 0, 3));
        var probe = Add(box.GameObject, new HitProbe());
        box.Enabled = false;
        gun.Emit(1);
        _h.FrameTime = 0.05f;
        _h.Step(10);
        Assert.Empty(probe.Hits);
        Assert.Equal(1, gun.ParticleCount);
    }

    [Fact]
    public void A_gun_without_collision_flies_through()
    {
        var gun = Gun(speed: 20f);
        gun.Collision.Enabled = false;
        Box("box", new Vector3(0, 0, 3));
        gun.Emit(1);
        _h.FrameTime = 0.05f;
        _h.Step(10);
        Assert.Equal(1, gun.ParticleCount);
    }

    public enum Reaction { SwitchHitObjectOff, DestroyHitObject, SwitchColliderOff, SwitchEmitterOff, DestroyEmitter, EmitMore, ClearEmitter, Throw }

    [Theory]
    [InlineData(Reaction.SwitchHitObjectOff)]
    [InlineData(Reaction.DestroyHitObject)]
    [InlineData(Reaction.SwitchColliderOff)]
    [InlineData(Reaction.SwitchEmitterOff)]
    [InlineData(Reaction.DestroyEmitter)]
    [InlineData(Reaction.EmitMore)]
    [InlineData(Reaction.ClearEmitter)]
    [InlineData(Reaction.Throw)]
    public void Hit_callbacks_may_switch_anything_off_mid_step(Reaction reaction)
    {
        // A dense stream: many bullets reach the box within the same step.
        var gun = Gun(speed: 80f, lifetime: 0.5f);
        gun.Emission.RateOverTime = 600f;
        var box = Box("box", new Vector3(0, 0, 5));
        int boxHits = 0;
        var probe = Add(box.GameObject, new HitProbe
        {
            React = (self, other) =>
            {
                boxHits++;
                var emitter = other.GetComponent<ParticleSystem>()!;
                switch (reaction)
                {
                    case Reaction.SwitchHitObjectOff: self.GameObject.SetActive(false); break;
                    case Reaction.DestroyHitObject: GameObject.Destroy(self.GameObject); break;
                    case Reaction.SwitchColliderOff: self.GetComponent<BoxCollider>()!.Enabled = false; break;
                    case Reaction.SwitchEmitterOff: other.SetActive(false); break;
                    case Reaction.DestroyEmitter: GameObject.Destroy(other); break;
                    case Reaction.EmitMore: emitter.Emit(5); break;
                    case Reaction.ClearEmitter: emitter.Clear(); break;
                    case Reaction.Throw: throw new InvalidOperationException("hit handler failed");
                }
            },
        });
        var gunProbe = Add(gun.GameObject, new HitProbe());
        gun.Play();
        _h.FrameTime = 1f / 30f;
        _h.Step(30);

        switch (reaction)
        {
            case Reaction.SwitchHitObjectOff:
            case Reaction.DestroyHitObject:
            case Reaction.SwitchColliderOff:
                // The first hit takes the box away: the rest of the stream flies on past it.
                Assert.Equal(1, boxHits);
                Assert.Contains(gun.Particles.ToArray(), p => p.Position.Z > 5.5f);
                break;
            case Reaction.SwitchEmitterOff:
            case Reaction.DestroyEmitter:
                Assert.Equal(1, boxHits);
                Assert.Equal(0, gun.ParticleCount);
                Assert.DoesNotContain(gun, _h.Runtime.Particles.Systems);
                break;
            case Reaction.Throw:
                Assert.True(boxHits > 100);
                Assert.Equal(boxHits, gunProbe.Hits.Count);
                Assert.Contains(_h.Log, l => l.Contains("OnParticleCollision failed", StringComparison.Ordinal));
                break;
            default:
                Assert.True(boxHits > 10);
                Assert.Equal(boxHits, probe.Hits.Count);
                break;
        }
        foreach (ref readonly var p in gun.Particles) Assert.True(p.Age < 0.5f);
    }

    [Fact]
    public void Boxes_are_hit_as_they_are_now_after_they_swap_places_or_change_layer_or_kind()
    {
        var gun = Gun(speed: 20f, lifetime: 1f);
        var a = Box("a", new Vector3(0, 0, 3));
        var b = Box("b", new Vector3(0, 0, 6));
        var hitA = Add(a.GameObject, new HitProbe());
        var hitB = Add(b.GameObject, new HitProbe());
        _h.FrameTime = 1f / 3f; // the longest frame: 6.7 units in one step, both boxes lie on it
        (int, int) Fire()
        {
            gun.Emit(1);
            _h.Step();
            gun.Clear();
            return (hitA.Hits.Count, hitB.Hits.Count);
        }

        Assert.Equal((1, 0), Fire());
        a.Transform.Position = new Vector3(0, 0, 6);
        b.Transform.Position = new Vector3(0, 0, 3);
        Assert.Equal((1, 1), Fire());   // b overtook a
        b.GameObject.Layer = 3;
        Assert.Equal((2, 1), Fire());   // b left the gun's mask
        a.IsTrigger = true;
        Assert.Equal((2, 1), Fire());   // a is a trigger now: nothing stops the bullet
        b.GameObject.Layer = BoxLayer;
        a.IsTrigger = false;
        Assert.Equal((2, 2), Fire());   // both back, b in front
    }

    [Fact]
    public void A_box_that_stood_still_is_hit_where_it_is_after_a_spell_nowhere_or_after_the_field_turns_across()
    {
        var gun = Gun(speed: 20f, lifetime: 1f);
        var still = Box("still", new Vector3(0, 0, 5));
        var probe = Add(still.GameObject, new HitProbe());
        var others = new List<BoxCollider>();
        // One of them a trigger, so the physics step orders the field (and picks the axis to order it on).
        for (int i = 0; i < 20; i++) others.Add(Box("o" + i, new Vector3(3, 0, 10f + i * 5f), trigger: i == 0));
        _h.FrameTime = 1f / 3f; // the longest frame: 6.7 units in one step
        int Fire()
        {
            gun.Emit(1);
            _h.Step();
            gun.Clear();
            return probe.Hits.Count;
        }

        Assert.Equal(1, Fire());
        // Nowhere for a step, with nothing else in the field changing, then back where it was.
        var at = still.Transform.Position;
        still.Transform.Position = new Vector3(float.NaN, 0, float.NaN);
        Assert.Equal(1, Fire());
        still.Transform.Position = at;
        Assert.Equal(2, Fire());
        // The rest of the field spreads across the track instead of along it, so the boxes are kept in
        // order across: the box that never moved is found there too.
        for (int i = 0; i < others.Count; i++) others[i].Transform.Position = new Vector3(20f + i * 10f, 0, 30f);
        for (int i = 0; i < 3; i++) Assert.Equal(3 + i, Fire());
    }

    [Fact]
    public void A_particle_fired_from_nowhere_hits_nothing_even_inside_a_box()
    {
        var gun = Gun(speed: 10f);
        var box = Box("around the gun", new Vector3(0, 0, 0.2f));
        var probe = Add(box.GameObject, new HitProbe());
        // A gun placed nowhere (not a number) fires particles that are nowhere too.
        gun.Transform.Position = new Vector3(float.NaN, 0f, float.NaN);
        gun.Emit(1);
        _h.Step();
        Assert.Empty(probe.Hits);
        gun.Clear();
        gun.Transform.Position = Vector3.Zero;
        gun.Emit(1);
        _h.Step();
        Assert.Single(probe.Hits);
    }

    [Fact]
    public void Among_wandering_boxes_each_bullet_hits_the_box_a_check_of_every_box_finds()
    {
        var random = new Random(11);
        var gun = Gun(speed: 40f, lifetime: 1f, mask: (1 << BoxLayer) | (1 << 9));
        gun.Collision.CollideWithTriggers = random.Next(2) == 0;
        var boxes = new List<BoxCollider>();
        var probes = new List<HitProbe>();
        for (int i = 0; i < 60; i++)
        {
            var box = Box("w" + i, new Vector3(0, 0, 2f + (float)random.NextDouble() * 20f),
                layer: random.Next(3) switch { 0 => BoxLayer, 1 => 9, _ => 4 }, trigger: random.Next(4) == 0,
                size: new Vector3(0.6f, 0.6f, 0.3f + (float)random.NextDouble()));
            boxes.Add(box);
            probes.Add(Add(box.GameObject, new HitProbe()));
        }
        _h.FrameTime = 0.25f; // 10 units in one step
        int hits = 0;
        BoxCollider? lost = null;
        var lostAt = Vector3.Zero;
        for (int step = 0; step < 200; step++)
        {
            // About half the boxes wander along the lane (they overtake each other), some of them in rows
            // at one depth; the rest stand still. Now and then one changes layer, kind or length, moving or not.
            foreach (var box in boxes)
            {
                int move = random.Next(6);
                if (move < 2) box.Transform.Position += new Vector3(0, 0, ((float)random.NextDouble() - 0.5f) * 3f);
                else if (move == 2) box.Transform.Position = new Vector3(0, 0, MathF.Round(box.Transform.Position.Z));
                if (random.Next(20) == 0) box.GameObject.Layer = random.Next(3) switch { 0 => BoxLayer, 1 => 9, _ => 4 };
                if (random.Next(20) == 0) box.IsTrigger = !box.IsTrigger;
                // Now and then a box turns into a long one (a wall) or back.
                if (random.Next(25) == 0) box.Size = new Vector3(0.6f, 0.6f, box.Size.Z > 5f ? 0.5f : 12f);
                // Moved while switched off, and on again before the step.
                if (random.Next(15) == 0)
                {
                    box.GameObject.SetActive(false);
                    box.Transform.Position += new Vector3(0, 0, 4f);
                    box.GameObject.SetActive(true);
                }
            }
            // Now and then a box is placed nowhere (not a number) for a while, then put back: it is hit
            // by nothing meanwhile, and like any other once it is back.
            if (step % 37 == 5 && lost == null)
            {
                lost = boxes[random.Next(boxes.Count)];
                lostAt = lost.Transform.Position;
                lost.Transform.Position = new Vector3(float.NaN, 0, float.NaN);
            }
            else if (step % 37 == 20 && lost != null)
            {
                lost.Transform.Position = lostAt;
                lost = null;
            }
            // Starting before the field or inside it.
            var from = new Vector3(0, 0, (float)random.NextDouble() * 20f - 5f);
            var to = from + new Vector3(0, 0, 10f);
            int expected = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                if ((gun.Collision.CollidesWith & (1 << box.Layer)) == 0 || (box.IsTrigger && !gun.Collision.CollideWithTriggers) || box == lost) continue;
                if (!box.WorldBounds.IntersectSegment(from, to, out float t)) continue;
                if (t < best || (t == best && box.GameObject.Id < boxes[expected].GameObject.Id)) (best, expected) = (t, i);
            }
            var before = probes.Select(p => p.Hits.Count).ToArray();
            gun.Transform.Position = from;
            gun.Emit(1);
            _h.Step();
            gun.Clear();
            for (int i = 0; i < boxes.Count; i++)
                Assert.True(probes[i].Hits.Count - before[i] == (i == expected ? 1 : 0), $"step {step}: box {i} (expected {expected})");
            if (expected >= 0) hits++;
        }
        Assert.True(hits > 100, "the lane is too empty to test much");
    }

    [Fact]
    public void Two_thousand_particles_against_a_hundred_boxes_step_without_allocating()
    {
        var gun = Gun(speed: 20f, lifetime: 0.5f);
        gun.Main.MaxParticles = 2000;
        gun.Emission.RateOverTime = 8000f;
        gun.Shape.Angle = 35f;
        var probes = new List<HitProbe>();
        for (int i = 0; i < 100; i++)
        {
            var box = Box("box" + i, new Vector3(-9 + (i % 10) * 2f, (i / 10 % 2) * 2f - 1f, 4 + (i / 10) * 0.9f), size: new Vector3(0.8f));
            probes.Add(Add(box.GameObject, new HitProbe()));
        }
        // A floor longer than the rest, on another layer: sorted aside, never hit by this gun.
        Box("floor", new Vector3(0, -3, 10), layer: 2, size: new Vector3(40, 1, 40));
        foreach (var probe in probes) probe.Hits.Capacity = 100_000;
        gun.Play();
        var world = _h.Runtime.Particles;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.InRange(gun.ParticleCount, 1800, 2000);

        int hitsBefore = probes.Sum(p => p.Hits.Count);
        // The runtime's tiered compiler now and then allocates a couple of kilobytes on this thread
        // while it swaps in optimised code (seen under load, never with tiering off). A real
        // allocation in the step shows in every window, so the quietest of three is the measure.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) world.Step(1f / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(probes.Sum(p => p.Hits.Count) > hitsBefore + 1000, "the boxes take hits while measured");
        Assert.Equal(0, allocated);
    }
}
