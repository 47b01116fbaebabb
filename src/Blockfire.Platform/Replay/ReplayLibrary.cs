using System.Globalization;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Replay;

/// <summary>What the game may ask of the program's recordings (the main menu's list of runs).</summary>
public interface IReplayLibrary
{
    /// <summary>A recorded run is there to be watched.</summary>
    bool HasBestRun { get; }

    /// <summary>Asks the host to play the best run; it starts between frames.</summary>
    void RequestBestRun();

    /// <summary>The kept runs, newest first, each read for the list (a damaged one says so).</summary>
    IReadOnlyList<ReplayEntry> ListRuns();

    /// <summary>Some run file is there, good or not (the list is worth opening).</summary>
    bool HasRuns { get; }

    /// <summary>
    /// Reads a file and, when it plays, asks the host to play it (between frames; the list opens
    /// again when it is over); otherwise why not (<see cref="ReplayRefusal.Unreadable"/>: it is gone).
    /// </summary>
    ReplayRefusal RequestWatch(string path);

    /// <summary>Removes a run; false with a reason when it could not be (it is gone already, say).</summary>
    bool Delete(string path, out string problem);

    /// <summary>Keeps a run out of the rotation or gives it back to it; the file's new path, or null with a reason.</summary>
    string? SetKept(string path, bool kept, out string problem);

    /// <summary>Set by the host when a run watched from the list is over: the menu opens the list again (and clears it).</summary>
    bool ListWanted { get; set; }
}

/// <summary>
/// The folder of recorded runs beside the save: every run is written there, and after each write
/// only the newest <see cref="Keep"/> and the best-scoring one stay, besides the runs the player
/// chose to keep (their names end in <see cref="KeptSuffix"/>). A failure to write or to remove is a
/// line in the log; it never touches the save.
/// </summary>
public sealed class ReplayLibrary : IReplayLibrary
{
    public const string FolderName = "replays";
    public const int Keep = 20;
    /// <summary>The end of a kept run's name (before the extension): the rotation passes it by.</summary>
    public const string KeptSuffix = "-kept";

    private readonly string _build;
    private int _written;
    private readonly IRunReplayRules? _rules;
    private string? _best;
    private bool _bestKnown;

    /// <param name="build">The build this program plays (a run of another is listed as such); null lists every run as of another.</param>
    public ReplayLibrary(string dataDir, string? build = null)
    {
        Folder = Path.Combine(dataDir, FolderName);
        _build = build ?? "";
    }

    /// <summary>
    /// With the game's <paramref name="rules"/>: a run is read as the program reads a file to watch, so
    /// the list and the best run only ever offer one that passes every check.
    /// </summary>
    public ReplayLibrary(string dataDir, IRunReplayRules rules) : this(dataDir, rules?.Build)
    {
        _rules = rules;
    }

    public string Folder { get; }

    public bool BestRunRequested { get; set; }

    /// <summary>A run the list asked to watch, with its file, or null.</summary>
    public (RunRecording Recording, string Path)? WatchRequested { get; set; }

    public bool ListWanted { get; set; }

    public bool HasBestRun => BestRunPath != null;

    public void RequestBestRun() => BestRunRequested = true;

    public bool HasRuns => List().Count > 0;

    public ReplayRefusal RequestWatch(string path)
    {
        var refusal = _rules != null
            ? ReplayFile.TryRead(path, _rules, out var recording, out string error)
            : ReplayFile.TryRead(path, _build, out recording, out error);
        if (recording == null)
        {
            DevLog.Write($"replay: {error}");
            return refusal == ReplayRefusal.None ? ReplayRefusal.Damaged : refusal;
        }
        WatchRequested = (recording, path);
        return ReplayRefusal.None;
    }

    public static bool IsKept(string path) =>
        Path.GetFileNameWithoutExtension(path).EndsWith(KeptSuffix, StringComparison.Ordinal);

    public IReadOnlyList<ReplayEntry> ListRuns()
    {
        var files = List();
        string? best = BestRunPath;
        var entries = new List<ReplayEntry>(files.Count);
        foreach (string f in files) entries.Add(ReplayEntry.Read(f, _build, _rules, string.Equals(f, best, StringComparison.Ordinal)));
        return entries;
    }

