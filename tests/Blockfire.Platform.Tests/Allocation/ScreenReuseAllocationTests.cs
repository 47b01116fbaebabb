using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

/// <summary>
/// Each run builds its screen anew. What play asks of a screen's emitters and colliders is made
/// when the screen is built or handed on from the screen before, so that play itself finds it ready.
/// </summary>
public sealed class ScreenReuseAllocationTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    // A gun that is switched on only in play, and a box on a layer that nothing else on the screen has.
    private sealed class LateGun : Behaviour
    {
        public override void Update() { }
    }

    private static ParticleSystem _gun = null!;
    private static GameObject _late = null!;

    private static void Build(Runtime _)
    {
        _late = new GameObject("late");
        _late.AddComponent(new LateGun());
        _gun = _late.AddComponent(new ParticleSystem());
        _gun.Main.StartLifetime = 2f;
        _gun.Main.MaxParticles = 10_000;
        _gun.Main.StartSpeed = 20f;
        _gun.Emission.RateOverTime = 60f;
        _gun.Collision.Enabled = true;
        _gun.Collision.CollidesWith = 1 << 12;
        var box = new GameObject("box") { Layer = 12 };
        box.Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f);
        box.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(4f, 4f, 1f) });
        box.SetActive(false);
        _late.SetActive(false);
        // The box comes out with the gun.
        box.Transform.SetParent(_late.Transform);
    }

    [Fact]
    public void A_screen_loaded_again_finds_what_its_play_needs_ready()
    {
        _h.Runtime.Screens.Register(0, "field", Build);
        _h.Load(0);
        Play();
        _gun.ReserveFor(4f);

        // The same screen again: its pools come from the screen that went, its late gun's from the
        // build, so that switching the gun on and playing, re-tuning included, allocates nothing.
        // Three times, the quietest taken: a collection started by another thread can put up to an
        // allocation block on this thread's count.
        long quietest = long.MaxValue;
        for (int load = 0; load < 3; load++)
        {
            _h.Load(0);
            _h.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play();
            _gun.ReserveFor(4f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(_gun.ParticleCount > 0);
        }

        Assert.Equal(0, quietest);
    }

    private void Play()
    {
        _late.SetActive(true);
        _late.Transform.GetChild(0).GameObject.SetActive(true);
        for (int i = 0; i < 120; i++) _h.Step();
    }
}
