using System.Text.Json;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop;

/// <summary>
/// The window's own settings, kept in <c>settings.json</c> beside the save file so that the game's
/// progress store holds only the game's keys. A missing or damaged file gives the defaults (said once in
/// the log); a write is a temp file renamed over the old one, like the progress store's.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    public int WindowWidth { get; set; } = DefaultWidth;
    public int WindowHeight { get; set; } = DefaultHeight;
    public bool FullScreen { get; set; }
    /// <summary>The frame rate chosen in the main menu (30, 50, 60 or 100); 0 = never chosen.</summary>
    public int FrameRate { get; set; }

    private static readonly int[] FrameRates = { 30, 50, 60, 100 };

    /// <summary>How much the view shakes at the game's blows, chosen in the game's settings corner.</summary>
    public ScreenShakeLevel ScreenShake { get; set; } = ScreenShakeLevel.Full;

    private static readonly string[] ShakeNames = ["full", "reduced", "off"];

    /// <summary>How much the window spends on the look, chosen in the settings corner or with --quality.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Auto;

    /// <summary>The names of the qualities, in the order of <see cref="GraphicsQuality"/> (also those of --quality).</summary>
    public static readonly string[] QualityNames = ["auto", "high", "low"];

    public static DesktopSettings Load(string path)
    {
        var settings = new DesktopSettings();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return settings;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DevLog.Write($"desktop settings: cannot read {path} ({e.Message}); using the defaults");
            return settings;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DevLog.Write($"desktop settings: {path} is not a JSON object; using the defaults");
                return settings;
            }

            var root = doc.RootElement;
            bool odd = false;
            settings.WindowWidth = ReadSide(root, "windowWidth", DefaultWidth, ref odd);
            settings.WindowHeight = ReadSide(root, "windowHeight", DefaultHeight, ref odd);
            if (root.TryGetProperty("fullScreen", out var fs))
            {
                if (fs.ValueKind is JsonValueKind.True or JsonValueKind.False) settings.FullScreen = fs.GetBoolean();
                else odd = true;
            }
            if (root.TryGetProperty("frameRate", out var fr))
            {
                if (fr.ValueKind == JsonValueKind.Number && fr.TryGetInt32(out int rate) && Array.IndexOf(FrameRates, rate) >= 0) settings.FrameRate = rate;
                else odd = true;
            }
            if (root.TryGetProperty("screenShake", out var sh))
            {
                int level = sh.ValueKind == JsonValueKind.String ? Array.IndexOf(ShakeNames, sh.GetString()) : -1;
                if (level >= 0) settings.ScreenShake = (ScreenShakeLevel)level;
                else odd = true;
            }
            if (root.TryGetProperty("quality", out var q))
            {
                int quality = q.ValueKind == JsonValueKind.String ? Array.IndexOf(QualityNames, q.GetString()) : -1;
                if (quality >= 0) settings.Quality = (GraphicsQuality)quality;
                else odd = true;
            }
            if (odd) DevLog.Write($"desktop settings: {path} holds odd values; those are back at their defaults");
        }
        catch (JsonException e)
        {
            DevLog.Write($"desktop settings: {path} is damaged ({e.Message}); using the defaults");
            return new DesktopSettings();
        }
        return settings;
    }

    private static int ReadSide(JsonElement root, string name, int fallback, ref bool odd)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            && n >= DesktopOptions.MinWindowSide && n <= DesktopOptions.MaxWindowSide)
            return n;
        odd = true;
        return fallback;
    }

    /// <summary>Writes the file; a failure is logged and forgotten (the next launch uses the defaults).</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("windowWidth", WindowWidth);
                    json.WriteNumber("windowHeight", WindowHeight);
                    json.WriteBoolean("fullScreen", FullScreen);
                    if (FrameRate > 0) json.WriteNumber("frameRate", FrameRate);
                    json.WriteString("screenShake", (uint)ScreenShake < (uint)ShakeNames.Length ? ShakeNames[(int)ScreenShake] : ShakeNames[0]);
                    json.WriteString("quality", (uint)Quality < (uint)QualityNames.Length ? QualityNames[(int)Quality] : QualityNames[0]);
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DevLog.Write($"desktop settings: cannot write {path} ({e.Message})");
        }
    }
}
