using System.Globalization;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Replay;

/// <summary>What the game may ask of the program's recordings (the menu's "watch best run").</summary>
public interface IReplayLibrary
{
    /// <summary>A recorded run is there to be watched.</summary>
    bool HasBestRun { get; }

    /// <summary>Asks the host to play the best run; it starts between frames.</summary>
    void RequestBestRun();
}

/// <summary>
/// The folder of recorded runs beside the save: every run is written there, and after each write
/// only the newest <see cref="Keep"/> and the best-scoring one stay. A failure to write or to
/// remove is a line in the log; it never touches the save.
/// </summary>
public sealed class ReplayLibrary : IReplayLibrary
{
    public const string FolderName = "replays";
    public const int Keep = 20;

    private int _written;
    private string? _best;
    private bool _bestKnown;

    public ReplayLibrary(string dataDir) => Folder = Path.Combine(dataDir, FolderName);

    public string Folder { get; }

    public bool BestRunRequested { get; set; }

    public bool HasBestRun => BestRunPath != null;

    public void RequestBestRun() => BestRunRequested = true;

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

    /// <summary>Removes all but the newest <see cref="Keep"/> runs and the best one.</summary>
    public void Prune()
    {
        _bestKnown = false;
        var files = List();
        string? best = FindBest(files);
        for (int i = Keep; i < files.Count; i++)
        {
            if (files[i] == best) continue;
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DevLog.Write($"replay: an old run could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>The run files, newest first (their names begin with the time they were written).</summary>
    public List<string> List()
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            list.AddRange(Directory.GetFiles(Folder, "run-*" + ReplayFile.Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write($"replay: the folder {Folder} cannot be read: {e.Message}");
            return list;
        }
        list.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return list;
    }

    private static string? FindBest(List<string> newestFirst)
    {
        string? best = null;
        long bestScore = long.MinValue;
        foreach (string f in newestFirst)
        {
            if (ReplayFile.PeekScore(f) is { } score && score > bestScore)
            {
                best = f;
                bestScore = score;
            }
        }
        return best;
    }
}
