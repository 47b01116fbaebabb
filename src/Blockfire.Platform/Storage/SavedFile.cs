using System.Globalization;
using System.Text.Json;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Storage;

/// <summary>What became of reading one of the data folder's small files.</summary>
public enum SavedFileRead
{
    /// <summary>There is no file: play starts from the defaults and the first save makes one.</summary>
    Missing,

    /// <summary>The bytes are there to parse (a UTF-8 byte-order mark already taken off).</summary>
    Read,

    /// <summary>Something that no save of ours can be (empty, too big, not a regular file): set it aside.</summary>
    Damaged,

    /// <summary>The file is there but the system would not let us read it: leave it alone.</summary>
    Unreadable,
}

/// <summary>What became of loading one of the data folder's small files (<see cref="SavedFile.Load"/>).</summary>
public enum SavedFileLoad
{
    /// <summary>There is no file: play starts from the defaults and the first save makes one.</summary>
    Missing,

    /// <summary>The file was read without a fault.</summary>
    Sound,

    /// <summary>The system would not let us read it: it is left as it is, and nothing may be saved over it.</summary>
    Unreadable,

    /// <summary>Damaged, and moved to a dated copy: the owner goes on with what its parse could read.</summary>
    KeptAside,

    /// <summary>Damaged, and it could not be moved: it is still in place, and nothing may be saved over it.</summary>
    NotKeptAside,
}

/// <summary>
/// Reads a file's bytes into its owner; false, with the first fault, for a damaged file. What could be
/// read before or around the fault may stay with the owner: that is its salvage.
/// </summary>
public delegate bool SavedFileParse(ReadOnlySpan<byte> bytes, out string problem);

/// <summary>
/// The file side of the data folder's small files (the progress store, the desktop settings, the record
/// of play): a read that only opens regular files of a sane size, the dated copy a damaged file is kept
/// as, the load that puts those together, and the atomic write (temp file, flush to disk, rename) that a
/// kill at any moment cannot break.
/// </summary>
public static class SavedFile
{
    /// <summary>A real save is well under a kilobyte; anything near this is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    public static string TempPath(string path) => path + ".tmp";

    public static SavedFileRead Read(string path, out byte[] bytes, out string problem) => Read(path, MaxBytes, out bytes, out problem);

    /// <summary>As <see cref="Read(string, out byte[], out string)"/>, for a file that may be up to <paramref name="maxBytes"/> long.</summary>
    public static SavedFileRead Read(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = string.Empty;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return SavedFileRead.Missing;
            }

            // Judge what a link points at, not the link. A FIFO would hang the open and a device such as
            // /dev/zero never ends; both (and any other special file) report no length, so an empty
            // length is refused before anything is opened.
            FileSystemInfo target = info.LinkTarget != null
                ? info.ResolveLinkTarget(returnFinalTarget: true) ?? info
                : info;
            if (target is not FileInfo file || !file.Exists)
            {
                problem = "a link to nothing readable";
                return SavedFileRead.Damaged;
            }

            long length = file.Length;
            if (length == 0)
            {
                problem = "empty, or not a regular file";
                return SavedFileRead.Damaged;
            }

            if (length > maxBytes)
            {
                problem = "larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
                return SavedFileRead.Damaged;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // A device that reports a size (or a file swapped for one since it was looked at) cannot seek.
            if (!stream.CanSeek)
            {
                problem = "empty, or not a regular file";
                return SavedFileRead.Damaged;
            }

            // Read at most one byte past the limit: a file that grows while it is read is still bounded.
            var buffer = new byte[(int)length + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }

            if (total > maxBytes || total == 0)
            {
                problem = total == 0 ? "empty, or not a regular file" : "larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
                return SavedFileRead.Damaged;
            }

            // Some editors begin UTF-8 with a byte-order mark; the JSON reader does not take one.
            int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            bytes = buffer.AsSpan(start, total - start).ToArray();
            return SavedFileRead.Read;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = e.Message;
            return SavedFileRead.Unreadable;
        }
    }

    /// <summary>
    /// Loads the file at <paramref name="path"/>: removes the temp file of a save that never finished,
    /// reads within <see cref="MaxBytes"/>, hands the bytes to <paramref name="parse"/>, and keeps a file
    /// that is damaged (by the read's bounds or by the parse) aside as a dated copy, byte for byte, so that
    /// the next save cannot overwrite it. Each of these is one line of the log, in the words of
    /// <paramref name="lines"/>; what the parse could read stays with its owner.
    /// </summary>
    public static SavedFileLoad Load(string path, SavedFileParse parse, SavedFileLines lines)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(lines);
        if (RemoveStaleTemp(path) && lines.RemovedTemp is { } removed)
        {
            DevLog.Write(removed(Path.GetFileName(TempPath(path))));
        }

        string problem;
        switch (Read(path, out byte[] bytes, out problem))
        {
            case SavedFileRead.Missing:
                return SavedFileLoad.Missing;
            case SavedFileRead.Unreadable:
                DevLog.Write(lines.CannotRead(problem));
                return SavedFileLoad.Unreadable;
            case SavedFileRead.Read:
                if (TryParse(parse, bytes, out problem)) return SavedFileLoad.Sound;
                break;
        }

        if (TrySetAside(path, out string aside, out string error))
        {
            DevLog.Write(lines.KeptAside(problem, aside));
            return SavedFileLoad.KeptAside;
        }

        DevLog.Write(lines.NotKeptAside(problem, error));
        return SavedFileLoad.NotKeptAside;
    }

    // A fault a parse lets slip is still a damaged file, never a failed start.
    private static bool TryParse(SavedFileParse parse, byte[] bytes, out string problem)
    {
        try
        {
            return parse(bytes, out problem);
        }
        catch (Exception e) when (IsReaderProblem(e))
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>What the JSON reader and the text it hands out can throw at bytes that are not ours.</summary>
    internal static bool IsReaderProblem(Exception e) =>
        // JsonException: broken JSON. InvalidOperationException: invalid UTF-8 or a lone surrogate in a text
        // or a name. ArgumentException (DecoderFallbackException among them) and FormatException: the same
        // faults met by a transcoder.
        e is JsonException or InvalidOperationException or ArgumentException or FormatException;

    /// <summary>
    /// Moves a damaged file to <c>NAME.damaged-yyyyMMdd-HHmmss</c> (with a count when that is taken);
    /// false with the reason when it cannot be moved.
    /// </summary>
    public static bool TrySetAside(string path, out string asideName, out string error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        error = string.Empty;
        try
        {
            for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            {
                aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

            File.Move(path, aside);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            asideName = string.Empty;
            error = e.Message;
            return false;
        }

        asideName = Path.GetFileName(aside);
        return true;
    }

    /// <summary>
    /// Removes the temp file of a save that never reached its rename (a full disk, a kill): it is never
    /// the good copy. True when there was one. Only the holder of the data folder may call this.
    /// </summary>
    public static bool RemoveStaleTemp(string path)
    {
        string temp = TempPath(path);
        try
        {
            if (!File.Exists(temp)) return false;
            File.Delete(temp);
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return false;
        }
    }

    /// <summary>Writes through a temp file that is flushed to the disk and renamed over the old file.</summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        string temp = TempPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A full disk leaves a short temp file; it must not wait for the next start.
            RemoveStaleTemp(path);
            throw;
        }
    }

    public static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
