using System.Globalization;

namespace Blockfire.Platform.Replay;

/// <summary>
/// One file of the list of runs, read once when the list opens: when it was played, the view, the
/// score, the length and the ship, whether it is kept or the best, and why it cannot be watched
/// (another format version or build, damaged, gone).
/// </summary>
public sealed class ReplayEntry
{
    public string Path { get; private init; } = "";
    /// <summary>When the run ended (UTC): from the file's notes, its name's stamp, or its time on disk.</summary>
    public DateTime When { get; private init; }
    public bool Kept { get; private init; }
    public bool Best { get; private init; }
    public ReplayRefusal Refusal { get; private init; }
    /// <summary>The file's format version, where it could be read.</summary>
    public int Version { get; private init; }
    /// <summary>The build that wrote it, where it could be read.</summary>
    public string Build { get; private init; } = "";
    /// <summary>The view it was played in (the game's number for it), where it could be read.</summary>
    public byte ViewMode { get; private init; }
    public long Score { get; private init; }
    /// <summary>The run's own length (from its first touch, pauses left out) where the file says, else all its recorded seconds.</summary>
    public double Seconds { get; private init; }
    public string Ship { get; private init; } = "";

    public bool CanWatch => Refusal == ReplayRefusal.None;

    public static ReplayEntry Read(string path, string build, bool best) => Read(path, build, null, best);

    /// <summary>With the game's <paramref name="rules"/>, a run is only listed as one to watch when the game takes its start too.</summary>
    public static ReplayEntry Read(string path, string build, IRunReplayRules? rules, bool best)
    {
        var when = WhenWritten(path);
        var head = ReadHead(path, out var refusal);
        if (refusal == ReplayRefusal.None && head.Build != build) refusal = ReplayRefusal.OtherBuild;
        if (refusal != ReplayRefusal.None)
            return new ReplayEntry { Path = path, When = when, Kept = ReplayLibrary.IsKept(path), Best = best, Refusal = refusal, Version = head.Version, Build = head.Build, ViewMode = head.ViewMode, Score = head.Score, Seconds = head.Seconds };

        // The whole file, hash and all: only a run that plays is listed as one to watch.
        refusal = rules != null ? ReplayFile.TryRead(path, rules, out var recording, out _) : ReplayFile.TryRead(path, build, out recording, out _);
        if (recording == null)
            return new ReplayEntry { Path = path, When = when, Kept = ReplayLibrary.IsKept(path), Best = best, Refusal = refusal == ReplayRefusal.None ? ReplayRefusal.Damaged : refusal, Version = head.Version, Build = head.Build, ViewMode = head.ViewMode };
        return new ReplayEntry
        {
            Path = path,
            When = RunNotes.EndedOf(recording) ?? when,
            Kept = ReplayLibrary.IsKept(path),
            Best = best,
            Version = head.Version,
            Build = head.Build,
            ViewMode = recording.Start.ViewMode,
            Score = recording.Score,
            Seconds = RunNotes.RunSecondsOf(recording) ?? recording.Seconds,
            Ship = RunNotes.ShipOf(recording),
        };
    }

    private readonly record struct Head(int Version, string Build, long Score, double Seconds, byte ViewMode);

    // The first bytes only: magic, version, build, score, frames, seconds, view.
    private static Head ReadHead(string path, out ReplayRefusal refusal)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                refusal = ReplayRefusal.Unreadable;
                return default;
            }
            // A FIFO or a device reports no length: never opened, so the list never waits on one.
            if (info.Length == 0)
            {
                refusal = ReplayRefusal.NotAReplay;
                return default;
            }
            var bytes = new byte[4096 + 64];
            int n;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None))
            {
                if (!f.CanSeek)
                {
                    refusal = ReplayRefusal.NotAReplay;
                    return default;
                }
                n = f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            }
            var r = new ByteReader(bytes, 0, n);
            if (n < 6 || r.Int() != 0x50524642)
            {
                refusal = ReplayRefusal.NotAReplay;
                return default;
            }
            int version = r.UShort();
            // A version far beyond any this game will make is a damaged head, not a newer file.
            if (version > 255)
            {
                refusal = ReplayRefusal.Damaged;
                return default;
            }
            if (version != ReplayFile.Version)
            {
                refusal = ReplayRefusal.OtherVersion;
                return new Head(version, "", 0, 0, 0);
            }
            string build = r.Text(4096);
            long score = r.Long();
            r.Int();
            double seconds = r.Double();
            byte view = r.Byte();
            refusal = ReplayRefusal.None;
            return new Head(version, build, score, double.IsFinite(seconds) && seconds >= 0 ? seconds : 0, view);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.DecoderFallbackException)
        {
            refusal = e is InvalidDataException or System.Text.DecoderFallbackException ? ReplayRefusal.Damaged : ReplayRefusal.Unreadable;
            return default;
        }
    }

    /// <summary>When a run file was written (UTC): the stamp in its name, else its time on disk.</summary>
    public static DateTime WhenWritten(string path) => StampOf(path) ?? TimeOnDisk(path);

    // "run-20270104-171530-123-000.replay": the time the run was written, in UTC.
    private static DateTime? StampOf(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        if (name.Length < 23 || !name.StartsWith("run-", StringComparison.Ordinal)) return null;
        return DateTime.TryParseExact(name.AsSpan(4, 19), "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? at : null;
    }

    private static DateTime TimeOnDisk(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return default; }
    }
}
