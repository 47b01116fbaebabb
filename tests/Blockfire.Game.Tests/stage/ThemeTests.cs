/*
 * Checks the scenery's colour themes, the road lines' entrance and the vignette's opening on a
 * headless game screen. ChangeEnvColor moves a position along a gradient, held as a float in the
 * shared glow material, towards the EnvColors entry at ColorIndex, and the index moves on when the
 * target is passed. Choosing a ship starts the run, and with it the road lines and the vignette.
 * The tests step frames and read the materials and components back, so many limits are frame
 * counts or sums of small steps.
 */
using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>The colour themes of the glowing scenery, the road lines' entrance and the vignette's opening move.</summary>
public sealed class ThemeTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The themes' place on the gradient, from 0 to 1, read from the material itself and so exactly
    /// what the scenery is drawn with.
    /// </summary>
    private static float Position(ColorManager c) => c.EnvEmissionShaderMaterial.GetFloat(ColorManager.GradientTime);

    /// <summary>Steps until the running change has moved <see cref="ColorManager.ColorIndex"/> on; the frames it took.</summary>
    private int StepToIndexChange(ColorManager c)
    {
        // Call it right after ChangeEnvColor, with a change running that can still reach its
        // target. The step taken inside that call is not in the returned count.
        int index = c.ColorIndex, frames = 0;
        while (c.ColorIndex == index)
        {
            // Without this limit, a change that leaves the index alone would loop forever.
            Assert.True(frames < 1000, "the change never ended");
            _h!.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Seven_changes_make_a_cycle_that_wraps_from_the_end_of_the_gradient_to_its_start()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var colors = StageTestKit.Colors;
        Assert.Equal([0f, 0.14f, 0.28f, 0.42f, 0.56f, 0.7f, 0.85f, 1f], colors.EnvColors);
        // The index names the next target, not the current theme: at position 0 it is already 1,
        // pointing at 0.14.
        Assert.Equal((0f, 1), (Position(colors), colors.ColorIndex));

        float[] targets = [0.14f, 0.28f, 0.42f, 0.56f, 0.7f, 0.85f];
        for (int i = 0; i < targets.Length; i++)
        {
            colors.ChangeEnvColor();
            int frames = StepToIndexChange(colors);
            // A thousandth a step, one step a frame: just past the target.
            Assert.InRange(Position(colors), targets[i], targets[i] + 0.0011f);
            Assert.Equal(i + 2, colors.ColorIndex);
            // 0.14 at 0.001 a step is 140 steps; the margin covers the step made in the call and
            // float rounding.
            if (i == 0) Assert.InRange(frames, 139, 142);
        }

        // The seventh ends past 1 and jumps back to 0 in the same frame; the next heads for 0.14 again.
        colors.ChangeEnvColor();
        // Keeps the position from before each step, so after the loop it holds the last one seen
        // before the jump to 0. It may not exceed 1, which shows that the overshoot is never left
        // standing at the end of a frame.
        float last = 0f;
        while (colors.ColorIndex == 7)
        {
            last = Position(colors);
            _h.Step();
        }
        Assert.InRange(last, 0.998f, 1f);
        // The index returns to 1, not 0, because position 0 is already the first theme.
        Assert.Equal((0f, 1), (Position(colors), colors.ColorIndex));
        colors.ChangeEnvColor();
        StepToIndexChange(colors);
        Assert.InRange(Position(colors), 0.14f, 0.1411f);
    }

    [Fact]
    public void A_change_asked_for_while_one_runs_takes_over_from_where_it_stands_and_heads_for_the_same_theme()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var colors = StageTestKit.Colors;
        colors.ChangeEnvColor();
        _h.Step(50);
        float reached = Position(colors);
        Assert.InRange(reached, 0.045f, 0.055f);

        colors.ChangeEnvColor(); // a second threshold in quick succession
        Assert.Equal(1, colors.ColorIndex);
        Assert.Equal(reached + 0.001f, Position(colors)); // its first step at once, from where the first stopped
        int frames = StepToIndexChange(colors);
        // About 0.052 of the 0.14 is done by now, which leaves some 88 steps.
        Assert.InRange(frames, 85, 95);
        Assert.Equal(2, colors.ColorIndex); // two thresholds, one step of theme
        // Long enough for a first change still running beside the second to show itself by moving
        // the index again.
        _h.Step(200);
        Assert.Equal(2, colors.ColorIndex);
    }

    /// <summary>
    /// From 0.5 the target 0.14 already lies behind, so the position stays and the index does not
    /// move on either. That is why StepToIndexChange cannot be used here: it would run into its
    /// limit.
    /// </summary>
    [Fact]
    public void A_change_that_starts_past_its_target_ends_at_once_without_a_step()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var colors = StageTestKit.Colors;
        colors.EnvEmissionShaderMaterial.SetFloat(ColorManager.GradientTime, 0.5f);
        colors.ChangeEnvColor();
        _h.Step(10);
        Assert.Equal((0.5f, 1), (Position(colors), colors.ColorIndex));
    }

    [Fact]
    public void The_gradient_shows_seven_themes_and_its_two_ends_alike()
    {
        var m = SceneryArt.GlowMaterial();
        var seen = new List<Rgba>();
        foreach (var p in new[] { 0f, 0.14f, 0.28f, 0.42f, 0.56f, 0.7f, 0.85f })
        {
            m.SetFloat(ColorManager.GradientTime, p);
            seen.Add(m.ResolveBaseColor());
        }
        // Position 1 is left out of the list because it repeats the colour at 0; that match is
        // what hides the cycle's jump from 1 back to 0.
        Assert.Equal(7, seen.Distinct().Count());
        m.SetFloat(ColorManager.GradientTime, 1f);
        Assert.Equal(seen[0], m.ResolveBaseColor());
        m.SetFloat(ColorManager.GradientTime, 1.0004f); // just past the end, as the seventh change leaves it for a moment
        Assert.Equal(seen[0], m.ResolveBaseColor());
        Assert.Equal(m.ResolveBaseColor(), m.ResolveEmission()); // it glows in its theme colour
    }

    [Fact]
    public void In_the_perspective_view_the_road_lines_fade_in_and_stop_exactly_at_alpha_128_of_255()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var colors = StageTestKit.Colors;
        var mat = colors.RoadLinesMat;
        Assert.Equal(Rgba.Clear, mat.Color);
        Assert.True(colors.LeftRoadLine.Enabled && colors.RightRoadLine.Enabled);
        Assert.Same(mat, colors.LeftRoadLine.SharedMaterial);

        ShipTestKit.Choose(_h, "ship1");
        _h.StepSeconds(1f);
        // (59/60)^60 is about 0.365, so 0.635 of the target alpha 0.502 is reached, or about 0.32.
        Assert.InRange(mat.Color.A, 0.3f, 0.35f); // 1 − (59/60)^60 of the way

        // Moving a fraction of the remaining way each frame only approaches the target, so exact
        // equality needs a final snap onto it.
        Assert.True(_h.StepUntil(() => mat.Color == new Rgba(1f, 1f, 1f, 128f / 255f), 60 * 30), "the fade never landed on its target");
        int version = mat.Version;
        _h.Step(60);
        Assert.Equal(version, mat.Version); // ended: no more writes
    }

    [Fact]
    public void A_change_of_theme_stops_the_road_lines_fade_where_it_stands()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var colors = StageTestKit.Colors;
        ShipTestKit.Choose(_h, "ship1");
        _h.Step(30);
        colors.ChangeEnvColor();
        // Read after the change was asked for, so any later difference would come from a fade
        // still running. After 30 frames the alpha is about 0.396 × 0.502, or 0.2.
        var reached = colors.RoadLinesMat.Color;
        _h.StepSeconds(3f);
        Assert.Equal(reached, colors.RoadLinesMat.Color);
        Assert.InRange(reached.A, 0.1f, 0.25f);
    }

    [Fact]
    public void In_the_flat_view_the_road_lines_wear_the_theme_and_appear_at_once_when_the_run_starts()
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        var colors = StageTestKit.Colors;
        Assert.False(colors.LeftRoadLine.Enabled || colors.RightRoadLine.Enabled);
        // The lines share the glow material's instance, not a copy, so a theme change recolours
        // them with the scenery.
        Assert.Same(colors.EnvEmissionShaderMaterial, colors.LeftRoadLine.SharedMaterial);
        Assert.Same(colors.EnvEmissionShaderMaterial, colors.RightRoadLine.SharedMaterial);
        _h.Step(30);
        Assert.False(colors.LeftRoadLine.IsVisible);

        ShipTestKit.Choose(_h, "ship1");
        Assert.True(colors.LeftRoadLine.Enabled && colors.RightRoadLine.Enabled);
        Assert.Equal(Rgba.Clear, colors.RoadLinesMat.Color); // the perspective view's material is left alone
    }

    [Fact]
    public void The_vignette_starts_strong_and_low_and_opens_towards_the_middle_in_about_four_seconds()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var vignette = StageTestKit.Main.GetComponent<Vignette>()!;
        Assert.Same(vignette, Vignette.Active);
        Assert.Equal((0.65f, 0.65f, new Vector2(0.5f, 0.4f)), (vignette.Intensity, vignette.Smoothness, vignette.Center));

        ShipTestKit.Choose(_h, "ship1");
        int frames = 0;
        var last = (vignette.Intensity, vignette.Smoothness, vignette.Center);
        while (true)
        {
            _h.Step();
            var now = (vignette.Intensity, vignette.Smoothness, vignette.Center);
            // The first frame that changes nothing marks the end, and it is not counted.
            if (now == last) break;
            last = now;
            frames++;
        }

        // ln 20 / 0.7 s at 60 frames a second, and the values left just short of the run's.
        Assert.InRange(frames, 250, 262);
        Assert.InRange(vignette.Intensity, 0.4f, 0.41f);
        Assert.InRange(vignette.Smoothness, 0.79f, 0.8f);
        Assert.InRange(vignette.Center.Y, 0.49f, 0.5f);
        // Only the height of the centre moves; sideways it stays in the middle.
        Assert.Equal(0.5f, vignette.Center.X);
    }
}
