using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The menus' canvas: the main menu with the hangar's controls (shown as the screen is built), the
/// upgrade menu with the shop, the in-game display with its hint, and the pause menu, plus the
/// UI input dispatcher, built switched off so that the first 0.3 s of the screen take no presses.
/// The hangar is built after the menus; <see cref="WireHangar"/> joins the two.
/// </summary>
public static class MenuObjects
{
    public sealed record Parts(
        UIManager UIManager,
        GameObject Touch,
        StatsFiller StatsFiller,
        MenuMainObjects.Parts Main,
        MenuUpgradeObjects.Parts Upgrade,
        MenuInGameObjects.Parts InGame);

    public static Parts Build(GameManager gameManager, ScoreManager score)
    {
        UiSprites.Register();

        var eventSystem = new GameObject("EventSystem");
        eventSystem.AddComponent(new EventSystem());
        eventSystem.SetActive(false);

        var canvas = new GameObject("MenuCanvas");
        canvas.AddComponent(new Canvas { SortOrder = 0 });

        // The manager first, so that every button below can call it; its fields are filled at the end.
        var uiManager = new GameObject("UIManager").AddComponent(new UIManager { gameManager = gameManager, EventSystem = eventSystem });
        var statsFiller = new GameObject("StatsFiller").AddComponent(new StatsFiller { uiManager = uiManager });

        var main = MenuMainObjects.Build(canvas.Transform, uiManager, statsFiller);
        var upgrade = MenuUpgradeObjects.Build(canvas.Transform, uiManager, score);
        var inGame = MenuInGameObjects.Build(canvas.Transform, uiManager, score);
        MenuRunsObjects.Build(canvas.Transform, main.Menu);

        uiManager.mainMenu = main.Menu;
        uiManager.upgradeMenu = upgrade.Menu;
        uiManager.InGame = inGame.Display;
        uiManager.PauseMenu = inGame.PauseMenu;
        uiManager.Tutorial = inGame.Tutorial;
        uiManager.Stats = main.Stats;
        uiManager.POW_CurrentText = upgrade.PowerLevel;
        uiManager.AS_CurrentText = upgrade.SpeedLevel;
        uiManager.PTS_MainMenu_Text = main.Points;
        uiManager.PTS_UpgradeMenu_Text = upgrade.Points;
        uiManager.BestScore = main.BestScore;
        uiManager.statsFiller = statsFiller;
        uiManager.PlayButtonImage = main.PlayBtn.TargetGraphic!;
        uiManager.PlayAgainButtonImage = upgrade.PlayBtn.TargetGraphic!;
        uiManager.ResumeButtonImage = inGame.ResumeBtn.TargetGraphic!;
        uiManager.UpgradePlayBtn = upgrade.PlayBtn;
        uiManager.playSprite = UiSprites.Get(UiSprites.PlayFace);
        uiManager.playAgainSprite = UiSprites.Get(UiSprites.PlayAgainFace);
        uiManager.RoundScoreInUpgradeMenu = upgrade.WonScore;
        uiManager.SelectArrows = main.SelectArrows;

        // The area a run start switches on; the steering reads the stick, not this object.
        var touch = new GameObject("Touch");
        touch.SetActive(false);
        return new Parts(uiManager, touch, statsFiller, main, upgrade, inGame);
    }

    /// <summary>The hangar's references to its controls, and the controls' calls into the hangar.</summary>
    public static void WireHangar(Parts menus, SelectSpaceship hangar)
    {
        var main = menus.Main;
        menus.UIManager._SpaceshipSelector = hangar;
        menus.InGame.Boosts.Hangar = hangar;
        hangar.statsFiller = menus.StatsFiller;
        hangar.LockImage = main.LockImage;
        hangar.UnlockBtn = main.UnlockBtn.GameObject;
        hangar.UpgradeBtn = main.UpgradeBtn.GameObject;
        hangar.PlayBtn = main.PlayBtn;

        main.PlayBtn.AddListener(hangar.ChooseSpaceship);
        main.UnlockBtn.AddListener(hangar.UnlockNewSpaceship);
        // "<" brings in the ship on the left (the previous one), ">" the one on the right.
        main.LeftArrow.AddListener(hangar.CoroutineRight);
        main.RightArrow.AddListener(hangar.CoroutineLeft);
        menus.Upgrade.PlayBtn.AddListener(hangar.ChooseSpaceship);
    }

    /// <summary>The sound switch shows the state the sound is in from the start (after a reload nothing binds it until the main menu returns).</summary>
    internal static Sprite? SoundSwitchPicture()
    {
        var live = AudioManager.instance;
        if (live == null || live.IsDestroyed) return Resources.Load<Sprite>(SoundSwitchPictures.OnPath);
        return live.ShowsOn ? live.MusicOn : live.MusicOff;
    }
}
