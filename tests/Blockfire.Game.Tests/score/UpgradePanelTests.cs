/*
 * Drives the upgrade shop on the real game screen and checks what it charges, saves and shows. A
 * test fills a settings store with points, levels and saved prices, opens the shop on it, then
 * buys or reprices and compares the store with the panel. The store is the shared state: the shop
 * takes points, levels and the last price from it and writes them back on a purchase. Power is
 * stored as its level, 1 to 50, while attack speed is stored as 4 to 102 in steps of 2, so its
 * level is (value - 2) / 2.
 */
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>The upgrade shop on the real game screen: price curves, buttons, purchases and caps.</summary>
public sealed class UpgradePanelTests : IDisposable
{
    /// <summary>
    /// Stays null if a test fails before the launch, which is why Dispose checks it.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// Fill the store before this call, since the shop sets its prices and buttons from it on
    /// opening. Values changed afterwards are not picked up by the buttons by themselves.
    /// </summary>
    private UpgradePanel Open(MemorySettingsStore store)
    {
        _h = MenuTestKit.Launch(store);
        return MenuTestKit.OpenShop(_h);
    }

    /// <summary>
    /// The defaults are level 1 of both upgrades. A price left null is not written, so the shop
    /// creates its own starting price, 200 for power or 250 for attack speed.
    /// </summary>
    private static MemorySettingsStore Store(float points, int power = 1, int speed = 4, float? powPrice = null, float? asPrice = null)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", points);
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        if (powPrice is { } p) store.SetFloat("Bought_POW_Price", p);
        if (asPrice is { } a) store.SetFloat("Bought_AS_Price", a);
        return store;
    }

    // Exact single-precision prices of the purchase that leaves level L (each step's product is
    // rounded to a float before it is saved), next to the rounded decimals players see in the table.
    [Theory]
    [InlineData(1, 200f, 200.0, "200 PTS", 250f, 250.0, "250 PTS")]
    [InlineData(2, 320f, 320.0, "320 PTS", 400f, 400.0, "400 PTS")]
    [InlineData(3, 512f, 512.0, "512 PTS", 640f, 640.0, "640 PTS")]
    [InlineData(4, 819.2000122070312f, 819.2, "819.2 PTS", 1024f, 1024.0, "1K PTS")]
    [InlineData(5, 1310.7200927734375f, 1310.72, "1.3K PTS", 1638.4000244140625f, 1638.4, "1.6K PTS")]
    [InlineData(10, 13743.8974609375f, 13743.9, "13.7K PTS", 17179.87109375f, 17179.87, "17.1K PTS")]
    [InlineData(11, 17867.06640625f, 17867.07, "17.8K PTS", 22333.83203125f, 22333.83, "22.3K PTS")]
    [InlineData(30, 2612021.25f, 2612021.25, "2.61M PTS", 3265025.5f, 3265025.5, "3.26M PTS")]
    [InlineData(31, 2873223.5f, 2873223.5, "2.87M PTS", 3591528.25f, 3591528.25, "3.59M PTS")]
    [InlineData(49, 15974891f, 15974891.0, "15.97M PTS", 19968608f, 19968608.0, "19.96M PTS")]
    [InlineData(50, 17572380f, 17572380.0, "17.57M PTS", 21965470f, 21965470.0, "21.96M PTS")]
    public void The_price_curves_follow_the_table_in_single_precision(
        int level, float powPrice, double powShown, string powText, float asPrice, double asShown, string asText)
    {
        // Enough points for all the purchases. Floats of this size are 1024 apart, so the first
        // cheap purchases do not even change the balance, and the test compares levels and prices
        // only.
        var shop = Open(Store(points: 1e10f));
        // Level 1 needs no purchase, so level L takes L - 1 of each: for level 10, nine purchases
        // bring speed to 4 + 18 = 22. The price grows by 1.6 up to level 10, by 1.3 up to level 30
        // and by 1.1 from there, as in 13743.9 × 1.3 = 17867.07.
        for (int l = 1; l < level; l++)
        {
            shop.UPGRADE_POWER();
            shop.UPGRADE_SPEED();
        }

        var store = _h!.Store;
        Assert.Equal((level, 4 + (2 * (level - 1))), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
        Assert.Equal(powPrice, shop.POW_NextPTS);
        Assert.Equal(asPrice, shop.AS_NextPTS);
        // The tolerance is half of the second decimal, since the table's figures are rounded to
        // two places.
        Assert.Equal(powShown, shop.POW_NextPTS, 0.005);
        Assert.Equal(asShown, shop.AS_NextPTS, 0.005);
        Assert.Equal((powPrice, asPrice), (store.GetFloat("Bought_POW_Price"), store.GetFloat("Bought_AS_Price")));
        Assert.Equal((powText, asText), (shop.POW_PTS_NEEDED.Value, shop.AS_PTS_NEEDED.Value));
    }

    /// <summary>
    /// With an empty store the points count as 0, and opening the shop alone must save both
    /// starting prices, as floats.
    /// </summary>
    [Fact]
    public void A_fresh_start_creates_both_prices_and_shows_them()
    {
        var store = new MemorySettingsStore();
        var shop = Open(store);
        Assert.Equal((SettingKind.Float, 200f), (store.KindOf("Bought_POW_Price"), store.GetFloat("Bought_POW_Price")));
        Assert.Equal((SettingKind.Float, 250f), (store.KindOf("Bought_AS_Price"), store.GetFloat("Bought_AS_Price")));
        Assert.Equal(("200 PTS", "250 PTS"), (shop.POW_PTS_NEEDED.Value, shop.AS_PTS_NEEDED.Value));
        Assert.False(MenuTestKit.IsBuyable(shop.up_POW_Btn, shop)); // 0 points
        Assert.Same(shop.Disabled_UpgradeBtn, shop.up_POW_Btn.TargetGraphic!.Sprite);
    }

    [Theory]
    [InlineData(512f, 1, 4, true, false)] // equal to the power price is enough; the speed price (640) is not covered
    [InlineData(511.99997f, 1, 4, false, false)] // the float just below
    [InlineData(640f, 1, 4, true, true)]
    [InlineData(1e9f, 50, 4, false, true)] // power at its cap: blocked whatever the points
    [InlineData(1e9f, 1, 102, true, false)] // attack speed at its cap
    [InlineData(1e9f, 50, 102, false, false)]
    public void Buttons_are_buyable_from_points_equal_to_the_price_up_to_the_caps(float points, int power, int speed, bool powBuyable, bool asBuyable)
    {
        var shop = Open(Store(points, power, speed, powPrice: 512f, asPrice: 640f));
        Assert.Equal(powBuyable, MenuTestKit.IsBuyable(shop.up_POW_Btn, shop));
        Assert.Equal(asBuyable, MenuTestKit.IsBuyable(shop.up_AS_Btn, shop));
        // The button's picture has to follow its state, with the disabled sprite shown exactly
        // when it cannot be bought.
        Assert.Equal(!powBuyable, shop.up_POW_Btn.TargetGraphic!.Sprite == shop.Disabled_UpgradeBtn);
        Assert.Equal(!asBuyable, shop.up_AS_Btn.TargetGraphic!.Sprite == shop.Disabled_UpgradeBtn);
    }

    [Fact]
    public void A_purchase_pays_the_price_raises_the_level_and_reprints_the_menus()
    {
        var store = Store(points: 1000f, powPrice: 512f);
        var shop = Open(store);
        var ui = MenuTestKit.Ui;
        // The price on show is paid first, 1000 - 512 = 488, and the next one is then stepped from
        // it by the new level's factor, 512 × 1.6 = 819.2. Both menus must show the new balance.
        shop.UPGRADE_POWER();

        Assert.Equal(2, store.GetInt("PowerUpgrade"));
        Assert.Equal(488f, store.GetFloat("PTS"));
        Assert.Equal(("LEVEL 2", "Power : 2"), (ui.POW_CurrentText.Value, ui.statsFiller.CurrentPower.Value));
        Assert.Equal(("488 PTS", "488 PTS"), (ui.PTS_UpgradeMenu_Text.Value, ui.PTS_MainMenu_Text.Value));
        Assert.Equal((819.2f, "819.2 PTS"), (shop.POW_NextPTS, shop.POW_PTS_NEEDED.Value));
        Assert.False(MenuTestKit.IsBuyable(shop.up_POW_Btn, shop)); // 488 < 819.2, re-evaluated after the purchase
    }

    [Fact]
    public void The_buy_button_works_through_a_click()
    {
        var store = Store(points: 300f);
        var shop = Open(store);
        // A click passes through the interface, so the start-up delay has to run out first; the
        // other tests call the shop's methods directly. The starting price of 250 leaves 300 - 250
        // = 50.
        MenuTestKit.PassStartUpDelay(_h!);
        MenuTestKit.Click(_h!, shop.up_AS_Btn);
        Assert.Equal((6, 50f), (store.GetInt("SpeedUpgrade"), store.GetFloat("PTS")));
        Assert.Equal("LEVEL 2", MenuTestKit.Ui.AS_CurrentText.Value);
    }

    /// <summary>
    /// The comparison must include equality, and buying one upgrade must leave the other's level
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_with_exactly_the_price_goes_through_and_leaves_0(bool power)
    {
        var store = Store(points: power ? 512f : 640f, powPrice: 512f, asPrice: 640f);
        var shop = Open(store);
        if (power) shop.UPGRADE_POWER();
        else shop.UPGRADE_SPEED();
        Assert.Equal((0f, power ? 2 : 1, power ? 4 : 6), (store.GetFloat("PTS"), store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
    }

    // The speed price by the stored value at the ends of each band that play can reach (speed values
    // are even; a save holding an odd one is mended to the value below), from a saved price of 1000.
    [Theory]
    [InlineData(4, 250f)]
    [InlineData(6, 1600f)]
    [InlineData(22, 1600f)]
    [InlineData(24, 1300f)]
    [InlineData(62, 1300f)]
    [InlineData(64, 1100f)]
    [InlineData(102, 1100f)]
    public void The_speed_price_steps_by_the_band_of_the_stored_value(int stored, float price)
    {
        var shop = Open(Store(points: 0f, speed: stored, asPrice: 1000f));
        // Each call steps the saved price once, so it is not a harmless refresh: 1000 becomes 1600
        // in the first band, 1300 in the second and 1100 in the third. At the lowest value, 4, the
        // saved price is ignored and the starting price of 250 returns.
        shop.Determine_AS_PTS();
        Assert.Equal(price, shop.AS_NextPTS);
    }

    /// <summary>
    /// The purchase has to check the stored points itself, because the button may still show the
    /// state of an earlier balance.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_whose_price_is_no_longer_covered_changes_nothing(bool power)
    {
        var store = Store(points: 5000f);
        var shop = Open(store);
        Assert.True(MenuTestKit.IsBuyable(power ? shop.up_POW_Btn : shop.up_AS_Btn, shop));
        store.SetFloat("PTS", 100f); // spent in the hangar meanwhile; the button was not re-evaluated
        if (power) shop.UPGRADE_POWER();
        else shop.UPGRADE_SPEED();
        Assert.Equal((100f, 1, 4), (store.GetFloat("PTS"), store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade")));
    }

    [Fact]
    public void At_the_caps_nothing_is_sold_and_the_last_price_stays_on_show()
    {
        // Far more points than the purchases cost, so the refusals below come from the caps and
        // not from the balance.
        var shop = Open(Store(points: 1e10f));
        for (int l = 1; l < 50; l++)
        {
            shop.UPGRADE_POWER();
            shop.UPGRADE_SPEED();
        }

        var store = _h!.Store;
        // Read after the 49 purchases that reach both caps. A further sale would take millions,
        // which shows clearly even at this float size.
        float points = store.GetFloat("PTS");
        shop.UPGRADE_POWER();
        shop.UPGRADE_SPEED();
        Assert.Equal((50, 102, points), (store.GetInt("PowerUpgrade"), store.GetInt("SpeedUpgrade"), store.GetFloat("PTS")));
        Assert.Equal(("17.57M PTS", "21.96M PTS"), (shop.POW_PTS_NEEDED.Value, shop.AS_PTS_NEEDED.Value));
        Assert.False(MenuTestKit.IsBuyable(shop.up_POW_Btn, shop));
        Assert.False(MenuTestKit.IsBuyable(shop.up_AS_Btn, shop));
        Assert.Equal("LEVEL 50", MenuTestKit.Ui.AS_CurrentText.Value);
    }

    [Fact]
    public void A_level_reset_keeps_the_saved_price()
    {
        var store = Store(points: 5000f, power: 3, powPrice: 512f);
        var shop = Open(store);
        // The reset touches the level only. The next purchase therefore costs the saved 512 and
        // not the starting 200, and the price goes on growing from there to 819.2.
        MenuTestKit.Ui.ResetPow();
        Assert.Equal((1, "LEVEL 1"), (store.GetInt("PowerUpgrade"), MenuTestKit.Ui.POW_CurrentText.Value));

        shop.UPGRADE_POWER();
        Assert.Equal(5000f - 512f, store.GetFloat("PTS"));
        Assert.Equal(819.2f, shop.POW_NextPTS);
        shop.UPGRADE_POWER();
        Assert.Equal(5000f - 512f - 819.2f, store.GetFloat("PTS"));
    }

    /// <summary>
    /// 51 is one past the power cap, and 2 is one step below the first speed value. The price of 0
    /// is only shown: the saved one must survive, since later prices are multiplied up from it.
    /// </summary>
    [Theory]
    [InlineData(true, 51, "Power Upgrade More Than 50")]
    [InlineData(false, 2, "Speed Upgrade More Than 50")]
    public void A_stored_level_outside_the_table_prices_at_0_unsaved_and_is_logged(bool power, int stored, string line)
    {
        var store = Store(points: 0f, power: 1, speed: 4, powPrice: 512f, asPrice: 640f);
        var shop = Open(store);
        // Written after the load: a stored level outside the range is mended when the screen loads.
        store.SetInt(power ? "PowerUpgrade" : "SpeedUpgrade", stored);
        if (power) shop.Determine_POW_PTS();
        else shop.Determine_AS_PTS();

        Assert.Equal(0f, power ? shop.POW_NextPTS : shop.AS_NextPTS);
        Assert.Equal("0 PTS", power ? shop.POW_PTS_NEEDED.Value : shop.AS_PTS_NEEDED.Value);
        Assert.Equal(power ? 512f : 640f, store.GetFloat(power ? "Bought_POW_Price" : "Bought_AS_Price"));
        Assert.Contains(line, _h!.Log);
    }
}
