using System.Globalization;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Replay;

/// <summary>
/// What a recording says of its run for the list of runs, learnt only as the run ends: the ship,
/// the frame of the first touch, the run's own length (paused stretches left out) and when it
/// ended. They ride with the start's class-wide values, which a replay reads by name only, so the
/// file's format stays as it was and an older file simply has none.
/// </summary>
public static class RunNotes
{
    public const string Ship = "Recorded.Ship";
    public const string TouchFrame = "Recorded.TouchFrame";
    public const string RunSeconds = "Recorded.RunSeconds";
    public const string EndedUtc = "Recorded.EndedUtc";

    public static void Write(ISettingsStore into, string ship, int touchFrame, double runSeconds, DateTime endedUtc)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.SetString(Ship, ship ?? "");
        into.SetInt(TouchFrame, touchFrame);
        into.SetFloat(RunSeconds, (float)runSeconds);
        into.SetString(EndedUtc, endedUtc.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>The ship the run was played with, or "" when the file does not say.</summary>
    public static string ShipOf(RunRecording recording) => recording.Start.ClassWide.GetString(Ship);

    /// <summary>The run's length from its first touch, paused stretches left out; null when the file does not say.</summary>
    public static double? RunSecondsOf(RunRecording recording)
    {
        var c = recording.Start.ClassWide;
        if (c.KindOf(RunSeconds) != SettingKind.Float) return null;
        float s = c.GetFloat(RunSeconds);
        return float.IsFinite(s) && s >= 0f && s <= recording.Seconds + 1.0 ? s : null;
    }

    /// <summary>When the run ended (UTC), or null when the file does not say.</summary>
    public static DateTime? EndedOf(RunRecording recording) =>
        DateTime.TryParse(recording.Start.ClassWide.GetString(EndedUtc), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? at : null;
}
