/*
 * Dirties static values in one runtime, by playing and by direct assignment, disposes it, and
 * checks that a second launch reads starting values through the same static names.
 */
using Blockfire.Platform;

namespace Blockfire.Game.Tests;

public sealed class ClassWideTests
{
    [Fact]
    public void A_fresh_launch_puts_every_class_wide_value_back()
    {
        // The inner block disposes the played runtime before the next launch, so nothing below can
        // read from it.
        using (var h = GameLaunch.ToGameScreen(mode: GameMode.TwoDimensional))
        {
            GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
            GameLaunch.Find<UIManager>().DisableTutorial();
            GameLaunch.Find<ScoreManager>().updateRoundScore(99);
            Statics.Reload = true;
            Statics.TwoDimensionalValueMult = 9f;
            PlayerData.WonRoundScore = 5;
            Upgrade.power = 3;
        }

        using var fresh = GameLaunch.Start();
        Assert.Null(Statics.instance);
        Assert.Null(AudioManager.instance);
        Assert.Null(Statics.ViewOverride);
        Assert.False(Statics.Reload);
        // The first launch was flat; one without a mode must come back to the perspective view.
        Assert.Equal(GameMode.ThreeDimensional, Statics.GameMode);
        // Its starting value is not zero, so clearing the field would not be enough.
        Assert.Equal(3.71f, Statics.TwoDimensionalValueMult);
        Assert.Equal(0f, Statics.BoxSpawnInterval);
        Assert.Equal(default, Statics.BoxesSpawnPosition);
        Assert.False(GameManager.GameOn);
        Assert.False(GameManager.BeforeTouchMoves);
        Assert.Equal(0, ScoreManager.RoundScore);
        Assert.Equal((0, 0, 0f, 0, 0), (PlayerData.power, PlayerData.attackSpeed, PlayerData.PTS, PlayerData.BestScore, PlayerData.WonRoundScore));
        Assert.Equal(0, Upgrade.power);
        Assert.Empty(LeftGrid.LeftTowers);
        Assert.Empty(RightGrid.RightTowers);
        Assert.Same(GameTables.Shipped, GameTables.Current);
        Assert.False(AttractMode.Demo);
    }
}
