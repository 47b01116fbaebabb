using System.IO.Compression;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Replay;

/// <summary>Why a file cannot be played.</summary>
public enum ReplayRefusal { None, Unreadable, NotAReplay, OtherVersion, OtherBuild, Damaged }

/// <summary>
/// The replay file: "BFRP", the format version, the build that wrote it, the score, then the start,
/// the checkpoints and the deflated frame records, and a hash of everything before it, so that a
/// damaged file is told apart from a good one. Little-endian throughout.
/// </summary>
public static class ReplayFile
{
    public const int Version = 1;
    public const string Extension = ".replay";
    private const uint Magic = 0x50524642; // "BFRP"
    /// <summary>Larger than any real run (a ten-minute run takes a few hundred kilobytes).</summary>
    public const int MaxFileBytes = 64 << 20;

    // Bounds that no recording of ours comes near; a file beyond them was made by hand (or damaged
    // past what the hash can tell), and playing it could take hours or all the memory there is.

    /// <summary>Frame records, unpacked: a frame takes 2 to a few dozen bytes.</summary>
    public const int MaxFrameBytes = 64 << 20;
    /// <summary>Eleven hours at the fastest frame rate the game offers (100 a second).</summary>
    public const int MaxFrames = 1 << 22;
    /// <summary>The game's time runs at 1 or stands at 0; a scale far past that makes each frame a loop of fixed steps.</summary>
    public const float MaxTimeScale = 10f;
    /// <summary>The frame rate a player can pick (the game offers up to 100; 0 = none).</summary>
    public const float MaxFrameRate = 1000f;
    /// <summary>Saved values in a start: a save holds a few dozen.</summary>
    public const int MaxStoredValues = 1024;
    public const int MaxKeyBytes = 1024;
    /// <summary>Clocks of a start, in seconds: a process that ran for three decades.</summary>
    private const double MaxClockSeconds = 1e9;
    // Deflate packs at most about 1 032 to 1: a short file cannot hold more frames than that.
    private const long MaxInflation = 1032;

