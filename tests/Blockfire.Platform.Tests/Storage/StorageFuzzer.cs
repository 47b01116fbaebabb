using System.Globalization;
using System.Text;
using System.Text.Json;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

/// <summary>
/// Damages a real save and a real desktop settings file in many small ways and checks what the readers
/// make of each: nothing thrown, an unreadable file kept aside byte for byte, every entry that lies
/// wholly before the first damaged byte kept with its value, and what was kept still there after a save
/// and a reopen. Shared by the platform tests (a few hundred cases) and the benchmark (100 000).
/// </summary>
public sealed class StorageFuzzer
{
    private const string SettingsLabel = "fuzzed settings";

    private readonly Random _random;
    private readonly byte[] _save;
    private readonly byte[] _settings;
    private readonly List<Span> _saveEntries;
    private readonly List<Span> _settingsEntries;
    private readonly Dictionary<string, SettingValue> _saveValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FlatValue> _settingsValues = new(StringComparer.Ordinal);

    public StorageFuzzer(int seed, string folder)
    {
        _random = new Random(seed);
        _save = RealSave(folder);
        _settings = Encoding.UTF8.GetBytes(RealSettingsText);
        ProgressJson.TryRead(_save, _saveValues, out _);
        DesktopSettingsJson.TryRead(_settings, _settingsValues, out _);
        _saveEntries = EntrySpans(_save, inValues: true);
        _settingsEntries = EntrySpans(_settings, inValues: false);
    }

    /// <summary>The desktop's settings as its program writes them.</summary>
    public const string RealSettingsText =
        """
        {
          "windowWidth": 450,
          "windowHeight": 800,
          "fullScreen": false,
          "frameRate": 60,
          "screenShake": "reduced"
        }
        """;

    public static readonly string[] Damages =
    [
        "flip", "insert", "delete", "truncate", "invalid UTF-8", "surrogate", "kind swapped", "number at a limit",
    ];

    public int Cases { get; private set; }

    /// <summary>Cases in which a reader threw.</summary>
    public int Escapes { get; private set; }

    /// <summary>Descriptions of the cases that went wrong (first few only).</summary>
    public List<string> Failures { get; } = [];

    public int FailureCount { get; private set; }

    /// <summary>One damaged save and one damaged settings file, each read in a fresh folder.</summary>
    public void RunCase(string folder)
    {
        string damage = Damages[_random.Next(Damages.Length)];
        Cases++;
        byte[] save = Damage(_save, _saveEntries, damage, out int saveFrom, out string? saveRewritten);
        Check(folder, "save", damage, save, () => CheckSave(folder, save, saveFrom, saveRewritten));
        byte[] settings = Damage(_settings, _settingsEntries, damage, out int settingsFrom, out string? settingsRewritten);
        Check(folder, "settings", damage, settings, () => CheckSettings(folder, settings, settingsFrom, settingsRewritten));
    }

    private void Check(string folder, string file, string damage, byte[] bytes, Func<string?> check)
    {
        foreach (string old in Directory.GetFileSystemEntries(folder))
        {
            File.Delete(old);
        }

        string? failure;
        try
        {
            failure = check();
        }
        catch (Exception e)
        {
            Escapes++;
            failure = "threw " + e.GetType().Name + ": " + e.Message;
        }

        if (failure == null)
        {
            return;
        }

        FailureCount++;
        if (Failures.Count < 10)
        {
            Failures.Add($"{file}, {damage}: {failure}; bytes {Convert.ToHexString(bytes)}");
        }
    }

    // An entry is left whole when the damage begins past the byte after it (a number ends only where
    // the next byte says so). An entry rewritten whole leaves the file sound around it: then every other
    // entry must be kept.
    private static bool MustKeep(Span entry, int damagedFrom, string? rewritten) =>
        rewritten == null ? entry.End < damagedFrom : entry.Key != rewritten;

