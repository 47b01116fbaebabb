using System.Globalization;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>
/// The saved keys of the game and the loader work that <see cref="PlayerData"/> and
/// <see cref="Upgrade"/> share. Before anything reads them, stored values that play cannot produce
/// are mended in the store, each with a log line: a level, speed value, score or price outside its range
/// goes to the nearest value the game can reach, and a number saved as the other kind of number (or as
/// a text that is a number) is read as that number. Taken as stored they would give runs that never end,
/// points that go down with a run or "NaN PTS".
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
        MendStored(store);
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
        // The numbers this run's boxes can show, made now rather than at the hits.
        BoxNumberText.Prepare(statics.LargestBoxValue());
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

    public const int MinPower = 1;
    public const int MaxPower = 50;
    public const int MinSpeed = 4;
    public const int MaxSpeed = 102;

    /// <summary>
    /// Brings every stored number back to what play can produce; runs at each load of the game screen,
    /// before the loader reads. Absent keys stay absent (their defaults are written by their owners).
    /// </summary>
    public static void MendStored(ISettingsStore store)
    {
        MendInt(store, PowerUpgrade, v => Math.Clamp(v, MinPower, MaxPower), MinPower);
        // Speed values are even; an odd one goes down to the value below, never up to a level not bought.
        MendInt(store, SpeedUpgrade, v => Math.Clamp(v, MinSpeed, MaxSpeed) & ~1, MinSpeed);
        MendInt(store, BestScore, v => Math.Max(v, 0), 0);
        MendFloat(store, PTS, v => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, float.MaxValue), 0f);
        MendFloat(store, BoughtPowPrice, v => float.IsFinite(v) && v >= GameTables.Current.FirstPowerPrice ? v : GameTables.Current.FirstPowerPrice, GameTables.Current.FirstPowerPrice);
        MendFloat(store, BoughtAsPrice, v => float.IsFinite(v) && v >= GameTables.Current.FirstSpeedPrice ? v : GameTables.Current.FirstSpeedPrice, GameTables.Current.FirstSpeedPrice);
    }

    private static void MendInt(ISettingsStore store, string key, Func<int, int> inRange, int fallback)
    {
        string was;
        int value;
        switch (store.KindOf(key))
        {
            case SettingKind.None:
                return;
            case SettingKind.Int:
                int stored = store.GetInt(key);
                value = inRange(stored);
                if (value == stored) return;
                was = stored.ToString(CultureInfo.InvariantCulture) + " is not a value the game can have;";
                break;
            case SettingKind.Float:
                float f = store.GetFloat(key);
                value = float.IsNaN(f) ? fallback : inRange((int)Math.Clamp(Math.Round((double)f), int.MinValue, int.MaxValue));
                was = "holds the float " + f.ToString(CultureInfo.InvariantCulture) + ", not a whole number,";
                break;
            default:
                string text = store.GetString(key);
                value = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && !double.IsNaN(d)
                    ? inRange((int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue))
                    : fallback;
                was = "holds the text \"" + text + "\", not a number,";
                break;
        }

        store.SetInt(key, value);
        DevLog.Write($"Saved {key} {was} mended to {value.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void MendFloat(ISettingsStore store, string key, Func<float, float> inRange, float fallback)
    {
        string was;
        float value;
        switch (store.KindOf(key))
        {
            case SettingKind.None:
                return;
            case SettingKind.Float:
                float stored = store.GetFloat(key);
                value = inRange(stored);
                if (BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(stored)) return;
                was = stored.ToString(CultureInfo.InvariantCulture) + " is not a value the game can have;";
                break;
            case SettingKind.Int:
                int i = store.GetInt(key);
                value = inRange(i);
                was = "holds the whole number " + i.ToString(CultureInfo.InvariantCulture) + ", not a float,";
                break;
            default:
                string text = store.GetString(key);
                value = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? inRange(f) : fallback;
                was = "holds the text \"" + text + "\", not a number,";
                break;
        }

        store.SetFloat(key, value);
        DevLog.Write($"Saved {key} {was} mended to {value.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Whether a saved ship name names one of the ships; any other object is no ship.</summary>
    public static bool IsShip(GameObject? candidate) => candidate != null && candidate.GetComponent<ShipStats>() != null;
}
