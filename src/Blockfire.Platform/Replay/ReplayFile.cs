/*
 * Turns a recorded run into one block of bytes and back, and moves that block to and from disk.
 * Write encodes the recording in memory and puts it in place by a rename; TryRead loads the bytes
 * and hands them to TryDecode, which checks magic, version, hash and build in that order before
 * ReadBody parses the rest. ReadBody and ReadStore must take fields in exactly the order Encode
 * and WriteStore put them, since the fields carry no tags. Failures while reading come back as a
 * ReplayRefusal with a line of text, while Write lets its exceptions reach the caller. PeekScore
 * takes the score from the head of a file without decoding the run.
 */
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
    /// <summary>
    /// Stored as two bytes after the magic. Any change to the order or width of the fields needs a
    /// new number, or older files would be parsed with the wrong layout.
    /// </summary>
    public const int Version = 1;
    public const string Extension = ".replay";
    /// <summary>
    /// Written little-endian, the low byte 0x42 ('B') comes first, so the file starts with the
    /// letters in reading order.
    /// </summary>
    private const uint Magic = 0x50524642; // "BFRP"
    /// <summary>Larger than any real run (a ten-minute run takes a few hundred kilobytes).</summary>
    public const int MaxFileBytes = 64 << 20;
    /// <summary>
    /// Bounds the unpacked length a file may claim (512 MiB), because ReadBody allocates that many
    /// bytes before it inflates anything.
    /// </summary>
    private const int MaxFrameBytes = 512 << 20;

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
    public static ReplayRefusal TryRead(string path, string expectedBuild, out RunRecording? recording, out string error)
    {
        recording = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"there is no replay file {path}";
                return ReplayRefusal.Unreadable;
            }
            // Checked before reading, so that a huge file is refused without being loaded into
            // memory.
            if (info.Length > MaxFileBytes)
            {
                error = $"{path} is not a replay ({info.Length} bytes is far more than a run takes)";
                return ReplayRefusal.NotAReplay;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"{path} cannot be read: {e.Message}";
            return ReplayRefusal.Unreadable;
        }
        return TryDecode(bytes, expectedBuild, path, out recording, out error);
    }

    public static ReplayRefusal TryDecode(byte[] bytes, string expectedBuild, string name, out RunRecording? recording, out string error)
    {
        recording = null;
        error = "";
        try
        {
            var r = new ByteReader(bytes);
            // Six bytes are the magic and the version. The length test runs first, so a shorter
            // file is called not a replay instead of failing in the reader as damaged.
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
            // Fourteen bytes are the six of the head and the eight of the hash. The version is
            // judged earlier, so a file in another format is reported as that and not as damaged.
            if (bytes.Length < 14 || Hash(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8))
            {
                error = $"{name} is damaged";
                return ReplayRefusal.Damaged;
            }
            string build = r.Text(4096);
            if (build != expectedBuild)
            {
                error = $"{name} was recorded by build {build}; this is build {expectedBuild}";
                return ReplayRefusal.OtherBuild;
            }
            // The new reader starts after the build text and ends before the hash, so no field can
            // be read out of the hash bytes.
            recording = ReadBody(new ByteReader(bytes, r.Position, bytes.Length - 8), build);
            return ReplayRefusal.None;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IOException or FormatException)
        {
            error = $"{name} is damaged ({e.Message})";
            recording = null;
            return ReplayRefusal.Damaged;
        }
    }

    /// <summary>The score a file holds, read from its first bytes; null when it is no good.</summary>
    public static long? PeekScore(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            // Room for magic (4), version (2), text length (4), the longest build text (4096) and
            // score (8): 4114 of the 4128 bytes. A shorter file just fills less.
            var head = new byte[4096 + 32];
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var r = new ByteReader(head, 0, n);
            if ((uint)r.Int() != Magic || r.UShort() != Version) return null;
            // Read only to step over the build text, whose length varies, to the score behind it.
            r.Text(4096);
            return r.Long();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    private static RunRecording ReadBody(ByteReader r, string build)
    {
        long score = r.Long();
        int frames = r.Int();
        double seconds = r.Double();
        if (frames < 0) throw new InvalidDataException($"{frames} frames");
        // Initializers run in the order they are written, so these lines are the file layout;
        // reordering them misreads the start.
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
        // The negated comparisons also refuse NaN, which a plain "<= 0" would let through. A time
        // scale of zero is accepted.
        if (s.Width < 1 || s.Height < 1 || !(s.WindowAspect > 0f) || !float.IsFinite(s.WindowAspect) || !(s.TimeScale >= 0f))
            throw new InvalidDataException("an impossible start");
        int count = r.Int();
        // A checkpoint takes 44 bytes (4 + 8 + 12 + 4 + 8 + 8), so with 100 bytes left at most 2
        // can follow. This keeps a false count from sizing the array.
        if (count < 0 || count > r.Remaining / 44) throw new InvalidDataException($"{count} checkpoints");
        var checks = new ReplayCheckpoint[count];
        for (int i = 0; i < count; i++)
        {
            int frame = r.Int();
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
        if (raw < 0 || raw > MaxFrameBytes || packedLength < 0) throw new InvalidDataException("impossible frame lengths");
        var packed = r.Bytes(packedLength).ToArray();
        var bytes = new byte[raw];
        using (var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
        {
            // A deflate stream may return less than asked for, so this reads on until the array is
            // full or the data ends.
            int got = deflate.ReadAtLeast(bytes, raw, throwOnEndOfStream: false);
            if (got != raw) throw new InvalidDataException("the frames end too early");
        }
        // The body must be used up exactly; leftover bytes mean the lengths and the contents
        // disagree.
        if (!r.AtEnd) throw new InvalidDataException("bytes after the frames");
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
        // Each entry needs at least five bytes, four for the key's length and one for its kind,
        // which caps a believable count.
        if (count < 0 || count > r.Remaining / 5) throw new InvalidDataException($"{count} saved values");
        var store = new MemorySettingsStore();
        for (int i = 0; i < count; i++)
        {
            string key = r.Text();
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
    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        // The multiplication is meant to wrap at 64 bits. Each step depends on the last, so
        // swapped bytes change the result too.
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
