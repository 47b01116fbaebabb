using System.Globalization;

namespace Blockfire.Platform.Storage;

/// <summary>
/// One process at a time on a data folder: two copies would each save their own progress over the other's
/// and mix their log lines. The lock is the operating system's own on <c>blockfire.lock</c> in the folder
/// (an exclusive open: flock on Unix, a sharing lock on Windows), so it goes with the process however it
/// ends; a kill never leaves the folder blocked. The file itself is left behind and means nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "blockfire.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Held,

        /// <summary>Another process holds it.</summary>
        Busy,

        /// <summary>No lock could be made (the folder cannot be written); play goes on without one.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock without waiting; the lock is null unless the outcome is <see cref="Outcome.Held"/>.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = string.Empty;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (SavedFile.IsFileProblem(e))
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            // The file is there and cannot be had: someone holds it.
            reason = e.Message;
            return Outcome.Busy;
        }
        catch (Exception e) when (SavedFile.IsFileProblem(e))
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }

        try
        {
            // Who holds it, for a person looking at the folder; nothing reads it back.
            stream.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock stands without the note.
        }

        held = new DataFolderLock(stream);
        return Outcome.Held;
    }

    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // The note of who holds the folder could not reach a full disk; the lock goes with the
            // handle all the same, and nothing reads the note.
        }
    }
}
