/*
 * Guards the reset of static state between launches from two sides. The first test scans the game
 * assembly by reflection and collects each type that has changeable static fields but declares no
 * reset of its own. The second dirties a selection of those values in one launch, ends it, and
 * reads them in the next. The scan catches a forgotten reset; the round trip catches one that
 * leaves a wrong value behind.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Blockfire.Platform;

namespace Blockfire.Game.Tests;

public sealed class ClassWideTests
{
    [Fact]
    public void Every_class_with_class_wide_values_resets_them_at_a_launch()
    {
        var assembly = typeof(Statics).Assembly;
        // A type counts as covered once it declares a reset itself. Which fields that reset
        // touches is not looked at here.
        var withReset = ClassWide.ResetsOf(assembly).Select(r => r.DeclaringType).ToHashSet();
        var missing = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            // Lambda caches live in compiler-generated types as writable static fields, so without
            // this skip they would be reported as missing a reset.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) continue;
            // Class-wide values that can change: static fields that are neither constant nor read-only
            // (static auto-properties with a setter count too, through their backing field).
            var mutable = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .Select(f => f.Name)
                .ToList();
            if (mutable.Count > 0 && !withReset.Contains(type))
                missing.Add($"{type.FullName}: {string.Join(", ", mutable)}");
        }

        Assert.Empty(missing);
        // An empty list of missing types could also come from a scan that found nothing, so one
        // known reset must turn up.
        Assert.Contains(typeof(Statics), withReset);
    }

    [Fact]
    public void A_fresh_launch_puts_every_class_wide_value_back()
    {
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

        // The first launch is disposed by now, so what is read below comes from the new one.
        using var fresh = GameLaunch.Start();
        Assert.Null(Statics.instance);
        Assert.Null(AudioManager.instance);
        Assert.Null(Statics.ViewOverride);
        Assert.False(Statics.Reload);
        Assert.Equal(GameMode.ThreeDimensional, Statics.GameMode);
        // This starting value is not zero, so a reset that only cleared the fields would fail
        // here.
        Assert.Equal(3.71f, Statics.TwoDimensionalValueMult);
        Assert.Equal(0f, Statics.BoxSpawnInterval);
        Assert.Equal(default, Statics.BoxesSpawnPosition);
        Assert.False(GameManager.GameOn);
        Assert.False(GameManager.BeforeTouchMoves);
        Assert.Equal(0, ScoreManager.RoundScore);
        Assert.Equal((0, 0, 0f, 0, 0), (PlayerData.power, PlayerData.attackSpeed, PlayerData.PTS, PlayerData.BestScore, PlayerData.WonRoundScore));
        Assert.Equal(0, Upgrade.power);
    }
}
