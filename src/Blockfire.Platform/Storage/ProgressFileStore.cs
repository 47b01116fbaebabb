using System.Globalization;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Storage;

/// <summary>
/// The store on disk. Loads at construction; every write is visible at once in memory and reaches the
/// disk at <see cref="Flush"/>, which the runtime calls at the end of a frame in which the store changed
/// and on exit. A save is a temp file beside the real one, flushed to the disk and renamed over it, so a
/// process killed at any moment leaves the old or the new file, never half of one.
/// Problems never stop the game: a damaged file is set aside and play goes on with every entry that could
/// be read from it (else from defaults); a folder
/// that cannot be written keeps the progress in memory. Each says so once in the log.
/// </summary>
public sealed class ProgressFileStore : MemorySettingsStore
{
    public const string FileName = "progress.json";

    private readonly string _tempPath;

    // The disk is behind memory. Unlike IsDirty this stays set after a failed write, so that the
    // flush on exit tries once more.
    private bool _unsaved;

    // The last write failed; said once in the log and quiet until a write succeeds again.
    private bool _failing;

    // Set when an existing file could neither be read nor set aside: never overwrite what we could not keep.
    private readonly bool _memoryOnly;

    public ProgressFileStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _tempPath = FilePath + ".tmp";
        _memoryOnly = !Load();
        if (!_memoryOnly)
        {
            CheckFolder();
        }
    }

    public string FilePath { get; }

    /// <summary>False while changes can only be kept in memory (an unwritable folder, an unreadable file).</summary>
    public bool WritesToDisk => !_memoryOnly && !_failing;

    public override void Flush()
    {
        ClearDirty();
        if (!_unsaved || _memoryOnly)
        {
            return;
        }

        try
        {
            Write();
            _unsaved = false;
            if (_failing)
            {
                _failing = false;
                DevLog.Write($"progress: {FilePath} is written again");
            }
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportWriteFailure(e.Message);
        }
    }

    private protected override void MarkChanged()
    {
        base.MarkChanged();
        _unsaved = true;
    }

    /// <summary>Reads the file if there is one; false when play must stay in memory.</summary>
    private bool Load()
    {
        if (SavedFile.RemoveStaleTemp(FilePath))
        {
            DevLog.Write($"progress: removed {Path.GetFileName(_tempPath)}, left by a save that never finished");
        }

        string problem;
        switch (SavedFile.Read(FilePath, out byte[] bytes, out problem))
        {
            case SavedFileRead.Missing:
                return true;
            case SavedFileRead.Unreadable:
                DevLog.Write($"progress: cannot read {FilePath} ({problem}); starting from defaults, progress is kept in memory only");
                return false;
            case SavedFileRead.Read:
                if (ProgressJson.TryRead(bytes, Values, out problem))
                {
                    return true;
                }

                break;
        }

        return SetAside(problem);
    }

    private bool SetAside(string problem)
    {
        int kept = Values.Count;
        if (!SavedFile.TrySetAside(FilePath, out string aside, out string error))
        {
            DevLog.Write($"progress: {FilePath} is damaged ({problem}) and could not be set aside ({error}); "
                + (kept > 0 ? $"playing on with the {Count(kept)} it could read" : "starting from defaults")
                + ", progress is kept in memory only");
            return false;
        }

        if (kept > 0)
        {
            DevLog.Write($"progress: {FilePath} is damaged ({problem}); kept it as {aside} and playing on with the {Count(kept)} it could read");
            // What could be read must outlive the damaged file: written now, before any frame or window,
            // so that neither an exit with nothing changed nor a crash in the start can lose it. A failed
            // write leaves the store dirty, and the first frame's end tries again.
            MarkChanged();
            Flush();
            if (_unsaved) MarkChanged();
        }
        else
        {
            DevLog.Write($"progress: {FilePath} is damaged ({problem}); kept it as {aside} and starting from defaults");
        }

        return true;
    }

    private static string Count(int entries) =>
        entries == 1 ? "1 entry" : entries.ToString(CultureInfo.InvariantCulture) + " entries";

    // Say early, and once, that nothing will be saved, rather than at the first save.
    private void CheckFolder()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportWriteFailure(e.Message);
        }
    }

    private void Write()
    {
        SavedFile.WriteAtomically(FilePath, stream => ProgressJson.Write(stream, Values));
    }

    private void ReportWriteFailure(string reason)
    {
        if (!_failing)
        {
            _failing = true;
            DevLog.Write($"progress: cannot write {FilePath} ({reason}); progress is kept in memory only");
        }
    }

    private static bool IsFileProblem(Exception e) => SavedFile.IsFileProblem(e);
}
