using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>What one run came to, as the statistics count it.</summary>
public readonly record struct RunFigures(string Ship, int Score, double Seconds, int Boxes, int Stars, int PickUps);

/// <summary>
/// The player's record of play: runs, time, boxes, stars, pick-ups, points earned and spent, the
/// longest run, the best score with each ship and the scores of the last runs. Kept in
/// <c>stats.json</c> in the data folder, written atomically after every run (and every purchase), so
/// a kill leaves the old or the new file. A damaged file is kept aside and the record starts again
/// empty, said in one line of the log. It belongs to one progress store: runs played on another (the
/// game's show, a watched replay, both on copies kept in memory) add nothing.
/// </summary>
public sealed class PlayStatistics
{
    public const string FileName = "stats.json";
    public const int RecentRuns = 50;
    public const int FormatVersion = 1;

    // The record kept for a progress store, found through the store the runtime plays on: a show or a
    // replay swaps in a copy and so finds none. Weak, so a store (a test's) takes its record with it.
    private static readonly ConditionalWeakTable<ISettingsStore, PlayStatistics> ByStore = new();

    private readonly List<int> _recent = new(RecentRuns);
    private readonly SortedDictionary<string, int> _best = new(StringComparer.Ordinal);

    /// <summary>A record for the runs played on <paramref name="owner"/>, kept in <paramref name="path"/> (or in memory).</summary>
    public PlayStatistics(ISettingsStore owner, string? path = null)
    {
        Owner = owner;
        FilePath = path;
        ByStore.AddOrUpdate(owner, this);
    }

    /// <summary>The record kept for the runs played on <paramref name="store"/>, or null.</summary>
    public static PlayStatistics? For(ISettingsStore store) => ByStore.TryGetValue(store, out var stats) ? stats : null;

    /// <summary>The progress store whose runs count.</summary>
    public ISettingsStore Owner { get; }
    /// <summary>Where the record is kept; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    public int Runs { get; private set; }
    public double Seconds { get; private set; }
    public long Boxes { get; private set; }
    public long Stars { get; private set; }
    public long PickUps { get; private set; }
    public double Earned { get; private set; }
    public double Spent { get; private set; }
    public double Longest { get; private set; }
    /// <summary>The best score with each ship played, by the ship's object name.</summary>
    public IReadOnlyDictionary<string, int> BestByShip => _best;
    /// <summary>The scores of the last runs, oldest first; at most <see cref="RecentRuns"/>.</summary>
    public IReadOnlyList<int> Recent => _recent;

    /// <summary>A run has ended (lost, or ended from the pause menu): its figures are added and the file written.</summary>
    public void Add(in RunFigures run)
    {
        Runs++;
        Seconds += Math.Max(0.0, run.Seconds);
        Boxes += Math.Max(0, run.Boxes);
        Stars += Math.Max(0, run.Stars);
        PickUps += Math.Max(0, run.PickUps);
        Earned += Math.Max(0, run.Score);
        if (run.Seconds > Longest) Longest = run.Seconds;
        if (run.Ship.Length > 0 && (!_best.TryGetValue(run.Ship, out int best) || run.Score > best)) _best[run.Ship] = run.Score;
        if (_recent.Count == RecentRuns) _recent.RemoveAt(0);
        _recent.Add(run.Score);
        Save();
    }

    /// <summary>Points paid for a level or a ship.</summary>
    public void AddSpent(double points)
    {
        if (!(points > 0)) return;
        Spent += points;
        Save();
    }

    /// <summary>Reads the record of the data folder: empty when there is none, rebuilt empty (the old file kept aside) when it is damaged.</summary>
    public static PlayStatistics Open(string folder, ISettingsStore owner)
    {
        string path = Path.Combine(folder, FileName);
        var stats = new PlayStatistics(owner, path);
        var lines = new SavedFileLines
        {
            CannotRead = problem => $"statistics: cannot read {path} ({problem}); this session's runs are counted from nothing and it is left as it is",
            KeptAside = (problem, aside) => $"statistics: {path} is damaged ({problem}); kept as {aside}; the record starts again",
            NotKeptAside = (problem, error) => $"statistics: {path} is damaged ({problem}); it could not be moved ({error}); the record starts again",
        };
        return SavedFile.Load(path, stats.TryParse, lines) switch
        {
            SavedFileLoad.Missing or SavedFileLoad.Sound => stats,
            SavedFileLoad.Unreadable => new PlayStatistics(owner, path: null),
            // A damaged record is not trusted in part: what the parse took before the fault goes with it.
            _ => new PlayStatistics(owner, path),
        };
    }

