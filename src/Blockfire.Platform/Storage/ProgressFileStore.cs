using System.Globalization;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Storage;

/// <summary>
/// The saved-settings store on disk: the game's progress, kept in progress.json in the data folder
/// (its format is <see cref="ProgressJson"/>'s). Loads at construction; every write is visible at once
/// in memory and reaches the disk at <see cref="Flush"/>, which the runtime calls at the end of a frame
/// in which the store changed and on exit. A save is a temp file beside the real one, flushed to the
/// disk and renamed over it, so a process killed at any moment leaves the old or the new file, never
/// half of one. Problems never stop the game: a damaged file is set aside and play goes on with every
/// entry that could be read from it (else from defaults); a folder that cannot be written keeps the
/// progress in memory. Each says so once in the log.
/// </summary>
public sealed class ProgressFileStore : MemorySettingsStore
{
    public const string FileName = "progress.json";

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

    private const string InMemoryOnly = ", progress is kept in memory only";

    /// <summary>Reads the file if there is one; false when play must stay in memory.</summary>
    private bool Load()
    {
        SavedFileLines lines = SavedFileLines.PlayingOn("progress", FilePath,
            cannotRead: "starting from defaults" + InMemoryOnly,
            goingOn: () => Values.Count > 0 ? $"playing on with the {Count(Values.Count)} it could read" : "starting from defaults",
            stuck: InMemoryOnly);
        switch (SavedFile.Load(FilePath, (ReadOnlySpan<byte> bytes, out string problem) => ProgressJson.TryRead(bytes, Values, out problem), lines))
        {
            case SavedFileLoad.Unreadable:
            case SavedFileLoad.NotKeptAside:
                return false;
            case SavedFileLoad.KeptAside when Values.Count > 0:
                // What could be read must outlive the damaged file: written now, before any frame or window,
                // so that neither an exit with nothing changed nor a crash in the start can lose it. A failed
                // write leaves the store dirty, and the first frame's end tries again.
                MarkChanged();
                Flush();
                if (_unsaved) MarkChanged();
                return true;
            default:
                return true;
        }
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