    private string? CheckSave(string folder, byte[] bytes, int damagedFrom, string? rewritten)
    {
        string path = Path.Combine(folder, "progress.json");
        File.WriteAllBytes(path, bytes);
        var store = new ProgressFileStore(path);
        // What was read from a damaged save is written back at once: then a file stands in its place.
        if (CheckAside(folder, "progress.json", bytes, rewrittenInPlace: store.Keys.Count > 0) is { } asideProblem) return asideProblem;
        bool takenAsSound = Directory.GetFiles(folder, "progress.json.damaged-*").Length == 0;

        // A file taken as sound gives every entry: a damaged name (of an entry or of "values") that
        // left the file sound but lost entries would start the game on less than the player had.
        if (takenAsSound && store.Keys.Count != _saveEntries.Count) return $"taken as sound with {store.Keys.Count} of {_saveEntries.Count} entries";

        foreach (Span entry in _saveEntries)
        {
            if (!MustKeep(entry, damagedFrom, rewritten)) continue;
            SettingValue want = _saveValues[entry.Key];
            if (!Holds(store, entry.Key, want)) return $"lost \"{entry.Key}\", which the damage at byte {damagedFrom} left whole";
        }

        // What was read must outlive the damaged file, with nothing changed and nothing flushed.
        var reopened = new ProgressFileStore(path);
        if (reopened.Keys.Count != store.Keys.Count) return $"{store.Keys.Count} entries read, {reopened.Keys.Count} after a save and a reopen";
        foreach (string key in store.Keys)
        {
            if (reopened.KindOf(key) != store.KindOf(key)) return $"\"{key}\" changed its kind after a save and a reopen";
        }

        return null;
    }

    private string? CheckSettings(string folder, byte[] bytes, int damagedFrom, string? rewritten)
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(path, bytes);
        Dictionary<string, FlatValue> read = DesktopSettingsJson.Load(path, SettingsLabel);
        if (CheckAside(folder, "settings.json", bytes, rewrittenInPlace: false) is { } asideProblem) return asideProblem;

        foreach (Span entry in _settingsEntries)
        {
            if (!MustKeep(entry, damagedFrom, rewritten)) continue;
            if (!read.TryGetValue(entry.Key, out FlatValue got) || got != _settingsValues[entry.Key])
            {
                return $"lost \"{entry.Key}\", which the damage at byte {damagedFrom} left whole";
            }
        }

