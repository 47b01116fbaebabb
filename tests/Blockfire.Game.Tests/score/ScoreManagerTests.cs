/*
 * Runs the real game screen without a display and checks how points change the score, the colour
 * theme, the bonus text, the record cues and the saved values. Each test calls Open once, which
 * launches the game, loads the screen and finds its ScoreManager; the test then calls the scoring
 * methods and reads the results. The run score is static and outlives a screen, while the best
 * score, the points and the record flag live in the settings store. Tests that care about saved
 * values fill the store before Open, because the screen reads it as it comes up.
 */
using Blockfire.Platform;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>Scoring on the real game screen.</summary>
public sealed class ScoreManagerTests : IDisposable
{
    /// <summary>
    /// Set by Open and released by Dispose, so a test has to call Open before it touches either
    /// field.
    /// </summary>
    private HeadlessRuntime _h = null!;
    private ScoreManager _score = null!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The two statics are written before the load because the screen uses them as it starts. They
    /// are written even at their defaults, so a value left by an earlier test does not carry over.
    /// The single step lets the screen's start-up work run before the ScoreManager is looked up.
    /// </summary>
    private void Open(ISettingsStore? store = null, bool reload = false, int wonRoundScore = 0)
    {
        _h = GameLaunch.Start(store);
        Statics.Reload = reload;
        PlayerData.WonRoundScore = wonRoundScore;
        _h.Load(GameScreens.Game);
        _h.Step();
        _score = GameLaunch.Find<ScoreManager>();
    }

    /// <summary>
    /// A best of 0 still writes the key, unlike an empty store, but counts as no best yet.
    /// </summary>
    private static MemorySettingsStore StoreWithBest(int best)
    {
        var store = new MemorySettingsStore();
        store.SetInt("BestScore", best);
        return store;
    }

    [Fact]
    public void A_loaded_screen_starts_the_run_at_0()
    {
        // A stale value in the static, so that the 0 read below can only come from the load.
        ScoreManager.RoundScore = 77;
        Open(StoreWithBest(300));
        Assert.Equal(0, ScoreManager.RoundScore);
        Assert.Equal("0", _score.ProScore.Value);
        Assert.Equal(300, _score.BestScoreSoFar);
        Assert.Equal(500, _score.NextScoreColor);
        Assert.Equal(0, _score.ScoreColorIndex);
        Assert.False(_score.LoseMenuRoundScore.ActiveSelf);
    }

    [Fact]
    public void Colour_themes_change_at_the_Fibonacci_thresholds()
    {
        Open();
        // The gaps are 1000 times the Fibonacci numbers 1, 1, 2, 3, 5 and so on: 500 + 1000 =
        // 1500, then 2500, then 4500.
        int[] thresholds = [500, 1500, 2500, 4500, 7500, 12500, 20500, 33500, 54500, 88500, 143500];
        for (int k = 0; k < thresholds.Length; k++)
        {
            // The method takes an increment, so the current score is subtracted to stop one point
            // short. For k = 1 that is 1499 - 500 = 999, and the next single point crosses 1500.
            _score.updateRoundScore(thresholds[k] - 1 - ScoreManager.RoundScore);
            Assert.Equal(k, _score.ScoreColorIndex);
            _score.updateRoundScore(1);
            Assert.Equal(k + 1, _score.ScoreColorIndex);
            // The n-th threshold (from 1) is 500 + 1000 × (F(n+1) − 1); the next one is the (k+2)-th.
            Assert.Equal(500 + (1000 * (_score.Fibonacci(k + 3) - 1)), _score.NextScoreColor);
        }
    }

    [Fact]
    public void One_addition_past_several_thresholds_changes_the_colour_once_per_call()
    {
        Open();
        _score.updateRoundScore(400);
        Assert.Equal(0, _score.ScoreColorIndex);
        // The score is now 3000, past 500, 1500 and 2500 at once, but a call moves the theme by
        // one threshold only. The later calls that add 0 still run the check, so each catches up
        // by one until 4500 lies ahead.
        _score.updateRoundScore(2600);
        Assert.Equal((1, 1500), (_score.ScoreColorIndex, _score.NextScoreColor));
        _score.updateRoundScore(0);
        Assert.Equal((2, 2500), (_score.ScoreColorIndex, _score.NextScoreColor));
        _score.GetBombScore(0);
        Assert.Equal((3, 4500), (_score.ScoreColorIndex, _score.NextScoreColor));
        _score.updateRoundScore(0);
        _score.GetSpecialScore(1);
        Assert.Equal((3, 4500), (_score.ScoreColorIndex, _score.NextScoreColor));
        _score.GetSpecialScore(1499); // a bonus that reaches 4500 changes the colour too
        Assert.Equal((4, 7500), (_score.ScoreColorIndex, _score.NextScoreColor));
    }

