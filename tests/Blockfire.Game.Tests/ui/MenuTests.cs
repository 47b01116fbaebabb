/*
 * Runs the real menus headless and checks panel states, texts, stored values and layout after each
 * move. Launch starts the harness and hands back the UIManager of the loaded screen; tests then
 * either call its methods directly or click through the UI, which answers only once the start-up
 * delay has passed. A lost run or a restart reloads the screen, so references taken before it are
 * stale and MenuTestKit.Ui must be read again. Stored values are set before Launch, since the
 * screen fills its texts from them as it starts.
 */
using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The menus on the real game screen: texts, panel states, pause, the start-up delay and the screen fixes.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// Null until Launch is called; Dispose allows for a test that failed before that.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// Call once per test: a second call would overwrite _h and leave the first harness undisposed.
    /// </summary>
    private UIManager Launch(ISettingsStore? store = null, int width = 720, int height = 1280)
    {
        _h = MenuTestKit.Launch(store ?? new MemorySettingsStore(), width, height);
        return MenuTestKit.Ui;
    }

    /// <summary>
    /// All six panels are compared as one tuple, so a failure prints the whole state and not just
    /// the first panel that differs.
    /// </summary>
    private static void AssertPanels(UIManager ui, bool main, bool upgrade, bool inGame, bool pause, bool tutorial, bool stats)
    {
        Assert.Equal(
            (main, upgrade, inGame, pause, tutorial, stats),
            (ui.mainMenu.ActiveSelf, ui.upgradeMenu.ActiveSelf, ui.InGame.ActiveSelf, ui.PauseMenu.ActiveSelf, ui.Tutorial.ActiveSelf, ui.Stats.ActiveSelf));
    }

    /// <summary>
    /// Power is shown as stored. Speed starts at 4 and goes up by 2 a level, so the level is (speed
    /// - 4) / 2 + 1: 6 gives 2 and 102 gives 50.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "1", "1")]
    [InlineData(7, 5, "7", "1")] // an odd stored value: (5 - 4) / 2 truncates to 0
    [InlineData(50, 6, "50", "2")]
    [InlineData(3, 102, "3", "50")]
    public void The_levels_are_shown_as_the_player_counts_them(int power, int speed, string powerLevel, string speedLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        var ui = Launch(store);
        Assert.Equal(("LEVEL " + powerLevel, "LEVEL " + speedLevel), (ui.POW_CurrentText.Value, ui.AS_CurrentText.Value));
        Assert.Equal(("Power : " + powerLevel, "Speed : " + speedLevel), (ui.statsFiller.CurrentPower.Value, ui.statsFiller.CurrentSpeed.Value));
    }

    /// <summary>
    /// The fraction goes first, so 999.9 stays 999 and does not become 1K. Thousands then keep one
    /// decimal and millions two, both cut: 5,512,345 reads 5.51M.
    /// </summary>
    [Theory]
    [InlineData(999.9f, 0, "999 PTS", "0")]
    [InlineData(1234.7f, 1234, "1.2K PTS", "1.2K")]
    [InlineData(0.5f, 999, "0 PTS", "999")]
    [InlineData(2612021.25f, 5_512_345, "2.61M PTS", "5.51M")]
    public void Points_are_truncated_then_abbreviated_in_both_menus(float points, int best, string pointsText, string bestText)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", points);
        store.SetInt("BestScore", best);
        var ui = Launch(store);
        Assert.Equal((pointsText, pointsText, bestText), (ui.PTS_MainMenu_Text.Value, ui.PTS_UpgradeMenu_Text.Value, ui.BestScore.Value));
    }

    [Fact]
    public void A_first_screen_goes_from_the_main_menu_through_the_upgrade_menu_to_a_run_and_its_pause()
    {
        var ui = Launch();
        AssertPanels(ui, main: true, upgrade: false, inGame: false, pause: false, tutorial: false, stats: true);
        // The start-up delay is still running. The moves below call the manager's methods
        // directly, so they work without the event system.
        Assert.False(ui.EventSystem.ActiveSelf);
        Assert.Same(AudioManager.instance!.MusicToggle, GameObject.Find("Music")!.GetComponent<Image>());

        ui.BringUpUpgradePanel();
        AssertPanels(ui, main: false, upgrade: true, inGame: false, pause: false, tutorial: false, stats: false);
        Assert.True(ui._SpaceshipSelector.Upgrading);
        Assert.Same(ui.playSprite, ui.UpgradePlayBtn.TargetGraphic!.Sprite);
        Assert.False(ui.RoundScoreInUpgradeMenu.ActiveSelf);
        Assert.False(ui.UpgradePlayBtn.Interactable); // held off for 0.3 s
        // Slightly more than the 0.3 s hold, so the check does not hang on the exact frame it
        // ends.
        _h!.StepSeconds(0.35f);
        Assert.True(ui.UpgradePlayBtn.Interactable);

        ui.BringDOWNUpgradePanel();
        AssertPanels(ui, main: true, upgrade: false, inGame: false, pause: false, tutorial: false, stats: true);
        Assert.False(ui._SpaceshipSelector.Upgrading);
        // No run has been lost on this screen, so leaving the upgrade menu is not a return from a
        // retry. The reloaded screen gives the opposite.
        Assert.False(ui.RetyingBackToUpgrade);

        // Choosing a ship starts the run with the tutorial on top; GameOn is checked once the
        // tutorial has been dismissed.
        ui._SpaceshipSelector.ChooseSpaceship();
        AssertPanels(ui, main: false, upgrade: false, inGame: true, pause: false, tutorial: true, stats: false);
        Assert.Equal(1f, Time.TimeScale);
        ui.DisableTutorial();
        AssertPanels(ui, main: false, upgrade: false, inGame: true, pause: false, tutorial: false, stats: false);
        Assert.True(GameManager.GameOn);

        ui.Pause();
        AssertPanels(ui, main: false, upgrade: false, inGame: false, pause: true, tutorial: false, stats: false);
        Assert.Equal(0f, Time.TimeScale);
        // Read after the pause. Two seconds of steps must not move game time at all, hence the
        // exact comparison.
        double before = _h.Runtime.TimeState.GameTime;
        _h.StepSeconds(2f);
        Assert.Equal(before, _h.Runtime.TimeState.GameTime);
        ui.Resume();
        AssertPanels(ui, main: false, upgrade: false, inGame: true, pause: false, tutorial: false, stats: false);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_reloaded_screen_opens_the_upgrade_menu_with_the_won_score_until_the_player_leaves_it()
    {
        var ui = Launch();
        // Kept so the identity of the bound image can be compared after the reload.
        var firstSwitch = AudioManager.instance!.MusicToggle;
        MenuTestKit.LoseRun(_h!, 1234);

        // The manager from Launch belonged to the screen that has just been replaced.
        ui = MenuTestKit.Ui;
        AssertPanels(ui, main: false, upgrade: true, inGame: false, pause: false, tutorial: false, stats: false);
        Assert.Same(ui.playAgainSprite, ui.UpgradePlayBtn.TargetGraphic!.Sprite);
        Assert.True(ui.RoundScoreInUpgradeMenu.ActiveSelf);
        Assert.Equal("+ 1.2K", ui.RoundScoreInUpgradeMenu.GetComponentInChildren<Text>()!.Value);
        // The store began without points, so the total equals the 1234 just won.
        Assert.Equal("1.2K PTS", ui.PTS_UpgradeMenu_Text.Value);
        // The sound switch of this screen is bound only when the main menu comes back.
        Assert.Same(firstSwitch, AudioManager.instance!.MusicToggle);

        ui.BringDOWNUpgradePanel();
        // Marks that the player left the menu that followed a lost run. When it is opened again
        // below, the plain play picture is back and the won score is hidden.
        Assert.True(ui.RetyingBackToUpgrade);
        Assert.Same(GameObject.Find("Music")!.GetComponent<Image>(), AudioManager.instance.MusicToggle);
        ui.BringUpUpgradePanel();
        Assert.Same(ui.playSprite, ui.UpgradePlayBtn.TargetGraphic!.Sprite);
        Assert.False(ui.RoundScoreInUpgradeMenu.ActiveSelf);
    }

    [Fact]
    public void Play_again_from_the_upgrade_menu_starts_a_run_with_the_last_ship()
    {
        var ui = Launch();
        MenuTestKit.LoseRun(_h!, 5);
        // The new screen has its own start-up delay, and the button takes no click before it ends.
        MenuTestKit.PassStartUpDelay(_h!);
        ui = MenuTestKit.Ui;
        // As a key press clicks it: a mouse's click lands in a frame without a finger down (the
        // window's input sees to that), so it is never also the run's first touch.
        Assert.True(_h!.Runtime.Ui.TryClick(ui.UpgradePlayBtn));
        AssertPanels(ui, main: false, upgrade: false, inGame: true, pause: false, tutorial: true, stats: false);
        // The flag that made the screen open on the upgrade menu is used up once the run starts.
        Assert.False(Statics.Reload);
        Assert.Equal("ship1", MenuTestKit.Hangar.selected!.Name);
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_run_banks_it_without_a_completion_and_opens_the_main_menu()
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", 100f);
        var ui = Launch(store);
        MenuTestKit.PassStartUpDelay(_h!);
        ui._SpaceshipSelector.ChooseSpaceship();
        ui.DisableTutorial();
        // Gives the run a score without having to play for it.
        MenuTestKit.Score.updateRoundScore(250);
        ui.Pause(); // game time stands still; the UI still answers
        MenuTestKit.Click(_h!, GameObject.Find("RestartBtn")!.GetComponent<Button>()!);
        Assert.Equal(1f, Time.TimeScale);
        // The click only starts the reload; steps are needed until the new screen is up.
        GameLaunch.StepToGameScreen(_h!);

        // The 250 points are added to the 100 stored, giving 350. With no earlier best, 250 is
        // also the best score and sets the new-record mark.
        Assert.Equal((350f, 250, 1), (store.GetFloat("PTS"), store.GetInt("BestScore"), store.GetInt("NewRecord")));
        // Only completions are ruled out; the run may still have reported its start.
        Assert.DoesNotContain(_h!.Analytics!.Events, e => e.Status == ProgressionStatus.Complete);
        Assert.False(Statics.Reload);
        ui = MenuTestKit.Ui;
        AssertPanels(ui, main: true, upgrade: false, inGame: false, pause: false, tutorial: false, stats: true);
        Assert.Equal("350 PTS", ui.PTS_MainMenu_Text.Value);
    }

    [Fact]
    public void For_the_first_0_3_s_the_ui_takes_no_input_and_the_play_button_does_not_react()
    {
        var ui = Launch();
        var play = ui.PlayButtonImage.GetComponent<Button>()!;
        Assert.False(play.Interactable);
        // The delay has deliberately not been waited out. The click must open nothing and send no
        // event.
        MenuTestKit.Click(_h!, play);
        Assert.False(ui.InGame.ActiveSelf);
        Assert.Empty(_h!.Analytics!.Events);

        MenuTestKit.PassStartUpDelay(_h);
        Assert.True(ui.EventSystem.ActiveSelf);
        Assert.True(play.IsResponsive);
        MenuTestKit.Click(_h, play);
        Assert.True(ui.InGame.ActiveSelf);
        // One click reports one start, which also shows that the early click was dropped and not
        // queued.
        Assert.Equal(ProgressionStatus.Start, Assert.Single(_h.Analytics.Events).Status);
    }

    [Fact]
    public void The_three_big_buttons_take_presses_only_on_their_opaque_pixels()
    {
        var ui = Launch();
        Image[] images = [ui.PlayButtonImage, ui.PlayAgainButtonImage, ui.ResumeButtonImage];
        // A threshold of 1 accepts only fully opaque pixels, so a press on a soft edge misses too.
        Assert.All(images, i => Assert.Equal(1f, i.AlphaHitTestMinimumThreshold));

        var rect = ui.PlayButtonImage.GetDrawRect();
        var hits = new List<UIElement>();
        _h!.Runtime.Ui.RaycastAll(rect.Center, hits);
        Assert.Contains(ui.PlayButtonImage, hits);
        // Two units in from the corner is inside the rectangle but on a clear pixel. The same list
        // is reused, so the check below also relies on RaycastAll emptying it first.
        _h.Runtime.Ui.RaycastAll(new Vector2(rect.X + 2f, rect.Y + 2f), hits); // the rounded corner is clear
        Assert.DoesNotContain(ui.PlayButtonImage, hits);
    }

    [Theory]
    [InlineData(UiSprites.PlayFace)]
    [InlineData(UiSprites.PlayAgainFace)]
    [InlineData(UiSprites.OrangeFace)]
    [InlineData(UiSprites.GreyFace)]
    [InlineData(UiSprites.Lock)]
    public void The_menu_pictures_are_drawn_opaque_inside_and_clear_at_their_corners(string path)
    {
        // Called for its effect alone: the pictures are fetched with a launched game behind them.
        Launch();
        var sprite = UiSprites.Get(path)!;
        // Positions are fractions of the picture, so these are the centre and two opposite
        // corners.
        Assert.Equal(1f, sprite.AlphaAt(0.5f, 0.5f));
        Assert.Equal(0f, sprite.AlphaAt(0f, 0f));
        Assert.Equal(0f, sprite.AlphaAt(1f, 1f));
        Assert.Same(sprite, UiSprites.Get(path)); // made once per launch, shared by every reload
    }

    [Theory]
    [InlineData(720, 1560)] // 9:19.5
    [InlineData(720, 1280)]
    [InlineData(600, 800)] // 0.75, a tablet held upright
    [InlineData(1080, 2340)]
    public void At_every_screen_shape_the_hangar_arrows_flank_the_ship(int width, int height)
    {
        var ui = Launch(width: width, height: height);
        var ship = ui._SpaceshipSelector.middle_Ship!.Transform.Position;
        // The ship lives in the 3D world and the arrows in the UI, so its position is projected to
        // the screen before the heights are compared.
        float shipY = Camera.Main!.WorldToScreenPoint(ship).Y;
        var arrows = ui.SelectArrows.GetScreenRect();
        // The arrows' middle within a fifth of their height of the ship's middle.
        Assert.InRange(shipY, arrows.Center.Y - arrows.Height / 5f, arrows.Center.Y + arrows.Height / 5f);
        // And never beside the price or "Owned", below the ship.
        var price = ui._SpaceshipSelector.statsFiller.Price.GetScreenRect();
        foreach (var arrow in ui.SelectArrows.GetComponentsInChildren<Button>())
            Assert.False(arrow.GetScreenRect().Overlaps(price), $"{arrow.Name} {arrow.GetScreenRect()} reaches the price {price}");
    }

    [Fact]
    public void Losing_the_focus_during_a_run_pauses_it_and_coming_back_resumes_nothing_by_itself()
    {
        var ui = Launch();
        ui._SpaceshipSelector.ChooseSpaceship();
        ui.DisableTutorial();
        // The loss of focus is acted on by the step that follows, so the step must come before the
        // check.
        _h!.SetFocus(false);
        _h.Step();
        Assert.True(ui.PauseMenu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        double before = _h.Runtime.TimeState.GameTime;
        // A single frame of 30 s stands for the time away. The game is still paused, so game time
        // must not move by any of it.
        _h.FrameTime = 30f; // the window was away for half a minute
        _h.SetFocus(true);
        _h.Step();
        _h.FrameTime = 1f / 60f;
        _h.Step();
        Assert.Equal(before, _h.Runtime.TimeState.GameTime);
        Assert.True(ui.PauseMenu.ActiveSelf);

        ui.Resume();
        _h.Step();
        // The first frame after resuming may last a third of a second at most, so the half minute
        // away cannot reach the run as one leap.
        Assert.InRange(_h.Runtime.TimeState.DeltaTime, 0f, 1f / 3f);
    }

    [Fact]
    public void Losing_the_focus_in_the_menus_pauses_nothing()
    {
        // The same loss of focus as in a run, but none is on, so neither the pause panel nor the
        // time scale may react.
        var ui = Launch();
        _h!.SetFocus(false);
        _h.Step();
        Assert.False(ui.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("back")]
    [InlineData("play")]
    public void Every_move_between_the_menus_clicks_once(string move)
    {
        var ui = Launch();
        MenuTestKit.PassStartUpDelay(_h!);
        // Going back needs the upgrade menu open first, and that move clicks too.
        if (move == "back") ui.BringUpUpgradePanel();
        // Half a second lets the earlier click fade from the count, so the case of going back also
        // starts from zero.
        _h!.StepSeconds(0.5f);
        var button = Assert.Single(AudioManager.instance!.soundsArray, s => s.name == UIManager.ButtonSound).Source!;
        Assert.Equal(0, button.OneShotCount);

        if (move == "shop") ui.BringUpUpgradePanel();
        else if (move == "back") ui.BringDOWNUpgradePanel();
        else ui.StartGame();
        _h.Step();
        // Exactly one: a sound played by both the button and the panel change would give two.
        Assert.Equal(1, button.OneShotCount);
    }

    /// <summary>
    /// Each half of the test runs for both rows, to show that a reset touches its own row and
    /// leaves the other alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_reset_acts_only_after_the_player_confirms_it(bool power)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 12);
        store.SetInt("SpeedUpgrade", 30);
        store.SetFloat("PTS", 1e7f);
        var ui = Launch(store);
        MenuTestKit.OpenShop(_h!);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        Assert.True(corner.SettingsPanel.ActiveSelf);

        // First round: ask, then cancel. The stored 12 and 30 must survive it.
        if (power) corner.AskResetPow();
        else corner.AskResetAs();
        Assert.True(corner.ConfirmPanel.ActiveSelf);
        corner.Cancel();
        Assert.Equal((12, 30), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
        // "No" takes the question away and leaves the reset buttons.
        Assert.Equal((false, true), (corner.ConfirmPanel.ActiveSelf, corner.SettingsPanel.ActiveSelf));

        // Second round: the same question, this time confirmed, which closes both the question and
        // the settings.
        if (power) corner.AskResetPow();
        else corner.AskResetAs();
        corner.Confirm();
        Assert.Equal((false, false), (corner.ConfirmPanel.ActiveSelf, corner.SettingsPanel.ActiveSelf));
        // A reset returns power to 1 and speed to 4, the stored values that both read as level 1.
        // The untouched speed of 30 reads as (30 - 4) / 2 + 1 = 14.
        Assert.Equal(power ? (1, 30) : (12, 4), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
        // The row reads as a level straight away, and the other row keeps its own.
        Assert.Equal(power ? ("LEVEL 1", "LEVEL 14") : ("LEVEL 12", "LEVEL 1"), (ui.POW_CurrentText.Value, ui.AS_CurrentText.Value));
        Assert.Equal((200f, 250f), (store.GetFloat("Bought_POW_Price"), store.GetFloat("Bought_AS_Price")));
        // Prints the texts again, so a label that had been changed without the value behind it
        // would show here.
        ui.PrintUpgradeLevels();
        Assert.Equal("LEVEL 1", power ? ui.POW_CurrentText.Value : ui.AS_CurrentText.Value);
    }

    [Fact]
    public void A_reset_from_the_cap_makes_the_level_buyable_again()
    {
        // Power 50 is the cap. The price of 512 is covered by 1000 points, so it is the cap and
        // not the money that blocks the purchase before the reset.
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 50);
        store.SetFloat("Bought_POW_Price", 512f);
        store.SetFloat("PTS", 1000f);
        Launch(store);
        var shop = MenuTestKit.OpenShop(_h!);
        Assert.False(MenuTestKit.IsBuyable(shop.up_POW_Btn, shop));
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.AskResetPow();
        corner.Confirm();
        // The points were enough all along, so the lower level alone makes the button work again.
        Assert.True(MenuTestKit.IsBuyable(shop.up_POW_Btn, shop));
    }

    [Fact]
    public void The_sound_switch_named_Music_sits_in_the_main_menu_and_flips_the_sound()
    {
        var store = new MemorySettingsStore();
        var ui = Launch(store);
        var music = GameObject.Find("Music")!;
        Assert.Same(ui.mainMenu.Transform, music.Transform.Parent);
        // Clicks are ignored until the delay ends, so without this the switch would not flip.
        MenuTestKit.PassStartUpDelay(_h!);
        MenuTestKit.Click(_h!, music.GetComponent<Button>()!);
        // One click takes the sound from on to off, and the stored value and the running manager
        // must agree.
        Assert.Equal((0, 0), (store.GetInt("Sound"), AudioManager.instance!.SoundON));
        Assert.Same(AudioManager.instance.MusicOff, music.GetComponent<Image>()!.Sprite);
    }

    public static TheoryData<int, int> WindowSizes => new() { { 450, 800 }, { 720, 1280 }, { 1080, 2340 }, { 600, 800 } };

    /// <summary>What a player sees at once: every live button big enough for a mouse, none over another, every text inside the screen and readable.</summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_panel_is_readable_and_its_buttons_large_and_apart(int windowWidth, int windowHeight)
    {
        var ui = Launch(new MemorySettingsStore(), windowWidth, windowHeight);
        MenuTestKit.PassStartUpDelay(_h!);
        // Turns layout units into window pixels. If the display is 720 units wide in a window of
        // 450, the factor is 0.625, and text needs 25.6 units to reach 16 pixels.
        float toWindow = (float)windowWidth / _h!.Runtime.Display.Width;

        AssertReadable(toWindow, "main menu");
        var quit = GameLaunch.Find<QuitQuestion>();
        quit.Ask();
        // Limited to the question's own panel: the menu beneath may still be in the draw order,
        // and its buttons would count as overlapping.
        AssertReadable(toWindow, "quit question", onlyUnder: "QuitPanel");
        quit.Stay();
        var record = GameLaunch.Find<StatisticsPanel>();
        record.Open();
        AssertReadable(toWindow, "statistics", onlyUnder: "StatisticsPanel");
        // Each overlay is closed before the next screen is checked, so its buttons are not counted
        // there.
        record.Close();
        ui.BringUpUpgradePanel();
        _h.Step();
        AssertReadable(toWindow, "upgrade menu");
        GameLaunch.Find<SettingsCorner>().Open();
        AssertReadable(toWindow, "settings", onlyUnder: "SettingsPanel");
        GameLaunch.Find<SettingsCorner>().AskResetPow();
        AssertReadable(toWindow, "confirmation", onlyUnder: "ConfirmPanel");
        GameLaunch.Find<SettingsCorner>().Close();
        // Starts a run from the upgrade menu; the step lets its display settle before it is
        // measured.
        ui._SpaceshipSelector.ChooseSpaceship();
        _h.Step();
        AssertReadable(toWindow, "run");
        ui.Pause();
        AssertReadable(toWindow, "pause menu");
    }

    /// <summary>
    /// Walks the elements in draw order and tests two kinds: texts with content, and images whose
    /// button responds now. A null onlyUnder takes the whole screen. The size limits are in window
    /// pixels, while position and overlap are judged in layout units.
    /// </summary>
    private void AssertReadable(float toWindow, string what, string? onlyUnder = null)
    {
        var runtime = _h!.Runtime;
        var surface = new UiRect(0f, 0f, runtime.Display.Width, runtime.Display.Height);
        var order = new List<UIElement>();
        runtime.Ui.CollectDrawOrder(order);
        var buttons = new List<UiRect>();
        foreach (var element in order)
        {
            // What is fully faded out cannot be seen, so its size and place do not matter.
            if (element.GetDrawAlpha() <= 0f) continue;
            if (onlyUnder != null && !Under(element, onlyUnder)) continue;
            var r = element.GetScreenRect();
            string name = $"{what}: {element.GameObject.Name}";
            if (element is Text text && text.Value.Length > 0)
            {
                Assert.True(Inside(r, surface), $"{name} is cut off by the screen edge");
                Assert.True(text.FontSize * text.ScaleFactor * toWindow >= 16f, $"{name} is too small to read");
            }

            // Buttons that are disabled or held off are left out, both here and as obstacles to
            // others.
            if (element is Image image && image.GameObject.GetComponent<Button>() is { IsResponsive: true })
            {
                Assert.True(Inside(r, surface), $"{name} is off the screen");
                // The shorter side decides: a wide but flat button still fails below 44 pixels.
                Assert.True(MathF.Min(r.Width, r.Height) * toWindow >= 44f, $"{name} is too small for a mouse");
                // Comparing with the buttons already accepted is enough, because the later one of
                // each pair meets the earlier.
                foreach (var other in buttons) Assert.False(r.Overlaps(other), $"{name} overlaps another button");
                buttons.Add(r);
            }
        }

        // Without this a wrong panel name would filter everything out and the check would pass on
        // nothing.
        Assert.NotEmpty(buttons);
    }

    /// <summary>
    /// The search begins at the element itself, so the named panel's own image counts as under it.
    /// </summary>
    private static bool Under(UIElement element, string ancestor)
    {
        for (var t = element.Transform; t != null; t = t.Parent)
            if (t.GameObject.Name == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Half a unit of slack on each side lets rounding pass: an edge at -0.4 is inside, one at -0.6
    /// is not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect surface) =>
        r.X >= surface.X - 0.5f && r.Y >= surface.Y - 0.5f && r.XMax <= surface.XMax + 0.5f && r.YMax <= surface.YMax + 0.5f;
}
