using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The game showing itself while nobody plays, on the real game screen with the progress in a real
/// file: it starts after 30 s without input in the menus, plays on a copy, and hands back by a
/// fresh launch on the player's own store and analytics, at input or after 60 s.
/// </summary>
public sealed class AttractModeTests : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly TempFolder _folder = new();
    private readonly ProgressFileStore _store;
    private readonly RecordingAnalytics _analytics = new();
    private readonly HeadlessRuntime _h;
    private readonly Autopilot _pilot;
    private readonly AttractMode _attract;

    public AttractModeTests()
    {
        _store = new ProgressFileStore(_folder.File(ProgressFileStore.FileName));
        // A player with some progress already.
        _store.SetFloat(SavedProgress.PTS, 150f);
        _store.SetInt(SavedProgress.BestScore, 77);
        _store.Flush();
        _h = HeadlessRuntime.Launch(_store, _analytics);
        PlayStatistics.Open(_folder.Path, _store);
        GameScreens.Register(_h.Runtime);
        _h.FrameTime = FrameTime;
        _pilot = new Autopilot((IInputSource)_h);
        _h.Runtime.InputSource = _pilot;
        _attract = new AttractMode(_h.Runtime, _pilot);
        _h.Load(GameScreens.StartUp);
    }

    public void Dispose()
    {
        _h.Dispose();
        _folder.Dispose();
    }

    private string SaveFile => _folder.File(ProgressFileStore.FileName);

    /// <summary>Frames as the desktop runs them: the show's bookkeeping between two frames.</summary>
    private void Run(float seconds, Func<bool>? until = null)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (until != null && until()) return;
            _attract.BetweenFrames(FrameTime);
            _h.Step();
        }
    }

    [Fact]
    public void After_thirty_idle_seconds_it_plays_on_a_copy_and_after_sixty_hands_back_a_fresh_launch()
    {
        Run(AttractMode.IdleSeconds - 1f);
        Assert.False(_attract.Showing);
        byte[] saved = File.ReadAllBytes(SaveFile);
        int events = _analytics.Events.Count;
        var statics = Statics.instance;

        Run(2f);
        Assert.True(_attract.Showing);
        Assert.NotSame(_store, _h.Runtime.Store);
        Assert.IsType<MemorySettingsStore>(_h.Runtime.Store);
        Assert.Same(NullAnalytics.Instance, _h.Runtime.Analytics);
        // The copy starts with the player's progress.
        Assert.Equal(150f, _h.Runtime.Store.GetFloat(SavedProgress.PTS));

        // It plays: runs start and end on the copy.
        Run(AttractMode.ShowSeconds - 5f);
        Assert.True(_pilot.RunsStarted >= 1);
        Assert.True(GameManager.BeforeTouchMoves);
        Assert.NotSame(statics, Statics.instance);

        Run(6f);
        Assert.False(_attract.Showing);
        Assert.Same(_store, _h.Runtime.Store);
        Assert.Same(_analytics, _h.Runtime.Analytics);
        Assert.False(_pilot.Engaged);

        // The player's save and analytics never saw the show.
        Assert.Equal(saved, File.ReadAllBytes(SaveFile));
        Assert.Equal(150f, _store.GetFloat(SavedProgress.PTS));
        Assert.Equal(events, _analytics.Events.Count);
        // Nor the record of play: the show's runs are not the player's.
        Assert.Equal(0, PlayStatistics.For(_store)!.Runs);
        Assert.False(File.Exists(_folder.File(PlayStatistics.FileName)));

        // As if just launched: class-wide values back, the main menu, no run under way.
        Assert.False(GameManager.BeforeTouchMoves);
        Assert.False(GameManager.GameOn);
        Assert.False(Statics.Reload);
        Run(1f);
        Assert.True(GameLaunch.Find<UIManager>().mainMenu.ActiveSelf);
        // One of each object that outlives screen loads: the show's copies went with it.
        Assert.Single(_h.Runtime.FindObjectsOfType<AudioManager>(includeInactive: true));
        Assert.Single(_h.Runtime.FindObjectsOfType<Statics>(includeInactive: true));
    }

    [Fact]
    public void Any_input_during_the_show_hands_back_at_once()
    {
        Run(AttractMode.IdleSeconds + 1f);
        Run(10f);
        Assert.True(_attract.Showing);

        _h.TouchDown(new Vector2(360f, 640f));
        Run(FrameTime);
        _h.TouchUp();
        Run(2 * FrameTime);

        Assert.False(_attract.Showing);
        Assert.Same(_store, _h.Runtime.Store);
        Assert.Equal(1, _attract.Shows);
    }

    [Fact]
    public void Input_in_the_menus_keeps_the_show_away()
    {
        for (int i = 0; i < 3; i++)
        {
            Run(AttractMode.IdleSeconds - 5f);
            _h.TouchDown(new Vector2(200f, 300f));
            Run(FrameTime);
            _h.TouchUp();
            Run(2 * FrameTime);
        }

        Assert.False(_attract.Showing);
        Assert.Equal(0, _attract.Shows);
        Assert.Same(_store, _h.Runtime.Store);
    }

    [Fact]
    public void A_run_the_player_is_flying_is_not_idle_time()
    {
        Run(1f);
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        // No input at all while the hint waits for the first touch, for longer than the idle time.
        Run(AttractMode.IdleSeconds + 5f);

        Assert.False(_attract.Showing);
        Assert.True(GameLaunch.Find<UIManager>().Tutorial.ActiveSelf);
    }

    public enum OpenOver { WonScore, UpgradeMenu, Settings, Confirmation, FrameRateList }

    /// <summary>Over the upgrade menu (with or without a won score), the settings, a question or an open list, nobody is "not playing".</summary>
    [Theory]
    [InlineData(OpenOver.WonScore)]
    [InlineData(OpenOver.UpgradeMenu)]
    [InlineData(OpenOver.Settings)]
    [InlineData(OpenOver.Confirmation)]
    [InlineData(OpenOver.FrameRateList)]
    public void The_show_starts_only_from_the_main_menu_with_nothing_open(OpenOver what)
    {
        Run(1f);
        var ui = GameLaunch.Find<UIManager>();
        Action close;
        switch (what)
        {
            case OpenOver.WonScore:
                ui._SpaceshipSelector.ChooseSpaceship();
                Run(1f);
                ui.ReloadButton(); // the run ends as a lost one: the next screen opens on the upgrade menu with its score
                Run(1f);
                ui = GameLaunch.Find<UIManager>();
                Assert.True(ui.RoundScoreInUpgradeMenu.ActiveSelf);
                close = ui.BringDOWNUpgradePanel;
                break;
            case OpenOver.FrameRateList:
                var list = GameLaunch.Find<ForceRenderRate>().frameRateDropDown!;
                list.Show();
                close = list.Hide;
                break;
            default:
                ui.BringUpUpgradePanel();
                var corner = GameLaunch.Find<SettingsCorner>();
                if (what != OpenOver.UpgradeMenu) corner.Open();
                if (what == OpenOver.Confirmation) corner.AskResetPow();
                close = () =>
                {
                    corner.Close();
                    ui.BringDOWNUpgradePanel();
                };
                break;
        }

        Run(AttractMode.IdleSeconds + 5f);
        Assert.False(_attract.Showing);
        Assert.Equal(0f, _attract.IdleTime);

        // Back on the main menu with nothing open, the idle time counts from there.
        close();
        Run(AttractMode.IdleSeconds - 1f);
        Assert.False(_attract.Showing);
        Run(2f);
        Assert.True(_attract.Showing);
    }

    [Fact]
    public void The_show_says_it_is_a_demo_and_gives_none_of_its_record_cues()
    {
        // A best score any run of the pilot beats, so the show's runs are records.
        _store.SetInt(SavedProgress.BestScore, 1);
        _store.Flush();
        _pilot.RunSeconds = 8f;
        Run(AttractMode.IdleSeconds + 1f);
        Assert.True(_attract.Showing);

        int runs = 0, cues = 0;
        bool labelled = true;
        Run(AttractMode.ShowSeconds - 3f, () =>
        {
            var label = GameObject.Find(AttractMode.DemoLabelName);
            var text = label?.GetComponentInChildren<Blockfire.Platform.UI.Text>();
            labelled &= text is { Value: AttractMode.DemoText } && text.GameObject.ActiveInHierarchy;
            if (GameObject.FindObjectOfType<ScoreManager>() is { } score)
                cues += score.NewBestScore.TriggerCount + score.NewBestScore_INGAME.TriggerCount;
            runs = _pilot.RunsLost;
            return false;
        });
        Assert.True(runs >= 1, "the pilot lost no run in the show");
        Assert.True(labelled, "the show was not labelled a demo all along");
        Assert.Equal(0, cues);
        Assert.Equal("DEMO \u2014 press any key", AttractMode.DemoText);

        _h.Tap(new Vector2(360f, 900f));
        Run(0.5f);
        Assert.False(_attract.Showing);
        Assert.Null(GameObject.Find(AttractMode.DemoLabelName));
        Assert.False(AttractMode.Demo);
    }
}
