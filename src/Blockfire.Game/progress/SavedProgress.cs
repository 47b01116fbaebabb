using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>
/// The saved keys of the game and the loader work that <see cref="PlayerData"/> and
/// <see cref="Upgrade"/> share. Values are taken as stored: an odd one is said in the log and
/// flows on unchanged, so the tuning falls into its catch-all rows instead of the game stopping.
/// </summary>
internal static class SavedProgress
{
    // Every key the game keeps, with its type and default. An absent key reads 0, 0.0 or "".

    /// <summary>int, default 1: power level 1..50.</summary>
    public const string PowerUpgrade = "PowerUpgrade";

    /// <summary>int, default 4: attack-speed value 4, 6 … 102 (levels 1..50).</summary>
    public const string SpeedUpgrade = "SpeedUpgrade";

    /// <summary>float, default 0: banked points.</summary>
    public const string PTS = "PTS";

    /// <summary>int, default 0: best run score.</summary>
    public const string BestScore = "BestScore";

    /// <summary>int, no default (absent reads 0): 1 while a record's cue is still to be shown.</summary>
    public const string NewRecord = "NewRecord";

    /// <summary>text, default "ship1" (written by the tuning object): the ship last chosen.</summary>
    public const string LastPlayedShip = "LastPlayedShip";

    /// <summary>int, set to 1 at every launch: the first ship is always owned. Every ship has such a key, named as its object.</summary>
    public const string FirstShip = "ship1";

    /// <summary>float, default 200 (written by the upgrade panel): next power price.</summary>
    public const string BoughtPowPrice = "Bought_POW_Price";

    /// <summary>float, default 250 (written by the upgrade panel): next attack-speed price.</summary>
    public const string BoughtAsPrice = "Bought_AS_Price";

    /// <summary>int, default 1 (written by the sound manager): 0 = sound off.</summary>
    public const string Sound = "Sound";

    /// <summary>int, written 1 on the first launch (by the soundtrack player); only its presence counts.</summary>
    public const string FirstPlay = "FirstPlay";

    public static ISettingsStore Store => Runtime.Require().Store;

    /// <summary>Load on creation: write the missing defaults, then read both upgrade values again.</summary>
    public static void LoadOnCreation(ISettingsStore store, ref int power, ref int attackSpeed, ref float pts, ref int bestScore)
    {
        if (store.HasKey(PowerUpgrade)) power = ReadInt(store, PowerUpgrade, report: true);
        else store.SetInt(PowerUpgrade, 1);

        if (store.HasKey(SpeedUpgrade)) attackSpeed = ReadInt(store, SpeedUpgrade, report: true);
        else store.SetInt(SpeedUpgrade, 4);

        if (store.HasKey(PTS)) pts = ReadFloat(store, PTS, report: true);
        else store.SetFloat(PTS, 0f);

        if (store.HasKey(BestScore)) bestScore = ReadInt(store, BestScore, report: true);
        else store.SetInt(BestScore, 0);

        attackSpeed = ReadInt(store, SpeedUpgrade);
        power = ReadInt(store, PowerUpgrade);
        ReportOddLevels(store, power, attackSpeed);
    }

    /// <summary>At a run start: the saved levels become the tuning state.</summary>
    public static void SendToStatics(ref int power, ref int attackSpeed)
    {
        var store = Store;
        attackSpeed = ReadInt(store, SpeedUpgrade);
        power = ReadInt(store, PowerUpgrade);
        var statics = Statics.instance;
        if (statics == null)
        {
            DevLog.Write("No tuning object on this screen: the run starts with the tuning it has");
            return;
        }

        statics.Power = power;
        statics.attackSpeed = attackSpeed;
        // Multiplied as whole numbers; in 64 bits so that odd stored values cannot wrap to a negative product.
        statics.ASPOWERMULT = (long)power * attackSpeed;
        statics.UpgradeStatics();
    }

    public static int ReadInt(ISettingsStore store, string key, bool report = false)
    {
        if (report) ReportWrongKind(store, key, SettingKind.Int);
        return store.GetInt(key);
    }

    public static float ReadFloat(ISettingsStore store, string key, bool report = false)
    {
        if (report) ReportWrongKind(store, key, SettingKind.Float);
        return store.GetFloat(key);
    }

    public static string ReadText(ISettingsStore store, string key, bool report = false)
    {
        if (report) ReportWrongKind(store, key, SettingKind.Text);
        return store.GetString(key);
    }

    private static void ReportWrongKind(ISettingsStore store, string key, SettingKind expected)
    {
        var kind = store.KindOf(key);
        if (kind != SettingKind.None && kind != expected)
            DevLog.Write($"Saved {key} holds {kind}, not {expected}; it reads as empty and is left as it is");
    }

    // A key of the wrong kind has been reported already; only whole numbers are checked here.
    private static void ReportOddLevels(ISettingsStore store, int power, int attackSpeed)
    {
        if (store.KindOf(PowerUpgrade) == SettingKind.Int && (power < 1 || power > 50))
            DevLog.Write($"Saved {PowerUpgrade} {power} is outside 1..50; the tuning takes it as stored");
        if (store.KindOf(SpeedUpgrade) == SettingKind.Int && (attackSpeed < 4 || attackSpeed > 102 || attackSpeed % 2 != 0))
            DevLog.Write($"Saved {SpeedUpgrade} {attackSpeed} is not one of 4, 6 … 102; the tuning takes it as stored");
    }
}
