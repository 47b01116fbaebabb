/*
 * Measures the time and allocations of one headless frame under a steady load. BuildBusyScreen
 * registers a scene builder, loads it and steps past the start-up phase, so the benchmark method
 * times a single further step. The one runtime is shared by all iterations, so the scene keeps
 * advancing between them and has to sustain its own load: boxes wrap around and the emitters loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Bench;

/// <summary>
/// One frame of a busy screen: 500 objects with behaviours, 200 colliders in trigger contact
/// and 2 000 live particles. The allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class PlatformFrameBench
{
    private HeadlessRuntime _h = null!;

    public sealed class Spinner : Behaviour
    {
        private float _angle;
        public override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = MathX.Euler(0f, _angle, 0f);
        }
    }

    public sealed class Mover : Behaviour
    {
        public float Speed = 1f;
        public override void FixedUpdate()
        {
            var p = Transform.Position;
            p.Z -= Speed * Time.DeltaTime;
            // Adding the track length instead of resetting to 20 keeps the overshoot, so spacing
            // survives the wrap: -20.03 becomes 19.97.
            if (p.Z < -20f) p.Z += 40f;
            Transform.Position = p;
        }

        public override void OnTriggerEnter(Collider other) { }
    }

    public static HeadlessRuntime BuildBusyScreen()
    {
        var h = HeadlessRuntime.Launch();
        h.Register(0, "bench", _ =>
        {
            for (int i = 0; i < 300; i++)
                new GameObject("spinner" + i).AddComponent<Spinner>();
            for (int i = 0; i < 200; i++)
            {
                var o = new GameObject("box" + i) { Layer = 8 };
                // Five columns, x from -2 to 2, with z from -20 to 19.8; neighbours in a column
                // start 1 unit apart.
                o.Transform.Position = new Vector3(i % 5 - 2, 0, i * 0.2f - 20f);
                o.AddComponent(new BoxCollider { IsTrigger = i % 4 == 0 });
                o.AddComponent(new Rigidbody { IsKinematic = true });
                // Speeds of 2, 3 and 4 mix within each column, so boxes keep catching up with one
                // another.
                o.AddComponent(new Mover { Speed = 2f + i % 3 });
            }
            for (int g = 0; g < 4; g++)
            {
                var gun = new GameObject("gun" + g);
                gun.Transform.Position = new Vector3(g - 1.5f, 0, -25f);
                var ps = gun.AddComponent(new ParticleSystem());
                ps.Main.StartLifetime = 2f;
                ps.Main.StartSpeed = 12f;
                // 250 particles a second living 2 s gives about 500 per gun, so this cap leaves
                // headroom and the four guns hold about 2 000.
                ps.Main.MaxParticles = 600;
                ps.Main.Loop = true;
                ps.Emission.RateOverTime = 250f;
                ps.Collision.Enabled = true;
                ps.Collision.CollidesWith = 1 << 9; // a layer nothing is on: particles live their full life
                ps.Main.PlayOnAwake = true;
            }
        });
        h.Load(0);
        h.Step(180); // reach the steady state: pools full, contacts settled
        return h;
    }

    [GlobalSetup]
    public void Setup() => _h = BuildBusyScreen();

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark]
    public void Frame() => _h.Step();
}
