/*
 * Makes replay files that are wrong in one chosen or random place, and checks that reading and
 * playing them stays within bounds. ReplayCrafting records a real run, copies it with parts
 * replaced, and walks the frame bytes to find where records begin. ReplayFuzzer keeps one base
 * recording with its encoded bytes; RunCase gets a file from NextFile, which calls Make, then
 * decodes it, plays it if it is taken, and updates the tallies. The choices come from one seeded
 * Random, so adding or moving a draw changes all the cases after it for the same seed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Blockfire.Platform;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// Replay files made to order from a real recording: any field of the header, any stored value and any
/// frame record set to what the test asks, with the file's hash made right again so that the reader's
/// checks, not the hash, are what stand between the file and the game.
/// </summary>
public static class ReplayCrafting
{
    /// <summary>
    /// A real recording from the reload after a run (so that its start carries the tuning object's
    /// values too): the autopilot loses a short run, starts the next and plays it for about a second.
    /// </summary>
    public static RunRecording RecordShortRun(int seed = 7)
    {
        using var h = HeadlessRuntime.Launch(seed: seed);
        GameScreens.Register(h.Runtime);
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 1f };
        using var recorder = new ReplayRecorder(h.Runtime, pilot, RunReplays.Instance);
        // Input now passes from the pilot through the recorder to the runtime. This is set before
        // the first load so that the start of the session is recorded too.
        h.Runtime.InputSource = recorder;
        h.Load(GameScreens.StartUp);
        var frameTimes = new Random(seed);
        // Goes on until a run has been lost and play has stopped. The limit of 6000 frames ends
        // the loop if the pilot never gets there.
        for (int frame = 0; frame < 6000 && (pilot.RunsLost == 0 || GameManager.GameOn); frame++)
        {
            // Each frame lasts between 0.01 and 0.04 seconds, drawn from the seed, so the times
            // vary but are the same on every recording with that seed.
            h.FrameTime = (float)(1.0 / 100.0 + (frameTimes.NextDouble() * 0.03));
            h.Step();
        }

        // Steps through the screens between the runs until the next one is under way.
        for (int frame = 0; frame < 6000 && !GameManager.GameOn; frame++)
        {
            h.FrameTime = (float)(1.0 / 100.0 + (frameTimes.NextDouble() * 0.03));
            h.Step();
        }

        for (int frame = 0; frame < 90; frame++)
        {
            h.FrameTime = (float)(1.0 / 100.0 + (frameTimes.NextDouble() * 0.03));
            h.Step();
        }

        // A missing snapshot stops here with a clear message instead of handing a null recording
        // to every test built on it.
        return recorder.Snapshot() ?? throw new InvalidOperationException("nothing was recorded");
    }

    /// <summary>A copy of <paramref name="r"/> with what the arguments change; the copy's start is its own.</summary>
    public static RunRecording With(RunRecording r, Action<ReplayStart>? start = null, int? frameCount = null, double? seconds = null,
        long? score = null, byte[]? frames = null, IReadOnlyList<ReplayCheckpoint>? checkpoints = null)
    {
        var s = r.Start;
        // Every property is copied by hand, so one added to ReplayStart has to be added here too
        // or the copy loses it. The two stores are rebuilt so that an edit to the copy leaves the
        // source recording alone.
        var copy = new ReplayStart
        {
            Build = s.Build, ViewMode = s.ViewMode, Seed = s.Seed, RandomState = s.RandomState, FrameRate = s.FrameRate,
            GameTime = s.GameTime, UnscaledTime = s.UnscaledTime, FrameCount = s.FrameCount, TimeScale = s.TimeScale,
            Width = s.Width, Height = s.Height, WindowAspect = s.WindowAspect, HasFocus = s.HasFocus,
            Progress = new MemorySettingsStore(s.Progress), ClassWide = new MemorySettingsStore(s.ClassWide),
        };
        // Runs after everything has been copied, so whatever the caller sets wins over the source.
        start?.Invoke(copy);
        // An argument left null keeps the source's value. Frames and checkpoints are then the same
        // objects as in the source, so a caller must clone them before changing them.
        return new RunRecording(copy, frames ?? r.Frames, frameCount ?? r.FrameCount, seconds ?? r.Seconds, score ?? r.Score, checkpoints ?? r.Checkpoints);
    }

    /// <summary>The file's hash made right for bytes changed after encoding.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        // The hash is the last 8 bytes, little-endian, and covers all the bytes before it. The
        // array is changed in place, and one shorter than 14 bytes is left as it is.
        if (bytes.Length >= 14) BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), ReplayFile.Hash(bytes.AsSpan(0, bytes.Length - 8)));
        return bytes;
    }

    /// <summary>Where each frame record begins, and where in it the frame time is when it has one (else -1).</summary>
    public static List<(int Start, int FrameTimeAt, bool Load)> Records(byte[] frames)
    {
        var list = new List<(int, int, bool)>();
        int at = 0;
        // Lives across records: one that has touch positions or deltas but no touch shape uses the
        // count from the last shape seen.
        int touches = 0;
        while (at + 2 <= frames.Length)
        {
            int start = at;
            ushort mask = BinaryPrimitives.ReadUInt16LittleEndian(frames.AsSpan(at));
            at += 2;
            // A load record has a fixed size, 2 bytes of mask and 20 more, and its other mask bits
            // are not looked at.
            if ((mask & FrameCodec.Load) != 0)
            {
                list.Add((start, -1, true));
                at += 20;
                continue;
            }

            int timeAt = -1;
            // The fields follow the mask in the order of these checks, so the order matters as
            // much as the sizes. A record with only a frame time is 6 bytes long, with the time 2
            // bytes after its start.
            if ((mask & FrameCodec.FrameTime) != 0)
            {
                timeAt = at;
                at += 4;
            }

            if ((mask & FrameCodec.TouchShape) != 0)
            {
                // One byte gives the number of touches, and 5 bytes for each of them follow.
                touches = frames[at];
                at += 1 + (touches * 5);
            }

            if ((mask & FrameCodec.TouchPositions) != 0) at += touches * 8;
            if ((mask & FrameCodec.TouchDeltas) != 0) at += touches * 8;
            if ((mask & FrameCodec.PointerFlags) != 0) at += 1;
            if ((mask & FrameCodec.PointerPosition) != 0) at += 8;
            if ((mask & FrameCodec.StickH) != 0) at += 4;
            if ((mask & FrameCodec.StickV) != 0) at += 4;
            if ((mask & FrameCodec.Focus) != 0) at += 1;
            if ((mask & FrameCodec.Display) != 0) at += 12;
            if ((mask & FrameCodec.Clicks) != 0)
            {
                // One byte gives the number of clicks. Each is a 4-byte length followed by that
                // many bytes, so the walk has to read every length to find the next record.
                int n = frames[at++];
                for (int i = 0; i < n; i++) at += 4 + BinaryPrimitives.ReadInt32LittleEndian(frames.AsSpan(at));
            }

            list.Add((start, timeAt, false));
        }

        return list;
    }

    /// <summary>
    /// Files made by hand to crash, hang or fill the memory of a program that trusts them, by name:
    /// stored values the restore parses, header fields, frame records.
    /// </summary>
    public static readonly string[] Named =
    [
        "patterns=x", "patterns=99999999999", "patterns=2,,3", "patterns=0,10", "interval=NaN", "speed=1e30", "reload=text",
        "unknown", "towers=!!", "view=7", "timescale=1e30", "timescale=inf", "timescale=1e5", "timescale=NaN", "frames=max",
        "frames=+1", "frames=-1", "score=1e12", "score=-1", "picture=16384", "fps=1e9", "clock=inf", "frametime=1e30",
        "frametime=-1", "frametime=NaN", "cut", "inflate",
    ];

    /// <summary>One of <see cref="Named"/> made from <paramref name="run"/>; the stored values carry the tuning object's, so that they are put back.</summary>
    public static RunRecording Craft(RunRecording run, string how)
    {
        // Splits at the first equals sign only. A name without one, such as cut, gets an empty
        // value.
        string[] kv = how.Split('=', 2);
        string v = kv.Length > 1 ? kv[1] : "";
        // The names inf and NaN are handled here, and the invariant culture keeps the decimal
        // point the same on every machine.
        float F(string s) => s switch { "inf" => float.PositiveInfinity, "NaN" => float.NaN, _ => float.Parse(s, CultureInfo.InvariantCulture) };
        // Each name in the list needs an arm here, or it ends in the exception. The score is
        // parsed as a double because 1e12 is not valid text for a long, and +1 or -1 is added to
        // the real frame count. For inflate, 80 × 2^20 zero bytes are appended, which read as
        // about 42 million empty frames of 2 bytes each.
        return kv[0] switch
        {
            "patterns" => With(run, s => s.ClassWide.SetString("Statics.availablePatterns", v)),
            "interval" => With(run, s => s.ClassWide.SetFloat("Statics.BoxSpawnInterval", F(v))),
            "speed" => With(run, s => s.ClassWide.SetFloat("Statics.MoveSpeed", F(v))),
            "reload" => With(run, s => s.ClassWide.SetString("Statics.Reload", v)),
            "unknown" => With(run, s => s.ClassWide.SetInt("Statics.Everything", 1)),
            "towers" => With(run, s => s.ClassWide.SetString("LeftGrid.LeftTowers", v)),
            "view" => With(run, s => s.ViewMode = byte.Parse(v, CultureInfo.InvariantCulture)),
            "timescale" => With(run, s => s.TimeScale = F(v)),
            "frames" => With(run, frameCount: v == "max" ? int.MaxValue : run.FrameCount + int.Parse(v, CultureInfo.InvariantCulture)),
            "score" => With(run, score: (long)double.Parse(v, CultureInfo.InvariantCulture)),
            "picture" => With(run, s => (s.Width, s.Height) = (16384, 16384)),
            "fps" => With(run, s => s.FrameRate = F(v)),
            "clock" => With(run, s => s.UnscaledTime = double.PositiveInfinity),
            "frametime" => With(run, frames: WithFrameTime(run.Frames, run.FrameCount / 2, F(v))),
            "cut" => With(run, frames: run.Frames[..(run.Frames.Length / 2)]),
            "inflate" => With(run, frames: [.. run.Frames, .. new byte[80 << 20]], frameCount: int.MaxValue),
            _ => throw new ArgumentException("no craft " + how, nameof(how)),
        };
    }

    /// <summary>The frames with one frame's time changed (the first frame with a time of its own after <paramref name="from"/>).</summary>
    public static byte[] WithFrameTime(byte[] frames, int from, float time)
    {
        // Works on a clone, since the array passed in usually belongs to a shared recording.
        var copy = (byte[])frames.Clone();
        var records = Records(frames);
        var (_, at, _) = records.Skip(from).FirstOrDefault(r => r.FrameTimeAt >= 0);
        // When nothing is found, the default tuple holds 0 and not -1, hence the test for 0 or
        // less. A real frame time is never at 0, because its mask takes the first 2 bytes. The
        // search then starts again from the beginning, and throws if no record has a time.
        if (at <= 0) (_, at, _) = records.First(r => r.FrameTimeAt >= 0);
        BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(at), time);
        return copy;
    }
}

/// <summary>
/// A structure-aware fuzzer of replay files: each case takes a real recording and sets one field of the
/// header, one stored value, one frame record or one length to an edge, or damages random bytes and
/// fixes the hash up; then reads it as the program does and, when it is taken, plays it through.
/// Nothing may throw, a file taken must play no more frames than it says, and every refusal is one line.
/// Shared by the game tests (a few hundred cases) and the benchmark (100 000).
/// </summary>
public sealed class ReplayFuzzer
{
    private readonly Random _random;
    private readonly RunRecording _base;
    private readonly byte[] _encoded;

    public ReplayFuzzer(int seed, RunRecording? recording = null)
    {
        _random = new Random(seed);
        // A caller that already has a recording passes it in and saves the cost of playing one.
        _base = recording ?? ReplayCrafting.RecordShortRun();
        // Encoded once; the cases that edit raw bytes start from a copy of this array.
        _encoded = ReplayFile.Encode(_base);
    }

    /// <summary>
    /// Each family is equally likely. The last name has no case of its own in Make and is served by
    /// its default branch, as any name unknown there would be.
    /// </summary>
    public static readonly string[] Families = ["header", "stored value", "frame", "checkpoint", "length", "random bytes"];

    /// <summary>
    /// Counts only the cases for which a file could be made.
    /// </summary>
    public int Cases { get; private set; }
    public int Refused { get; private set; }
    public int Played { get; private set; }
    /// <summary>Cases in which reading or playing threw.</summary>
    public int Escapes { get; private set; }
    /// <summary>Played more frames than the file says, or a refusal that is not one line.</summary>
    public int Overruns { get; private set; }
    public int MostFramesPlayed { get; private set; }
    public double SlowestSeconds { get; private set; }
    public string SlowestCase { get; private set; } = "";
    public Dictionary<string, (int Cases, int Refused, int Played, int Failed)> ByFamily { get; } = new();
    public List<string> Failures { get; } = [];
    /// <summary>
    /// Each failed case adds to exactly one of the two, so this counts cases and goes on past the
    /// ten kept in Failures.
    /// </summary>
    public int FailureCount => Escapes + Overruns;

    /// <summary>The next case's file, without reading it (to try it on another build of the program).</summary>
    public byte[]? NextFile(out string family, out string what)
    {
        family = Families[_random.Next(Families.Length)];
        try
        {
            return Make(family, out what);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // An edit the crafter's own walk of the frames cannot place is no case.
            what = e.Message;
            // Null tells RunCase to count nothing, though the random sequence has already moved
            // on.
            return null;
        }
    }

    public void RunCase()
    {
        byte[]? bytes = NextFile(out string family, out string what);
        if (bytes == null) return;
        Cases++;

        // A family met for the first time gives a tuple of zeros, so it needs no setup.
        var (cases, refused, played, failed) = ByFamily.GetValueOrDefault(family);
        cases++;
        var clock = Stopwatch.StartNew();
        string? failure = null;
        try
        {
            // Passing the whole rules object makes the decoder check the stored values as well as
            // the file's structure.
            var refusal = ReplayFile.TryDecode(bytes, RunReplays.Instance, "fuzzed.replay", out var recording, out string error);
            if (refusal != ReplayRefusal.None || recording == null)
            {
                Refused++;
                refused++;
                // An empty message is as much a failure as one with a line break.
                if (error.Length == 0 || error.Contains('\n', StringComparison.Ordinal)) failure = "refused without one line: " + error;
            }
            else
            {
                Played++;
                played++;
                // The runtime starts with the seed and picture size from the file, so edge values
                // that pass the reader are used for real.
                using var h = HeadlessRuntime.Launch(seed: recording.Start.Seed, width: recording.Start.Width, height: recording.Start.Height);
                GameScreens.Register(h.Runtime);
                var verdict = ReplayVerifier.Run(h.Runtime, recording, RunReplays.Instance, h.Clock);
                MostFramesPlayed = Math.Max(MostFramesPlayed, verdict.Frames);
                if (verdict.Frames > recording.FrameCount) failure = $"played {verdict.Frames} frames of {recording.FrameCount}";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any exception except running out of memory ends up here and the fuzzing goes on;
            // that one is let through and stops the run.
            Escapes++;
            failure = "threw " + e.GetType().Name + ": " + e.Message;
        }

        // The first word of the message tells the two kinds of failure apart, so the text set in
        // the catch block has to keep starting with threw.
        if (failure != null && !failure.StartsWith("threw", StringComparison.Ordinal)) Overruns++;
        double seconds = clock.Elapsed.TotalSeconds;
        if (seconds > SlowestSeconds)
        {
            SlowestSeconds = seconds;
            SlowestCase = family + ": " + what;
        }

        if (failure != null)
        {
            failed++;
            if (Failures.Count < 10) Failures.Add($"{family} ({what}): {failure}");
        }

        // The tuple taken out above is a copy, so the new counts only last if they are stored
        // again.
        ByFamily[family] = (cases, refused, played, failed);
    }

    /// <summary>
    /// Values at and just past limits, such as 4096 with 4097, and 2^22 with the number after it,
    /// so that a check that is off by one shows up.
    /// </summary>
    private static readonly int[] IntEdges = [0, 1, -1, 2, int.MaxValue, int.MinValue, int.MaxValue - 1, 1 << 22, (1 << 22) + 1, 4096, 4097, 99999];
    private static readonly long[] LongEdges = [0, 1, -1, long.MaxValue, long.MinValue, 1_000_000_000_000, int.MaxValue, (long)int.MaxValue + 1];
    private static readonly float[] FloatEdges =
    [
        0f, -0f, 1f, -1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon,
        1e30f, 1e5f, 10f, 10.0001f, 1f / 3f, 0.33334f, 1000f, 1000.1f, 1f / 64f, 64f, 65f,
    ];
    private static readonly double[] DoubleEdges = [0, -1, 1, double.NaN, double.PositiveInfinity, double.NegativeInfinity, double.MaxValue, 1e9, 1e10, 1e300];
    /// <summary>
    /// Texts that could upset a parser of lists, numbers or Base64. The last is half of a surrogate
    /// pair, which has no valid UTF-8 form.
    /// </summary>
    private static readonly string[] TextEdges = ["", "x", "99999999999", "2,,3", ",", "-1", "10", "0,9", "1e3", "\0", "AAAA", "AAAAAAAAAAAAAAAA", "!!!", "\ud800"];

    private int IntEdge() => IntEdges[_random.Next(IntEdges.Length)];
    private float FloatEdge() => FloatEdges[_random.Next(FloatEdges.Length)];

    private byte[] Make(string family, out string what)
    {
        switch (family)
        {
            case "header":
            {
                string[] fields = ["score", "frames", "seconds", "viewMode", "seed", "randomState", "frameRate", "gameTime", "unscaledTime", "frameCount", "timeScale", "width", "height", "aspect", "focus"];
                string field = fields[_random.Next(fields.Length)];
                // All four values are drawn whichever field was picked, so every header case uses
                // the same number of draws.
                long l = LongEdges[_random.Next(LongEdges.Length)];
                int i = IntEdge();
                float f = FloatEdge();
                double d = DoubleEdges[_random.Next(DoubleEdges.Length)];
                // The casts wrap in C#'s default unchecked context: as a view mode 4097 becomes 1
                // and -1 becomes 255. The last arm serves the focus field, which has no edge and
                // is just flipped.
                RunRecording r = field switch
                {
                    "score" => ReplayCrafting.With(_base, score: l),
                    "frames" => ReplayCrafting.With(_base, frameCount: i),
                    "seconds" => ReplayCrafting.With(_base, seconds: d),
                    "viewMode" => ReplayCrafting.With(_base, s => s.ViewMode = (byte)i),
                    "seed" => ReplayCrafting.With(_base, s => s.Seed = i),
                    "randomState" => ReplayCrafting.With(_base, s => s.RandomState = (ulong)l),
                    "frameRate" => ReplayCrafting.With(_base, s => s.FrameRate = f),
                    "gameTime" => ReplayCrafting.With(_base, s => s.GameTime = d),
                    "unscaledTime" => ReplayCrafting.With(_base, s => s.UnscaledTime = d),
                    "frameCount" => ReplayCrafting.With(_base, s => s.FrameCount = l),
                    "timeScale" => ReplayCrafting.With(_base, s => s.TimeScale = f),
                    "width" => ReplayCrafting.With(_base, s => s.Width = i),
                    "height" => ReplayCrafting.With(_base, s => s.Height = i),
                    "aspect" => ReplayCrafting.With(_base, s => s.WindowAspect = f),
                    _ => ReplayCrafting.With(_base, s => s.HasFocus = !s.HasFocus),
                };
                // Shows all four drawn values; the field's type tells which one was used.
                what = field + string.Create(CultureInfo.InvariantCulture, $" = {l}|{i}|{f}|{d}");
                return ReplayFile.Encode(r);
            }

            case "stored value":
            {
                // Two cases in three edit the class-wide values, the rest the saved progress.
                bool classWide = _random.Next(3) > 0;
                var source = classWide ? _base.Start.ClassWide : _base.Start.Progress;
                string[] keys = [.. source.Keys];
                // One time in ten the key is one that the stores are not expected to have;
                // otherwise it is a key from the recording.
                string key = _random.Next(10) == 0 ? "Unknown.value" : keys[_random.Next(keys.Length)];
                // The kind is drawn without regard to the key, so a number can turn into text or
                // the key can vanish.
                int kind = _random.Next(4);
                int i = IntEdge();
                float f = FloatEdge();
                // One text in eight is a long row of sevens. Its 300 or 70000 characters are more
                // than a one-byte or a two-byte length can count.
                string t = _random.Next(8) == 0 ? new string('7', _random.Next(2) == 0 ? 300 : 70000) : TextEdges[_random.Next(TextEdges.Length)];
                what = $"{(classWide ? "class-wide" : "progress")} {key} = " + kind switch { 0 => $"int {i}", 1 => string.Create(CultureInfo.InvariantCulture, $"float {f}"), 2 => $"text '{(t.Length > 20 ? t[..20] + "…" : t)}'", _ => "removed" };
                var r = ReplayCrafting.With(_base, s =>
                {
                    var store = classWide ? s.ClassWide : s.Progress;
                    switch (kind)
                    {
                        case 0: store.SetInt(key, i); break;
                        case 1: store.SetFloat(key, f); break;
                        case 2: store.SetString(key, t); break;
                        default: store.DeleteKey(key); break;
                    }
                });
                return ReplayFile.Encode(r);
            }

            case "frame":
            {
                // Edits 1 and 2 write straight into this array, so it has to be a copy of the base
                // recording's frames.
                var frames = (byte[])_base.Frames.Clone();
                var records = ReplayCrafting.Records(frames);
                var (start, timeAt, load) = records[_random.Next(records.Count)];
                int edit = _random.Next(7);
                int count = _base.FrameCount;
                switch (edit)
                {
                    case 0:
                        frames = ReplayCrafting.WithFrameTime(frames, _random.Next(records.Count), FloatEdge());
                        what = "a frame time at an edge";
                        break;
                    case 1:
                        // Only the mask changes and the bytes after it stay, so the reader takes
                        // them for other fields and may lose its place in every later record.
                        BinaryPrimitives.WriteUInt16LittleEndian(frames.AsSpan(start), (ushort)(1 << _random.Next(16)));
                        what = $"a record's mask at {start} made one bit";
                        break;
                    case 2:
                        BinaryPrimitives.WriteUInt16LittleEndian(frames.AsSpan(start), (ushort)_random.Next(65536));
                        what = $"a record's mask at {start} made random";
                        break;
                    case 3:
                        // The header keeps the old frame count and so promises more frames than
                        // are left.
                        frames = frames[..start];
                        what = $"the frames cut at record {start}";
                        break;
                    case 4:
                    {
                        // Many frames that change nothing, said or not said in the header.
                        int extra = _random.Next(2) == 0 ? 1000 : 20_000;
                        // Two zero bytes are a mask with no bit set, which is a whole record.
                        frames = [.. frames, .. new byte[extra * 2]];
                        count = _random.Next(2) == 0 ? count + extra : count;
                        what = $"{extra} empty frames added, header {count}";
                        break;
                    }

                    case 5:
                    {
                        // A display record with an edge picture, or a load's.
                        var rec = new List<byte>(frames[..start]);
                        // 2 bytes of mask and the 12 bytes of a display record: two ints and a
                        // float.
                        var one = new byte[14];
                        BinaryPrimitives.WriteUInt16LittleEndian(one, FrameCodec.Display);
                        BinaryPrimitives.WriteInt32LittleEndian(one.AsSpan(2), IntEdge());
                        BinaryPrimitives.WriteInt32LittleEndian(one.AsSpan(6), IntEdge());
                        BinaryPrimitives.WriteSingleLittleEndian(one.AsSpan(10), FloatEdge());
                        rec.AddRange(one);
                        rec.AddRange(frames[start..]);
                        frames = [.. rec];
                        // The count grows with the inserted record, so a mismatch in the number of
                        // frames is not what gets the file refused.
                        count++;
                        what = $"a picture record at {start}";
                        break;
                    }

                    default:
                    {
                        // A key's clicks: many, or one with a long path.
                        var rec = new List<byte>(frames[..start]);
                        // The mask goes in low byte first, as the reader expects, and is followed
                        // by the number of clicks, 255 or 1.
                        var one = new List<byte> { (byte)(FrameCodec.Clicks & 0xFF), (byte)(FrameCodec.Clicks >> 8), (byte)(_random.Next(2) == 0 ? 255 : 1) };
                        int length = _random.Next(2) == 0 ? 100_000 : 8;
                        one.AddRange(BitConverter.GetBytes(length));
                        // At most 64 bytes are written, so a length of 100000 promises far more
                        // than it brings, while 8 is complete. With 255 clicks only the first is
                        // written, and the reader meets the following records where it expects the
                        // others.
                        one.AddRange(new byte[Math.Min(length, 64)]);
                        rec.AddRange(one);
                        rec.AddRange(frames[start..]);
                        frames = [.. rec];
                        count++;
                        what = $"clicks at {start}";
                        break;
                    }
                }

                _ = timeAt;
                _ = load;
                return ReplayFile.Encode(ReplayCrafting.With(_base, frames: frames, frameCount: count));
            }

            case "checkpoint":
            {
                var checks = _base.Checkpoints.ToList();
                // With no checkpoints the index is 0, and the first two edits then throw an
                // exception that NextFile treats as no case.
                int at = _random.Next(checks.Count);
                int edit = _random.Next(3);
                // Either a frame number at an edge with its digest kept, the same checkpoint
                // twice, or the whole list in reverse order: the last two break a strictly rising
                // order.
                if (edit == 0) checks[at] = new ReplayCheckpoint(IntEdge(), checks[at].Digest);
                else if (edit == 1) checks.Insert(at, checks[at]);
                else checks.Reverse();
                what = edit == 0 ? $"checkpoint {at} at frame {checks[at].Frame}" : edit == 1 ? $"checkpoint {at} twice" : "checkpoints reversed";
                return ReplayFile.Encode(ReplayCrafting.With(_base, checkpoints: checks));
            }

            case "length":
            {
                // The frame lengths, the checkpoint count or a store's count, at the byte level.
                var bytes = (byte[])_encoded.Clone();
                int packed = PackedLength(bytes, out int packedLengthAt);
                // These are the unpacked length, the packed length and the checkpoint count. The
                // count lies before the checkpoints, which take 44 bytes each: with 2 of them it
                // is 4 + 88 + 4 = 96 bytes before the packed length.
                int[] places = [packedLengthAt - 4, packedLengthAt, packedLengthAt - 4 - (_base.Checkpoints.Count * 44) - 4];
                int place = places[_random.Next(places.Length)];
                int value = IntEdge();
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(place), value);
                what = $"the int at {place} (packed {packed}) = {value}";
                // Without a new hash the reader could refuse the file for its hash, and the
                // changed length would never be tested.
                return ReplayCrafting.Reseal(bytes);
            }

            default:
            {
                var bytes = new List<byte>(_encoded);
                // Between 1 and 8 edits, as the upper limit is not included.
                int n = _random.Next(1, 9);
                for (int k = 0; k < n; k++)
                {
                    // Leaves out the last 8 bytes, which Reseal writes over anyway. The size is
                    // read again each time because inserting and removing bytes changes it.
                    int at = _random.Next(Math.Max(1, bytes.Count - 8));
                    switch (_random.Next(3))
                    {
                        case 0: bytes[at] = (byte)_random.Next(256); break;
                        case 1: bytes.Insert(at, (byte)_random.Next(256)); break;
                        default: bytes.RemoveAt(at); break;
                    }
                }

                what = $"{n} bytes damaged";
                return ReplayCrafting.Reseal([.. bytes]);
            }
        }
    }

    // The packed frames end just before the hash; their length is the int before them.
    private int PackedLength(byte[] bytes, out int lengthAt)
    {
        // Tries each possible size from 0 up; stopping 16 bytes short of the file's length leaves
        // room for the hash and both ints.
        for (int packed = 0; packed < bytes.Length - 16; packed++)
        {
            int at = bytes.Length - 8 - packed - 4;
            // Assuming 1000 packed bytes in a file of 5000, the length would be at 5000 - 8 - 1000
            // - 4 = 3988. It counts as found only if the int there is 1000 and the one before it
            // is the unpacked length, as one match alone could be chance.
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) == packed && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at - 4)) == _base.Frames.Length)
            {
                lengthAt = at;
                return packed;
            }
        }

        // NextFile catches this type and skips the case.
        throw new InvalidOperationException("no frame lengths found");
    }
}
