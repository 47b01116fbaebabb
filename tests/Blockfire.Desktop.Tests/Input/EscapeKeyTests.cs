/*
 * Checks where one press of Esc leads from each state in Shown. Show brings the game to a state by
 * calling its UI objects directly, Escape feeds the key in as raw input, and Now reads back from
 * the active panels what is on show. The test class is itself the runtime's input source: when
 * polled, it has the mapper turn _raw into the game's input state, so a change to _raw has no
 * effect until the game is stepped.
 */
using Blockfire.Desktop.Input;
using Blockfire.Desktop.Window;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// Esc on the real game screen, through the desktop's input layer: it is the way out of whatever is
/// on show (a question's cancel, the settings' close, the upgrade menu's back arrow), pause and
/// resume in a run, the quit question in the main menu (and out of it again). Held like a key or
/// tapped quicker than a frame.
/// </summary>
public sealed class EscapeKeyTests : IDisposable, IInputSource
{
    private readonly HeadlessRuntime _game;
    private readonly RuntimeUi _ui;
    private readonly InputMapper _mapper = new();
    /// <summary>
    /// Window and picture have the same size, so the fit has nothing to scale.
    /// </summary>
    private readonly Letterbox _box = Letterbox.Fit(720, 1280, 720, 1280);
    private readonly MemorySettingsStore _store = new();
    private RawInput _raw;

    public EscapeKeyTests()
    {
        // A recognisable value, stored before launch so that the game starts with it. Were Esc to
        // carry out the reset question instead of cancelling it, the 7 would not survive.
        _store.SetInt("PowerUpgrade", 7);
        _game = HeadlessRuntime.Launch(_store, width: 720, height: 1280);
        _ui = new RuntimeUi(_game.Runtime);
        GameScreens.Register(_game.Runtime);
        _game.Runtime.InputSource = this;
        _game.Load(GameScreens.StartUp);
        Assert.True(_game.StepUntil(() => _game.Runtime.ActiveScreenIndex == GameScreens.Game, 10));
        _game.StepSeconds(0.5f); // UI input is on 0.3 s after the screen starts
    }

    public void Dispose() => _game.Dispose();

    void IInputSource.Poll(InputState state, Runtime runtime) => _mapper.Update(_raw, _box, _ui, state);

    /// <summary>
    /// Inactive objects are included, since a panel's component may sit on a hidden one. The ! only
    /// quiets the compiler: a missing object surfaces as a null reference at the caller.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    private void Escape(bool quick)
    {
        if (quick)
        {
            // Down and up again between two frames: only the window's queue of key events saw it.
            _raw.Pressed.Set(DesktopKey.Escape, true);
            _game.Step();
            _raw.Pressed = default;
        }
        else
        {
            // A real press shows twice in its first frame, as the key's level and as a queued
            // event. The event is cleared after one step while the level stays for two more; left
            // set, it would count as further presses of the held key.
            _raw.Keys.Set(DesktopKey.Escape, true);
            _raw.Pressed.Set(DesktopKey.Escape, true);
            _game.Step();
            _raw.Pressed = default;
            _game.Step(2);
            _raw.Keys.Set(DesktopKey.Escape, false);
            _game.Step();
        }
        _game.Step(2);
    }

    public enum Shown { MainMenu, UpgradeMenu, Settings, Confirmation, Run, Paused, FrameRateList, QuitQuestion, Statistics }

    private void Show(Shown what)
    {
        var ui = Find<UIManager>();
        var corner = Find<SettingsCorner>();
        // MainMenu has no case, being what the constructor leaves. Settings are opened over the
        // upgrade menu and the confirmation over the settings, so Esc has a state to fall back to
        // each time.
        switch (what)
        {
            case Shown.UpgradeMenu:
                ui.BringUpUpgradePanel();
                break;
            case Shown.Settings:
                ui.BringUpUpgradePanel();
                corner.Open();
                break;
            case Shown.Confirmation:
                ui.BringUpUpgradePanel();
                corner.Open();
                corner.AskResetPow();
                break;
            case Shown.Run:
                ui._SpaceshipSelector.ChooseSpaceship();
                break;
            case Shown.Paused:
                ui._SpaceshipSelector.ChooseSpaceship();
                _game.Step(2);
                ui.Pause();
                break;
            case Shown.FrameRateList:
                Find<ForceRenderRate>().frameRateDropDown!.Show();
                break;
            case Shown.QuitQuestion:
                Find<QuitQuestion>().Ask();
                break;
            case Shown.Statistics:
                Find<StatisticsPanel>().Open();
                break;
        }
        _game.StepSeconds(0.5f);
    }