    /// <summary>
    /// The score sits right after the build text so that PeekScore can reach it early; moving it
    /// breaks that method as well as ReadBody.
    /// </summary>
    public static byte[] Encode(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var s = recording.Start;
        var w = new ByteWriter(64 * 1024);
        w.Int((int)Magic);
        w.UShort(Version);
        w.Text(s.Build);
        w.Long(recording.Score);
        w.Int(recording.FrameCount);
        w.Double(recording.Seconds);
        w.Byte(s.ViewMode);
        w.Int(s.Seed);
        w.ULong(s.RandomState);
        w.Float(s.FrameRate);
        w.Double(s.GameTime);
        w.Double(s.UnscaledTime);
        w.Long(s.FrameCount);
        w.Float(s.TimeScale);
        w.Int(s.Width);
        w.Int(s.Height);
        w.Float(s.WindowAspect);
        w.Byte(s.HasFocus ? (byte)1 : (byte)0);
        WriteStore(w, s.Progress);
        WriteStore(w, s.ClassWide);
        w.Int(recording.Checkpoints.Count);
        foreach (var c in recording.Checkpoints)
        {
            w.Int(c.Frame);
            w.Long(c.Digest.Score);
            w.Float(c.Digest.Position.X);
            w.Float(c.Digest.Position.Y);
            w.Float(c.Digest.Position.Z);
            w.Int(c.Digest.Count);
            w.Long(c.Digest.Sum);
            w.ULong(c.Digest.Hash);
        }
        w.Int(recording.Frames.Length);
        using (var packed = new MemoryStream())
        {
            // The deflater must be disposed before the packed length is read, as its last bytes
            // come out only then; leaveOpen keeps the memory stream usable afterwards.
            using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(recording.Frames);
            w.Int((int)packed.Length);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the cut to Length.
            w.Bytes(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        // The argument is evaluated before the eight bytes are appended, so the hash covers
        // everything ahead of itself and not itself.
        w.ULong(Hash(w.Written));
        return w.ToArray();
    }

    /// <summary>Writes a file whole or not at all (temporary file, then rename).</summary>
    public static void Write(string path, RunRecording recording)
    {
        // Encoding comes first, so a recording that cannot be encoded leaves the disk untouched.
        byte[] bytes = Encode(recording);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            // The bytes are forced to disk before the rename; otherwise a power cut could leave
            // the final name on a file with missing contents.
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a file; on failure the recording is null and <paramref name="error"/> says why in one line.</summary>
    public static ReplayRefusal TryRead(string path, string expectedBuild, out RunRecording? recording, out string error) =>
        TryRead(path, expectedBuild, null, out recording, out error);

    /// <summary>As <see cref="TryRead(string, string, out RunRecording?, out string)"/>, and the game's rules must take the start too.</summary>
    public static ReplayRefusal TryRead(string path, IRunReplayRules rules, out RunRecording? recording, out string error)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return TryRead(path, rules.Build, rules, out recording, out error);
    }

    private static ReplayRefusal TryRead(string path, string expectedBuild, IRunReplayRules? rules, out RunRecording? recording, out string error)
    {
        recording = null;
        if (!TryReadBytes(path, out byte[] bytes, out ReplayRefusal refusal, out error)) return refusal;
        return TryDecode(bytes, expectedBuild, rules, path, out recording, out error);
    }

    // Only a regular file, opened without waiting (a FIFO would block the open) and read no further
    // than the limit, whatever length the system reports.
    private static bool TryReadBytes(string path, out byte[] bytes, out ReplayRefusal refusal, out string error)
    {
        bytes = [];
        refusal = ReplayRefusal.None;
        error = "";
        try
        {
            if (Directory.Exists(path))
            {
                error = $"{path} is a folder, not a replay file";
                refusal = ReplayRefusal.NotAReplay;
                return false;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"{path} cannot be read: {e.Message}";
            refusal = ReplayRefusal.Unreadable;
            return false;
        }
        string problem;
        switch (SavedFile.Read(path, MaxFileBytes, out bytes, out problem))
        {
            case SavedFileRead.Read:
                return true;
            case SavedFileRead.Missing:
                error = $"there is no replay file {path}";
                refusal = ReplayRefusal.Unreadable;
                return false;
            case SavedFileRead.Damaged:
                error = $"{path} is not a replay ({problem})";
                refusal = ReplayRefusal.NotAReplay;
                return false;
            default:
                error = $"{path} cannot be read: {problem}";
                refusal = ReplayRefusal.Unreadable;
                return false;
        }
    }

    public static ReplayRefusal TryDecode(byte[] bytes, string expectedBuild, string name, out RunRecording? recording, out string error) =>
        TryDecode(bytes, expectedBuild, null, name, out recording, out error);

    /// <summary>Decodes a file's bytes; the game's rules must take the start too (the values only it knows).</summary>
    public static ReplayRefusal TryDecode(byte[] bytes, IRunReplayRules rules, string name, out RunRecording? recording, out string error)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return TryDecode(bytes, rules.Build, rules, name, out recording, out error);
    }

    private static ReplayRefusal TryDecode(byte[] bytes, string expectedBuild, IRunReplayRules? rules, string name, out RunRecording? recording, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        recording = null;
        error = "";
        try
        {
            var r = new ByteReader(bytes);
            if (bytes.Length < 6 || (uint)r.Int() != Magic)
            {
                error = $"{name} is not a replay";
                return ReplayRefusal.NotAReplay;
            }
            int version = r.UShort();
            if (version != Version)
            {
                error = $"{name} is a replay of format version {version}; this build plays version {Version}";
                return ReplayRefusal.OtherVersion;
            }
            if (bytes.Length < 14 || Hash(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8))
            {
                error = $"{name} is damaged";
                return ReplayRefusal.Damaged;
            }
            string build = r.Text(4096);
            if (build != expectedBuild)
            {
                error = $"{name} was recorded by build {Printable(build)}; this is build {expectedBuild}";
                return ReplayRefusal.OtherBuild;
            }
            var read = ReadBody(new ByteReader(bytes, r.Position, bytes.Length - 8), build);
            if (rules != null && !rules.CheckStart(read.Start, out string problem))
            {
                error = $"{name} is damaged ({problem})";
                return ReplayRefusal.Damaged;
            }
            recording = read;
            return ReplayRefusal.None;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IOException or FormatException)
        {
            error = $"{name} is damaged ({e.Message})";
            recording = null;
            return ReplayRefusal.Damaged;
        }
    }

    /// <summary>The score a file holds, read from its first bytes; null when it is no good (or no regular file).</summary>
    public static long? PeekScore(string path)
    {
        try
        {
            // A FIFO or a device reports no length: never opened, so never waited on.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < 14 || info.Length > MaxFileBytes) return null;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (!f.CanSeek) return null;
            var head = new byte[4096 + 32];
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var r = new ByteReader(head, 0, n);
            if ((uint)r.Int() != Magic || r.UShort() != Version) return null;
            r.Text(4096);
            return r.Long();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }

    /// <summary>
    /// Text from a file, fit for the one line that refuses it: no line breaks or other control
    /// characters (a file could end the line, or write to the terminal), and not too long.
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        const int Longest = 120;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, Longest + 1));
        foreach (char c in text)
        {
            if (b.Length == Longest)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return b.ToString();
    }

    private static void Check(bool holds, string what)
    {
        if (!holds) throw new InvalidDataException(what);
    }

    private static bool Within(double v, double min, double max) => v >= min && v <= max; // false for NaN

    private static RunRecording ReadBody(ByteReader r, string build)
    {
        long score = r.Long();
        int frames = r.Int();
        double seconds = r.Double();
        Check(score >= 0 && score <= int.MaxValue, $"a score of {score}");
        Check(frames >= 0 && frames <= MaxFrames, $"{frames} frames");
        Check(Within(seconds, 0, frames * (double)TimeState.MaxFrameTime + 1), $"{seconds} s of frames");
        var s = new ReplayStart
        {
            Build = build,
            ViewMode = r.Byte(),
            Seed = r.Int(),
            RandomState = r.ULong(),
            FrameRate = r.Float(),
            GameTime = r.Double(),
            UnscaledTime = r.Double(),
            FrameCount = r.Long(),
            TimeScale = r.Float(),
            Width = r.Int(),
            Height = r.Int(),
            WindowAspect = r.Float(),
            HasFocus = r.Byte() != 0,
            Progress = ReadStore(r),
            ClassWide = ReadStore(r),
        };
        Check(FrameCodec.PictureInBounds(s.Width, s.Height, s.WindowAspect), $"a start with a picture of {s.Width}x{s.Height} (aspect {s.WindowAspect})");
        Check(Within(s.TimeScale, 0, MaxTimeScale), $"a start with a time scale of {s.TimeScale}");
        Check(Within(s.FrameRate, 0, MaxFrameRate), $"a start at {s.FrameRate} frames a second");
        Check(Within(s.GameTime, 0, MaxClockSeconds) && Within(s.UnscaledTime, 0, MaxClockSeconds), $"a start at {s.GameTime} s of game time, {s.UnscaledTime} s of real time");
        Check(s.FrameCount >= 0 && s.FrameCount <= (long)(MaxClockSeconds * MaxFrameRate), $"a start after {s.FrameCount} frames");
        int count = r.Int();
        if (count < 0 || count > r.Remaining / 44 || count > frames) throw new InvalidDataException($"{count} checkpoints");
        var checks = new ReplayCheckpoint[count];
        int lastFrame = 0;
        for (int i = 0; i < count; i++)
        {
            int frame = r.Int();
            Check(frame >= lastFrame && frame < frames, $"a checkpoint at frame {frame}");
            lastFrame = frame;
            var d = new StateDigest
            {
                Score = r.Long(),
                Position = new System.Numerics.Vector3(r.Float(), r.Float(), r.Float()),
                Count = r.Int(),
                Sum = r.Long(),
                Hash = r.ULong(),
            };
            checks[i] = new ReplayCheckpoint(frame, d);
        }
        int raw = r.Int();
        int packedLength = r.Int();
        if (raw < 0 || raw > MaxFrameBytes || packedLength < 0 || raw > packedLength * MaxInflation + 64)
            throw new InvalidDataException("impossible frame lengths");
        var packed = r.Bytes(packedLength).ToArray();
        if (!r.AtEnd) throw new InvalidDataException("bytes after the frames");
        var bytes = new byte[raw];
        using (var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
        {
            // Inflated no further than the header says: a few bytes can stand for gigabytes.
            int got = deflate.ReadAtLeast(bytes, raw, throwOnEndOfStream: false);
            if (got != raw) throw new InvalidDataException("the frames end too early");
            if (deflate.ReadByte() >= 0) throw new InvalidDataException($"frames beyond the {raw} bytes the file says");
        }
        // Every record read before anything plays: a file whose frames break off half-way, hold more or
        // fewer frames than it says, or a frame time no runtime takes, is refused whole.
        var (walked, walkedSeconds) = FrameCodec.Walk(bytes, MaxFrames);
        Check(walked == frames, $"{walked} frames where the file says {frames}");
        Check(Math.Abs(walkedSeconds - seconds) <= 1e-3, $"{walkedSeconds} s of frames where the file says {seconds} s");
        return new RunRecording(s, bytes, frames, seconds, score, checks);
    }

    private static void WriteStore(ByteWriter w, ISettingsStore store)
    {
        var keys = store.Keys.ToArray();
        // In key order, so that the same start always makes the same bytes.
        Array.Sort(keys, StringComparer.Ordinal);
        w.Int(keys.Length);
        foreach (string key in keys)
        {
            var kind = store.KindOf(key);
            w.Text(key);
            w.Byte((byte)kind);
            switch (kind)
            {
                case SettingKind.Int: w.Int(store.GetInt(key)); break;
                case SettingKind.Float: w.Float(store.GetFloat(key)); break;
                case SettingKind.Text: w.Text(store.GetString(key)); break;
            }
        }
    }

    private static MemorySettingsStore ReadStore(ByteReader r)
    {
        int count = r.Int();
        if (count < 0 || count > r.Remaining / 5 || count > MaxStoredValues) throw new InvalidDataException($"{count} saved values");
        var store = new MemorySettingsStore();
        for (int i = 0; i < count; i++)
        {
            string key = r.Text(MaxKeyBytes);
            if (store.HasKey(key)) throw new InvalidDataException($"the saved value \"{Printable(key)}\" twice");
            switch ((SettingKind)r.Byte())
            {
                case SettingKind.Int: store.SetInt(key, r.Int()); break;
                case SettingKind.Float: store.SetFloat(key, r.Float()); break;
                case SettingKind.Text: store.SetString(key, r.Text()); break;
                case var k: throw new InvalidDataException($"a saved value of kind {(int)k}");
            }
        }
        store.Flush();
        return store;
    }

    // FNV-1a, 64 bits: enough to tell a damaged file, and no package needed.
    internal static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
