/*
 * Feeds altered replay files to the reader, the verifier and the library, and expects a refusal or
 * a bounded replay. One short real run is recorded on first use and shared; Craft changes one
 * thing in it according to a small text order and encodes the result again. The refusal tests go
 * through ReplayFile.TryRead or TryDecode, while the playing tests pass the decoded run to
 * ReplayVerifier on a fresh launch. Files on disk go in a folder that belongs to one test case.
 */
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;

namespace Blockfire.Game.Tests;

/// <summary>
/// A replay file is outside input: a file made by hand, with its hash made right, is refused in one
/// line when any field is past what a recording of this game holds, before anything plays; and one that
/// is taken plays no more frames than it says. Special files are refused without being waited on.
/// </summary>
public sealed class ReplayCraftedFileTests : IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case, and recording a run
    /// each time would be slow. Tests within one class run one after another, so the unguarded lazy
    /// fill in Run is enough.
    /// </summary>
    private static RunRecording? _run;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blockfire-crafted-" + Guid.NewGuid().ToString("N"));

    public ReplayCraftedFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException must not turn a passing test
        // red; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static RunRecording Run => _run ??= ReplayCrafting.RecordShortRun();

    /// <summary>
    /// Each row is a label for the failure message and an order for Craft, written as name=value or
    /// as a bare name.
    /// </summary>
    public static TheoryData<string, string> Crafted => new()
    {
        // Stored values the restore parses.
        { "formations that are no number", "patterns=x" },
        { "a formation past an int", "patterns=99999999999" },
        { "an empty formation", "patterns=2,,3" },
        { "a formation that does not exist", "patterns=0,10" },
        { "a spawn interval of NaN", "interval=NaN" },
        { "a move speed of 1e30", "speed=1e30" },
        { "a value of the wrong kind", "reload=text" },
        { "a value no build of the game keeps", "unknown" },
        { "towers that are no list of places", "towers=!!" },
        { "a view mode that does not exist", "view=7" },
        // The header.
        { "a time scale of 1e30", "timescale=1e30" },
        { "a time scale of infinity", "timescale=inf" },
        { "a time scale of 1e5", "timescale=1e5" },
        { "a time scale of NaN", "timescale=NaN" },
        { "a frame count of int.MaxValue", "frames=max" },
        { "more frames said than there are", "frames=+1" },
        { "fewer frames said than there are", "frames=-1" },
        { "a score of 10^12", "score=1e12" },
        { "a negative score", "score=-1" },
        { "a picture of 16384 x 16384", "picture=16384" },
        { "a frame rate of 1e9", "fps=1e9" },
        { "a clock of infinity", "clock=inf" },
        // The frames.
        { "a frame time of 1e30", "frametime=1e30" },
        { "a negative frame time", "frametime=-1" },
        { "a frame time of NaN", "frametime=NaN" },
        { "frames that break off", "cut" },
        { "80 MiB of frames that inflate a thousand to one", "inflate" },
    };

    /// <summary>
    /// Builds the bytes of one crafted file from an order. "timescale=1e30" splits into the name
    /// "timescale", which picks the arm, and the value "1e30", which F turns into a float.
    /// </summary>
    private static byte[] Craft(string how)
    {
        var run = Run;
        string[] kv = how.Split('=', 2);
        string v = kv.Length > 1 ? kv[1] : "";
        // Infinity and NaN have words of their own; the rest is parsed with the invariant culture,
        // so "1e30" means the same on a machine with any locale.
        float F(string s) => s switch { "inf" => float.PositiveInfinity, "NaN" => float.NaN, _ => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture) };
        // Edits to the start state go through the callback; the score, the frame count and the
        // frame bytes are named arguments. For a run of 600 frames, "frames=+1" claims 601 and
        // "frames=-1" claims 599 while the bytes stay as they were. The score is parsed as a
        // double first because long.Parse takes no exponent by default. "cut" keeps half the bytes
        // but not half the count. The last arm takes each name not listed above it, so a new order
        // needs its own arm or it quietly becomes the inflating file.
        RunRecording r = kv[0] switch
        {
            "patterns" => ReplayCrafting.With(run, s => s.ClassWide.SetString("Statics.availablePatterns", v)),
            "interval" => ReplayCrafting.With(run, s => s.ClassWide.SetFloat("Statics.BoxSpawnInterval", F(v))),
            "speed" => ReplayCrafting.With(run, s => s.ClassWide.SetFloat("Statics.MoveSpeed", F(v))),
            "reload" => ReplayCrafting.With(run, s => s.ClassWide.SetString("Statics.Reload", v)),
            "unknown" => ReplayCrafting.With(run, s => s.ClassWide.SetInt("Statics.Everything", 1)),
            "towers" => ReplayCrafting.With(run, s => s.ClassWide.SetString("LeftGrid.LeftTowers", v)),
            "view" => ReplayCrafting.With(run, s => s.ViewMode = byte.Parse(v, System.Globalization.CultureInfo.InvariantCulture)),
            "timescale" => ReplayCrafting.With(run, s => s.TimeScale = F(v)),
            "frames" => ReplayCrafting.With(run, frameCount: v == "max" ? int.MaxValue : run.FrameCount + int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)),
            "score" => ReplayCrafting.With(run, score: (long)double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)),
            "picture" => ReplayCrafting.With(run, s => (s.Width, s.Height) = (16384, 16384)),
            "fps" => ReplayCrafting.With(run, s => s.FrameRate = F(v)),
            "clock" => ReplayCrafting.With(run, s => s.UnscaledTime = double.PositiveInfinity),
            "frametime" => ReplayCrafting.With(run, frames: ReplayCrafting.WithFrameTime(run.Frames, run.FrameCount / 2, F(v))),
            "cut" => ReplayCrafting.With(run, frames: run.Frames[..(run.Frames.Length / 2)]),
            // Empty frame records inflate a thousand to one: a small file, a huge run.
            _ => ReplayCrafting.With(run, frames: [.. run.Frames, .. new byte[80 << 20]], frameCount: int.MaxValue),
        };
        // Encoding comes after the edit so that the hash covers the changed content, and the
        // refusal has to come from the checks on the fields.
        return ReplayFile.Encode(r);
    }

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_crafted_file_is_refused_in_one_line_before_anything_plays(string craft, string how)
    {
        byte[] bytes = Craft(how);
        string path = Path.Combine(_folder, "crafted.replay");
        File.WriteAllBytes(path, bytes);

        // Passing RunReplays.Instance, not just its Build, brings in the game's own rules about
        // what a stored value may be.
        var refusal = ReplayFile.TryRead(path, RunReplays.Instance, out var read, out string error);

        Assert.True(refusal == ReplayRefusal.Damaged, $"{craft}: {refusal} {error}");
        Assert.Null(read);
        Assert.StartsWith($"{path} is damaged (", error, StringComparison.Ordinal);
        // The message starts with the path and must stay on one line even when the damaged field
        // holds odd text.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The control for the crafted cases: the unedited run is accepted and verifies to its last
    /// frame, so a refusal above is due to the edit and not to the base recording.
    /// </summary>
    [Fact]
    public void The_real_recording_the_crafts_start_from_is_taken_and_holds()
    {
        var refusal = ReplayFile.TryDecode(ReplayFile.Encode(Run), RunReplays.Instance, "run", out var read, out string error);
        Assert.True(refusal == ReplayRefusal.None, error);
        using var h = GameLaunch.Start();
        var verdict = ReplayVerifier.Run(h.Runtime, read!, RunReplays.Instance, h.Clock);
        Assert.True(verdict.Ok, verdict.Damage ?? verdict.Divergence?.ToString());
        Assert.Equal(Run.FrameCount, verdict.Frames);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("99999999999")]
    [InlineData("2,,3")]
    public void A_start_that_skipped_the_checks_still_plays_without_throwing(string patterns)
    {
        // A caller that does not ask the rules (the platform-only read) hands the game what the file holds.
        var run = ReplayCrafting.With(Run, s => s.ClassWide.SetString("Statics.availablePatterns", patterns));
        // Only the Build is handed over, so the game's rules are not asked and the unreadable
        // formations get through the decoder with no refusal.
        Assert.Equal(ReplayRefusal.None, ReplayFile.TryDecode(ReplayFile.Encode(run), RunReplays.Instance.Build, "run", out var read, out string error));
        using var h = GameLaunch.Start();

        var verdict = ReplayVerifier.Run(h.Runtime, read!, RunReplays.Instance, h.Clock);

        // The verdict need not be Ok, since a start with other formations may diverge from the
        // recording. What must hold is that no exception escapes and that playing stops within the
        // frame count of the file.
        Assert.True(verdict.Frames <= run.FrameCount, error);
        Assert.Contains(h.Log, l => l.Contains("the formations in the file are unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opening a fifo for reading blocks until something writes to it, and /dev/zero never ends, so
    /// a reader that opened either like a plain file could hang. Needs a Unix system with mkfifo on
    /// the path.
    /// </summary>
    [Fact]
    public async Task A_fifo_a_device_and_a_folder_are_refused_without_waiting()
    {
        string fifo = Path.Combine(_folder, "run.replay");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        string folder = Path.Combine(_folder, "folder.replay");
        Directory.CreateDirectory(folder);

        // The reads run on a pool thread so that one that blocks leaves the test free to time out.
        var read = Task.Run(() => new[] { fifo, "/dev/zero", folder }.Select(p => (ReplayFile.TryRead(p, RunReplays.Instance, out _, out string e), e)).ToArray());

        // WhenAny gives back whichever task ends first; getting the delay instead means that the
        // reads took over 30 seconds.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))));
        var results = await read;
        Assert.Equal((ReplayRefusal.NotAReplay, $"{fifo} is not a replay (empty, or not a regular file)"), results[0]);
        Assert.Equal((ReplayRefusal.NotAReplay, "/dev/zero is not a replay (empty, or not a regular file)"), results[1]);
        Assert.Equal((ReplayRefusal.NotAReplay, $"{folder} is a folder, not a replay file"), results[2]);
    }

    /// <summary>
    /// Three files compete: a real run, a copy that claims a score of 10^12 but holds unreadable
    /// formations, and a fifo. Ranking by the claimed score alone would pick the copy, and opening
    /// the fifo could block.
    /// </summary>
    [Fact]
    public async Task A_library_with_a_fifo_and_a_lying_best_run_picks_the_best_run_that_plays()
    {
        string replays = Path.Combine(_folder, ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        File.WriteAllBytes(Path.Combine(replays, "run-20270101-000000-000-000.replay"), ReplayFile.Encode(Run));
        File.WriteAllBytes(Path.Combine(replays, "run-20270101-000001-000-000.replay"),
            ReplayFile.Encode(ReplayCrafting.With(Run, s => s.ClassWide.SetString("Statics.availablePatterns", "x"), score: 1_000_000_000_000)));
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(replays, "run-20270101-000002-000-000.replay"))) mk.WaitForExit();
        using var log = DevLog.Capture();
        // The library is given the parent folder and looks in the subfolder named by
        // ReplayLibrary.FolderName, which is why the files were put there.
        var library = new ReplayLibrary(_folder, RunReplays.Instance);

        var best = Task.Run(() => library.BestRunPath);

        Assert.Same(best, await Task.WhenAny(best, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(Path.Combine(replays, "run-20270101-000000-000-000.replay"), await best);
        // Being passed over as the best run does not take a file off the list: all three are still
        // counted.
        Assert.Equal(3, library.List().Count);
    }

    /// <summary>
    /// The seed is fixed per row, so a failing case can be run again with the same input.
    /// </summary>
    [Theory]
    [InlineData(7, 150)]
    [InlineData(2027, 150)]
    public void Fuzzed_replays_never_throw_and_never_play_past_what_they_say(int seed, int cases)
    {
        using var log = DevLog.Capture();
        var fuzzer = new ReplayFuzzer(seed, Run);

        for (int i = 0; i < cases; i++) fuzzer.RunCase();

        Assert.True(fuzzer.FailureCount == 0, $"{fuzzer.FailureCount} of {fuzzer.Cases} cases went wrong ({fuzzer.Escapes} threw):\n" + string.Join("\n", fuzzer.Failures));
        // Both outcomes must occur. If each case were refused, nothing would have been shown about
        // playing, and if each were played, nothing about refusing.
        Assert.True(fuzzer.Refused > 0 && fuzzer.Played > 0, $"{fuzzer.Refused} refused, {fuzzer.Played} played");
    }
}
