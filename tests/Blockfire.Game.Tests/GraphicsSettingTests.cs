/*
 * Checks the graphics switch through real clicks in the opened settings corner, and checks that a
 * quality set on the display is still there, and still shown, once a lost run has reloaded the
 * screen.
 */
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>The graphics switch beside the screen shake in the upgrade menu's settings corner.</summary>
public sealed class GraphicsSettingTests
{
    [Fact]
    public void The_switch_goes_auto_high_low_and_round_again_and_says_so()
    {
        using var h = MenuTestKit.Launch();
        MenuTestKit.PassStartUpDelay(h);
        MenuTestKit.OpenShop(h);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        h.Step();
        var button = GameObject.Find("GraphicsBtn")!.GetComponent<Blockfire.Platform.UI.Button>()!;
        var display = h.Runtime.Display;
        Assert.Equal(GraphicsQuality.Auto, display.Quality);
        Assert.Equal(SettingsCorner.GraphicsAuto, corner.GraphicsText!.Value);

        // Starting from Auto, the third click must come back to Auto. The list is compared in
        // order, so a skipped or swapped step fails.
        var seen = new List<(GraphicsQuality, string)>();
        for (int i = 0; i < 3; i++)
        {
            MenuTestKit.Click(h, button);
            seen.Add((display.Quality, corner.GraphicsText.Value));
        }

        Assert.Equal(
            [(GraphicsQuality.High, SettingsCorner.GraphicsHigh), (GraphicsQuality.Low, SettingsCorner.GraphicsLow), (GraphicsQuality.Auto, SettingsCorner.GraphicsAuto)],
            seen);
    }

    [Fact]
    public void The_choice_outlives_the_reload_after_a_run()
    {
        using var h = MenuTestKit.Launch();
        h.Runtime.Display.Quality = GraphicsQuality.Low;
        MenuTestKit.LoseRun(h, 40);
        MenuTestKit.PassStartUpDelay(h);
        // The corner is looked up only after the reload, so its label comes from the newly loaded
        // screen and has to be drawn from the quality kept by the display.
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();

        Assert.Equal(GraphicsQuality.Low, h.Runtime.Display.Quality);
        Assert.Equal(SettingsCorner.GraphicsLow, corner.GraphicsText!.Value);
    }
}
