/*
 * Drives the settings corner and the sound switch on a headless game and compares what they show
 * with the state behind them: the display's quality, its stepped-down flag and the stored sound
 * choice. The order of steps matters, because a lost run reloads the screen. The corner or switch
 * is therefore looked up after the reload, while the display belongs to the runtime and carries
 * its setting across.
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

        var seen = new List<(GraphicsQuality, string)>();
        // Three clicks make one full round, so the last pair must equal the state checked before
        // the loop.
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
        // Set on the display directly, so the label checked later must come from the display and
        // not from a click on the old screen.
        h.Runtime.Display.Quality = GraphicsQuality.Low;
        MenuTestKit.LoseRun(h, 40);
        MenuTestKit.PassStartUpDelay(h);
        // Looked up only now, because the run's end replaced the screen and its objects.
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();

        Assert.Equal(GraphicsQuality.Low, h.Runtime.Display.Quality);
        Assert.Equal(SettingsCorner.GraphicsLow, corner.GraphicsText!.Value);
    }
}

/// <summary>What the menus say about a choice the program made for the player.</summary>
public sealed class ChoiceShownTests
{
    [Theory]
    [InlineData(false, SettingsCorner.GraphicsAuto)]
    [InlineData(true, SettingsCorner.GraphicsAutoLow)]
    public void Auto_says_when_it_has_stepped_down_to_low(bool steppedDown, string text)
    {
        using var h = MenuTestKit.Launch();
        // Set before the corner opens, so the label has to reflect it at once.
        h.Runtime.Display.AutoDrawsLow = steppedDown;
        MenuTestKit.PassStartUpDelay(h);
        MenuTestKit.OpenShop(h);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        Assert.Equal(text, corner.GraphicsText!.Value);
        // A choice of its own is said as it is, whatever Auto did before.
        corner.CycleGraphics();
        // High follows Auto in the round. Its label carries no trace of the flag, which may still
        // be set at this point.
        Assert.Equal(SettingsCorner.GraphicsHigh, corner.GraphicsText.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // after a run, on the reloaded screen
    public void Muted_from_the_command_line_the_sound_switch_shows_off_and_keeps_the_players_choice(bool afterRun)
    {
        var store = new Blockfire.Platform.Storage.MemorySettingsStore();
        store.SetInt(SavedProgress.Sound, 1);
        using var h = GameLaunch.Start(store);
        // Set before the first screen loads, so the switch must come up off although the store
        // says 1.
        h.Runtime.Audio.MutedByChoice = true;
        h.Load(GameScreens.StartUp);
        GameLaunch.StepToGameScreen(h);
        if (afterRun)
        {
            // A lost run ends in the upgrade menu. Going back to the main menu is what binds the
            // sound switch of the new screen.
            MenuTestKit.LoseRun(h, 5);
            MenuTestKit.Ui.BringDOWNUpgradePanel();
            h.Step();
        }

        var manager = AudioManager.instance!;
        var image = GameObject.Find(AudioManager.SwitchObjectName)!.GetComponent<Blockfire.Platform.UI.Image>()!;
        Assert.Same(manager.MusicOff, image.Sprite);
        // A press during the mute changes neither the picture nor the stored 1, so the player's
        // choice is there for a later launch without it.
        manager.ToggleMusic();
        Assert.Same(manager.MusicOff, image.Sprite);
        Assert.Equal(1, store.GetInt(SavedProgress.Sound));
    }
}
