/*
 * Follows saved progress from the settings store into the static values of PlayerData and Upgrade
 * and on into the fields of Statics that a run uses. Tests fill a store, launch the game on it,
 * and compare the loaded values, the derived product and upgrade row, and what the store holds
 * afterwards. Levels are read when the game screen loads and copied again when a ship is chosen,
 * so the order of store writes, launch and ChooseSpaceship matters. Statics.instance belongs to
 * the current launch and is read only after one has started.
 */
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

public sealed class SavedProgressTests : IDisposable
{
    /// <summary>
    /// The launch that is still open when a test ends, kept here so that Dispose closes it even
    /// after a failed assertion. Launches that end midway have their own using block.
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
        // Kind and value are compared together, because a default of the right number stored as
        // the wrong kind would be misread later.
        Assert.Equal((SettingKind.Int, 1), (store.KindOf("PowerUpgrade"), store.GetInt("PowerUpgrade")));
        Assert.Equal((SettingKind.Int, 4), (store.KindOf("SpeedUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.Equal((SettingKind.Float, 0f), (store.KindOf("PTS"), store.GetFloat("PTS")));
        Assert.Equal((SettingKind.Int, 0), (store.KindOf("BestScore"), store.GetInt("BestScore")));
        // No default is written for this key, unlike the four above.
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
        // The product is power times attack speed: 7 * 20 = 140.
        Assert.Equal((7f, 20f, 140f), (statics.Power, statics.attackSpeed, statics.ASPOWERMULT));
        Assert.Equal(41, statics.upgrade);
        Assert.Equal(55.5f, store.GetFloat("PTS"));
    }

    [Fact]
    public void The_run_start_copies_the_levels_saved_since_the_screen_loaded()
    {
        var store = new MemorySettingsStore();
        _h = GameLaunch.ToGameScreen(store, GameMode.ThreeDimensional);
        // Written after the screen has loaded, so only a second read at the run start can bring
        // these levels in.
        store.SetInt("PowerUpgrade", 2);
        store.SetInt("SpeedUpgrade", 6);
        Statics.instance!.Power = 99f; // a power booster of the last run
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        Assert.Equal((2, 6), (PlayerData.power, PlayerData.attackSpeed));
        // The booster's 99 is overwritten by the stored 2, and the product follows from the new
        // levels: 2 * 6 = 12.
        Assert.Equal((2f, 12f, 4), (Statics.instance.Power, Statics.instance.ASPOWERMULT, Statics.instance.upgrade));
    }

    /// <summary>
    /// Odd levels are neither corrected nor written back: they are logged, multiplied as they are,
    /// and sent to row 51. For example, -3 * 4 gives -12. In the last row 100000 * 100000 is 10^10,
    /// past the int maximum of 2147483647, so the product has to be computed in floating point.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0f, "PowerUpgrade 0")]
    [InlineData(-3, 4, -12f, "PowerUpgrade -3")]
    [InlineData(51, 102, 5202f, "PowerUpgrade 51")]
    [InlineData(1, 5, 5f, "SpeedUpgrade 5")]
    [InlineData(1, 202, 202f, "SpeedUpgrade 202")]
    [InlineData(100000, 100000, 1e10f, "PowerUpgrade 100000")] // no wrap to a negative product
    public void Odd_stored_levels_flow_into_the_catch_all_rows(int power, int speed, float product, string logged)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        var statics = StartRun(store);
        Assert.Equal(product, statics.ASPOWERMULT);
        Assert.Equal(51, statics.upgrade);
        Assert.Equal(power, store.GetInt("PowerUpgrade"));
        Assert.Contains(_h!.Log, line => line.Contains("Saved " + logged, StringComparison.Ordinal));
        // Called many times so that a zero that comes up only now and then is still likely to be
        // caught.
        for (int i = 0; i < 200; i++)
        {
            int value = statics.getValueVariantation(statics.upgrade);
            Assert.NotEqual(0, value);
        }
    }

    [Fact]
    public void A_key_of_the_wrong_kind_reads_as_0_and_is_left_alone()
    {
        var store = new MemorySettingsStore();
        store.SetString("PowerUpgrade", "lots");
        store.SetInt("PTS", 12);
        var statics = StartRun(store);
        Assert.Equal(0, PlayerData.power);
        // The missing speed level gets its default of 4, but the unreadable power counts as 0, so
        // the product is 0 and the catch-all row applies.
        Assert.Equal(0f, statics.ASPOWERMULT);
        Assert.Equal(51, statics.upgrade);
        Assert.Equal("lots", store.GetString("PowerUpgrade"));
        Assert.Equal(SettingKind.Int, store.KindOf("PTS"));
        // Single, not Contains: the complaint must be logged exactly once for each key.
        Assert.Single(_h!.Log, line => line.Contains("Saved PowerUpgrade holds Text", StringComparison.Ordinal));
        Assert.Single(_h.Log, line => line.Contains("Saved PTS holds Int", StringComparison.Ordinal));
    }

    [Fact]
    public void Upgrade_loads_like_PlayerData_into_values_of_its_own()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 3);
        store.SetInt("SpeedUpgrade", 8);
        store.SetInt("BestScore", 40);
        _h = GameLaunch.Start(store);
        // Only the Upgrade component is built and no screen is loaded, so PlayerData keeps its
        // zeros and any mixing of the two sets of statics would show.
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
        string path = folder.File(FileSettingsStore.ProgressFileName);
        using (var first = GameLaunch.ToGameScreen(new FileSettingsStore(path)))
        {
            first.Store.SetInt("ship1", 0);
            first.Step();
        }

        // Proves that the 0 reached the file, so the 1 read below can only have been written by
        // the second launch.
        Assert.Equal(0, new FileSettingsStore(path).GetInt("ship1"));
        _h = GameLaunch.ToGameScreen(new FileSettingsStore(path));
        Assert.Equal(1, _h.Store.GetInt("ship1"));
    }

    [Fact]
    public void The_ship_name_is_read_once_per_launch()
    {
        var store = new MemorySettingsStore();
        using (GameLaunch.ToGameScreen(store))
        {
            Assert.Equal("", Statics.instance!.CurrentShipName);
            Assert.Equal("ship1", store.GetString("LastPlayedShip"));
        }

        store.SetString("LastPlayedShip", "ship4");
        _h = GameLaunch.ToGameScreen(store);
        var statics = Statics.instance!;
        Assert.Equal("ship4", statics.CurrentShipName);

        // Changed in the middle of a launch: the trip through the lose menu back to the game
        // screen keeps the same Statics object, and with it the name read at the start.
        store.SetString("LastPlayedShip", "ship7");
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().BringUpLoseMenu();
        GameLaunch.StepToGameScreen(_h);
        Assert.Same(statics, Statics.instance);
        Assert.Equal("ship4", statics.CurrentShipName);
    }
}
