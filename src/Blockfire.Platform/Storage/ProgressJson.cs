using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Blockfire.Platform.Storage;

/// <summary>
/// The format of progress.json, the saved-settings store's file (docs/save-format.md):
/// <c>{"format":1,"values":{"Power":{"int":1},"PTS":{"float":1.5},"LastPlayedShip":{"text":"ship1"}}}</c>.
/// </summary>
internal static class ProgressJson
{
    public const int Format = 1;

    // The relaxed encoder keeps "é" and quotes readable instead of \u00E9; the file is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // People edit this file by hand; be lenient with what a hand leaves behind.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Write(Stream stream, Dictionary<string, SettingValue> values)
    {
        // Sorted so that two saves of the same values are the same bytes (diffable, hand-checkable).
        string[] keys = [.. values.Keys];
        Array.Sort(keys, StringComparer.Ordinal);

        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("format", Format);
        writer.WriteStartObject("values");
        foreach (string key in keys)
        {
            SettingValue value = values[key];
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case SettingKind.Int:
                    writer.WriteNumber("int", value.Int);
                    break;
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

    /// <summary>
    /// Reads what can be read: every well-formed entry goes <paramref name="into"/>, also from a file
    /// that breaks off or holds a bad entry, so that one flipped byte costs that entry and not the save.
    /// True only for a file without a fault; otherwise <paramref name="problem"/> names the first one.
    /// A file of an unknown format gives nothing: its entries may not mean what ours do.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, SettingValue> into, out string problem)
    {
        var read = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        string? fault = null;
        int format = -1;
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                fault = "the top level is not an object";
            }
            else
            {
                ReadRoot(ref reader, read, ref format, ref fault);
                // Anything but white space and comments after the top level is damage too.
                if (reader.Read())
                {
                    fault ??= "something follows the top level";
                }
            }
        }
        catch (Exception e) when (SavedFile.IsReaderProblem(e))
        {
            fault ??= "not valid JSON: " + e.Message;
        }

        if (format > 0 && format != Format)
        {
            problem = format == int.MaxValue
                ? "a \"format\" that is not a whole number"
                : "unknown format " + format.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        foreach (KeyValuePair<string, SettingValue> pair in read)
        {
            into[pair.Key] = pair.Value;
        }

        if (fault == null && format < 0)
        {
            fault = "no \"format\" number";
        }

        problem = fault ?? string.Empty;
        return fault == null;
    }

    private static void ReadRoot(ref Utf8JsonReader reader, Dictionary<string, SettingValue> read, ref int format, ref string? fault)
    {
        bool sawValues = false;
        // Entries under a name that is not "values" (most likely "values" with a damaged byte) are
        // still the player's: kept, behind any that the real "values" holds.
        Dictionary<string, SettingValue>? stray = null;
        try
        {
            ReadMembers(ref reader, read, ref format, ref fault, ref sawValues, ref stray);
        }
        finally
        {
            // Also when the file breaks off further on: what was read before the break is kept.
            if (stray != null)
            {
                foreach (KeyValuePair<string, SettingValue> pair in stray)
                {
                    read.TryAdd(pair.Key, pair.Value);
                }
            }
        }

        if (!sawValues)
        {
            fault ??= "no \"values\" object";
        }
    }

    private static void ReadMembers(ref Utf8JsonReader reader, Dictionary<string, SettingValue> read, ref int format, ref string? fault,
        ref bool sawValues, ref Dictionary<string, SettingValue>? stray)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("format"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number) && number > 0)
                {
                    format = number;
                }
                else
                {
                    // A format we cannot read is a format we do not know.
                    format = int.MaxValue;
                    reader.Skip();
                }
            }
            else if (reader.ValueTextEquals("values"u8) && !sawValues)
            {
                sawValues = true;
                reader.Read();
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    ReadValues(ref reader, read, ref fault);
                }
                else
                {
                    fault ??= "no \"values\" object";
                    reader.Skip();
                }
            }
            else
            {
                // The file holds "format" and "values" only: anything else is a damaged name (or a
                // second "values"), and taking it as sound would start the game on less than it holds.
                fault ??= "a top-level name that is not \"format\" or \"values\"";
                reader.Read();
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    stray ??= new Dictionary<string, SettingValue>(StringComparer.Ordinal);
                    ReadValues(ref reader, stray, ref fault);
                }
                else
                {
                    reader.Skip();
                }
            }
        }
    }

    private static void ReadValues(ref Utf8JsonReader reader, Dictionary<string, SettingValue> read, ref string? fault)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = null;
            try
            {
                key = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                fault ??= "a name that is not valid text";
            }

            reader.Read();
            if (!TryReadValue(ref reader, out SettingValue value))
            {
                fault ??= "the value of \"" + (key ?? "?") + "\" is not one {\"int\"|\"float\"|\"text\": value}";
                continue;
            }

            if (key == null)
            {
                continue;
            }

            // The first of two entries of one name stands: a later one is more likely a damaged name.
            if (!read.TryAdd(key, value))
            {
                fault ??= "\"" + key + "\" is there twice";
            }
        }
    }

    /// <summary>Reads one <c>{"kind": value}</c>, leaving the reader at its end whatever it held.</summary>
    private static bool TryReadValue(ref Utf8JsonReader reader, out SettingValue value)
    {
        value = default;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }

        int depth = reader.CurrentDepth;
        bool ok = reader.Read() && reader.TokenType == JsonTokenType.PropertyName && TryReadData(ref reader, out value);

        // Whatever else is inside: a second kind makes the entry bad.
        while (!(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            reader.Skip();
            if (!reader.Read())
            {
                throw new JsonException("the file ends inside an entry");
            }

            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                ok = false;
            }
        }

        return ok;
    }

    // At the kind's name; leaves the reader on the data's last token.
    private static bool TryReadData(ref Utf8JsonReader reader, out SettingValue value)
    {
        value = default;
        if (reader.ValueTextEquals("int"u8))
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i))
            {
                value = SettingValue.OfInt(i);
                return true;
            }
        }
        else if (reader.ValueTextEquals("float"u8))
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f))
            {
                value = SettingValue.OfFloat(f);
                return true;
            }

            // JSON has no NaN or infinity; the writer keeps them as the names float.Parse reads back.
            if (reader.TokenType == JsonTokenType.String)
            {
                float special = reader.ValueTextEquals("NaN"u8) ? float.NaN
                    : reader.ValueTextEquals("Infinity"u8) ? float.PositiveInfinity
                    : reader.ValueTextEquals("-Infinity"u8) ? float.NegativeInfinity
                    : 0f;
                if (!float.IsFinite(special))
                {
                    value = SettingValue.OfFloat(special);
                    return true;
                }
            }
        }
        else if (reader.ValueTextEquals("text"u8))
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.String)
            {
                try
                {
                    value = SettingValue.OfText(reader.GetString()!);
                    return true;
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            }
        }
        else
        {
            reader.Read();
        }

        // A value that is an object or a list is stepped over whole.
        reader.Skip();
        return false;
    }
}
