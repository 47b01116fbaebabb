/*
 * Saves a sweep's definition as JSON and turns it back into options that can be trusted to
 * describe the same grid. Write stores the tunings' CSV files and then the JSON that Of builds
 * from the options. TryRead goes the other way: it loads the tunings by label, rebuilds the
 * options, checks their ranges and finally recomputes the digest with DigestOf and compares it
 * with the stored one. A new option that changes what is played therefore has to pass through Of,
 * TryRead and the digest alike.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>
/// sweep.json: what a sweep (or one shard of it) is, kept beside its runs so that it can be resumed
/// and its shards merged: the grid's options, the tunings' labels (their tables are the
/// tuning-LABEL.csv files beside it) and a digest of every run of the whole grid.
/// </summary>
public sealed class SweepFile
{
    public const string FileName = "sweep.json";
    public const int CurrentFormat = 1;

    /// <summary>
    /// TryRead refuses a file with any other number than CurrentFormat.
    /// </summary>
    public int Format { get; set; } = CurrentFormat;
    public string Digest { get; set; } = "";
    /// <summary>
    /// The size of the whole grid, also when this folder holds one shard of it.
    /// </summary>
    public int Planned { get; set; }
    /// <summary>
    /// Both shard numbers are 0 for a sweep that is not sharded; TryRead tells the cases apart by
    /// ShardN &gt; 0.
    /// </summary>
    public int ShardK { get; set; }
    public int ShardN { get; set; }
    public int[] Levels { get; set; } = [];
    /// <summary>
    /// Null when no separate speed levels were given, and kept as null on the way back.
    /// </summary>
    public int[]? SpeedLevels { get; set; }
    public string[] Ships { get; set; } = [];
    public string[] Views { get; set; } = [];
    public string[] Pilots { get; set; } = [];
    public int Runs { get; set; }
    public float Cap { get; set; }
    public int Seed { get; set; }
    public int Fps { get; set; }
    public float MenuSeconds { get; set; }
    public string[] Tunings { get; set; } = [];

    /// <summary>
    /// Shared by writing and reading, so the snake-case names agree: MenuSeconds is menu_seconds
    /// both ways.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    public static SweepFile Of(LabOptions o) => new()
    {
        Digest = DigestOf(o),
        Planned = o.Grid().Count,
        ShardK = o.Shard?.K ?? 0,
        ShardN = o.Shard?.N ?? 0,
        Levels = o.Levels,
        SpeedLevels = o.SpeedLevels,
        Ships = o.Ships,
        Views = [.. o.Views.Select(RunPlan.ViewName)],
        Pilots = [.. o.Pilots.Select(RunPlan.PilotName)],
        Runs = o.Runs,
        Cap = o.Cap,
        Seed = o.Seed,
        Fps = o.Fps,
        MenuSeconds = o.MenuSeconds,
        Tunings = [.. o.Tunings.Select(t => t.Label)],
    };

    /// <summary>Every run of the whole grid and every tuning's tables, hashed: equal digests, the same sweep.</summary>
    public static string DigestOf(LabOptions o)
    {
        // Goes over Grid() and leaves out the shard, the output folder and the worker count, so
        // shards of one sweep carry the same digest. Order matters: the same runs or tunings
        // listed in another order hash differently. The "R" format and invariant culture keep the
        // text equal from one machine to the next.
        var sb = new StringBuilder();
        foreach (var p in o.Grid()) sb.Append(p.ToLine()).Append('\n');
        foreach (var t in o.Tunings) sb.Append(t.Label).Append('\n').Append(t.ToCsv());
        sb.Append(o.MenuSeconds.ToString("R", CultureInfo.InvariantCulture));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()))).ToLowerInvariant();
    }

    /// <summary>Writes sweep.json and the tunings' files into a folder.</summary>
    public static void Write(string dir, LabOptions o)
    {
        // The tunings go first, so a sweep.json that exists has its tables beside it. The folder
        // must already exist.
        foreach (var t in o.Tunings) File.WriteAllText(Path.Combine(dir, Tuning.FileName(t.Label)), t.ToCsv());
        File.WriteAllText(Path.Combine(dir, FileName), JsonSerializer.Serialize(Of(o), Json));
    }

    /// <summary>Reads a folder's sweep.json back into the options that made it (its tunings from the files beside it).</summary>
    public static bool TryRead(string dir, out SweepFile file, out LabOptions options, out string error)
    {
        // The out values have to be set on each path; after a false return they may be defaults or
        // values that were refused, so callers should use only the error.
        file = new SweepFile();
        options = new LabOptions();
        string path = Path.Combine(dir, FileName);
        try
        {
            if (!File.Exists(path))
            {
                error = $"{dir} holds no {FileName}: not a sweep's folder";
                return false;
            }

            // The JSON text "null" deserializes to null without an exception, so it is turned into
            // a refusal here.
            file = JsonSerializer.Deserialize<SweepFile>(File.ReadAllText(path), Json) ?? throw new FormatException("empty");
            if (file.Format != CurrentFormat) throw new FormatException($"format {file.Format}, this lab reads {CurrentFormat}");
            var tunings = new List<Tuning>();
            foreach (string label in file.Tunings)
            {
                // The label is about to become part of a file name, so it goes through the label
                // parser first; its result is not needed.
                RunPlan.ParseTuningLabel(label);
                if (!Tuning.TryLoad(Path.Combine(dir, Tuning.FileName(label)), label, out var t, out string e)) throw new FormatException(e);
                tunings.Add(t);
            }

            // OutDir is the folder as given now, not a stored path, so a sweep's folder can be
            // moved and still resumed.
            options = new LabOptions
            {
                OutDir = dir,
                Levels = file.Levels,
                SpeedLevels = file.SpeedLevels,
                Ships = file.Ships,
                Views = [.. file.Views.Select(RunPlan.ParseView)],
                Pilots = [.. file.Pilots.Select(RunPlan.ParsePilot)],
                Runs = file.Runs,
                Cap = file.Cap,
                Seed = file.Seed,
                Fps = file.Fps,
                MenuSeconds = file.MenuSeconds,
                Tunings = [.. tunings],
                Shard = file.ShardN > 0 ? (file.ShardK, file.ShardN) : null,
            };
            // The range checks come before the digest because DigestOf expands the whole grid from
            // these values.
            var known = ShipsTable.Ships.Select(s => s.ObjectName).ToHashSet();
            if (file.Ships.Length == 0 || file.Ships.Any(s => !known.Contains(s))) throw new FormatException("its ships are not the hangar's");
            if (file.Levels.Length == 0 || file.Levels.Concat(file.SpeedLevels ?? []).Any(l => l is < 1 or > 50)) throw new FormatException("its levels are not 1 to 50");
            // Written as !(Cap > 0) so that NaN is refused as well, which Cap <= 0 would let
            // through.
            if (file.Runs < 1 || !(file.Cap > 0) || file.Fps < 1 || file.Tunings.Length is < 1 or > 2) throw new FormatException("its runs, cap, frame rate or tunings are out of range");
            // Works only because floats and tuning files come back from disk exactly as they were
            // written; a format that rounds would make untouched folders fail here.
            if (DigestOf(options) != file.Digest) throw new FormatException("its digest does not match its options and tunings (edited by hand?)");
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or NotSupportedException)
        {
            error = $"{path}: {ex.Message}";
            return false;
        }
    }
}
