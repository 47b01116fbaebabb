/*
 * Checks particle emitters over simulated time: rate and burst emission, cycles, lifetimes,
 * playback control, motion, pool limits, rejected settings and allocation. Emitter builds a quiet,
 * long-lived emitter and lets the test override its settings; the test then sets FrameTime, steps
 * the headless runtime and compares ParticleCount with a number worked out from elapsed time.
 * Since particles outlive most tests by default, the count usually equals the total emitted so
 * far. Many frame times are powers of two, which floats hold exactly, so events at a frame's edge
 * fall on the expected step.
 */
using System.Numerics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class ParticleEmissionTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>An emitter on its own object; particles live long and stand still unless the test says otherwise.</summary>
    private ParticleSystem Emitter(Action<ParticleSystem> configure, string name = "emitter")
    {
        ParticleSystem ps = null!;
        _h.Build(_ =>
        {
            ps = new GameObject(name).AddComponent(new ParticleSystem());
            // Far longer than the tests run, so no particle dies unless the test shortens this.
            ps.Main.StartLifetime = 1000f;
            ps.Main.StartSpeed = 0f;
            // High enough that the pool limit does not cut a count short by accident.
            ps.Main.MaxParticles = 100_000;
            ps.Main.Duration = 1000f;
            // With no rate by default, a test sees just the emission it sets up or asks for.
            ps.Emission.RateOverTime = 0f;
            // Runs after the defaults, so the test's values win, and still inside the builder,
            // before the emitter wakes and starts to play.
            configure(ps);
        });
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 1f / 60f, 60)]
    [InlineData(10f, 2f, 1f / 60f, 90)]
    [InlineData(25f, 0.5f, 1f / 30f, 45)]
    [InlineData(7f, 3f, 0.125f, 17)]
    [InlineData(60f, 1f, 1f / 144f, 300)]
    [InlineData(33f, 1.7f, 0.3f, 20)]
    [InlineData(0f, 5f, 1f / 60f, 60)]
    [InlineData(12f, 0f, 1f / 60f, 60)]
    public void Emits_rate_times_multiplier_per_second_of_game_time(float rate, float multiplier, float frameTime, int frames)
    {
        var ps = Emitter(p =>
        {
            p.Emission.RateOverTime = rate;
            p.Emission.RateOverTimeMultiplier = multiplier;
        });
        _h.FrameTime = frameTime;
        _h.Step(frames);
        double seconds = frames * (double)frameTime;
        // Part particles are not emitted: 7 × 3 per second over 2.125 s is 44.625, so 44. The
        // small addend keeps a product that should be whole, but lands just under it, from being
        // floored one too low.
        int expected = (int)Math.Floor((double)rate * multiplier * seconds + 1e-6);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Multiplier_changed_while_playing_changes_the_rate_from_then_on()
    {
        var ps = Emitter(p => p.Emission.RateOverTime = 10f);
        _h.FrameTime = 0.125f;
        _h.Step(8);
        Assert.Equal(10, ps.ParticleCount);
        ps.Emission.RateOverTimeMultiplier = 2f;
        _h.Step(8);
        // One second at 10 per second and one at 20 make 30; applying the multiplier to the whole
        // run would give 40.
        Assert.Equal(30, ps.ParticleCount);
        // The multiplier is kept apart from the base rate, which it must leave as it was.
        Assert.Equal(10f, ps.Emission.RateOverTime);
    }

    [Fact]
    public void A_stream_comes_out_evenly_spaced_within_a_frame()
    {
        // 30 bullets/s at 60 units/s: one every 2 units, though a 0.1 s frame emits three at once.
        var ps = Emitter(p =>
        {
            p.Emission.RateOverTime = 30f;
            p.Main.StartSpeed = 60f;
        });
        _h.FrameTime = 0.1f;
        _h.Step(4);
        var z = new List<float>();
        // The emitter is not rotated, so its particles travel along z and that coordinate alone
        // shows the spacing.
        foreach (ref readonly var p in ps.Particles) z.Add(p.Position.Z);
        // Sorted so that the check does not depend on the order of particles in the pool.
        z.Sort();
        Assert.Equal(12, z.Count);
        for (int i = 1; i < z.Count; i++) Assert.Equal(2f, z[i] - z[i - 1], 0.01f);
    }

    /// <summary>
    /// A burst is given as time, count, cycles and interval. Zero cycles means repeating for as
    /// long as the emitter's cycle lasts, and the burst's time is measured from the start of that
    /// cycle.
    /// </summary>
    public static TheoryData<Burst, float, bool, int, int> BurstCases => new()
    {
        // burst, cycle duration, loop, frames of 1/32 s, particles emitted
        { new Burst(0f, 5), 1f, true, 76, 15 },                      // cycles start at 0, 1, 2
        { new Burst(0.5f, 3, 2, 0.25f), 1f, true, 76, 12 },          // 0.5 and 0.75 of two cycles; 2.375 s ends before the third's
        { new Burst(0.25f, 2, 0, 0.25f), 1f, true, 76, 14 },         // 0.25, 0.5, 0.75 each cycle (1.0 is the next cycle's start), then 2.25
        { new Burst(0f, 4, 3, 0.5f), 1.2f, false, 96, 12 },          // 0, 0.5, 1.0 once, then the cycle is over
        { new Burst(0f, 1, 0, 0.25f), 1f, false, 96, 4 },            // as often as one cycle allows
        { new Burst(1.5f, 7), 1f, true, 96, 0 },                     // after the cycle's end: never
        { new Burst(0f, 1, 1, 1.2f), 1.2f, true, 128, 4 },           // one every 1.2 s: at 0, 1.2, 2.4, 3.6
    };

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void Bursts_fire_at_their_time_count_cycles_and_interval(Burst burst, float duration, bool loop, int frames, int expected)
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = duration;
            p.Main.Loop = loop;
            p.Emission.SetBursts(burst);
        });
        // 1/32 is exact in binary, so 76 frames make exactly 2.375 s and no burst slips to a
        // neighbouring frame through rounding.
        _h.FrameTime = 1f / 32f;
        _h.Step(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Several_bursts_and_a_rate_add_up_in_one_cycle()
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = false;
            p.Emission.RateOverTime = 4f;
            p.Emission.SetBursts(new Burst(0f, 10), new Burst(0.5f, 3));
        });
        _h.FrameTime = 1f / 32f;
        _h.Step(64);
        // 4 by rate, 10 and 3 by bursts. The run lasts 2 s, twice the cycle, so a cycle that
        // wrongly repeated would give 34.
        Assert.Equal(17, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Theory]
    [InlineData(0.5f, 0.125f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.75f, 1f / 32f)]
    [InlineData(0.25f, 1f / 64f)]
    public void A_particle_dies_when_its_age_reaches_its_lifetime(float lifetime, float frameTime)
    {
        var ps = Emitter(p =>
        {
            p.Main.StartLifetime = lifetime;
            // Without playback, the three particles emitted by hand are the only ones, and they
            // share one age.
            p.Main.PlayOnAwake = false;
        });
        ps.Emit(3);
        _h.FrameTime = frameTime;
        // These pairs divide exactly, such as 0.75 / (1/32) = 24, so the cast cuts nothing off.
        int frames = (int)(lifetime / frameTime);
        _h.Step(frames - 1);
        Assert.Equal(3, ps.ParticleCount);
        // One frame before the end the age is a whole frame short of the lifetime, so hand-emitted
        // particles start at age zero.
        Assert.Equal(lifetime - frameTime, ps.Particles[0].Age, 1e-5f);
        _h.Step();
        // An age equal to the lifetime already counts as dead; no further frame is granted.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Steady_stream_holds_what_was_emitted_within_one_lifetime()
    {
        var ps = Emitter(p =>
        {
            p.Main.StartLifetime = 0.55f;
            p.Emission.RateOverTime = 10f;
        });
        _h.FrameTime = 0.125f;
        // 16 frames of 0.125 s make 2 s, several lifetimes, so births and deaths have settled.
        _h.Step(16);
        // Emitted at 1.5, 1.6 … 2.0 s are younger than 0.55 s.
        Assert.Equal(6, ps.ParticleCount);
        foreach (ref readonly var p in ps.Particles) Assert.True(p.Age < 0.55f);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_after_its_duration_and_stops_playing_when_its_particles_are_gone()
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 0.55f;
            p.Emission.RateOverTime = 10f;
        });
        _h.FrameTime = 0.125f;
        _h.Step(8);
        Assert.False(ps.IsEmitting);
        // The cycle is over after 1 s, but particles younger than 0.55 s remain, and these keep
        // the emitter playing.
        Assert.True(ps.IsPlaying);
        Assert.Equal(1f, ps.Time);
        // Five frames are 0.625 s, enough for the last particle to pass its lifetime of 0.55 s.
        _h.Step(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Playing again starts a fresh cycle.
        ps.Play();
        _h.Step(2);
        Assert.True(ps.IsEmitting);
        Assert.Equal(0.25f, ps.Time);
        // 0.25 s at 10 per second is 2.5, of which two whole particles are out.
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Cycle_duration_changed_while_playing_sets_the_burst_period_from_then_on()
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = 1f;
            p.Emission.SetBursts(new Burst(0f, 1));
        });
        _h.FrameTime = 1f / 32f;
        // Half of the 1 s cycle, so just the burst at its start has fired.
        _h.Step(16);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time);

        // Shorter than the time already run: this cycle ends at the next step and the next one begins.
        ps.Main.Duration = 0.25f;
        _h.Step();
        Assert.Equal(2, ps.ParticleCount);
        // The new period is 8 frames of 1/32 s, so after 7 nothing may have fired and the eighth
        // brings the third burst.
        _h.Step(7);
        Assert.Equal(2, ps.ParticleCount);
        _h.Step();
        Assert.Equal(3, ps.ParticleCount);
        _h.Step(16);
        // 16 frames cover two cycles of 0.25 s, which adds two bursts.
        Assert.Equal(5, ps.ParticleCount);

        // Longer again: the running cycle simply lasts longer.
        ps.Main.Duration = 1f;
        // The running cycle began with the last burst, so at 1 s it needs 32 frames: 31 bring
        // nothing and the next one fires.
        _h.Step(31);
        Assert.Equal(5, ps.ParticleCount);
        _h.Step();
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Halving_a_shotgun_cycle_doubles_its_bursts_and_doubling_it_restores_them()
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = 0.3f;
            p.Emission.SetBursts(new Burst(0f, 6));
        });
        _h.FrameTime = 1f / 60f;
        _h.Step(170); // 2.83 s: cycles at 0, 0.3 … 2.7
        int before = ps.ParticleCount;
        // Ten cycles have started, at 0 to 2.7 s, with 6 particles each.
        Assert.Equal(60, before);
        ps.Main.Duration /= 2f;
        _h.Step(170); // 2.83 s of 0.15 s cycles
        // 2.83 s hold about 18.9 cycles of 0.15 s. How many start depends on how far the running
        // cycle was at the change, hence a range and not one number.
        Assert.InRange(ps.ParticleCount - before, 18 * 6, 20 * 6);
        ps.Main.Duration *= 2f;
        int mid = ps.ParticleCount;
        _h.Step(170);
        // Back at 0.3 s the same time holds about 9.4 cycles, so 9 or 10 bursts.
        Assert.InRange(ps.ParticleCount - mid, 9 * 6, 10 * 6);
    }

    [Fact]
    public void Stop_lets_particles_live_on_while_stop_with_clear_and_clear_remove_them()
    {
        var a = Emitter(p => { p.Emission.RateOverTime = 10f; p.Main.StartLifetime = 1f; }, "a");
        var b = Emitter(p => { p.Emission.RateOverTime = 10f; p.Main.StartLifetime = 1f; }, "b");
        var c = Emitter(p => { p.Emission.RateOverTime = 10f; p.Main.StartLifetime = 1f; }, "c");
        _h.FrameTime = 0.125f;
        _h.Step(4);
        // Half a second at 10 per second gives each emitter the same 5 particles before they are
        // treated differently.
        Assert.All(new[] { a, b, c }, s => Assert.Equal(5, s.ParticleCount));

        a.Stop();
        b.Stop(clear: true);
        c.Clear();
        Assert.Equal(5, a.ParticleCount);
        // Stop ends emission, but the emitter counts as playing while it still has particles.
        Assert.True(a.IsPlaying);
        Assert.False(a.IsEmitting);
        Assert.Equal(0, b.ParticleCount);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, c.ParticleCount);
        // Clear removes the particles without touching playback, so c goes on emitting.
        Assert.True(c.IsEmitting);

        _h.Step(4);
        Assert.Equal(0, b.ParticleCount);
        // These 5 are new, from the half second since the clear.
        Assert.Equal(5, c.ParticleCount);
        Assert.InRange(a.ParticleCount, 1, 5); // the old ones age out, none come
        // a's particles came out within the first 0.5 s, so at 1.5 s each is at least its full
        // second old.
        _h.Step(4);
        Assert.Equal(0, a.ParticleCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Emission_off_keeps_the_cycle_running_without_emitting_and_does_not_start_a_stopped_emitter()
    {
        var ps = Emitter(p =>
        {
            p.Main.Duration = 1f;
            p.Emission.RateOverTime = 8f;
            p.Emission.SetBursts(new Burst(0.5f, 5));
        });
        _h.FrameTime = 0.125f;
        _h.Step(2);
        Assert.Equal(2, ps.ParticleCount);
        ps.Emission.Enabled = false;
        _h.Step(4); // passes the burst at 0.5 s
        // Without the switch, 4 by rate and the burst of 5 would have come out in this time.
        Assert.Equal(2, ps.ParticleCount);
        // The cycle's clock ran on while emission was off.
        Assert.Equal(0.75f, ps.Time);
        ps.Emission.Enabled = true;
        _h.Step(2);
        // Two more by rate from 0.75 to 1 s. The burst missed at 0.5 s is not made up for.
        Assert.Equal(4, ps.ParticleCount);

        var idle = Emitter(p => { p.Main.PlayOnAwake = false; p.Emission.RateOverTime = 8f; }, "idle");
        idle.Emission.Enabled = false;
        idle.Emission.Enabled = true;
        _h.Step(4);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);
    }

    [Fact]
    public void Switching_the_object_off_clears_and_stops_the_emitter_and_switching_it_on_plays_it_again()
    {
        var ps = Emitter(p => p.Emission.RateOverTime = 8f);
        // Started by hand and not on waking, to show below that coming back does not by itself
        // depend on PlayOnAwake.
        var manual = Emitter(p => { p.Emission.RateOverTime = 8f; p.Main.PlayOnAwake = false; }, "manual");
        manual.Play();
        _h.FrameTime = 0.125f;
        _h.Step(4);
        Assert.Equal(4, ps.ParticleCount);
        Assert.Contains(ps, _h.Runtime.Particles.Systems);

        ps.GameObject.SetActive(false);
        manual.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Switched off, the emitter also leaves the runtime's list of systems and is not just
        // emptied.
        Assert.DoesNotContain(ps, _h.Runtime.Particles.Systems);
        _h.Step(4);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3);
        // Emitting by hand does nothing while the object is off, and nothing is saved up for
        // later.
        Assert.Equal(0, ps.ParticleCount);

        manual.Play(); // asked while off: it plays once the object is back
        ps.GameObject.SetActive(true);
        manual.GameObject.SetActive(true);
        Assert.True(ps.IsEmitting);
        Assert.True(manual.IsEmitting);
        _h.Step(4);
        // Half a second at 8 per second: both start from nothing, with no catching up for the time
        // they were off.
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(4, manual.ParticleCount);
    }

    [Fact]
    public void Particles_move_in_world_space_along_the_emitter_forward_and_stand_still_while_paused()
    {
        var ps = Emitter(p =>
        {
            p.Main.StartSpeed = 4f;
            p.Main.PlayOnAwake = false;
            p.Main.StartSize = 0.5f;
            p.Main.StartSizeMultiplier = 2f;
            p.Main.StartColor = Rgba.Red;
            p.Shape.Offset = new Vector3(0, 0, 1);
        });
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0); // forward = +x
        ps.Emit(1);
        var start = ps.Particles[0].Position;
        // The offset of 1 along the emitter's z turns with it to +x, so x is 1 + 1 and z stays at
        // 3.
        Assert.Equal(2f, start.X, 1e-4f);
        Assert.Equal(3f, start.Z, 1e-4f);
        // Size is the start size times its multiplier, 0.5 × 2.
        Assert.Equal(1f, ps.Particles[0].Size);
        Assert.Equal(Rgba.Red, ps.Particles[0].Color);

        _h.FrameTime = 0.25f;
        ps.Transform.Position = new Vector3(-50, 0, 0); // the emitter moves; its particle does not follow
        _h.Step();
        // 4 units per second for 0.25 s move it from 2 to 3, although the emitter itself is now at
        // -50.
        Assert.Equal(3f, ps.Particles[0].Position.X, 1e-4f);

        _h.Runtime.TimeState.TimeScale = 0f;
        _h.Step(10);
        Assert.Equal(3f, ps.Particles[0].Position.X, 1e-4f);
        // Ten frames at time scale zero added no age, just as they added no movement.
        Assert.Equal(0.25f, ps.Particles[0].Age);
    }

    [Fact]
    public void A_cone_spreads_directions_within_its_angle()
    {
        var ps = Emitter(p =>
        {
            p.Main.StartSpeed = 1f;
            p.Main.PlayOnAwake = false;
            p.Shape.Angle = 20f;
        });
        ps.Emit(500);
        // A wider angle has a smaller cosine, so this is the lowest value allowed, with a little
        // room for float rounding.
        float cosLimit = MathF.Cos(20f * MathX.Deg2Rad) - 1e-4f;
        float minCos = 1f;
        foreach (ref readonly var p in ps.Particles)
        {
            // The emitter faces +z, so the z part of the unit velocity is the cosine of its angle
            // to the cone's axis.
            float cos = Vector3.Normalize(p.Velocity).Z;
            Assert.True(cos >= cosLimit);
            minCos = MathF.Min(minCos, cos);
        }
        // At least one of the 500 must lie beyond 15 degrees; particles all sent along the axis
        // would pass the limit check above.
        Assert.True(minCos < MathF.Cos(15f * MathX.Deg2Rad), "the cone is used, not just its axis");
    }

    [Fact]
    public void The_pool_stops_at_max_particles()
    {
        var ps = Emitter(p =>
        {
            p.Main.MaxParticles = 50;
            p.Emission.RateOverTime = 1000f;
        });
        _h.FrameTime = 0.125f;
        // 500 particles fall due in these 0.5 s, ten times what the pool may hold.
        _h.Step(4);
        Assert.Equal(50, ps.ParticleCount);
        ps.Emit(10);
        // Emitting by hand is bound by the same limit as the rate.
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Unusable_settings_are_logged_once_and_replaced()
    {
        var ps = Emitter(p => p.Main.Duration = 2f);
        ps.Main.Duration = 0f;
        ps.Main.StartLifetime = float.NaN;
        ps.Emission.RateOverTimeMultiplier = -1f;
        ps.Emission.SetBursts(new Burst(-1f, 3, 0, 0f));
        Assert.Equal(MainModule.MinDuration, ps.Main.Duration);
        // NaN has no nearest usable value, so the lifetime set by Emitter stays; the other
        // settings are moved to the closest one allowed.
        Assert.Equal(1000f, ps.Main.StartLifetime);
        Assert.Equal(0f, ps.Emission.RateOverTimeMultiplier);
        // The burst's negative time becomes 0 and its zero interval the smallest one permitted;
        // its count and cycles are kept.
        Assert.Equal(new Burst(0f, 3, 0, Burst.MinRepeatInterval), ps.Emission.Bursts[0]);
        // Four settings, four lines: the burst has two unusable values but is logged once.
        Assert.Equal(4, _h.Log.Count(l => l.Contains("Particle emitter emitter", StringComparison.Ordinal)));
        _h.FrameTime = 1f / 30f;
        _h.Step(30); // a very short cycle with endless repeats still runs
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void An_emitter_switched_on_or_re_tuned_sizes_its_pool_then_so_steady_emission_allocates_nothing()
    {
        // Three emitters one after the other, the quietest taken: a collection started by another
        // thread can put up to an allocation block on this thread's count.
        long steady = long.MaxValue, retuned = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var ps = Emitter(p =>
            {
                p.Main.StartLifetime = 2f;
                p.Main.Duration = 1f;
                p.Main.MaxParticles = 5000;
                p.Emission.RateOverTime = 50f;
                p.Emission.SetBursts(new Burst(0.5f, 30));
            });
            _h.FrameTime = 1f / 60f;
            // The first step lies outside the count, so setting up the pool is not taken for
            // steady emission.
            _h.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _h.Step(600);
            steady = Math.Min(steady, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.InRange(ps.ParticleCount, 150, 162); // 100 by rate and two bursts of 30 alive at once

            // A pick-up triples the rate: the pool grows at that moment, not later in play.
            ps.Emission.RateOverTimeMultiplier = 3f;
            // Read after the multiplier is set, so growth of the pool made by the setter is left
            // out and growth during the steps would show.
            before = GC.GetAllocatedBytesForCurrentThread();
            _h.Step(600);
            retuned = Math.Min(retuned, GC.GetAllocatedBytesForCurrentThread() - before);
            // 150 per second over a 2 s lifetime are 300 alive, plus two bursts of 30.
            Assert.InRange(ps.ParticleCount, 350, 362);
            // Switches this emitter off so that the next run measures its own alone.
            ps.GameObject.SetActive(false);
        }

        // Both minimums must be zero, so for each phase at least one of the three runs allocated
        // nothing.
        Assert.Equal((0, 0), (steady, retuned));
    }
}