    [Fact]
    public void Reaching_a_threshold_moves_the_stage_colour_on()
    {
        // The colour moves over several frames, so each check steps five. Still reading 0 at 499
        // points shows that no change was started, and the 500th point starts it.
        Open();
        var material = GameLaunch.Find<ColorManager>().EnvEmissionShaderMaterial;
        Assert.Equal(0f, material.GetFloat("_glowAdvanceGradientTime"));
        _score.updateRoundScore(499);
        _h.Step(5);
        Assert.Equal(0f, material.GetFloat("_glowAdvanceGradientTime"));
        _score.updateRoundScore(1);
        _h.Step(5);
        Assert.True(material.GetFloat("_glowAdvanceGradientTime") > 0f);
    }

    /// <summary>
    /// F(46) is the last value that fits an int; F(47) would be 2971215073. The sequence must hold
    /// at the top and not wrap to a negative number, which would put the next threshold below the
    /// score.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(10, 55)]
    [InlineData(46, 1836311903)]
    [InlineData(47, int.MaxValue)] // past the range of an int it holds at the top
    [InlineData(-3, 0)]
    public void Fibonacci_values(int n, int value)
    {
        Open();
        Assert.Equal(value, _score.Fibonacci(n));
    }

    [Fact]
    public void The_run_score_shows_abbreviated()
    {
        Open();
        _score.updateRoundScore(999);
        Assert.Equal("999", _score.ProScore.Value);
        _score.updateRoundScore(235);
        Assert.Equal("1.2K", _score.ProScore.Value);
        string shown = _score.ProScore.Value;
        _score.updateRoundScore(10);
        Assert.Same(shown, _score.ProScore.Value); // same short form: the text is kept, not made again
    }

