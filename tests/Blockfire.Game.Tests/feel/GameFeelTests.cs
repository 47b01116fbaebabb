/*
 * Plays the real game without a display and reads how strongly hits, bursts and the ship's
 * destruction flash a box or shake the view, then checks the switch that sets the shake level. The
 * feel tests bring a run to one known box, act on it directly and read the shake's trauma from the
 * runtime's cameras. Another plays the same piloted run twice, at full shake and at none, and
 * compares score, lines, ship and camera. The settings tests click through the menu, or lose a
 * run, and compare the shake's level with the text shown.
 */
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>
/// The feel of the blows: hits flash their box, bursts and the ship's destruction shake the drawn
/// view by their size, and none of it touches what the game keeps.
/// </summary>
public sealed class GameFeelTests
{
    /// <summary>
    /// Choosing the ship, ending the tutorial and stepping one frame come before the search, which
    /// needs a box already in the scene. The number is set to 10 so that a single hit leaves 9 and
    /// does not burst it. The caller owns the runtime and must dispose it.
    /// </summary>
    private static (HeadlessRuntime H, ObstacleValue Box) RunWithABox()
    {
        var h = GameLaunch.ToGameScreen();
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().DisableTutorial();
        h.Step();
        var box = GameLaunch.Find<ObstacleValue>();
        box.setNewValue(10);
        return (h, box);
    }

    [Fact]
    public void A_hit_flashes_its_box_and_shakes_nothing()
    {
        var (h, box) = RunWithABox();
        using var _ = h;

        box.decrementValue();

        // No frame has passed since the hit, so the flash is still near its full 1; it is timed on
        // the real-time clock, and after 0.2 s it must be exactly 0.
        double now = h.Runtime.TimeState.RealtimeSinceStartup;
        Assert.Equal(9, box.value);
        Assert.True(box.renderer.FlashAmount(now) > 0.9f);
        Assert.Equal(0f, h.Runtime.Cameras.Shake.Trauma);
        h.StepSeconds(0.2f);
        Assert.Equal(0f, box.renderer.FlashAmount(h.Runtime.TimeState.RealtimeSinceStartup));
    }

    [Theory]
    [InlineData(1, 10, false)]
    [InlineData(10, 10, false)]
    [InlineData(1, 10, true)] // a bomb kill shakes as a shot one
    public void A_burst_shakes_the_view_by_how_full_its_box_was(int number, int maxNumber, bool bomb)
    {
        var (h, box) = RunWithABox();
        using var _ = h;
        // The share is number over maximum: 1 of 10 lands a tenth of the way from the least shake
        // to the most, and 10 of 10 gives the most. Power equals the number, so one shot is enough
        // to burst the box.
        Statics.instance!.maxBoxValue = maxNumber;
        box.setNewValue(number);
        Statics.instance.Power = number;

        if (bomb) box.BombFakeDestroy();
        else box.decrementValue();

        Assert.True(box.destroyed);
        float expected = GameFeel.BoxBurstLeast + (GameFeel.BoxBurstMost - GameFeel.BoxBurstLeast) * number / maxNumber;
        Assert.Equal(expected, h.Runtime.Cameras.Shake.Trauma, 3);
    }

    [Fact]
    public void A_star_burst_shakes_harder_than_any_box_and_the_ship_hardest_of_all()
    {
        var (h, box) = RunWithABox();
        using var _ = h;
        box.BecomeAStar();
        box.StarExplosion();
        float star = h.Runtime.Cameras.Shake.Trauma;
        Assert.True(star >= GameFeel.StarBurst && star > GameFeel.BoxBurstMost);

        // Trauma left by the star would hide how much the ship adds, so a second is played first
        // to let it fade to exactly 0.
        h.StepSeconds(1f);
        Assert.Equal(0f, h.Runtime.Cameras.Shake.Trauma);
        var ship = GameLaunch.Find<SelectSpaceship>().selected!;
        ship.GetComponent<ShipBlast>()!.InvokeSpaceShipBlast();
        float most = 0f;
        // The peak over 40 frames is kept, because trauma fades every frame and a single reading
        // at the end would miss it.
        for (int i = 0; i < 40; i++)
        {
            h.Step();
            most = MathF.Max(most, h.Runtime.Cameras.Shake.Trauma);
        }

        // Measured after the frame in which it came, a frame of fading later.
        Assert.True(most > GameFeel.StarBurst && most >= GameFeel.ShipDestroyed - ViewShake.Decay / 30f, $"the ship's destruction shook {most}");
    }

