using System.Globalization;

namespace Blockfire.Platform.Diagnostics;

/// <summary>
/// The development log: one line per event (never per frame) to standard error, to
/// <c>blockfire.log</c> in the data folder, to a short in-memory history and to any open
/// <see cref="Capture"/> that the line belongs to. A sink that fails is reported once on standard error and dropped;
/// logging never stops the game. Safe to call from any thread.
/// </summary>
public static class DevLog
{
    public const string FileName = "blockfire.log";

    private const int HistoryLength = 512;

    private static readonly object _gate = new();
    private static readonly Queue<string> _history = new();
    private static DevLogCapture[] _captures = [];
    private static bool _toStdErr = true;
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>The file being appended to, or null.</summary>
    public static string? FilePath
    {
        get
        {
            lock (_gate)
            {
                return _filePath;
            }
        }
    }

    /// <summary>The most recent lines, oldest first (a snapshot).</summary>
    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _history];
            }
        }
    }

    /// <summary>
    /// Chooses the sinks. A null <paramref name="filePath"/> closes the file; a file that cannot be
    /// opened is said once on standard error and logging goes on without it.
    /// </summary>
    public static void Configure(bool toStdErr, string? filePath)
    {
        lock (_gate)
        {
            _toStdErr = toStdErr;
            CloseFile();
            if (filePath is null)
            {
                return;
            }

            try
            {
                string fullPath = Path.GetFullPath(filePath);
                Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
                var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                // Flushed per line so that the log is complete up to a crash.
                _file = new StreamWriter(stream) { AutoFlush = true };
                _filePath = fullPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"log: cannot open {filePath} ({e.Message}); logging without a file");
            }
        }
    }

    public static void Write(string line)
    {
        line ??= string.Empty;
        lock (_gate)
        {
            if (_history.Count == HistoryLength)
            {
                _history.Dequeue();
            }

            _history.Enqueue(line);
            if (_captures.Length > 0)
            {
                Runtime? runtime = Runtime.Current;
                int thread = Environment.CurrentManagedThreadId;
                foreach (DevLogCapture capture in _captures)
                {
                    if (capture.Takes(runtime, thread))
                    {
                        capture.Add(line);
                    }
                }
            }

            if (_toStdErr)
            {
                Console.Error.WriteLine(line);
            }

            if (_file is not null)
            {
                WriteToFile(line);
            }
        }
    }

    /// <summary>Empties the in-memory history.</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            _history.Clear();
        }
    }

    /// <summary>
    /// Collects the lines written on the calling thread from now until the capture is disposed, or,
    /// once it follows a runtime (<see cref="DevLogCapture.Follow"/>), the lines written while that
    /// runtime is current, on whichever thread: tests side by side never read each other's lines.
    /// </summary>
    public static DevLogCapture Capture()
    {
        var capture = new DevLogCapture(Environment.CurrentManagedThreadId);
        lock (_gate)
        {
            _captures = [.. _captures, capture];
        }

        return capture;
    }

    internal static void Release(DevLogCapture capture)
    {
        lock (_gate)
        {
            _captures = Array.FindAll(_captures, c => !ReferenceEquals(c, capture));
        }
    }

    private static void WriteToFile(string line)
    {
        try
        {
            Span<char> stamp = stackalloc char[32];
            if (DateTime.UtcNow.TryFormat(stamp, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z '", CultureInfo.InvariantCulture))
            {
                _file!.Write(stamp[..length]);
            }

            _file!.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log: cannot write {_filePath} ({e.Message}); logging without a file");
            CloseFile();
        }
    }

    private static void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The last lines are lost either way; closing must not throw.
        }

        _file = null;
        _filePath = null;
    }
}
