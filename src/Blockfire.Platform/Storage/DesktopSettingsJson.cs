using System.Globalization;
using System.Text.Json;

namespace Blockfire.Platform.Storage;

/// <summary>One value of a flat JSON object: a number, true or false, or a text.</summary>
public readonly record struct FlatValue(JsonValueKind Kind, double Number, string? Text)
{
    public bool IsNumber => Kind == JsonValueKind.Number;

    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    public bool Bool => Kind == JsonValueKind.True;

    /// <summary>The number as a whole 32-bit number, when it is one.</summary>
    public bool TryGetInt32(out int value)
    {
        bool whole = IsNumber && Number == Math.Floor(Number) && Number >= int.MinValue && Number <= int.MaxValue;
        value = whole ? (int)Number : 0;
        return whole;
    }
}

/// <summary>
/// The format of settings.json, the desktop's own settings (window, frame rate, shake, quality,
/// volumes): one flat JSON object of names and plain values. It is read the way the progress store
/// reads its file: only a regular file of a sane size, a byte-order mark, comments and trailing commas
/// accepted, every well-formed entry kept even from a damaged file, and a damaged file kept aside as a
/// dated copy (so the next save cannot overwrite it).
/// </summary>
public static class DesktopSettingsJson
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The entries of the file at <paramref name="path"/>; empty when there is none. Each problem is one
    /// log line that begins with <paramref name="label"/>.
    /// </summary>
    public static Dictionary<string, FlatValue> Load(string path, string label)
    {
        var values = new Dictionary<string, FlatValue>(StringComparer.Ordinal);
        SavedFile.Load(path, (ReadOnlySpan<byte> bytes, out string problem) => TryRead(bytes, values, out problem),
            SavedFileLines.PlayingOn(label, path, cannotRead: "using the defaults", goingOn: () => values.Count > 0
                ? "keeping the " + values.Count.ToString(CultureInfo.InvariantCulture) + " values it could read, the defaults for the rest"
                : "using the defaults"));
        return values;
    }

    /// <summary>Reads what can be read; true only for a file without a fault.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, FlatValue> into, out string problem)
    {
        string? fault = null;
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                fault = "not a JSON object";
            }
            else
            {
                ReadEntries(ref reader, into, ref fault);
                if (reader.Read())
                {
                    fault ??= "something follows the object";
                }
            }
        }
        catch (Exception e) when (SavedFile.IsReaderProblem(e))
        {
            fault ??= "not valid JSON: " + e.Message;
        }

        problem = fault ?? string.Empty;
        return fault == null;
    }

    private static void ReadEntries(ref Utf8JsonReader reader, Dictionary<string, FlatValue> into, ref string? fault)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? name = null;
            try
            {
                name = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                fault ??= "a name that is not valid text";
            }

            reader.Read();
            FlatValue? value = null;
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetDouble(out double number) && double.IsFinite(number):
                    value = new FlatValue(JsonValueKind.Number, number, null);
                    break;
                case JsonTokenType.True:
                    value = new FlatValue(JsonValueKind.True, 0, null);
                    break;
                case JsonTokenType.False:
                    value = new FlatValue(JsonValueKind.False, 0, null);
                    break;
                case JsonTokenType.String:
                    try
                    {
                        value = new FlatValue(JsonValueKind.String, 0, reader.GetString());
                    }
                    catch (InvalidOperationException)
                    {
                        fault ??= "the value of \"" + (name ?? "?") + "\" is not valid text";
                    }

                    break;
                default:
                    // Lists, objects and null mean nothing here; step over them whole.
                    reader.Skip();
                    fault ??= "the value of \"" + (name ?? "?") + "\" is not a number, true, false or a text";
                    break;
            }

            if (name == null || value is not { } v)
            {
                continue;
            }

            // The first of two entries of one name stands: a later one is more likely a damaged name.
            if (!seen.Add(name))
            {
                fault ??= "\"" + name + "\" is there twice";
                continue;
            }

            into[name] = v;
        }
    }
}
