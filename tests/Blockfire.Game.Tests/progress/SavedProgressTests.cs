/*
 * Checks how saved levels, points, prices and the best score get from a settings store into the
 * static values of PlayerData, Upgrade and Statics, and what is written back when a stored value
 * cannot be used. A test usually fills a store, launches the game on it through GameLaunch, and
 * then compares the store, the static values and the log. StartRun goes one step further than the
 * launch and chooses a ship, which is what starts a run. The launched runtime is kept in one field
 * so that Dispose ends it after the test.
 */
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

public sealed class SavedProgressTests : IDisposable
{
    /// <summary>
    /// Null until a test launches. Tests that launch twice give the first runtime a using block of
    /// its own, so this field only has to hold the last one.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    // The perspective view keeps the product as it is, so what was stored can be read back from it.
    private Statics StartRun(ISettingsStore store)
    {
        _h = GameLaunch.ToGameScreen(store, GameMode.ThreeDimensional);
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        return Statics.instance!;
    }

    [Fact]
    public void An_empty_store_gets_the_defaults_and_the_loader_keeps_them()
    {
        var store = new MemorySettingsStore();
        _h = GameLaunch.ToGameScreen(store);
        // The kind is compared together with the number, so a default written as the wrong kind
        // fails here even when its number is right.
        Assert.Equal((SettingKind.Int, 1), (store.KindOf("PowerUpgrade"), store.GetInt("PowerUpgrade")));
        Assert.Equal((SettingKind.Int, 4), (store.KindOf("SpeedUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.Equal((SettingKind.Float, 0f), (store.KindOf("PTS"), store.GetFloat("PTS")));
        Assert.Equal((SettingKind.Int, 0), (store.KindOf("BestScore"), store.GetInt("BestScore")));
        // This key gets no default: it has to be still absent after the launch.
        Assert.False(store.HasKey("NewRecord"));
        Assert.Equal((1, 4), (PlayerData.power, PlayerData.attackSpeed));
    }

    [Fact]
    public void Stored_progress_is_read_as_it_is()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 7);
        store.SetInt("SpeedUpgrade", 20);
        store.SetFloat("PTS", 55.5f);
        store.SetInt("BestScore", 300);
        var statics = StartRun(store);
        Assert.Equal((7, 20, 55.5f, 300), (PlayerData.power, PlayerData.attackSpeed, PlayerData.PTS, PlayerData.BestScore));
        // The product is 7 × 20 = 140, and this view leaves it unscaled. The values in Statics are
        // floats, while those in PlayerData are ints.
        Assert.Equal((7f, 20f, 140f), (statics.Power, statics.attackSpeed, statics.ASPOWERMULT));
        // 140 stands at position 41, counted from 0, in the list of products that StaticsTests
        // keeps.
        Assert.Equal(41, statics.upgrade);
        Assert.Equal(55.5f, store.GetFloat("PTS"));
    }

    [Fact]
    public void The_run_start_copies_the_levels_saved_since_the_screen_loaded()
    {
        var store = new MemorySettingsStore();
        _h = GameLaunch.ToGameScreen(store, GameMode.ThreeDimensional);
        // Written after the screen has loaded, so 2 and 6 can only reach the game if choosing the
        // ship reads the store again.
        store.SetInt("PowerUpgrade", 2);
        store.SetInt("SpeedUpgrade", 6);
        Statics.instance!.Power = 99f; // a power booster of the last run
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        Assert.Equal((2, 6), (PlayerData.power, PlayerData.attackSpeed));
        // Power is back to 2 from 99, the product is 2 × 6 = 12, and 12 is at position 4 of the
        // product list.
        Assert.Equal((2f, 12f, 4), (Statics.instance.Power, Statics.instance.ASPOWERMULT, Statics.instance.upgrade));
    }

    /// <summary>
    /// Play can have a power from 1 to 50 and an even speed from 4 to 102. A speed of 5 goes down
    /// to 4, but 3 goes up to 4 because nothing lower exists, and 202 is cut to 102.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1, 4)]
    [InlineData(-5, 4, 1, 4)]
    [InlineData(51, 102, 50, 102)]
    [InlineData(int.MaxValue, int.MaxValue, 50, 102)] // runs that never ended
    [InlineData(int.MinValue, int.MinValue, 1, 4)]
    [InlineData(1, 5, 1, 4)] // odd goes down: a level not bought is never given
    [InlineData(1, 3, 1, 4)]
    [InlineData(1, 103, 1, 102)]
    [InlineData(1, 202, 1, 102)]
    public void Stored_levels_play_cannot_have_are_mended_to_the_nearest_it_can(int power, int speed, int mendedPower, int mendedSpeed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        var statics = StartRun(store);
        // The store itself has to be corrected, not just the copies in PlayerData, or the bad
        // value would be met again at the next launch.
        Assert.Equal((mendedPower, mendedSpeed), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.Equal((mendedPower, mendedSpeed), (PlayerData.power, PlayerData.attackSpeed));
        Assert.Equal((float)mendedPower * mendedSpeed, statics.ASPOWERMULT);
        // Contains asks for at least one such line, because some rows spoil both levels and others
        // only one.
        Assert.Contains(_h!.Log, line => line.StartsWith("Saved ", StringComparison.Ordinal) && line.Contains("mended to", StringComparison.Ordinal));
    }

    /// <summary>
    /// The four corners of the allowed ranges: each lowest and highest level has to pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(50, 102)]
    [InlineData(1, 102)]
    [InlineData(50, 4)]
    public void Stored_levels_at_the_limits_stand(int power, int speed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        // Points and best score get valid values of the right kind, so that neither can be the
        // cause of a mended line in the log.
        store.SetFloat("PTS", 0f);
        store.SetInt("BestScore", 0);
        StartRun(store);
        Assert.Equal((power, speed), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.DoesNotContain(_h!.Log, line => line.Contains("mended", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a key, the value stored, and the kind and value expected afterwards. Fractions
    /// round to the nearest level (7.6 becomes 8) and 1e10 is cut to 50. Infinity becomes the
    /// largest float for points, but for the two prices it falls back to 200 and 250, as NaN and
    /// negative numbers do there.
    /// </summary>
    public static TheoryData<string, object, SettingKind, object> MendedValues => new()
    {
        { "PTS", float.NaN, SettingKind.Float, 0f },
        { "PTS", float.NegativeInfinity, SettingKind.Float, 0f },
        { "PTS", -46f, SettingKind.Float, 0f },
        { "PTS", float.PositiveInfinity, SettingKind.Float, float.MaxValue },
        { "PTS", 38, SettingKind.Float, 38f }, // a number of the other kind is that number
        { "PTS", "38.5", SettingKind.Float, 38.5f },
        { "BestScore", -1, SettingKind.Int, 0 },
        { "BestScore", 873f, SettingKind.Int, 873 },
        { "PowerUpgrade", 7f, SettingKind.Int, 7 },
        { "PowerUpgrade", 7.6f, SettingKind.Int, 8 },
        { "PowerUpgrade", float.NaN, SettingKind.Int, 1 },
        { "PowerUpgrade", 1e10f, SettingKind.Int, 50 },
        { "PowerUpgrade", "lots", SettingKind.Int, 1 },
        { "SpeedUpgrade", "20", SettingKind.Int, 20 },
        { "Bought_POW_Price", -5f, SettingKind.Float, 200f },
        { "Bought_AS_Price", float.NaN, SettingKind.Float, 250f },
        { "Bought_POW_Price", float.PositiveInfinity, SettingKind.Float, 200f },
        { "Bought_AS_Price", float.PositiveInfinity, SettingKind.Float, 250f },
    };

    [Theory]
    [MemberData(nameof(MendedValues))]
    public void A_stored_value_play_cannot_have_is_mended_once_with_a_log_line(string key, object stored, SettingKind kind, object mended)
    {
        var store = new MemorySettingsStore();
        // The runtime type of the row's value picks the setter, so a key can be stored as a kind
        // its rule does not expect, such as the int 38 under PTS.
        switch (stored)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)stored); break;
        }

        _h = GameLaunch.ToGameScreen(store);
        Assert.Equal(kind, store.KindOf(key));
        // The cast to object keeps an int boxed as an int. Without it the conditional would widen
        // both branches to float, and the type would be lost before the comparison.
        Assert.Equal(mended, kind == SettingKind.Int ? (object)store.GetInt(key) : store.GetFloat(key));
        // Single makes a second line for the same key a failure, and the space after the key keeps
        // longer keys with the same beginning from matching.
        Assert.Single(_h.Log, line => line.StartsWith("Saved " + key + " ", StringComparison.Ordinal) && line.Contains("mended to", StringComparison.Ordinal));
        var menus = GameLaunch.Find<UIManager>();
        Assert.DoesNotContain("NaN", menus.PTS_MainMenu_Text.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_of_a_kind_no_rule_reads_is_left_alone()
    {
        var store = new MemorySettingsStore();
        store.SetString("ship3", "yes");
        StartRun(store);
        Assert.Equal("yes", store.GetString("ship3"));
        Assert.Single(_h!.Log, line => line.Contains("Saved ship3 holds Text", StringComparison.Ordinal));
    }

    [Fact]
    public void Upgrade_loads_like_PlayerData_into_values_of_its_own()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 3);
        store.SetInt("SpeedUpgrade", 8);
        store.SetInt("BestScore", 40);
        _h = GameLaunch.Start(store);
        // Only this component is built and no game screen is loaded, so PlayerData is still at
        // zero below. That is what shows the two classes do not share their static values.
        _h.Build(_ => new GameObject("Upgrade").AddComponent(new Upgrade()));
        Assert.Equal((3, 8, 0f, 40), (Upgrade.power, Upgrade.attackSpeed, Upgrade.PTS, Upgrade.BestScore));
        Assert.Equal((0, 0, 0), (PlayerData.power, PlayerData.attackSpeed, PlayerData.BestScore));
        Assert.Equal(0f, store.GetFloat("PTS"));
        Assert.Equal(SettingKind.Float, store.KindOf("PTS"));
    }

    [Fact]
    public void The_first_ship_is_owned_again_at_every_launch()
    {
        using var folder = new TempFolder();
        string path = folder.File(ProgressFileStore.FileName);
        // The first launch has to be over before the file is opened again: the second one must
        // learn its state from disk, not from memory.
        using (var first = GameLaunch.ToGameScreen(new ProgressFileStore(path)))
        {
            first.Store.SetInt("ship1", 0);
            first.Step();
        }

        // Confirms that the 0 really reached the file. Otherwise the 1 read after the second
        // launch could simply be the old value.
        Assert.Equal(0, new ProgressFileStore(path).GetInt("ship1"));
        _h = GameLaunch.ToGameScreen(new ProgressFileStore(path));
        Assert.Equal(1, _h.Store.GetInt("ship1"));
    }

    [Fact]
    public void The_ship_name_is_read_once_per_launch()
    {
        var store = new MemorySettingsStore();
        using (GameLaunch.ToGameScreen(store))
        {
            // With nothing stored the name stays empty for this whole launch, although the launch
            // itself writes ship1 to the store.
            Assert.Equal("", Statics.instance!.CurrentShipName);
            Assert.Equal("ship1", store.GetString("LastPlayedShip"));
        }

        store.SetString("LastPlayedShip", "ship4");
        _h = GameLaunch.ToGameScreen(store);
        var statics = Statics.instance!;
        Assert.Equal("ship4", statics.CurrentShipName);

        // Changed in the middle of a launch: the run, the loss and the reload that follow must not
        // pick ship7 up.
        store.SetString("LastPlayedShip", "ship7");
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().BringUpLoseMenu();
        GameLaunch.StepToGameScreen(_h);
        // The same Statics object lives through the reload, which is why the name it read at
        // launch is still there.
        Assert.Same(statics, Statics.instance);
        Assert.Equal("ship4", statics.CurrentShipName);
    }
}