    /// <summary>The figures of a file; false with the reason for anything no save of ours can be.</summary>
    internal bool TryParse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = string.Empty;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Fail("not a JSON object", out problem);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read()) return Fail("it ends early", out problem);
                switch (key)
                {
                    case "format":
                        if (!Whole(ref reader, out long format) || format != FormatVersion) return Fail("of another format", out problem);
                        break;
                    case "runs":
                        if (!Whole(ref reader, out long runs) || runs > int.MaxValue) return Fail("runs", out problem);
                        Runs = (int)runs;
                        break;
                    case "seconds": if (!Amount(ref reader, out double s)) return Fail(key, out problem); Seconds = s; break;
                    case "longest": if (!Amount(ref reader, out double l)) return Fail(key, out problem); Longest = l; break;
                    case "earned": if (!Amount(ref reader, out double e)) return Fail(key, out problem); Earned = e; break;
                    case "spent": if (!Amount(ref reader, out double p)) return Fail(key, out problem); Spent = p; break;
                    case "boxes": if (!Whole(ref reader, out long b)) return Fail(key, out problem); Boxes = b; break;
                    case "stars": if (!Whole(ref reader, out long st)) return Fail(key, out problem); Stars = st; break;
                    case "pickups": if (!Whole(ref reader, out long pk)) return Fail(key, out problem); PickUps = pk; break;
                    case "best":
                        if (reader.TokenType != JsonTokenType.StartObject) return Fail(key, out problem);
                        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                        {
                            string ship = reader.GetString()!;
                            if (!reader.Read() || !Whole(ref reader, out long score) || score > int.MaxValue || ship.Length is 0 or > 64)
                                return Fail(key, out problem);
                            _best[ship] = (int)score;
                        }

                        if (reader.TokenType != JsonTokenType.EndObject) return Fail(key, out problem);
                        break;
                    case "recent":
                        if (reader.TokenType != JsonTokenType.StartArray) return Fail(key, out problem);
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            if (!Whole(ref reader, out long score) || score > int.MaxValue) return Fail(key, out problem);
                            // Only the last ones are drawn: a longer list keeps its end.
                            if (_recent.Count == RecentRuns) _recent.RemoveAt(0);
                            _recent.Add((int)score);
                        }

                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject) return Fail("not a JSON object", out problem);
            if (reader.Read()) return Fail("something follows the object", out problem);
            return true;
        }
        catch (JsonException e)
        {
            return Fail("not JSON: " + e.Message, out problem);
        }
    }

    private static bool Fail(string what, out string problem)
    {
        problem = what.Contains(' ', StringComparison.Ordinal) ? what : "a wrong \"" + what + "\"";
        return false;
    }

    private static bool Whole(ref Utf8JsonReader reader, out long value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value) && value >= 0;
    }

    private static bool Amount(ref Utf8JsonReader reader, out double value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out value) && double.IsFinite(value) && value >= 0;
    }

    /// <summary>The record as the file keeps it.</summary>
    public void WriteTo(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteNumber("runs", Runs);
        w.WriteNumber("seconds", Math.Round(Seconds, 3));
        w.WriteNumber("boxes", Boxes);
        w.WriteNumber("stars", Stars);
        w.WriteNumber("pickups", PickUps);
        w.WriteNumber("earned", Earned);
        w.WriteNumber("spent", Spent);
        w.WriteNumber("longest", Math.Round(Longest, 3));
        w.WriteStartObject("best");
        foreach (var (ship, score) in _best) w.WriteNumber(ship, score);
        w.WriteEndObject();
        w.WriteStartArray("recent");
        foreach (int score in _recent) w.WriteNumberValue(score);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private bool _reportedWriteFailure;

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            SavedFile.WriteAtomically(FilePath, WriteTo);
            _reportedWriteFailure = false;
        }
        catch (Exception e) when (SavedFile.IsFileProblem(e))
        {
            // The figures stay in memory and go with the next write; a full disk is said once.
            if (!_reportedWriteFailure) DevLog.Write($"statistics: cannot write {FilePath} ({e.Message})");
            _reportedWriteFailure = true;
        }
    }

    /// <summary>The run's figures go to the record of the store the run was played on, if it keeps one.</summary>
    public static void RunEnded(Runtime runtime, in RunFigures run) => For(runtime.Store)?.Add(run);

    /// <summary>Points paid on the store the player is spending from, if it keeps a record.</summary>
    public static void PointsSpent(Runtime runtime, double points) => For(runtime.Store)?.AddSpent(points);

    /// <summary>"1 h 05 min", "12 min 30 s", "45 s".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Floor(Math.Max(0.0, seconds));
        var c = CultureInfo.InvariantCulture;
        if (s >= 3600) return string.Format(c, "{0} h {1:00} min", s / 3600, s / 60 % 60);
        if (s >= 60) return string.Format(c, "{0} min {1:00} s", s / 60, s % 60);
        return string.Format(c, "{0} s", s);
    }
}
