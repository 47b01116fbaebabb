/*
 * Runs the game headless through its screens and checks what a run leaves in the settings store,
 * the analytics events and the static state. GameLaunch brings up the runtime in _h,
 * ChooseSpaceship starts a run, DisableTutorial stands for the first touch, and BringUpLoseMenu or
 * Restart ends it. Ending a run banks its score and reloads the screens, after which
 * GameLaunch.StepToGameScreen leads to a fresh game screen. Screen objects must then be looked up
 * again, while the Statics object and the settings live on. The first test follows the whole path;
 * the others take up single rules.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>Launch → run start → first touch → loss → reload, headless, in both view modes.</summary>
public sealed class RunFlowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private HeadlessRuntime? _h;

    public void Dispose()
    {
        // The runtime goes first, because its store may be working on a file in the folder that is
        // removed next.
        _h?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The same path throughout a test, so a second store opened on it reads what the running game
    /// has written.
    /// </summary>
    private string StorePath => _folder.File(ProgressFileStore.FileName);

    /// <summary>
    /// Checks the kind along with the value, since a number kept under another kind would be a
    /// different setting to its reader. NewRecord must be missing altogether, which a read giving 0
    /// would not prove.
    /// </summary>
    private static void AssertFirstLaunchKeys(ISettingsStore store)
    {
        Assert.Equal((SettingKind.Int, 1), (store.KindOf("PowerUpgrade"), store.GetInt("PowerUpgrade")));
        Assert.Equal((SettingKind.Int, 4), (store.KindOf("SpeedUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.Equal((SettingKind.Float, 0f), (store.KindOf("PTS"), store.GetFloat("PTS")));
        Assert.Equal((SettingKind.Int, 0), (store.KindOf("BestScore"), store.GetInt("BestScore")));
        Assert.Equal((SettingKind.Int, 1), (store.KindOf("ship1"), store.GetInt("ship1")));
        Assert.Equal((SettingKind.Text, "ship1"), (store.KindOf("LastPlayedShip"), store.GetString("LastPlayedShip")));
        Assert.False(store.HasKey("NewRecord"));
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_launch_runs_a_round_and_reloads_with_the_run_banked(GameMode mode)
    {
        bool flat = mode == GameMode.TwoDimensional;

        // Launch: the start-up screen opens the game screen a frame later.
        _h = GameLaunch.Start(new ProgressFileStore(StorePath), mode);
        _h.Load(GameScreens.StartUp);
        Assert.NotNull(GameObject.FindObjectOfType<Loader>());
        // One frame is not enough to change screens: the start-up screen must still be active
        // after it.
        _h.Step();
        Assert.Equal(GameScreens.StartUp, _h.Runtime.ActiveScreenIndex);
        GameLaunch.StepToGameScreen(_h);
        Assert.Null(GameObject.FindObjectOfType<Loader>());

        AssertFirstLaunchKeys(_h.Store);
        // A new store on the same file shows that the first values were written out and are not
        // just held in memory.
        AssertFirstLaunchKeys(new ProgressFileStore(StorePath)); // and on disk
        var statics = Statics.instance!;
        Assert.Equal(mode, Statics.GameMode);
        // Spawn position, booster duration and, further down, speeds and intervals depend on the
        // view, so the expected values branch on flat.
        Assert.Equal(flat ? new Vector3(0f, 0.5f, 13f) : new Vector3(0f, 1f, 40f), Statics.BoxesSpawnPosition);
        Assert.Equal(flat ? 3f : 6f, statics.BoosterEffectDuration);
        Assert.Equal("", statics.CurrentShipName);
        // The frame pacer lifts the platform's cap once it runs: it paces the frames itself.
        Assert.Equal((0, 9999), (_h.Runtime.TimeState.VSyncCount, _h.Runtime.TimeState.TargetFrameRate));
        Assert.Equal((720, 1280, true), (_h.Runtime.Display.Width, _h.Runtime.Display.Height, _h.Runtime.Display.FullScreenRequested));
        Assert.Equal(1, _h.Analytics!.InitializeCount);
        Assert.Empty(_h.Analytics.Events);

        var gameManager = GameLaunch.Find<GameManager>();
        Assert.False(gameManager.Touch.ActiveSelf);
        Assert.False(gameManager.Pooler.Enabled);

        // Play.
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        // The event list was empty before this call, so a single entry means that starting the run
        // reported exactly one event, and without a score.
        var started = Assert.Single(_h.Analytics.Events);
        Assert.Equal((ProgressionStatus.Start, "World1", (int?)null), (started.Status, started.Name, started.Score));
        Assert.Equal((1f, 4f, 0), (statics.Power, statics.attackSpeed, statics.upgrade));
        // In the flat view the multiplier is scaled by 3.1 / 3.71, which makes 4 about 3.34. The
        // spawn interval below becomes 3.71 × 0.8, about 2.97 s.
        Assert.Equal(flat ? 4f * 3.1f / 3.71f : 4f, statics.ASPOWERMULT);
        Assert.Equal(flat ? 2.5f : 6f, statics.MoveSpeed);
        Assert.Equal(flat ? 3.71f * 0.8f : 2f, Statics.BoxSpawnInterval);
        Assert.Equal([(int)Patterns.single], statics.availablePatterns);
        // The run is up but the action is not: the flag for the time before the touch is on, and
        // GameOn waits for DisableTutorial.
        Assert.True(GameManager.BeforeTouchMoves);
        Assert.False(GameManager.GameOn);
        Assert.False(Statics.Reload);
        Assert.True(gameManager.Touch.ActiveSelf);
        Assert.Equal(-1, gameManager.MenuCamera.Priority);
        Assert.False(gameManager.StartingEnvParent.ActiveSelf);
        if (!flat) AssertBoxNumbers(statics, 2, 10);

        // Just past the 2 s that the starting stage waits before it appears.
        _h.StepSeconds(2.1f);
        Assert.True(gameManager.StartingEnvParent.ActiveSelf);
        Assert.True(gameManager.StartingEnvBeforeTouchParent.ActiveSelf);

        // First touch, a few points, and the ship is lost.
        var ui = GameLaunch.Find<UIManager>();
        ui.DisableTutorial();
        Assert.True(GameManager.GameOn);
        Assert.True(gameManager.Pooler.Enabled);
        var firstScore = GameLaunch.Find<ScoreManager>();
        firstScore.updateRoundScore(1234);
        ui.BringUpLoseMenu();

        // The completion event carries the score of the run, although RoundScore is already back
        // at 0 by the time it is checked here.
        var completed = _h.Analytics.Events[^1];
        Assert.Equal((ProgressionStatus.Complete, "World1", (int?)1234), (completed.Status, completed.Name, completed.Score));
        Assert.True(Statics.Reload);
        Assert.False(GameManager.GameOn);
        Assert.Equal(0, ScoreManager.RoundScore);
        // Banking moves the round's score into WonRoundScore, the saved total and, as this is a
        // first record, the best score. NewRecord stays 1 until the cue has been shown.
        Assert.Equal(1234, PlayerData.WonRoundScore);
        Assert.Equal((1234f, 1234, 1), (_h.Store.GetFloat("PTS"), _h.Store.GetInt("BestScore"), _h.Store.GetInt("NewRecord")));

        // The reload: start-up screen, then a fresh game screen; the tuning object and the sound manager stay.
        GameLaunch.StepToGameScreen(_h);
        // Inactive objects are included in the counts, so a duplicate that was merely switched off
        // would be found too.
        Assert.Same(statics, Statics.instance);
        Assert.Single(GameObject.FindObjectsOfType<Statics>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>(includeInactive: true));
        Assert.Equal(1, _h.Analytics.InitializeCount);
        Assert.Equal(mode, Statics.GameMode);
        Assert.True(Statics.Reload);
        Assert.True(GameManager.BeforeTouchMoves);
        Assert.False(GameManager.GameOn);
        var score = GameLaunch.Find<ScoreManager>();
        // The score manager belongs to the screen and is a new object after the reload, so
        // firstScore must not be used from here on.
        Assert.NotSame(firstScore, score);
        Assert.True(score.LoseMenuRoundScore.ActiveSelf);
        Assert.Equal(("Appear", 1), (score.NewBestScore.LastTrigger, score.NewBestScore.TriggerCount));
        // Showing the cue uses up the stored flag, so the same record is not announced again.
        Assert.Equal(0, _h.Store.GetInt("NewRecord"));
        Assert.Equal((1234f, 1234), (_h.Store.GetFloat("PTS"), _h.Store.GetInt("BestScore")));
        Assert.False(GameLaunch.Find<GameManager>().Touch.ActiveSelf);

        // Play at once: the record's cue, still on show, goes as the run comes up.
        _h.Step();
        Assert.Equal("Appear", score.NewBestScore.CurrentStateName);
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        _h.Step();
        Assert.Equal("Idle", score.NewBestScore.CurrentStateName);

        // A second run without a record: banked, no cue on the next screen.
        Assert.False(Statics.Reload);
        GameLaunch.Find<UIManager>().DisableTutorial();
        // Ten points are below the best score of 1234, so the total grows to 1244 while the best
        // score and the record flag stay unchanged.
        GameLaunch.Find<ScoreManager>().updateRoundScore(10);
        GameLaunch.Find<UIManager>().BringUpLoseMenu();
        GameLaunch.StepToGameScreen(_h);
        Assert.Equal(0, GameLaunch.Find<ScoreManager>().NewBestScore.TriggerCount);
        // Two runs with a start and a completion each; the reloads add no events.
        Assert.Equal(4, _h.Analytics.Events.Count);

        // What the next launch finds on disk.
        _h.Dispose();
        var reread = new ProgressFileStore(StorePath);
        Assert.Equal((1244f, 1234, 0), (reread.GetFloat("PTS"), reread.GetInt("BestScore"), reread.GetInt("NewRecord")));
        Assert.Equal((1, 4, 1, "ship1"), (reread.GetInt("PowerUpgrade"), reread.GetInt("SpeedUpgrade"), reread.GetInt("ship1"), reread.GetString("LastPlayedShip")));
        // The runtime has been disposed above, and clearing the field keeps Dispose from doing it
        // a second time.
        _h = null;
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_click_on_play_starts_the_run_and_only_a_touch_on_the_field_starts_the_action(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var hangar = GameLaunch.Find<SelectSpaceship>();
        var ui = GameLaunch.Find<UIManager>();
        // The menu has a delay after start-up, which is passed before the click is sent.
        MenuTestKit.PassStartUpDelay(_h);

        MenuTestKit.Click(_h, hangar.PlayBtn);
        Assert.True(hangar.shopOver); // the run is up
        Assert.True(ui.Tutorial.ActiveSelf);
        // Half a second of frames, so that a click wrongly taken as a touch of the field would
        // have time to start the action.
        _h.Step(30);
        Assert.False(GameManager.GameOn); // the click was no touch of the field
        Assert.True(ui.Tutorial.ActiveSelf);

        ShipTestKit.FirstTouch(_h);
        Assert.False(ui.Tutorial.ActiveSelf);
        Assert.True(GameLaunch.Find<GameManager>().Pooler.Enabled);
    }

    [Fact]
    public void Without_the_hook_the_tuning_object_fixes_the_build_mode()
    {
        _h = GameLaunch.ToGameScreen();
        Assert.Equal(Statics.BuildGameMode, Statics.GameMode);
    }

    /// <summary>
    /// Restart banks the 50 points like a loss, but sends no completion event and leaves Reload
    /// off. The next screen therefore shows no round score and no cue, and NewRecord stays at 1.
    /// </summary>
    [Fact]
    public void A_restart_banks_the_run_without_a_completion_or_a_reload_flag()
    {
        _h = GameLaunch.ToGameScreen();
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().DisableTutorial();
        GameLaunch.Find<ScoreManager>().updateRoundScore(50);
        GameLaunch.Find<UIManager>().Restart();
        GameLaunch.StepToGameScreen(_h);

        Assert.DoesNotContain(_h.Analytics!.Events, e => e.Status == ProgressionStatus.Complete);
        Assert.False(Statics.Reload);
        Assert.Equal((50f, 50, 1), (_h.Store.GetFloat("PTS"), _h.Store.GetInt("BestScore"), _h.Store.GetInt("NewRecord")));
        var score = GameLaunch.Find<ScoreManager>();
        Assert.False(score.LoseMenuRoundScore.ActiveSelf);
        Assert.Equal(0, score.NewBestScore.TriggerCount); // the record's cue waits for a lost run
    }

    /// <summary>
    /// The first call banks 70 and sets the round score to 0, so the second adds nothing to the
    /// total and overwrites WonRoundScore with 0.
    /// </summary>
    [Fact]
    public void A_second_restart_without_a_new_run_banks_0()
    {
        _h = GameLaunch.ToGameScreen();
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<ScoreManager>().updateRoundScore(70);
        var gameManager = GameLaunch.Find<GameManager>();
        gameManager.ManagerRestart();
        gameManager.ManagerRestart();
        Assert.Equal(70f, _h.Store.GetFloat("PTS"));
        Assert.Equal(0, PlayerData.WonRoundScore);
    }

    [Fact]
    public void A_touch_before_the_starting_stage_appears_still_starts_the_action()
    {
        _h = GameLaunch.ToGameScreen();
        var gameManager = GameLaunch.Find<GameManager>();
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        _h.StepSeconds(0.5f);
        GameLaunch.Find<UIManager>().DisableTutorial();
        Assert.True(GameManager.GameOn);
        Assert.True(gameManager.Pooler.Enabled);
        Assert.False(gameManager.StartingEnvParent.ActiveSelf);
        // Together with the first 0.5 s this makes 2.1 s. The touch must not restart the 2 s wait,
        // or just 1.6 s of it would have passed and the stage would still be hidden.
        _h.StepSeconds(1.6f);
        Assert.True(gameManager.StartingEnvParent.ActiveSelf);
    }

    [Fact]
    public void The_starting_stage_waits_2_s_of_game_time()
    {
        _h = GameLaunch.ToGameScreen();
        var gameManager = GameLaunch.Find<GameManager>();
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        // With a time scale of 0 the frames add no game time, so 5 s of stepping must leave the
        // wait where it was.
        Time.TimeScale = 0f; // paused
        _h.StepSeconds(5f);
        Assert.False(gameManager.StartingEnvParent.ActiveSelf);
        Time.TimeScale = 1f;
        _h.StepSeconds(2.1f);
        Assert.True(gameManager.StartingEnvParent.ActiveSelf);
    }

    [Fact]
    public void A_launch_after_a_record_run_restarted_shows_the_cue_after_its_first_loss()
    {
        var store = new MemorySettingsStore();
        // Stands for a record left over from an earlier launch. The run below scores nothing, so
        // the cue can come from this stored flag alone.
        store.SetInt("NewRecord", 1);
        _h = GameLaunch.ToGameScreen(store);
        // Loading the game screen without a lost run before it leaves the flag in place.
        Assert.Equal(1, store.GetInt("NewRecord"));
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().BringUpLoseMenu();
        GameLaunch.StepToGameScreen(_h);
        Assert.Equal(1, GameLaunch.Find<ScoreManager>().NewBestScore.TriggerCount);
        Assert.Equal(0, store.GetInt("NewRecord"));
    }

    /// <summary>
    /// The height is 720 × height / width: 1080 by 2340 gives 720 × 2340 / 1080 = 1560, and a
    /// square display gives 720.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1280)]
    [InlineData(450, 800, 1280)]
    [InlineData(1080, 2340, 1560)]
    [InlineData(600, 800, 960)]
    [InlineData(1000, 1000, 720)]
    public void The_output_is_720_wide_and_as_high_as_the_aspect_asks(int width, int height, int outputHeight)
    {
        _h = GameLaunch.Start(width: width, height: height);
        // No frame is stepped afterwards, so the size has to be set while the screen loads.
        _h.Load(GameScreens.Game);
        Assert.Equal((720, outputHeight), (_h.Runtime.Display.Width, _h.Runtime.Display.Height));
    }

    /// <summary>
    /// Draws many values and compares the extremes exactly: a value outside the range fails, and so
    /// does an end that does not come up. The number of draws is high so that both ends turn up.
    /// </summary>
    private static void AssertBoxNumbers(Statics statics, int low, int high)
    {
        int min = int.MaxValue, max = int.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            int value = statics.getValueVariantation(statics.upgrade);
            min = Math.Min(min, value);
            max = Math.Max(max, value);
        }

        Assert.Equal((low, high), (min, max));
    }
}