    [Fact]
    public void Shaking_or_not_the_same_run_plays_out_the_same()
    {
        // Both runs use the same pilot and frame time, so any difference in the compared values
        // would mean that the shake had leaked into play.
        var full = PlayFor(ScreenShakeLevel.Full, out float fullMost, out var fullOffset);
        var off = PlayFor(ScreenShakeLevel.Off, out float offMost, out var offOffset);

        Assert.Equal(full, off);
        // Trauma builds up even with the shake off; only the offset that moves the view stays at
        // 0. Without a burst in both runs the comparison would prove nothing.
        Assert.True(fullMost > 0f && offMost > 0f, "nothing burst");
        Assert.True(fullOffset > 0f);
        Assert.Equal(0f, offOffset);
    }

    /// <summary>Thirty seconds of the pilot's play; what the game keeps at the end, and how much the view shook.</summary>
    private static (int Score, int Lines, float ShipX, string Camera) PlayFor(ScreenShakeLevel level, out float mostTrauma, out float mostOffset)
    {
        using var h = GameLaunch.Start();
        h.FrameTime = 1f / 30f;
        h.Runtime.Cameras.Shake.Level = level;
        var pilot = new Autopilot((IInputSource)h);
        h.Runtime.InputSource = pilot;
        h.Load(GameScreens.StartUp);
        mostTrauma = mostOffset = 0f;
        // 900 frames of 1/30 s make the thirty seconds.
        for (int i = 0; i < 30 * 30; i++)
        {
            h.Step();
            mostTrauma = MathF.Max(mostTrauma, h.Runtime.Cameras.Shake.Trauma);
            mostOffset = MathF.Max(mostOffset, h.Runtime.Cameras.Shake.Offset.Length());
        }

        var pooler = GameLaunch.Find<ObstaclePooling>();
        var ship = GameLaunch.Find<SelectSpaceship>().selected!;
        return (ScoreManager.RoundScore, pooler.PatternsGenerated, ship.Transform.Position.X, Camera.Main!.Transform.Position.ToString());
    }
}

/// <summary>The screen-shake switch in the upgrade menu's settings corner.</summary>
public sealed class ScreenShakeSettingTests
{
    [Fact]
    public void The_switch_goes_full_reduced_off_and_round_again_and_says_so()
    {
        using var h = MenuTestKit.Launch();
        MenuTestKit.PassStartUpDelay(h);
        MenuTestKit.OpenShop(h);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        h.Step();
        var button = GameObject.Find("ScreenShakeBtn")!.GetComponent<Blockfire.Platform.UI.Button>()!;
        var shake = h.Runtime.Cameras.Shake;
        Assert.Equal(ScreenShakeLevel.Full, shake.Level);
        Assert.Equal(SettingsCorner.ShakeFull, corner.ScreenShakeText!.Value);

        var seen = new List<(ScreenShakeLevel, string)>();
        // Three clicks pass through every level and end on the one they began with, which shows
        // that the switch wraps round.
        for (int i = 0; i < 3; i++)
        {
            MenuTestKit.Click(h, button);
            seen.Add((shake.Level, corner.ScreenShakeText.Value));
        }

        Assert.Equal(
            [(ScreenShakeLevel.Reduced, SettingsCorner.ShakeReduced), (ScreenShakeLevel.Off, SettingsCorner.ShakeOff), (ScreenShakeLevel.Full, SettingsCorner.ShakeFull)],
            seen);
    }

    [Fact]
    public void The_choice_outlives_the_reload_after_a_run()
    {
        using var h = MenuTestKit.Launch();
        // The level is set on the shake itself, not through the switch, so the text checked later
        // can only be right if the corner reads the level that is in force.
        h.Runtime.Cameras.Shake.Level = ScreenShakeLevel.Reduced;
        MenuTestKit.LoseRun(h, 40);
        MenuTestKit.PassStartUpDelay(h);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();

        Assert.Equal(ScreenShakeLevel.Reduced, h.Runtime.Cameras.Shake.Level);
        Assert.Equal(SettingsCorner.ShakeReduced, corner.ScreenShakeText!.Value);
    }
}
