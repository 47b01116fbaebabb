/*
 * Checks the view shake, which gathers trauma from blows and turns it into an offset that fades as
 * time is stepped, and the short white flash of a renderer. Most tests drive a ViewShake directly
 * through Largest, while the last two need a headless runtime for its cameras and clock.
 */
using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class ViewShakeTests
{
    /// <summary>
    /// Steps the shake in sixtieths of a second and returns the longest offset seen. This uses the
    /// shake up: its trauma fades along the way, so a second call does not start from the same
    /// state.
    /// </summary>
    private static float Largest(ViewShake shake, float seconds)
    {
        float most = 0f;
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            shake.Step(1f / 60f);
            most = MathF.Max(most, shake.Offset.Length());
        }
        return most;
    }

    [Fact]
    public void Blows_add_up_to_a_cap_and_fade_away()
    {
        var shake = new ViewShake();
        for (int i = 0; i < 10; i++) shake.Add(0.4f);
        // Ten blows of 0.4 would add up to 4, so the cap has to hold.
        Assert.Equal(ViewShake.MaxTrauma, shake.Trauma);

        float most = Largest(shake, 2f);
        // The lower limit shows that the view really moved; the upper one leaves 1% of leeway
        // above the maximum.
        Assert.InRange(most, 0.01f, ViewShake.MaxOffset * 1.01f);
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Theory]
    [InlineData(0.1f, 0.8f)]
    [InlineData(0.3f, 1f)]
    public void A_bigger_blow_shakes_harder(float small, float big)
    {
        var a = new ViewShake();
        var b = new ViewShake();
        a.Add(small);
        b.Add(big);
        Assert.True(Largest(a, 1f) < Largest(b, 1f));
    }

    [Theory]
    [InlineData(ScreenShakeLevel.Full, 1f)]
    [InlineData(ScreenShakeLevel.Reduced, ViewShake.ReducedScale)]
    [InlineData(ScreenShakeLevel.Off, 0f)]
    public void The_setting_scales_the_shake(ScreenShakeLevel level, float scale)
    {
        var full = new ViewShake();
        var chosen = new ViewShake { Level = level };
        full.Add(0.8f);
        chosen.Add(0.8f);

        // Comparing the two peaks works because equal blows and equal steps give both shakes the
        // same motion, apart from the scale.
        Assert.Equal(Largest(full, 1f) * scale, Largest(chosen, 1f), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_blow_of_nothing_or_an_odd_size_shakes_nothing(float amount)
    {
        var shake = new ViewShake();
        shake.Add(amount);
        // NaN must be dropped on arrival, since adding it would turn the trauma into NaN for good.
        Assert.Equal(0f, shake.Trauma);
        Assert.Equal(0f, Largest(shake, 0.5f));
    }

    [Fact]
    public void The_shake_moves_the_drawn_view_only_never_the_main_camera()
    {
        using var h = HeadlessRuntime.Launch();
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0f, 5f, -9f);
        h.Step();

        h.Runtime.Cameras.Shake.Add(1f);
        h.Step(10);

        // Shows that a shake is under way; without it the position check below could pass with
        // nothing happening.
        Assert.NotEqual(Vector3.Zero, h.Runtime.Cameras.Shake.Offset);
        Assert.Equal(new Vector3(0f, 5f, -9f), Camera.Main!.Transform.Position);
    }

    [Fact]
    public void A_flash_whitens_a_renderer_for_a_moment_in_real_time()
    {
        using var h = HeadlessRuntime.Launch();
        var box = new GameObject("box").AddComponent(new MeshRenderer());
        h.Step();
        double now = h.Runtime.TimeState.RealtimeSinceStartup;
        Assert.Equal(0f, box.FlashAmount(now));

        box.Flash();
        // The flash starts at full strength, is near half at half its length and is zero at its
        // end. The time read before the flash still serves, because no step comes between.
        Assert.Equal(1f, box.FlashAmount(now), 3);
        Assert.InRange(box.FlashAmount(now + Renderer.FlashSeconds / 2), 0.4f, 0.6f);
        Assert.Equal(0f, box.FlashAmount(now + Renderer.FlashSeconds));
    }
}