    [Fact]
    public void Hits_that_keep_the_short_form_allocate_nothing()
    {
        Open();
        // 12300 passes five thresholds, of which this call takes one and the warm-up the other
        // four. The 90 single points end at 12390, below both 12400, where the short text would
        // change, and 12500, where the next theme would start.
        _score.updateRoundScore(12300);
        // Warm up: each call moves the colour theme past at most one threshold (a theme change
        // starts a sequence, a game event that may allocate), so let the themes catch up first.
        for (int i = 0; i < 10; i++) _score.updateRoundScore(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 80; i++) _score.updateRoundScore(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("12.3K", _score.ProScore.Value);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_star_bonus_pops_up_with_its_amount_in_plain_digits()
    {
        Open();
        _score.GetSpecialScore(12345);
        Assert.Equal(12345, ScoreManager.RoundScore);
        Assert.Equal("Perfect\n+12345", _score.PerfectScoreText.Value);
        Assert.Equal(("PopUp", 1), (_score.PerfectScoreAnimator.LastTrigger, _score.PerfectScoreAnimator.TriggerCount));
        Assert.Equal("12.3K", _score.ProScore.Value);
    }

    [Fact]
    public void A_star_bonus_shows_its_text_without_making_garbage()
    {
        Open();
        for (int i = 0; i < 10; i++) _score.GetSpecialScore(i % 7 + 1); // warm up, as above
        // The smallest of three windows is kept, so one stray allocation does not fail the test,
        // while one made on each call would show in all three. The bonuses total 34 + 3 × 77 =
        // 265, below the first threshold of 500, so no theme change falls inside a window.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) _score.GetSpecialScore(i % 7 + 1);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.Equal("Perfect\n+6", _score.PerfectScoreText.Value); // the last, 19 % 7 + 1
    }

    /// <summary>
    /// Contrast with GetBombScore(0), which does rewrite the bonus text.
    /// </summary>
    [Fact]
    public void A_star_bonus_of_0_changes_nothing()
    {
        Open();
        _score.updateRoundScore(600);
        string bonusText = _score.PerfectScoreText.Value;
        _score.GetSpecialScore(0);
        Assert.Equal(600, ScoreManager.RoundScore);
        Assert.Equal(bonusText, _score.PerfectScoreText.Value);
        Assert.Equal(0, _score.PerfectScoreAnimator.TriggerCount);
    }

    [Fact]
    public void A_negative_bonus_counts_signed_and_shows_unsigned()
    {
        Open();
        _score.updateRoundScore(100);
        _score.GetSpecialScore(-30);
        Assert.Equal(70, ScoreManager.RoundScore);
        Assert.Equal("Perfect\n+30", _score.PerfectScoreText.Value);
        // The size of int.MinValue, 2147483648, does not fit an int, so the digits have to be
        // worked out in a wider type; negating it as an int would leave it negative.
        _score.GetBombScore(int.MinValue);
        Assert.Equal("Perfect\n+2147483648", _score.PerfectScoreText.Value);
    }

    /// <summary>
    /// Shares the bonus text with the star bonus, but must leave the animator's trigger alone, even
    /// for an amount of 0.
    /// </summary>
    [Fact]
    public void A_bomb_score_rewrites_the_bonus_text_without_the_pop_up()
    {
        Open();
        _score.GetBombScore(0);
        Assert.Equal("Perfect\n+0", _score.PerfectScoreText.Value);
        _score.GetBombScore(42);
        Assert.Equal(42, ScoreManager.RoundScore);
        Assert.Equal("42", _score.ProScore.Value);
        Assert.Equal("Perfect\n+42", _score.PerfectScoreText.Value);
        Assert.Equal(0, _score.PerfectScoreAnimator.TriggerCount);
    }

    [Fact]
    public void The_in_game_best_cue_fires_once_when_the_best_is_passed()
    {
        Open(StoreWithBest(100));
        // Equalling the best is not enough. 101 fires the cue, and 151 must not fire it again,
        // which InGameBestScorePrinted keeps track of.
        _score.updateRoundScore(100);
        Assert.Equal(0, _score.NewBestScore_INGAME.TriggerCount);
        _score.updateRoundScore(1);
        _score.updateRoundScore(50);
        Assert.True(_score.InGameBestScorePrinted);
        Assert.Equal(("Appear", 1), (_score.NewBestScore_INGAME.LastTrigger, _score.NewBestScore_INGAME.TriggerCount));
    }

    /// <summary>
    /// A best of 0 means none is saved; without that rule the first points of a first run would
    /// count as passing it.
    /// </summary>
    [Fact]
    public void No_in_game_best_cue_while_there_is_no_best_yet()
    {
        Open();
        _score.updateRoundScore(5000);
        Assert.Equal(0, _score.NewBestScore_INGAME.TriggerCount);
    }

    /// <summary>
    /// Above 2^24 neighbouring floats are 2 apart and ties go to the even one. 16777217 therefore
    /// falls back to 16777216, and 16777219 goes up to 16777220.
    /// </summary>
    [Theory]
    [InlineData(0f, 1234, 1234f)]
    [InlineData(0.5f, 10, 10.5f)]
    [InlineData(100f, 0, 100f)]
    [InlineData(16777216f, 1, 16777216f)] // single precision: above 2^24 a point is lost
    [InlineData(16777216f, 3, 16777220f)]
    public void Banking_adds_the_run_score_to_the_points_in_single_precision(float points, int score, float banked)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", points);
        Open(store);
        _score.updateRoundScore(score);
        // Banking also empties the run score after handing it to WonRoundScore, from which the
        // next screen shows what was won.
        _score.RoundScoreToPTS();
        Assert.Equal(SettingKind.Float, store.KindOf("PTS"));
        Assert.Equal(banked, store.GetFloat("PTS"));
        Assert.Equal(0, ScoreManager.RoundScore);
        Assert.Equal(score, PlayerData.WonRoundScore);
    }

    [Theory]
    [InlineData(0, 0, false, 0)] // a first run of 0 sets no record
    [InlineData(0, 1, true, 1)]
    [InlineData(500, 500, false, 500)] // equalling the best is no record
    [InlineData(500, 501, true, 501)]
    [InlineData(500, 20, false, 500)]
    public void Banking_saves_a_record_only_above_the_best(int best, int score, bool record, int savedBest)
    {
        var store = StoreWithBest(best);
        Open(store);
        _score.updateRoundScore(score);
        _score.RoundScoreToPTS();
        // Without a record the flag's key is not written at all, not even as 0.
        Assert.Equal(record, store.HasKey("NewRecord"));
        Assert.Equal(record ? 1 : 0, store.GetInt("NewRecord"));
        Assert.Equal(savedBest, store.GetInt("BestScore"));
    }

    [Fact]
    public void A_reloaded_screen_shows_the_won_score_and_the_record_cue_once()
    {
        var store = new MemorySettingsStore();
        store.SetInt("NewRecord", 1);
        // Stands for the screen that follows a lost run: the won score is shown in its short form,
        // and the record flag is used up by being set back to 0 in the store.
        Open(store, reload: true, wonRoundScore: 1234);
        Assert.True(_score.LoseMenuRoundScore.ActiveSelf);
        Assert.Equal("+ 1.2K", _score.LoseMenuRoundScore.GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal(("Appear", 1), (_score.NewBestScore.LastTrigger, _score.NewBestScore.TriggerCount));
        Assert.Equal(0, store.GetInt("NewRecord"));
        Assert.Equal(0, _score.newRecordSaved);

        // A second load finds the flag cleared and so stays quiet. NotSame makes sure that the
        // count is read from the new screen's object and not from the one that already fired.
        _h.Load(GameScreens.Game);
        _h.Step();
        var next = GameLaunch.Find<ScoreManager>();
        Assert.NotSame(_score, next);
        Assert.Equal(0, next.NewBestScore.TriggerCount);
    }

    /// <summary>
    /// Only a reloaded screen may use up the flag. A plain load has to leave it at 1, or the player
    /// would never see the cue.
    /// </summary>
    [Fact]
    public void A_record_flag_waits_for_a_screen_loaded_after_a_lost_run()
    {
        var store = new MemorySettingsStore();
        store.SetInt("NewRecord", 1);
        Open(store, reload: false);
        Assert.Equal(0, _score.NewBestScore.TriggerCount);
        Assert.Equal(1, store.GetInt("NewRecord"));
    }
}