        return null;
    }

    // A file the reader took as damaged is kept aside as it was; a file it took as sound is left alone.
    private static string? CheckAside(string folder, string name, byte[] bytes, bool rewrittenInPlace)
    {
        string[] aside = Directory.GetFiles(folder, name + ".damaged-*");
        string path = Path.Combine(folder, name);
        if (aside.Length > 1) return aside.Length + " copies kept aside";
        if (aside.Length == 1)
        {
            if (File.Exists(path) != rewrittenInPlace) return rewrittenInPlace ? "what was read was not written back" : "kept aside but still in place";
            if (rewrittenInPlace && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return "the damaged file was written back as it was";
            return File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes) ? null : "the copy kept aside differs from the file";
        }

        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return "a file taken as sound was changed or removed";
        return null;
    }

    private static bool Holds(ProgressFileStore store, string key, SettingValue want) => want.Kind switch
    {
        SettingKind.Int => store.KindOf(key) == SettingKind.Int && store.GetInt(key) == want.Int,
        SettingKind.Float => store.KindOf(key) == SettingKind.Float
            && BitConverter.SingleToInt32Bits(store.GetFloat(key)) == BitConverter.SingleToInt32Bits(want.Float),
        _ => store.KindOf(key) == SettingKind.Text && store.GetString(key) == want.Text,
    };

    /// <summary>A damaged copy and the first byte at which it differs from the original.</summary>
    private byte[] Damage(byte[] original, List<Span> entries, string damage, out int from, out string? rewritten)
    {
        rewritten = null;
        var bytes = new List<byte>(original);
        int count = _random.Next(1, 4);
        switch (damage)
        {
            case "flip":
                for (int i = 0; i < count; i++)
                {
                    int at = _random.Next(bytes.Count);
                    bytes[at] = _random.Next(2) == 0 ? (byte)(bytes[at] ^ (1 << _random.Next(8))) : (byte)_random.Next(256);
                }

                break;
            case "insert":
                bytes.InsertRange(_random.Next(bytes.Count + 1), RandomBytes(count));
                break;
            case "delete":
                int start = _random.Next(bytes.Count);
                bytes.RemoveRange(start, Math.Min(count, bytes.Count - start));
                break;
            case "truncate":
                int length = _random.Next(bytes.Count);
                bytes.RemoveRange(length, bytes.Count - length);
                break;
            case "invalid UTF-8":
            {
                byte[][] bad = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0x80], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80]];
                int at = InsideAString(original);
                bytes.InsertRange(at, bad[_random.Next(bad.Length)]);
                break;
            }

            case "surrogate":
            {
                string[] escapes = [@"\ud800", @"\udfff", @"\ud83d", @"\ud800\u0041", @"\udc00\ud800"];
                int at = InsideAString(original);
                bytes.InsertRange(at, Encoding.ASCII.GetBytes(escapes[_random.Next(escapes.Length)]));
                break;
            }

            case "kind swapped":
            {
                Span entry = entries[_random.Next(entries.Count)];
                string[] kinds = ["\"int\"", "\"float\"", "\"text\""];
                string text = Encoding.UTF8.GetString(original, entry.Start, entry.End - entry.Start);
                string swapped = kinds.Aggregate(text, (t, k) => t.Replace(k, "\u0001" + k, StringComparison.Ordinal));
                string kind = kinds[_random.Next(kinds.Length)];
                swapped = System.Text.RegularExpressions.Regex.Replace(swapped, "\u0001\"[a-z]+\"", kind);
                if (!ReferenceEquals(original, _save) || _random.Next(3) == 0)
                {
                    // A value of the other shape: a number as text, a text as a number, or an object.
                    swapped = System.Text.RegularExpressions.Regex.Replace(swapped, @":\s*(""[^""]*""|[-0-9.eE+]+|true|false)\s*(\}?)\s*$", m =>
                        ": " + (_random.Next(3) switch { 0 => "\"38\"", 1 => "{\"int\": 38}", _ => "38" }) + m.Groups[2].Value);
                }

                bytes = Replace(original, entry, swapped);
                rewritten = entry.Key;
                break;
            }

            default:
            {
                Span entry = entries[_random.Next(entries.Count)];
                string[] limits =
                [
                    "2147483647", "-2147483648", "2147483648", "-2147483649", "3.4028235E+38", "-3.4028235E+38", "1e39",
                    "-1e39", "1e-46", "-0", "0.5", "99999999999999999999", "1e400", "\"NaN\"", "\"-Infinity\"", "\"Infinity\"",
                ];
                string text = Encoding.UTF8.GetString(original, entry.Start, entry.End - entry.Start);
                string limit = limits[_random.Next(limits.Length)];
                string changed = System.Text.RegularExpressions.Regex.Replace(text, @"(:\s*)(""[^""]*""|[-0-9.eE+]+|true|false)(\s*\}?\s*)$",
                    m => m.Groups[1].Value + limit + m.Groups[3].Value);
                bytes = Replace(original, entry, changed);
                rewritten = entry.Key;
                break;
            }
        }

        byte[] result = [.. bytes];
        from = FirstDifference(original, result);
        return result;
    }

    private int InsideAString(byte[] original)
    {
        // A place just after an opening quote, so that the damage lands in a name or a text.
        var quotes = new List<int>();
        for (int i = 0; i < original.Length; i++)
        {
            if (original[i] == (byte)'"') quotes.Add(i + 1);
        }

        return quotes[_random.Next(quotes.Count)];
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }

    private static List<byte> Replace(byte[] original, Span entry, string text)
    {
        var bytes = new List<byte>(original.Length + 16);
        bytes.AddRange(original.AsSpan(0, entry.Start).ToArray());
        bytes.AddRange(Encoding.UTF8.GetBytes(text));
        bytes.AddRange(original.AsSpan(entry.End).ToArray());
        return bytes;
    }

    private static int FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] != b[i]) return i;
        }

        return n;
    }

    /// <summary>Where each entry begins (its name) and ends (just past its value) in a sound file.</summary>
    private static List<Span> EntrySpans(byte[] bytes, bool inValues)
    {
        var spans = new List<Span>();
        var reader = new Utf8JsonReader(bytes);
        int entryDepth = inValues ? 2 : 1;
        string? key = null;
        int start = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == entryDepth)
            {
                key = reader.GetString();
                start = (int)reader.TokenStartIndex;
                reader.Read();
                reader.Skip();
                spans.Add(new Span(key!, start, (int)reader.BytesConsumed));
            }
        }

        return spans;
    }

    /// <summary>A save as the store writes it after some play.</summary>
    private static byte[] RealSave(string folder)
    {
        string path = Path.Combine(folder, "real-progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("PowerUpgrade", 7);
        store.SetInt("SpeedUpgrade", 16);
        store.SetFloat("PTS", 1234.5f);
        store.SetInt("BestScore", 873);
        store.SetInt("NewRecord", 0);
        store.SetString("LastPlayedShip", "ship3");
        for (int ship = 1; ship <= 10; ship++)
        {
            store.SetInt("ship" + ship.ToString(CultureInfo.InvariantCulture), ship <= 3 ? 1 : 0);
        }

        store.SetFloat("Bought_POW_Price", 561.25f);
        store.SetFloat("Bought_AS_Price", 700f);
        store.SetInt("Sound", 1);
        store.SetInt("FirstPlay", 1);
        store.Flush();
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    private readonly record struct Span(string Key, int Start, int End);
}
