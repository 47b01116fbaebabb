using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The menus: switches the panels of the game screen (main menu, upgrade menu, in-game display
/// with its tutorial hint, pause menu), writes points, best score and upgrade levels into them,
/// starts and ends runs through the run flow, pauses through the time scale, and forwards the
/// sound switch. A fresh one comes with every load of the game screen.
/// </summary>
[DelayedCalls(nameof(DelayEventSystem))]
public sealed class UIManager : Behaviour
{
    public const string PointsSuffix = " PTS";
    public const string LevelPrefix = "LEVEL ";
    public const string PowerPrefix = "Power : ";
    public const string SpeedPrefix = "Speed : ";
    public const string ButtonSound = "Button";
    public const float StartUpInputDelay = 0.3f;

    /// <summary>The dispatcher of UI input; built switched off and switched on 0.3 s after the screen starts.</summary>
    public GameObject EventSystem = null!;
    public GameManager gameManager = null!;
    public GameObject mainMenu = null!;
    public GameObject upgradeMenu = null!;
    public GameObject InGame = null!;
    public GameObject PauseMenu = null!;
    public GameObject Tutorial = null!;
    /// <summary>The hangar's ship statistics.</summary>
    public GameObject Stats = null!;
    public Text POW_CurrentText = null!;
    public Text AS_CurrentText = null!;
    public Text PTS_MainMenu_Text = null!;
    public Text PTS_UpgradeMenu_Text = null!;
    public Text BestScore = null!;
    public SelectSpaceship _SpaceshipSelector = null!;
    public StatsFiller statsFiller = null!;
    public Image PlayButtonImage = null!;
    public Image PlayAgainButtonImage = null!;
    public Image ResumeButtonImage = null!;
    public Button UpgradePlayBtn = null!;
    public Sprite? playSprite;
    public Sprite? playAgainSprite;
    /// <summary>Set when the player leaves the upgrade menu on a screen reloaded after a run.</summary>
    public bool RetyingBackToUpgrade;
    /// <summary>The score won in the last run, inside the upgrade menu.</summary>
    public GameObject RoundScoreInUpgradeMenu = null!;
    /// <summary>The hangar's arrows.</summary>
    public UIElement SelectArrows = null!;

    /// <summary>Creation fixes: opaque-only hit areas of the three big buttons, the arrows on wide screens.</summary>
    public override void Awake()
    {
        PlayButtonImage.AlphaHitTestMinimumThreshold = 1f;
        PlayAgainButtonImage.AlphaHitTestMinimumThreshold = 1f;
        ResumeButtonImage.AlphaHitTestMinimumThreshold = 1f;
        FixTabletModeUI();
    }

    /// <summary>
    /// The hangar arrows beside the ship on every screen. They are anchored to the ship's row, which
    /// is a share of the screen's height; a fixed place for screens wider than 0.7 (a tablet held
    /// upright) put them beside the price instead, so no shape moves them off that row.
    /// </summary>
    public void FixTabletModeUI() => SelectArrows.AnchoredPosition = Vector2.Zero;

    /// <summary>Screen start: the texts, then the upgrade menu after a lost run or the sound switch otherwise.</summary>
    public override void Start()
    {
        PrintPTStoAllMenus();
        if (Statics.Reload)
        {
            var store = GameObject.Runtime.Store;
            string last = SavedProgress.ReadText(store, SavedProgress.LastPlayedShip);
            var ship = GameObject.Runtime.FindByNameIncludingInactive(last);
            if (Statics.instance != null) Statics.instance.CurrentShip = SavedProgress.IsShip(ship) ? ship : null;
            BringUpUpgradePanel();
        }
        else
        {
            AudioManager.instance?.MusicInit();
        }

        var play = PlayButtonImage.GetComponent<Button>();
        if (play != null) DisablePlayBtnForSecond(play);
        Invoke(nameof(DelayEventSystem), StartUpInputDelay);
    }

    /// <summary>Banked points, truncated and abbreviated, in both menus; the best score.</summary>
    public void PrintPTStoAllMenus()
    {
        var store = GameObject.Runtime.Store;
        float points = MathF.Truncate(SavedProgress.ReadFloat(store, SavedProgress.PTS));
        string text = AbbrevationUtility.AbbreviateNumber(points) + PointsSuffix;
        PTS_MainMenu_Text.Value = text;
        PTS_UpgradeMenu_Text.Value = text;
        BestScore.Value = AbbrevationUtility.AbbreviateNumber(SavedProgress.ReadInt(store, SavedProgress.BestScore));
    }

    /// <summary>The two levels as the player counts them: stored speed 4 is level 1, 6 is 2, 102 is 50.</summary>
    public void PrintUpgradeLevels()
    {
        var store = GameObject.Runtime.Store;
        int speedLevel = (SavedProgress.ReadInt(store, SavedProgress.SpeedUpgrade) - 4) / 2 + 1;
        int powerLevel = SavedProgress.ReadInt(store, SavedProgress.PowerUpgrade);
        string power = powerLevel.ToString(CultureInfo.InvariantCulture);
        string speed = speedLevel.ToString(CultureInfo.InvariantCulture);
        POW_CurrentText.Value = LevelPrefix + power;
        AS_CurrentText.Value = LevelPrefix + speed;
        statsFiller.CurrentPower.Value = PowerPrefix + power;
        statsFiller.CurrentSpeed.Value = SpeedPrefix + speed;
    }

    /// <summary>Main menu to upgrade menu; after a lost run it shows the play-again face and the won score.</summary>
    public void BringUpUpgradePanel()
    {
        AudioManager.instance?.PlayOneShot(ButtonSound);
        PrintUpgradeLevels();
        PrintPTStoAllMenus();
        mainMenu.SetActive(false);
        upgradeMenu.SetActive(true);
        _SpaceshipSelector.Upgrading = true;
        Stats.SetActive(false);
        bool afterRun = Statics.Reload && !RetyingBackToUpgrade;
        if (UpgradePlayBtn.TargetGraphic is { } face) face.Sprite = afterRun ? playAgainSprite : playSprite;
        RoundScoreInUpgradeMenu.SetActive(afterRun);
        DisablePlayBtnForSecond(UpgradePlayBtn);
    }

    /// <summary>Upgrade menu back to the main menu.</summary>
    public void BringDOWNUpgradePanel()
    {
        AudioManager.instance?.PlayOneShot(ButtonSound);
        PrintUpgradeLevels();
        PrintPTStoAllMenus();
        mainMenu.SetActive(true);
        upgradeMenu.SetActive(false);
        _SpaceshipSelector.DetermineSpaceshipDATA();
        _SpaceshipSelector.Upgrading = false;
        Stats.SetActive(true);
        if (Statics.Reload) RetyingBackToUpgrade = true;
        AudioManager.instance?.MusicInit();
    }

    /// <summary>The button does not react for 0.3 s of game time.</summary>
    public void DisablePlayBtnForSecond(Button button) => StartCoroutine(DisableForAMoment(button));

    private static IEnumerator DisableForAMoment(Button button)
    {
        // Held off at the end of every frame of the wait, not only at its start: the hangar sets up
        // after the menus and would otherwise make its play button usable at once.
        float waited = 0f;
        while (waited < StartUpInputDelay)
        {
            button.Interactable = false;
            yield return WaitForEndOfFrame.Instance;
            waited += Time.DeltaTime;
        }

        button.Interactable = true;
    }

    /// <summary>A run starts: the menus give way to the in-game display and its hint.</summary>
    public void StartGame()
    {
        AudioManager.instance?.PlayOneShot(ButtonSound);
        mainMenu.SetActive(false);
        upgradeMenu.SetActive(false);
        InGame.SetActive(true);
        Tutorial.SetActive(true);
        gameManager.ManagerStartGame();
        Stats.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>The first touch of a run: the hint goes and the action starts.</summary>
    public void DisableTutorial()
    {
        Tutorial.SetActive(false);
        gameManager.StartActionWithTouch();
    }

    /// <summary>The end of the ship's destruction: report the run, then reload as a lost run.</summary>
    public void BringUpLoseMenu()
    {
        RunAnalytics.RunCompleted(GameObject.Runtime, ScoreManager.RoundScore);
        ReloadButton();
    }

    public void ReloadButton()
    {
        Statics.Reload = true;
        Restart();
    }

    /// <summary>Banks the run and loads the start-up screen, which opens a fresh game screen.</summary>
    public void Restart()
    {
        gameManager.ManagerRestart();
        PrintPTStoAllMenus();
        ScreenLoader.LoadScreen(GameScreens.StartUp);
        Time.TimeScale = 1f;
    }

    /// <summary>Game time stops: motion, waits and fixed steps.</summary>
    public void Pause()
    {
        InGame.SetActive(false);
        PauseMenu.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        InGame.SetActive(true);
        PauseMenu.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Losing the window's focus during a run pauses it, as the pause button would: the player comes
    /// back to the pause menu, never to a run that went on unseen. The frame after the focus returns
    /// is short anyway (frame time is capped), and with the time scale at 0 it moves nothing.
    /// </summary>
    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && InGame.ActiveSelf && !PauseMenu.ActiveSelf) Pause();
    }

    /// <summary>After a purchase in the shop.</summary>
    public void UpgradeUI()
    {
        PrintUpgradeLevels();
        PrintPTStoAllMenus();
    }

    /// <summary>
    /// Attack speed back to its first value (4); the saved price stays. The row then reads "LEVEL 1",
    /// as it does at every other moment: the stored value is not a level, and showing it (a bare "4")
    /// told the player something false.
    /// </summary>
    public void ResetAs()
    {
        GameObject.Runtime.Store.SetInt(SavedProgress.SpeedUpgrade, 4);
        AS_CurrentText.Value = LevelPrefix + "1";
    }

    /// <summary>Power back to level 1; the saved price stays. The row reads "LEVEL 1".</summary>
    public void ResetPow()
    {
        GameObject.Runtime.Store.SetInt(SavedProgress.PowerUpgrade, 1);
        POW_CurrentText.Value = LevelPrefix + "1";
    }

    public void MusicToggleButton() => AudioManager.instance?.ToggleMusic();

    /// <summary>UI input starts 0.3 s after the screen, so a press left over from the last screen does nothing.</summary>
    public void DelayEventSystem() => EventSystem.SetActive(true);
}
