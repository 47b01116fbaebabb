using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Lab;

/// <summary>
/// The shop's prices, read from the shop itself: a headless launch with points to spare buys every
/// level of power and of attack speed through the shop's own operations and notes each price on show.
/// <see cref="Power"/>[i] is the price of power level i + 2 bought at level i + 1 (49 entries), the same for <see cref="Speed"/>;
/// <see cref="Ships"/> are the hangar's ships (and their prices) of the same tables.
/// </summary>
public sealed record PriceTables(float[] Power, float[] Speed, ShipsTable.Ship[] Ships)
{
    public static PriceTables FromShop(Tuning? tuning = null)
    {
        var store = new MemorySettingsStore();
        using var h = HeadlessRuntime.Launch(store);
        using var tables = GameTables.Use((tuning ?? Tuning.Shipped).Tables);
        GameScreens.Register(h.Runtime);
        h.Load(GameScreens.StartUp);
        h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10);
        h.Step(2);
        var shop = h.Runtime.FindObjectOfType<UpgradePanel>(includeInactive: true) ?? throw new InvalidOperationException("no shop on the game screen");
        // The shop's own load of the saved prices (its start-up, which a hidden menu may not have run yet).
        shop.ApplyUpdates();
        var power = new float[UpgradePanel.PowerCap - 1];
        var speed = new float[UpgradePanel.PowerCap - 1];
        for (int i = 0; i < power.Length; i++)
        {
            store.SetFloat(SavedProgress.PTS, float.MaxValue);
            power[i] = shop.POW_NextPTS;
            shop.UPGRADE_POWER();
            store.SetFloat(SavedProgress.PTS, float.MaxValue);
            speed[i] = shop.AS_NextPTS;
            shop.UPGRADE_SPEED();
        }

        return new PriceTables(power, speed, (tuning ?? Tuning.Shipped).Tables.Ships);
    }
}
