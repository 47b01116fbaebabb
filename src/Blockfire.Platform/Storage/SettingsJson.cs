/*
 * Converts a dictionary of typed settings to indented JSON and back, tagging each value with its
 * kind so that an int 1 and a float 1 stay distinct. Write emits a format number and then one
 * single-property object per key. TryRead parses the bytes and hands the root to TryReadRoot,
 * which checks the envelope and passes each entry to TryReadValue. Failures come back as false
 * with a short reason, and the target dictionary is filled only after the last entry has passed.
 * Writer and reader must change together, since a tag or spelling known to one side alone makes
 * the whole file unreadable.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Blockfire.Platform.Storage;

/// <summary>
/// The save file's format (docs/save-format.md):
/// <c>{"format":1,"values":{"Power":{"int":1},"PTS":{"float":1.5},"LastPlayedShip":{"text":"ship1"}}}</c>.
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// TryReadRoot accepts exactly this number, so raising it makes files saved under the previous
    /// one fail as "unknown format".
    /// </summary>
    public const int Format = 1;

    // The relaxed encoder keeps "é" and quotes readable instead of \u00E9; the file is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // People edit this file by hand; be lenient with what a hand leaves behind.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Write(Stream stream, Dictionary<string, SettingValue> values)
    {
        // Sorted so that two saves of the same values are the same bytes (diffable, hand-checkable).
        string[] keys = [.. values.Keys];
        // Ordinal order compares character codes, so it does not shift with the machine's culture.
        Array.Sort(keys, StringComparer.Ordinal);

        // Disposing the writer at the end of the method flushes its buffer into the stream; the
        // stream itself stays open for the caller.
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("format", Format);
        writer.WriteStartObject("values");
        foreach (string key in keys)
        {
            SettingValue value = values[key];
            writer.WriteStartObject(key);
            // A kind without a case here would be written as an empty object, which TryReadValue
            // refuses, and the whole file with it.
            switch (value.Kind)
            {
                case SettingKind.Int:
                    writer.WriteNumber("int", value.Int);
                    break;
                // The finite test must come before the plain Float case, because WriteNumber
                // throws on NaN and infinities.
                case SettingKind.Float when float.IsFinite(value.Float):
                    // Shortest text that parses back to the same bits.
                    writer.WriteNumber("float", value.Float);
                    break;
                case SettingKind.Float:
                    // JSON has no NaN or infinity; keep them as the names float.Parse reads back.
                    writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                case SettingKind.Text:
                    writer.WriteString("text", value.Text);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>Reads a whole file or nothing: a file with one bad entry is a damaged file.</summary>
    public static bool TryRead(byte[] bytes, Dictionary<string, SettingValue> into, out string problem)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes, ReaderOptions);
            return TryReadRoot(document.RootElement, into, out problem);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryReadRoot(JsonElement root, Dictionary<string, SettingValue> into, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the top level is not an object";
            return false;
        }

        // A fraction such as 1.5 or a number beyond the int range fails TryGetInt32 and is
        // reported as a missing format.
        if (!root.TryGetProperty("format", out JsonElement format)
            || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int formatNumber))
        {
            problem = "no \"format\" number";
            return false;
        }

        if (formatNumber != Format)
        {
            problem = "unknown format " + formatNumber.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
        {
            problem = "no \"values\" object";
            return false;
        }

        // Entries gather here first, so a bad one late in the file leaves the caller's dictionary
        // untouched.
        var read = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (JsonProperty entry in values.EnumerateObject())
        {
            if (!TryReadValue(entry.Value, out SettingValue value))
            {
                problem = "the value of \"" + entry.Name + "\" is not one {\"int\"|\"float\"|\"text\": value}";
                return false;
            }

            // The indexer lets a repeated key through and the last one wins: "A" given as int 1
            // and then int 2 reads as 2.
            read[entry.Name] = value;
        }

        // This merges: keys the file lacks keep whatever the caller had under them.
        foreach (KeyValuePair<string, SettingValue> pair in read)
        {
            into[pair.Key] = pair.Value;
        }

        problem = string.Empty;
        return true;
    }

    private static bool TryReadValue(JsonElement element, out SettingValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using JsonElement.ObjectEnumerator properties = element.EnumerateObject();
        if (!properties.MoveNext())
        {
            return false;
        }

        JsonProperty only = properties.Current;
        // A second property makes the kind ambiguous, so {"int":1,"float":2} is refused.
        if (properties.MoveNext())
        {
            return false;
        }

        JsonElement data = only.Value;
        switch (only.Name)
        {
            // 2147483648 does not fit an int, so it falls to the default case and fails rather
            // than wrapping.
            case "int" when data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out int i):
                value = SettingValue.OfInt(i);
                return true;
            // A number too large for a float, such as 1e39, can parse as infinity; the finite test
            // refuses it.
            case "float" when data.ValueKind == JsonValueKind.Number && data.TryGetSingle(out float f) && float.IsFinite(f):
                value = SettingValue.OfFloat(f);
                return true;
            case "float" when data.ValueKind == JsonValueKind.String && TryParseNonFinite(data.GetString(), out float special):
                value = SettingValue.OfFloat(special);
                return true;
            case "text" when data.ValueKind == JsonValueKind.String:
                value = SettingValue.OfText(data.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        // Unmatched or null text became 0 above, which is finite, so only the three exact
        // spellings succeed; "1.5" in quotes is refused.
        return !float.IsFinite(value);
    }
}
