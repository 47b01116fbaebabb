using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The real game screen for the menu, hangar and shop tests, and the player's moves on it.</summary>
internal static class MenuTestKit
{
    /// <summary>A launch at the game screen, past its first frame (UI input still off for 0.3 s).</summary>
    public static HeadlessRuntime Launch(ISettingsStore? store = null, int width = 720, int height = 1280)
    {
        var h = GameLaunch.Start(store, width: width, height: height);
        h.Load(GameScreens.StartUp);
        GameLaunch.StepToGameScreen(h);
        return h;
    }

    public static UIManager Ui => GameLaunch.Find<UIManager>();
    public static SelectSpaceship Hangar => GameLaunch.Find<SelectSpaceship>();
    public static UpgradePanel Shop => GameLaunch.Find<UpgradePanel>();
    public static ScoreManager Score => GameLaunch.Find<ScoreManager>();

    /// <summary>Past the 0.3 s in which the screen takes no UI input.</summary>
    public static void PassStartUpDelay(HeadlessRuntime h) => h.StepSeconds(0.4f);

    /// <summary>A press and release at the middle of what the button draws, through the event system.</summary>
    public static void Click(HeadlessRuntime h, Selectable button) => h.Tap(Centre(button));

    public static Vector2 Centre(UIElement element) => element.GetDrawRect().Center;

    /// <summary>Opens the upgrade menu and lets the shop set itself up.</summary>
    public static UpgradePanel OpenShop(HeadlessRuntime h)
    {
        Ui.BringUpUpgradePanel();
        h.Step();
        return Shop;
    }

    /// <summary>Plays a run worth <paramref name="score"/> and loses it; returns on the reloaded screen.</summary>
    public static void LoseRun(HeadlessRuntime h, int score)
    {
        Hangar.ChooseSpaceship();
        Ui.DisableTutorial();
        Score.updateRoundScore(score);
        Ui.BringUpLoseMenu();
        GameLaunch.StepToGameScreen(h);
    }

    /// <summary>Steps until the carousel move in progress has ended; the number of frames it took.</summary>
    public static int FinishMove(HeadlessRuntime h)
    {
        var hangar = Hangar;
        int frames = 0;
        while (hangar.already && frames < 600)
        {
            h.Step();
            frames++;
        }

        Assert.False(hangar.already, "the carousel move never ended");
        return frames;
    }

    public static bool IsBuyable(Button button, UpgradePanel shop) =>
        button.Interactable && button.TargetGraphic!.Sprite == shop.Normal_UpgradeBtn;
}
