/*
 * Turns a small file of overrides into a full set of game tables and finds such sets again by
 * label. TryLoad reads the file and TryParse flattens JSON or CSV into dotted keys with raw
 * values; Check decides from the key which kind of value is allowed, Value converts it, and Apply
 * lays the result over the shipped tables. ToCsv writes the overrides back in a form that ReadCsv
 * accepts, which is how a tuning travels with a sweep's folder. Resolve serves labels from a
 * process-wide cache, falling back to the folder set by UseFolder; both share one lock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>
/// A what-if: the game's tables with some entries replaced, read from a JSON or CSV file. Only the
/// lab plays it, in its own processes. Keys are "table.key": <c>levels.12</c>, <c>prices.early_step</c>,
/// <c>ships.ship7.price</c>, <c>ships.ship7.guns.0.rate</c>, <c>spawn.line_seconds</c>, <c>boosters.seconds</c>.
/// A file that names an unknown table or key, or gives a value of the wrong kind, is refused in one line.
/// </summary>
public sealed class Tuning
{
    /// <summary>The label of the game's own tables.</summary>
    public const string ShippedLabel = "shipped";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Private because tables must be the result of applying overrides; TryParse, Shipped and
    /// WithLabel keep the two in step.
    /// </summary>
    private Tuning(string label, SortedDictionary<string, object> overrides, GameTables tables)
    {
        Label = label;
        Overrides = overrides;
        Tables = tables;
    }

    public static Tuning Shipped { get; } = new(ShippedLabel, new SortedDictionary<string, object>(StringComparer.Ordinal), GameTables.Shipped);

    public string Label { get; }

    /// <summary>The entries replaced, by full key, in key order: a float, a whole number or a bool.</summary>
    public IReadOnlyDictionary<string, object> Overrides { get; }

    public GameTables Tables { get; }

    /// <summary>
    /// The overrides are copied and the tables shared, as they do not depend on the label. The cast
    /// holds because the constructor only ever receives a SortedDictionary.
    /// </summary>
    public Tuning WithLabel(string label) => new(label, new SortedDictionary<string, object>((IDictionary<string, object>)Overrides, StringComparer.Ordinal), Tables);

    /// <summary>The overrides as "table,key,value" lines: what the lab keeps beside a sweep's runs (and reads back).</summary>
    public string ToCsv()
    {
        // The ordinal key order makes equal overrides give equal text, which the digests rely on.
        // Without overrides the result is the header line alone.
        var sb = new StringBuilder("table,key,value\n");
        foreach (var (key, value) in Overrides)
        {
            // Splits at the first dot only, so ships.ship7.guns.0.rate becomes
            // "ships,ship7.guns.0.rate,VALUE"; ReadCsv joins the two with a dot again. Check has
            // already refused keys without a dot.
            int dot = key.IndexOf('.');
            sb.Append(key[..dot]).Append(',').Append(key[(dot + 1)..]).Append(',').Append(Text(value)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>A short digest of the overrides: two sweeps with the same one played the same tables.</summary>
    public string Digest => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ToCsv())))[..16].ToLowerInvariant();

    /// <summary>An entry's value as the files write it (invariant culture).</summary>
    public static string Text(object v) => v switch
    {
        float f => f.ToString("R", Inv),
        long l => l.ToString(Inv),
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? "",
    };

    /// <summary>Reads a tuning file (".json", else CSV); the message names the file and the entry at fault.</summary>
    public static bool TryLoad(string path, string label, out Tuning tuning, out string error)
    {
        // A failed load leaves the shipped tables in the out value, so a caller must look at the
        // return value and not at the tuning.
        tuning = Shipped;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: no such tuning file";
                return false;
            }

            // A tuning file is a page of numbers; anything far bigger is not one.
            if (info.Length > 1 << 20)
            {
                error = $"{path}: {info.Length} bytes is too big for a tuning file";
                return false;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {ex.Message}";
            return false;
        }

        // Only the file name's ending picks the reader, in either letter case; the content is not
        // sniffed.
        return TryParse(text, path.EndsWith(".json", StringComparison.OrdinalIgnoreCase), path, label, out tuning, out error);
    }

    /// <summary>
    /// Parses text without touching the disk; source serves only as the prefix of the error
    /// message. Reading collects all entries first, and nothing is applied until each one has
    /// passed Check.
    /// </summary>
    public static bool TryParse(string text, bool json, string source, string label, out Tuning tuning, out string error)
    {
        tuning = Shipped;
        var entries = new List<(string Key, Raw Value)>();
        try
        {
            if (json) ReadJson(text, entries);
            else ReadCsv(text, entries);
            var overrides = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, raw) in entries)
            {
                object value = Check(key, raw);
                // A repeated key is an error instead of the last one winning. This covers JSON
                // too, since a JsonDocument hands out repeated properties one by one.
                if (!overrides.TryAdd(key, value)) throw new FormatException($"{key} is given twice");
            }

            tuning = new Tuning(label, overrides, Apply(overrides));
            error = "";
            return true;
        }
        catch (FormatException ex)
        {
            error = $"{source}: {ex.Message}";
            return false;
        }
        catch (JsonException ex)
        {
            // Keeps the parser's message up to its first full stop, which leaves out the position
            // details and keeps the error on one line.
            error = $"{source}: not JSON ({ex.Message.Split('.')[0]})";
            return false;
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>A value as written: a number (with its text) or a bool or a text.</summary>
    private readonly record struct Raw(double? Number, bool? Flag, string Written);

    private static void ReadJson(string text, List<(string, Raw)> entries)
    {
        // The document is disposed when this method returns, so Flatten copies numbers, flags and
        // text into Raw values and keeps no JsonElement.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a tuning file is one JSON object of tables");
        Flatten(doc.RootElement, "", entries);
    }

    /// <summary>
    /// Walks the tree and joins the names with dots, so {"ships":{"ship7":{"guns":[{"rate":2}]}}}
    /// yields ships.ship7.guns.0.rate = 2. A property already named "ships.ship7.price" at the top
    /// gives the same key as the nested form. Empty objects and arrays add nothing.
    /// </summary>
    private static void Flatten(JsonElement e, string prefix, List<(string, Raw)> entries)
    {
        string Join(string key) => prefix.Length == 0 ? key : prefix + "." + key;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(p.Value, Join(p.Name), entries);
                break;
            case JsonValueKind.Array:
                int i = 0;
                // An array's items take their positions as keys: {"levels":[1,2]} sets levels.0
                // and levels.1.
                foreach (var item in e.EnumerateArray()) Flatten(item, Join((i++).ToString(Inv)), entries);
                break;
            case JsonValueKind.Number:
                entries.Add((prefix, new Raw(e.GetDouble(), null, e.GetRawText())));
                break;
            case JsonValueKind.True or JsonValueKind.False:
                entries.Add((prefix, new Raw(null, e.GetBoolean(), e.GetRawText())));
                break;
            default:
                // Strings and null have neither number nor flag; they are kept so that Value can
                // refuse them by key and show what was written.
                entries.Add((prefix, new Raw(null, null, e.GetRawText())));
                break;
        }
    }

    private static void ReadCsv(string text, List<(string, Raw)> entries)
    {
        int n = 0;
        foreach (string raw in text.Split('\n'))
        {
            // Counts blank and comment lines as well, so the number in an error is the line an
            // editor shows.
            n++;
            // Trimming also removes the carriage return that a Windows line ending leaves after
            // the split.
            string line = raw.Trim();
            // The header is skipped only as the very first line; further down it is read as an
            // entry and refused, because there is no table named "table".
            if (line.Length == 0 || line.StartsWith('#') || (n == 1 && line == "table,key,value")) continue;
            var f = line.Split(',');
            if (f.Length != 3) throw new FormatException($"line {n}: a line is table,key,value, not '{line}'");
            string table = f[0].Trim(), key = f[1].Trim(), value = f[2].Trim();
            if (table.Length == 0 || key.Length == 0) throw new FormatException($"line {n}: a table and a key are needed");
            // Only lower-case true and false are flags. The float style also reads words such as
            // NaN as numbers; Value turns those away as not finite.
            Raw v = value switch
            {
                "true" => new Raw(null, true, value),
                "false" => new Raw(null, false, value),
                _ when double.TryParse(value, NumberStyles.Float, Inv, out double d) => new Raw(d, null, value),
                _ => new Raw(null, null, value),
            };
            entries.Add((table + "." + key, v));
        }
    }

    // ------------------------------------------------------------------ the keys and their kinds

    private enum Kind { Positive, NonNegative, Whole, Flag }

    /// <summary>
    /// The full keys outside levels and ships, with what each accepts. Each key is spelled out
    /// again in Apply: one added here alone would be accepted and change nothing, and one added
    /// there alone could never be set. Error messages list their keys from here.
    /// </summary>
    private static readonly Dictionary<string, Kind> Scalars = new(StringComparer.Ordinal)
    {
        ["prices.first_power"] = Kind.Positive,
        ["prices.first_speed"] = Kind.Positive,
        ["prices.early_step"] = Kind.Positive,
        ["prices.middle_step"] = Kind.Positive,
        ["prices.late_step"] = Kind.Positive,
        ["spawn.line_seconds"] = Kind.Positive,
        ["spawn.line_seconds_flat"] = Kind.Positive,
        ["spawn.slow_field_line_seconds"] = Kind.Positive,
        ["spawn.slow_field_line_seconds_flat"] = Kind.Positive,
        ["spawn.bomb_seconds"] = Kind.Positive,
        ["spawn.shotgun_seconds"] = Kind.Positive,
        ["boosters.seconds"] = Kind.Positive,
        ["boosters.seconds_flat"] = Kind.Positive,
    };

    /// <summary>
    /// The last part of a ships.NAME.KEY entry. The kind must fit the cast in Apply: Whole is
    /// unboxed as long, Flag as bool, the others as float.
    /// </summary>
    private static readonly Dictionary<string, Kind> ShipKeys = new(StringComparer.Ordinal)
    {
        ["price"] = Kind.Whole,
        ["power_mult"] = Kind.Positive,
        ["speed_mult"] = Kind.Positive,
        ["touch_speed"] = Kind.Positive,
        ["shield"] = Kind.Flag,
    };

    /// <summary>
    /// The last part of a ships.NAME.guns.N.KEY entry, with N counted from 0 in the ship's own gun
    /// list.
    /// </summary>
    private static readonly Dictionary<string, Kind> GunKeys = new(StringComparer.Ordinal)
    {
        ["rate"] = Kind.Positive,
        ["speed"] = Kind.Positive,
        ["spread"] = Kind.NonNegative,
        ["size"] = Kind.Positive,
    };

    /// <summary>Every table a file may name.</summary>
    public static readonly string[] TableNames = ["levels", "prices", "ships", "spawn", "boosters"];

    /// <summary>
    /// Finds the kind that belongs to a key and lets Value convert the raw entry. The tests run
    /// from the table down to the last part, so the message names the first part that is wrong.
    /// </summary>
    private static object Check(string key, Raw raw)
    {
        int dot = key.IndexOf('.');
        string table = dot < 0 ? key : key[..dot];
        if (!TableNames.Contains(table)) throw new FormatException($"no table '{table}' (tables: {string.Join(", ", TableNames)})");
        // Reached when a table is given a bare value, such as {"prices": 3}: the table exists, but
        // there is no key in it to set.
        if (dot < 0) throw new FormatException($"'{table}' needs its keys, e.g. {Example(table)}");
        string rest = key[(dot + 1)..];
        Kind kind;
        switch (table)
        {
            case "levels":
                // NumberStyles.None takes digits only, so "-1" and " 3" fail to parse and just the
                // upper bound is left to test.
                if (!int.TryParse(rest, NumberStyles.None, Inv, out int level) || level >= GameTables.Shipped.Levels.Length)
                    throw new FormatException($"no key '{key}' (levels.0 to levels.{GameTables.Shipped.Levels.Length - 1}, the power × attack-speed product of each level)");
                kind = Kind.Positive;
                break;
            case "ships":
                var parts = rest.Split('.');
                var ship = GameTables.Shipped.Ships.FirstOrDefault(s => s.ObjectName == parts[0])
                    ?? throw new FormatException($"no ship '{parts[0]}' in '{key}' (ship1 to ship10)");
                // The lookup sets kind as it succeeds, so this break leaves the switch with kind
                // ready; a miss goes on to the gun form and then to the refusal.
                if (parts.Length == 2 && ShipKeys.TryGetValue(parts[1], out kind)) break;
                if (parts.Length == 4 && parts[1] == "guns" && int.TryParse(parts[2], NumberStyles.None, Inv, out int gun) && GunKeys.TryGetValue(parts[3], out kind))
                {
                    // Given its own message, because here the key is well formed and only this
                    // ship has too few guns.
                    if (gun >= ship.Guns.Length) throw new FormatException($"no gun {gun} on {ship.ObjectName} in '{key}' (it has {ship.Guns.Length})");
                    break;
                }

                throw new FormatException($"no key '{key}' (a ship takes {string.Join(", ", ShipKeys.Keys)}, and guns.N.{string.Join("|", GunKeys.Keys)})");
            default:
                if (!Scalars.TryGetValue(key, out kind))
                    throw new FormatException($"no key '{key}' ({table} takes {string.Join(", ", Scalars.Keys.Where(k => k.StartsWith(table + ".", StringComparison.Ordinal)))})");
                break;
        }

        return Value(key, raw, kind);
    }

    /// <summary>
    /// The last case looks for a key of the table in Scalars and throws if there is none, so a new
    /// table name needs at least one entry there or a case here.
    /// </summary>
    private static string Example(string table) => table switch
    {
        "levels" => "levels.12",
        "ships" => "ships.ship7.price",
        _ => Scalars.Keys.First(k => k.StartsWith(table + ".", StringComparison.Ordinal)),
    };

    /// <summary>
    /// Returns a boxed bool, long or float, and that exact type matters: Apply and Text unbox or
    /// match on it, and unboxing a long as float would throw.
    /// </summary>
    private static object Value(string key, Raw raw, Kind kind)
    {
        if (kind == Kind.Flag)
            return raw.Flag ?? throw new FormatException($"{key} takes true or false, not {raw.Written}");
        // Catches flags and texts, which carry no number, and also infinities and NaN, so the
        // comparisons below deal with finite values only.
        if (raw.Number is not { } d || !double.IsFinite(d))
            throw new FormatException($"{key} takes a number, not {raw.Written}");
        switch (kind)
        {
            case Kind.Whole:
                // 3.0 passes and 3.5 does not. Up to 1e15 a double holds each whole number exactly
                // and the cast to long cannot overflow.
                if (d < 0 || d != Math.Floor(d) || d > 1e15) throw new FormatException($"{key} takes a whole number of points from 0, not {raw.Written}");
                return (long)d;
            case Kind.NonNegative:
                if (d < 0 || d > float.MaxValue) throw new FormatException($"{key} takes a number from 0, not {raw.Written}");
                return (float)d;
            default:
                // Zero is refused here, unlike in the case above. The upper limit keeps the cast
                // to float from turning a large number into infinity.
                if (!(d > 0) || d > float.MaxValue) throw new FormatException($"{key} takes a number above 0, not {raw.Written}");
                return (float)d;
        }
    }

    // ------------------------------------------------------------------ applying

    private static GameTables Apply(IReadOnlyDictionary<string, object> overrides)
    {
        // Starts from the shipped tables each time, so tunings do not build on one another and a
        // key left out keeps its shipped value.
        var s = GameTables.Shipped;
        float F(string key, float shipped) => overrides.TryGetValue(key, out var v) ? (float)v : shipped;
        // The array is cloned because the loop writes into it; without the copy the shipped tables
        // of the whole process would change.
        var levels = (float[])s.Levels.Clone();
        for (int i = 0; i < levels.Length; i++) levels[i] = F("levels." + i.ToString(Inv), levels[i]);
        var ships = s.Ships.Select(ship =>
        {
            // The keys are rebuilt in the form the files use: gun 0 of ship7 has the prefix
            // "ships.ship7.guns.0.", so a change to the key format must be made here and in Check
            // together.
            string p = "ships." + ship.ObjectName + ".";
            var guns = ship.Guns.Select((g, i) =>
            {
                string q = p + "guns." + i.ToString(Inv) + ".";
                // The with expression yields a changed copy, and ToArray gives the ship a new gun
                // list, so the shipped guns stay as they are.
                return g with { Rate = F(q + "rate", g.Rate), Speed = F(q + "speed", g.Speed), Spread = F(q + "spread", g.Spread), Size = F(q + "size", g.Size) };
            }).ToArray();
            return ship with
            {
                Price = overrides.TryGetValue(p + "price", out var price) ? (long)price : ship.Price,
                PowerMult = F(p + "power_mult", ship.PowerMult),
                SpeedMult = F(p + "speed_mult", ship.SpeedMult),
                TouchSpeed = F(p + "touch_speed", ship.TouchSpeed),
                Shield = overrides.TryGetValue(p + "shield", out var shield) ? (bool)shield : ship.Shield,
                Guns = guns,
            };
        }).ToArray();
        return s with
        {
            Levels = levels,
            FirstPowerPrice = F("prices.first_power", s.FirstPowerPrice),
            FirstSpeedPrice = F("prices.first_speed", s.FirstSpeedPrice),
            EarlyStep = F("prices.early_step", s.EarlyStep),
            MiddleStep = F("prices.middle_step", s.MiddleStep),
            LateStep = F("prices.late_step", s.LateStep),
            Ships = ships,
            LineSeconds = F("spawn.line_seconds", s.LineSeconds),
            LineSecondsFlat = F("spawn.line_seconds_flat", s.LineSecondsFlat),
            SlowFieldLineSeconds = F("spawn.slow_field_line_seconds", s.SlowFieldLineSeconds),
            SlowFieldLineSecondsFlat = F("spawn.slow_field_line_seconds_flat", s.SlowFieldLineSecondsFlat),
            BombSeconds = F("spawn.bomb_seconds", s.BombSeconds),
            ShotgunSeconds = F("spawn.shotgun_seconds", s.ShotgunSeconds),
            BoosterSeconds = F("boosters.seconds", s.BoosterSeconds),
            BoosterSecondsFlat = F("boosters.seconds_flat", s.BoosterSecondsFlat),
        };
    }

    // ------------------------------------------------------------------ the tunings of this process

    private static readonly Dictionary<string, Tuning> Known = new(StringComparer.Ordinal) { [ShippedLabel] = Shipped };
    /// <summary>
    /// Read and written only under the lock on Known, which guards the cache and the folder
    /// together.
    /// </summary>
    private static string? _folder;

    /// <summary>Where the tunings of the runs this process plays are kept: tuning-LABEL.csv files.</summary>
    public static void UseFolder(string? folder)
    {
        lock (Known) _folder = folder;
    }

    /// <summary>
    /// The one place that forms this name: SweepFile writes and reads the tunings through it, and
    /// Resolve looks for the same file.
    /// </summary>
    public static string FileName(string label) => $"tuning-{label}.csv";

    /// <summary>The tuning a run names: the shipped tables, one registered here, or tuning-LABEL.csv in the folder.</summary>
    public static Tuning Resolve(string label)
    {
        // Held while the file is read, so threads that ask for the same label at once load it a
        // single time and get the same object.
        lock (Known)
        {
            // The cache comes before the folder: a label found here is returned without looking at
            // the disk, also after UseFolder has named another folder.
            if (Known.TryGetValue(label, out var t)) return t;
            if (_folder == null) throw new InvalidOperationException($"no tuning '{label}' in this process");
            string path = Path.Combine(_folder, FileName(label));
            // A run cannot be played without its tables, so a failed load throws. Nothing is
            // cached then, and a later call tries the file again.
            if (!TryLoad(path, label, out t, out string error)) throw new InvalidOperationException(error);
            Known[label] = t;
            return t;
        }
    }

    public static void Register(Tuning t)
    {
        // Replaces an earlier tuning of the same label; Resolve then returns this one without
        // needing a file.
        lock (Known) Known[t.Label] = t;
    }
}
