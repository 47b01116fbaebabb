using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The shop of the upgrade menu: power and attack speed for banked points, 50 levels each, on
/// rising price curves. The price of the next purchase is saved, so it survives restarts and the
/// level resets. Prices and points are single-precision floats throughout.
/// </summary>
public sealed class UpgradePanel : Behaviour
{
    public const int PowerCap = 50;
    public const int SpeedCap = 102;
    public const float FirstPowerPrice = 200f;
    public const float FirstSpeedPrice = 250f;
    public const float EarlyStep = 1.6f;
    public const float MiddleStep = 1.3f;
    public const float LateStep = 1.1f;

    public Button up_POW_Btn = null!;
    public Button up_AS_Btn = null!;
    public Text POW_PTS_NEEDED = null!;
    public Text AS_PTS_NEEDED = null!;
    public Sprite? Normal_UpgradeBtn;
    public Sprite? Disabled_UpgradeBtn;
    public UIManager ui_Manager = null!;
    public float POW_NextPTS;
    public float AS_NextPTS;

    private static ISettingsStore Store => SavedProgress.Store;

    public override void Start() => ApplyUpdates();

    /// <summary>The saved prices (first created here: 200 and 250), then the buttons.</summary>
    public void ApplyUpdates()
    {
        POW_NextPTS = LoadPrice(SavedProgress.BoughtPowPrice, GameTables.Current.FirstPowerPrice);
        ShowPrice(POW_PTS_NEEDED, POW_NextPTS);
        AS_NextPTS = LoadPrice(SavedProgress.BoughtAsPrice, GameTables.Current.FirstSpeedPrice);
        ShowPrice(AS_PTS_NEEDED, AS_NextPTS);
        ControlUpgradeButtons();
    }

    /// <summary>A button is buyable while its level is below the cap and the points cover the price (equal is enough).</summary>
    public void ControlUpgradeButtons()
    {
        float points = SavedProgress.ReadFloat(Store, SavedProgress.PTS);
        SetBuyable(up_AS_Btn, !(SavedProgress.ReadInt(Store, SavedProgress.SpeedUpgrade) == SpeedCap || points < AS_NextPTS));
        SetBuyable(up_POW_Btn, !(SavedProgress.ReadInt(Store, SavedProgress.PowerUpgrade) == PowerCap || points < POW_NextPTS));
    }

    /// <summary>Buys one power level. The level and the points are checked again: the button may be stale.</summary>
    public void UPGRADE_POWER()
    {
        int level = SavedProgress.ReadInt(Store, SavedProgress.PowerUpgrade);
        if (level >= PowerCap) return;
        float points = SavedProgress.ReadFloat(Store, SavedProgress.PTS);
        if (points < POW_NextPTS) return;

        Store.SetInt(SavedProgress.PowerUpgrade, level + 1);
        Store.SetFloat(SavedProgress.PTS, points - POW_NextPTS);
        PlayStatistics.PointsSpent(GameObject.Runtime, POW_NextPTS);
        GameVoices.Purchase();
        ui_Manager.UpgradeUI();
        Determine_POW_PTS();
        ControlUpgradeButtons();
    }

    /// <summary>Buys one attack-speed level (the stored value grows by 2).</summary>
    public void UPGRADE_SPEED()
    {
        int value = SavedProgress.ReadInt(Store, SavedProgress.SpeedUpgrade);
        if (value > SpeedCap - 1) return;
        float points = SavedProgress.ReadFloat(Store, SavedProgress.PTS);
        if (points < AS_NextPTS) return;

        Store.SetInt(SavedProgress.SpeedUpgrade, value + 2);
        Store.SetFloat(SavedProgress.PTS, points - AS_NextPTS);
        PlayStatistics.PointsSpent(GameObject.Runtime, AS_NextPTS);
        GameVoices.Purchase();
        ui_Manager.UpgradeUI();
        Determine_AS_PTS();
        ControlUpgradeButtons();
    }

    /// <summary>The price of the next power purchase, from the level just reached.</summary>
    public void Determine_POW_PTS()
    {
        int level = SavedProgress.ReadInt(Store, SavedProgress.PowerUpgrade);
        float saved = SavedProgress.ReadFloat(Store, SavedProgress.BoughtPowPrice);
        float? price = level switch
        {
            1 => GameTables.Current.FirstPowerPrice,
            >= 2 and <= 10 => saved * GameTables.Current.EarlyStep,
            >= 11 and <= 30 => saved * GameTables.Current.MiddleStep,
            >= 31 and <= 50 => saved * GameTables.Current.LateStep,
            _ => null,
        };
        POW_NextPTS = SaveNextPrice(SavedProgress.BoughtPowPrice, price, "Power Upgrade More Than 50");
        ShowPrice(POW_PTS_NEEDED, POW_NextPTS);
    }

    /// <summary>The price of the next attack-speed purchase, from the value just reached.</summary>
    public void Determine_AS_PTS()
    {
        int value = SavedProgress.ReadInt(Store, SavedProgress.SpeedUpgrade);
        float saved = SavedProgress.ReadFloat(Store, SavedProgress.BoughtAsPrice);
        float? price = value switch
        {
            >= 3 and <= 5 => GameTables.Current.FirstSpeedPrice,
            >= 6 and <= 23 => saved * GameTables.Current.EarlyStep,
            >= 24 and <= 63 => saved * GameTables.Current.MiddleStep,
            >= 64 and <= 103 => saved * GameTables.Current.LateStep,
            _ => null,
        };
        AS_NextPTS = SaveNextPrice(SavedProgress.BoughtAsPrice, price, "Speed Upgrade More Than 50");
        ShowPrice(AS_PTS_NEEDED, AS_NextPTS);
    }

    private static float LoadPrice(string key, float first)
    {
        if (Store.HasKey(key)) return SavedProgress.ReadFloat(Store, key, report: true);
        Store.SetFloat(key, first);
        return first;
    }

    // A level outside the table (a damaged save) prices at 0, unsaved, and says so in the log only.
    private static float SaveNextPrice(string key, float? price, string outsideTable)
    {
        if (price is not { } next)
        {
            DevLog.Write(outsideTable);
            return 0f;
        }

        Store.SetFloat(key, next);
        return next;
    }

    private static void ShowPrice(Text text, float price) =>
        text.Value = AbbrevationUtility.AbbreviateNumber(price) + UIManager.PointsSuffix;

    private void SetBuyable(Button button, bool buyable)
    {
        button.Interactable = buyable;
        if (button.TargetGraphic != null) button.TargetGraphic.Sprite = buyable ? Normal_UpgradeBtn : Disabled_UpgradeBtn;
    }
}
