/*
 * Drives the real game screen headless through GameKeysFixture, with keys, pad or mouse clicks,
 * and checks which button holds the focus and what state the menus, the run and the store end in.
 * Show brings a menu up by calling the game's own components, so the focus tests start there
 * without walking to it; MenusAndShapes pairs each menu with three picture heights. The other
 * tests press through whole sequences, where each step relies on the screen the last one left.
 * GameKeysFixture.Find takes no fixture, so a test creates its own before looking anything up.
 */
using Blockfire.Desktop.Input;
using Blockfire.Game;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The menus by keys and pad alone on the real game screen, headless: every menu walked to its
/// end, the focus in every menu at every picture shape, and the quit question both ways.
/// </summary>
public sealed class MenuKeysTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_menu_can_be_walked_by_the_pad_or_the_keys_alone(bool pad)
    {
        using var f = new GameKeysFixture(MenuWalk.StartingProgress());
        // Walk asserts as it goes, so a broken menu fails inside this call. It also spends points
        // on a ship and two levels, which is why the fixture starts with progress that can pay for
        // them.
        var steps = MenuWalk.Walk(f, pad);
        Assert.NotEmpty(steps);
    }

    /// <summary>
    /// MenusAndShapes picks up a new value by itself, but Show needs a case for it too: without one
    /// the main menu would be tested under the new name.
    /// </summary>
    public enum Menu { Main, LockedShip, Upgrade, Settings, Confirmation, Quit, Statistics, Paused, FrameRateList }

    /// <summary>
    /// Expects a fresh fixture standing on the main menu. Main has no case because nothing needs
    /// opening; it only gets the wait at the end.
    /// </summary>
    private static void Show(GameKeysFixture f, Menu menu)
    {
        var ui = GameKeysFixture.Find<UIManager>();
        var corner = GameKeysFixture.Find<SettingsCorner>();
        switch (menu)
        {
            case Menu.LockedShip:
                ui._SpaceshipSelector.CoroutineLeft();
                break;
            case Menu.Upgrade:
                ui.BringUpUpgradePanel();
                break;
            case Menu.Settings:
                // The settings are opened on top of the upgrade menu, the same place from which
                // MenuWalk reaches them.
                ui.BringUpUpgradePanel();
                corner.Open();
                break;
            case Menu.Confirmation:
                ui.BringUpUpgradePanel();
                corner.Open();
                corner.AskResetAs();
                break;
            case Menu.Quit:
                GameKeysFixture.Find<QuitQuestion>().Ask();
                break;
            case Menu.Statistics:
                GameKeysFixture.Find<StatisticsPanel>().Open();
                break;
            case Menu.Paused:
                // Pausing needs a run, so a ship is chosen first and two frames pass before the
                // pause.
                ui._SpaceshipSelector.ChooseSpaceship();
                f.Game.Step(2);
                ui.Pause();
                break;
            case Menu.FrameRateList:
                GameKeysFixture.Find<ForceRenderRate>().frameRateDropDown!.Show();
                break;
        }

        // A second of game time lets the menu come up before a test reads its focus or its button
        // rectangles.
        f.StepSeconds(1f);
    }

    public static TheoryData<Menu, int> MenusAndShapes()
    {
        // The heights belong to a picture 720 across: 720 / 1280 is 9:16 and 720 / 960 is 3:4.
        // Nine menus at three heights make 27 cases.
        var data = new TheoryData<Menu, int>();
        // 9:16 (450×800), a tall phone (360×780), and the widest picture, 3:4 (768×1024, or any landscape window).
        foreach (int height in new[] { 1280, 1560, 960 })
            foreach (var menu in Enum.GetValues<Menu>())
                data.Add(menu, height);
        return data;
    }

    /// <summary>
    /// A round of ↓ visits every button a mouse could press now, and nothing hidden or covered: in
    /// every menu, at every shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenusAndShapes))]
    public void The_focus_goes_round_every_button_on_show_and_nothing_else(Menu menu, int height)
    {
        using var f = new GameKeysFixture(MenuWalk.StartingProgress(), height: height);
        Show(f, menu);
        var ui = f.Runtime.Ui;
        var round = f.RoundOfFocus();
        Assert.NotEmpty(round);
        // A button met twice would mean the round is not a single loop through the menu.
        Assert.Equal(round.Count, round.Distinct().Count());

        // The expected set is built from the buttons' own state, not from the focus, so the two
        // loops below compare independent answers: the first finds buttons the round misses, the
        // second finds buttons it should not have visited.
        var pressable = new List<Selectable>();
        foreach (var s in ui.Selectables)
            if (s.IsResponsive && s.Focusable && s.GetDrawAlpha() > 0f && OnSurface(f, s) && !ui.IsCovered(s)) pressable.Add(s);
        var names = string.Join(", ", round.Select(s => s.GameObject.Name));
        foreach (var s in pressable) Assert.True(round.Contains(s), $"{s.GameObject.Name} is not reached: {names}");
        foreach (var s in round)
        {
            Assert.True(s.IsLive, $"{s.GameObject.Name} is hidden");
            Assert.False(ui.IsCovered(s), $"{s.GameObject.Name} is covered");
            Assert.True(OnSurface(f, s), $"{s.GameObject.Name} is off the picture");
        }
    }

    /// <summary>
    /// The whole rectangle has to fit, edges included: on a picture 720 wide, a button from 700 to
    /// 720 counts and one from 700 to 730 does not.
    /// </summary>
    private static bool OnSurface(GameKeysFixture f, Selectable s)
    {
        var r = s.GetDrawRect();
        var d = f.Runtime.Display;
        return r.X >= 0f && r.Y >= 0f && r.XMax <= d.Width && r.YMax <= d.Height;
    }

    /// <summary>
    /// Resetting levels starts on the cancel button, while the quit question starts on YES. With
    /// the frame rate list open, the focus still goes by the name of the dropdown itself.
    /// </summary>
    [Theory]
    [InlineData(Menu.Main, "PlayBtn")]
    [InlineData(Menu.Upgrade, "UpgradePlayBtn")]
    [InlineData(Menu.Confirmation, "CancelResetBtn")]
    [InlineData(Menu.Quit, "QuitYesBtn")]
    [InlineData(Menu.Statistics, "CloseStatsBtn")]
    [InlineData(Menu.Paused, "ResumeBtn")]
    [InlineData(Menu.FrameRateList, "FrameRate")]
    public void A_menu_comes_up_with_its_main_choice_focused(Menu menu, string focused)
    {
        using var f = new GameKeysFixture(MenuWalk.StartingProgress());
        Show(f, menu);
        Assert.Equal(focused, f.Focused);
    }

    [Fact]
    public void Nothing_takes_the_focus_in_a_run_and_the_keys_still_steer_and_touch()
    {
        using var f = new GameKeysFixture();
        f.Key(DesktopKey.Space);
        f.StepSeconds(0.5f);
        Assert.True(GameKeysFixture.Find<UIManager>().InGame.ActiveSelf);
        // With no button focused, the Enter below has none to press and reaches the game as a
        // touch.
        Assert.Equal("", f.Focused);
        f.Key(DesktopKey.Enter); // the first touch, as before
        Assert.True(GameManager.GameOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_on_the_main_menu_asks_and_Esc_again_or_no_stays(bool no)
    {
        using var f = new GameKeysFixture();
        var quit = GameKeysFixture.Find<QuitQuestion>();
        f.Key(DesktopKey.Escape);
        Assert.True(quit.Asking);
        Assert.Equal("QuitYesBtn", f.Focused);
        // Behind the question the menu's keys reach nothing: Space does not start a run under it.
        Assert.Null(f.Runtime.Ui.FindVisibleButton(b => b.GameObject.Name == "PlayBtn" && !f.Runtime.Ui.IsCovered(b)));
        // Both ways of staying must end alike: Right moves from YES to no and Enter presses it, or
        // a second Esc dismisses the question.
        if (no)
        {
            f.Key(DesktopKey.Right);
            Assert.Equal("QuitNoBtn", f.Focused);
            f.Key(DesktopKey.Enter);
        }
        else
        {
            f.Key(DesktopKey.Escape, quick: true);
        }

        Assert.False(quit.Asking);
        Assert.False(f.Runtime.QuitRequested);
        Assert.Equal("PlayBtn", f.Focused);
        Assert.True(GameKeysFixture.Find<UIManager>().mainMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yes_quits_with_the_progress_written(bool byEnter)
    {
        using var f = new GameKeysFixture();
        // The unsaved value makes the store dirty, so a clean store at the end shows that quitting
        // wrote it.
        f.Store.SetFloat("PTS", 12f); // not yet written
        Assert.True(f.Store.IsDirty);
        var quit = GameKeysFixture.Find<QuitQuestion>();
        if (byEnter)
        {
            // Enter alone is enough after Esc, because the question opens with YES focused.
            f.Key(DesktopKey.Escape);
            f.Key(DesktopKey.Enter);
        }
        else
        {
            // The mouse: the corner's quit button, then YES.
            f.Click(GameKeysFixture.Find<UIManager>().mainMenu.Transform.Find(MenuCornerObjects.QuitButtonName)!.GetComponent<Button>()!);
            Assert.True(quit.Asking);
            f.Click(quit.Panel.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == MenuCornerObjects.QuitYesName));
        }

        Assert.True(f.Runtime.QuitRequested);
        Assert.False(f.Store.IsDirty);
    }

    [Fact]
    public void A_run_is_never_quit_without_the_pause_menu_first()
    {
        using var f = new GameKeysFixture();
        f.Key(DesktopKey.Space);
        f.Key(DesktopKey.Space); // the first touch
        f.StepSeconds(1f);
        f.Key(DesktopKey.Escape);
        var ui = GameKeysFixture.Find<UIManager>();
        Assert.True(ui.PauseMenu.ActiveSelf);
        // Paused by a key: the pause menu shows its focus at once.
        Assert.True(f.Runtime.Ui.Focus.Shown);
        Assert.Equal("ResumeBtn", f.Focused);
        // In the pause menu Esc means resume, so pressing it again goes back to the run and does
        // not lead on to the quit question.
        f.Key(DesktopKey.Escape);
        Assert.False(ui.PauseMenu.ActiveSelf);
        Assert.False(GameKeysFixture.Find<QuitQuestion>().Asking);
        Assert.False(f.Runtime.QuitRequested);
    }

    [Fact]
    public void The_mouse_and_the_keys_mix_a_click_moves_the_focus_and_hides_the_ring()
    {
        using var f = new GameKeysFixture(MenuWalk.StartingProgress());
        // Two things are followed apart here: Shown tells whether the ring is visible, Focused
        // names the button that holds the focus. A click hides the ring, yet the focus still moves
        // to the main button of the menu it opened.
        var focus = f.Runtime.Ui.Focus;
        f.Key(DesktopKey.Down);
        Assert.True(focus.Shown);
        var upgrade = GameKeysFixture.Find<SelectSpaceship>().UpgradeBtn.GetComponent<Button>()!;
        f.Click(upgrade);
        f.StepSeconds(0.5f);
        Assert.False(focus.Shown);
        Assert.True(GameKeysFixture.Find<UIManager>().upgradeMenu.ActiveSelf);
        Assert.Equal("UpgradePlayBtn", f.Focused);
        // Enter is still Play while the ring is not shown; the arrows bring it back.
        f.Key(DesktopKey.Down);
        Assert.True(focus.Shown);
        // The arrow that brings the ring back also moves it: one Down goes from UpgradePlayBtn to
        // BackBtn.
        Assert.Equal("BackBtn", f.Focused);
        f.Key(DesktopKey.Enter);
        f.StepSeconds(0.5f);
        Assert.True(GameKeysFixture.Find<UIManager>().mainMenu.ActiveSelf);
        Assert.Equal("UpgradeBtn", f.Focused); // back where the player left
    }
}