    public bool Delete(string path, out string problem)
    {
        problem = "";
        _bestKnown = false;
        try
        {
            if (!File.Exists(path))
            {
                problem = "it is gone already";
                return false;
            }
            File.Delete(path);
            DevLog.Write($"replay: {path} removed");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            DevLog.Write($"replay: {path} could not be removed: {e.Message}");
            return false;
        }
    }

    public string? SetKept(string path, bool kept, out string problem)
    {
        problem = "";
        _bestKnown = false;
        if (IsKept(path) == kept) return path;
        string name = Path.GetFileNameWithoutExtension(path);
        name = kept ? name + KeptSuffix : name[..^KeptSuffix.Length];
        string to = Path.Combine(Path.GetDirectoryName(path) ?? Folder, name + ReplayFile.Extension);
        try
        {
            if (!File.Exists(path))
            {
                problem = "it is gone";
                return null;
            }
            File.Move(path, to, overwrite: false);
            return to;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            DevLog.Write($"replay: {path} could not be {(kept ? "kept" : "given back to the rotation")}: {e.Message}");
            return null;
        }
    }

    /// <summary>The file of the highest-scoring run kept (the newest of equals), or null.</summary>
    public string? BestRunPath
    {
        get
        {
            if (!_bestKnown)
            {
                _best = FindBest(List());
                _bestKnown = true;
            }
            return _best;
        }
    }

    /// <summary>Writes a run and prunes the folder; the path written, or null when it failed (logged).</summary>
    public string? Save(RunRecording recording)
    {
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            path = Path.Combine(Folder, $"run-{stamp}-{_written++:D3}{ReplayFile.Extension}");
            ReplayFile.Write(path, recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DevLog.Write($"replay: the run could not be written to {Folder}: {e.Message}");
            return null;
        }
        DevLog.Write($"replay: run kept as {path} ({recording.FrameCount} frames, score {recording.Score})");
        Prune();
        return path;
    }

    /// <summary>Removes all but the newest <see cref="Keep"/> runs, the best one and the kept ones.</summary>
    public void Prune()
    {
        _bestKnown = false;
        var files = List();
        string? best = FindBest(files);
        int rotating = 0;
        for (int i = 0; i < files.Count; i++)
        {
            if (IsKept(files[i]) || ++rotating <= Keep || files[i] == best) continue;
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DevLog.Write($"replay: an old run could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The run files, newest first: by the time in their names, or their time on disk for a file
    /// named otherwise (so that a stray file never passes for the newest run and pushes real ones out).
    /// </summary>
    public List<string> List()
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            // Names only: nothing found here is opened by the scan (a FIFO would hang the open).
            list.AddRange(Directory.GetFiles(Folder, "run-*" + ReplayFile.Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            DevLog.Write($"replay: the folder {Folder} cannot be read: {e.Message}");
            return list;
        }
        var when = new Dictionary<string, DateTime>(list.Count, StringComparer.Ordinal);
        foreach (string f in list) when[f] = ReplayEntry.WhenWritten(f);
        list.Sort((a, b) =>
        {
            int byTime = when[b].CompareTo(when[a]);
            return byTime != 0 ? byTime : string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a));
        });
        return list;
    }

    private string? FindBest(List<string> newestFirst)
    {
        // Highest score first (the newest of equals); a file's header can claim any score, so the
        // pick is the best that passes every check a replay must pass to be watched.
        var scored = new List<(string File, long Score, int Age)>(newestFirst.Count);
        for (int i = 0; i < newestFirst.Count; i++)
        {
            // A run that scored nothing is no best run, however few runs there are.
            if (ReplayFile.PeekScore(newestFirst[i]) is { } score && score > 0) scored.Add((newestFirst[i], score, i));
        }
        scored.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Age.CompareTo(b.Age));
        foreach (var (file, _, _) in scored)
        {
            if (_rules == null || ReplayFile.TryRead(file, _rules, out _, out _) == ReplayRefusal.None) return file;
            DevLog.Write($"replay: {file} cannot be watched; it is passed over for the best run");
        }
        return null;
    }
}