    /// <summary>What is on show, as the player sees it.</summary>
    private Shown Now()
    {
        var ui = Find<UIManager>();
        var corner = Find<SettingsCorner>();
        // The order decides when several panels are active at once. The confirmation comes before
        // the settings and the settings before the upgrade menu, because Show stacks them that
        // way; reversed, an open question could read as UpgradeMenu. The main menu is not tested
        // itself but is the answer when nothing else matched.
        if (_game.Runtime.Ui.OpenDropdown != null) return Shown.FrameRateList;
        if (ui.PauseMenu.ActiveSelf) return Shown.Paused;
        if (ui.InGame.ActiveSelf) return Shown.Run;
        // ActiveInHierarchy rather than ActiveSelf: a panel left switched on under a hidden parent
        // is not on show.
        if (corner.ConfirmPanel.ActiveInHierarchy) return Shown.Confirmation;
        if (corner.SettingsPanel.ActiveInHierarchy) return Shown.Settings;
        if (ui.upgradeMenu.ActiveSelf) return Shown.UpgradeMenu;
        if (Find<QuitQuestion>().Asking) return Shown.QuitQuestion;
        if (Find<StatisticsPanel>().IsOpen) return Shown.Statistics;
        return Shown.MainMenu;
    }

    [Theory]
    [InlineData(Shown.Confirmation, Shown.Settings, false)]
    [InlineData(Shown.Confirmation, Shown.Settings, true)]
    [InlineData(Shown.Settings, Shown.UpgradeMenu, false)]
    [InlineData(Shown.Settings, Shown.UpgradeMenu, true)]
    [InlineData(Shown.UpgradeMenu, Shown.MainMenu, false)]
    [InlineData(Shown.UpgradeMenu, Shown.MainMenu, true)]
    [InlineData(Shown.MainMenu, Shown.QuitQuestion, false)]
    [InlineData(Shown.MainMenu, Shown.QuitQuestion, true)]
    [InlineData(Shown.QuitQuestion, Shown.MainMenu, false)]
    [InlineData(Shown.QuitQuestion, Shown.MainMenu, true)]
    [InlineData(Shown.Statistics, Shown.MainMenu, false)]
    [InlineData(Shown.Statistics, Shown.MainMenu, true)]
    [InlineData(Shown.Run, Shown.Paused, false)]
    [InlineData(Shown.Run, Shown.Paused, true)]
    [InlineData(Shown.Paused, Shown.Run, false)]
    [InlineData(Shown.Paused, Shown.Run, true)]
    [InlineData(Shown.FrameRateList, Shown.MainMenu, true)]
    public void Esc_is_the_way_out_of_what_is_on_show(Shown before, Shown after, bool quick)
    {
        Show(before);
        // Checks the setup first, so that a state Show failed to reach is not mistaken for a wrong
        // answer to Esc.
        Assert.Equal(before, Now());
        Escape(quick);
        Assert.Equal(after, Now());
        // A way out changes nothing: the question's reset did not act.
        Assert.Equal(7, _store.GetInt("PowerUpgrade"));
        Assert.Equal(SettingsCorner.PendingReset.None, Find<SettingsCorner>().Pending);
        // Leaving the pause has to restore time as well as hide the menu: Run to Paused expects 0,
        // Paused to Run expects 1.
        Assert.Equal(after == Shown.Paused ? 0f : 1f, _game.Runtime.TimeState.TimeScale);
        Assert.False(_game.Runtime.QuitRequested);
    }

    /// <summary>
    /// Five presses in one game, with no Show in between, catch state left over from an earlier
    /// press; the theory cannot, as its rows each get a new game. Quick and held presses are mixed
    /// so that one kind follows the other.
    /// </summary>
    [Fact]
    public void Esc_pressed_again_walks_out_to_the_main_menu_one_step_at_a_time()
    {
        Show(Shown.Confirmation);
        Escape(quick: true);
        Assert.Equal(Shown.Settings, Now());
        Escape(quick: false);
        Assert.Equal(Shown.UpgradeMenu, Now());
        Escape(quick: true);
        Assert.Equal(Shown.MainMenu, Now());
        Escape(quick: true);
        Assert.Equal(Shown.QuitQuestion, Now());
        Escape(quick: true);
        Assert.Equal(Shown.MainMenu, Now());
        Assert.False(_game.Runtime.QuitRequested);
    }
}
