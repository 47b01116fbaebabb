using System.Text.Json;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop;

/// <summary>
/// The window's own settings, kept in <c>settings.json</c> beside the save file so that the game's
/// progress store holds only the game's keys. A missing file gives the defaults; a damaged one is kept
/// aside and gives what could be read from it, the defaults for the rest (said once in the log); a write
/// is a temp file renamed over the old one, like the progress store's.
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

    /// <summary>The player's music and effects volumes in percent (0–100 in steps of 10), chosen in the settings corner.</summary>
    public int MusicVolume { get; set; } = 100;
    public int EffectsVolume { get; set; } = 100;

    public static DesktopSettings Load(string path)
    {
        var settings = new DesktopSettings();
        // A damaged file is kept aside there, so the save at exit cannot overwrite it.
        Dictionary<string, FlatValue> values = DesktopSettingsJson.Load(path, LogLabel);
        bool odd = false;
        settings.WindowWidth = ReadSide(values, "windowWidth", DefaultWidth, ref odd);
        settings.WindowHeight = ReadSide(values, "windowHeight", DefaultHeight, ref odd);
        if (values.TryGetValue("fullScreen", out var fs))
        {
            if (fs.IsBool) settings.FullScreen = fs.Bool;
            else odd = true;
        }
        if (values.TryGetValue("frameRate", out var fr))
        {
            if (fr.TryGetInt32(out int rate) && Array.IndexOf(FrameRates, rate) >= 0) settings.FrameRate = rate;
            else odd = true;
        }
        if (values.TryGetValue("screenShake", out var sh))
        {
            int level = sh.Kind == JsonValueKind.String ? Array.IndexOf(ShakeNames, sh.Text) : -1;
            if (level >= 0) settings.ScreenShake = (ScreenShakeLevel)level;
            else odd = true;
        }
        if (values.TryGetValue("quality", out var q))
        {
            int quality = q.Kind == JsonValueKind.String ? Array.IndexOf(QualityNames, q.Text) : -1;
            if (quality >= 0) settings.Quality = (GraphicsQuality)quality;
            else odd = true;
        }
        settings.MusicVolume = ReadVolume(values, "musicVolume", ref odd);
        settings.EffectsVolume = ReadVolume(values, "effectsVolume", ref odd);
        if (odd) DevLog.Write($"{LogLabel}: {path} holds odd values; those are back at their defaults");
        return settings;
    }

    private const string LogLabel = "desktop settings";

    // A volume is a whole step of 10 between 0 and 100; anything else is odd and gives full volume.
    private static int ReadVolume(Dictionary<string, FlatValue> values, string name, ref bool odd)
    {
        if (!values.TryGetValue(name, out var v)) return 100;
        if (v.TryGetInt32(out int n) && n is >= 0 and <= 100 && n % 10 == 0) return n;
        odd = true;
        return 100;
    }

    private static int ReadSide(Dictionary<string, FlatValue> values, string name, int fallback, ref bool odd)
    {
        if (!values.TryGetValue(name, out var v)) return fallback;
        if (v.TryGetInt32(out int n) && n >= DesktopOptions.MinWindowSide && n <= DesktopOptions.MaxWindowSide)
            return n;
        odd = true;
        return fallback;
    }

    /// <summary>Writes the file; a failure is logged and forgotten (the next launch uses the defaults).</summary>
    public void Save(string path)
    {
        try
        {
            SavedFile.WriteAtomically(path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                json.WriteStartObject();
                json.WriteNumber("windowWidth", WindowWidth);
                json.WriteNumber("windowHeight", WindowHeight);
                json.WriteBoolean("fullScreen", FullScreen);
                if (FrameRate > 0) json.WriteNumber("frameRate", FrameRate);
                json.WriteString("screenShake", (uint)ScreenShake < (uint)ShakeNames.Length ? ShakeNames[(int)ScreenShake] : ShakeNames[0]);
                json.WriteString("quality", (uint)Quality < (uint)QualityNames.Length ? QualityNames[(int)Quality] : QualityNames[0]);
                json.WriteNumber("musicVolume", AudioSystem.StepVolume(MusicVolume));
                json.WriteNumber("effectsVolume", AudioSystem.StepVolume(EffectsVolume));
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (SavedFile.IsFileProblem(e))
        {
            DevLog.Write($"{LogLabel}: cannot write {path} ({e.Message})");
        }
    }
}
