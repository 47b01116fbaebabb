/*
 * Checks that ParticleSystem.ReserveFor grows an emitter's pool by enough for a coming change of
 * emission rate and cycle length. Gun builds an emitter in a headless runtime and steps it once;
 * the test then reserves, applies the same two factors, steps on and compares PoolSize with the
 * reserved size.
 */
using Blockfire.Platform.Particles;

namespace Blockfire.Platform.Tests;

/// <summary>An emitter's pool sized ahead for a re-tuning to come, so that the re-tuning finds it ready.</summary>
public sealed class ParticlePoolTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    private ParticleSystem Gun(float rate, float lifetime, float duration, int burst)
    {
        ParticleSystem ps = null!;
        _h.Build(_ =>
        {
            ps = new GameObject("gun").AddComponent(new ParticleSystem());
            ps.Main.StartLifetime = lifetime;
            ps.Main.Duration = duration;
            // Far above what the cases keep alive, about 40 × 4 × 2 s = 320 particles at the
            // highest rate, so the cap does not limit the pool.
            ps.Main.MaxParticles = 10_000;
            ps.Emission.RateOverTime = rate;
            if (burst > 0) ps.Emission.SetBursts(new Burst(0f, burst));
        });
        _h.Step();
        return ps;
    }

    [Theory]
    // rate, lifetime, cycle, burst, then the re-tuning: rate ×, cycle ×
    [InlineData(40f, 2f, 1f, 0, 2f, 1f)]
    [InlineData(40f, 2f, 1f, 0, 4f, 1f)]
    [InlineData(0f, 1.5f, 0.2f, 6, 1f, 0.5f)]
    public void A_pool_reserved_for_a_re_tuning_does_not_grow_when_it_comes(float rate, float lifetime, float duration, int burst, float rateScale, float durationScale)
    {
        var ps = Gun(rate, lifetime, duration, burst);
        int before = ps.PoolSize;
        ps.ReserveFor(rateScale, durationScale);
        int reserved = ps.PoolSize;

        ps.Emission.RateOverTimeMultiplier *= rateScale;
        ps.Main.Duration *= durationScale;
        // A reserve that was too small would show up as growth during these 240 steps.
        for (int i = 0; i < 4 * 60; i++) _h.Step();

        Assert.True(reserved > before, $"reserved {reserved}, had {before}");
        Assert.Equal(reserved, ps.PoolSize);
    }
}
