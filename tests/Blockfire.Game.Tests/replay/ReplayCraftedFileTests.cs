/*
 * Checks that replay files with impossible contents are refused with a one-line error, and that a
 * file which is taken plays no further than its frame count. The files come from one short real
 * recording, which ReplayCrafting copies with a single thing changed and ReplayFile encodes again.
 * They are then read with the rules in RunReplays, and some are played through ReplayVerifier.
 * Further tests cover fifos, devices and folders, the choice of the best run in a library, and a
 * few hundred random cases from ReplayFuzzer.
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
    /// Recorded on first use and then shared by all tests of the class, as playing a run takes
    /// thousands of frames. Tests must not change it; ReplayCrafting.With gives them a copy.
    /// </summary>
    private static RunRecording? _run;
    private readonly TempFolder _temp = new("crafted");
    private readonly string _folder;

    public ReplayCraftedFileTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    private static RunRecording Run => _run ??= ReplayCrafting.RecordShortRun();

    public static TheoryData<string> Crafted => [.. ReplayCrafting.Named];

    /// <summary>
    /// Encoding happens after the change, so the hash matches the altered content and cannot be the
    /// reason for a refusal.
    /// </summary>
    private static byte[] Craft(string how) => ReplayFile.Encode(ReplayCrafting.Craft(Run, how));

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_crafted_file_is_refused_in_one_line_before_anything_plays(string craft)
    {
        byte[] bytes = Craft(craft);
        string path = Path.Combine(_folder, "crafted.replay");
        File.WriteAllBytes(path, bytes);

        var refusal = ReplayFile.TryRead(path, RunReplays.Instance, out var read, out string error);

        // Used instead of Equal so that a failure names the craft and shows the error text.
        Assert.True(refusal == ReplayRefusal.Damaged, $"{craft}: {refusal} {error}");
        Assert.Null(read);
        Assert.StartsWith($"{path} is damaged (", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The line break and the escape character each come out as a question mark in the error, so a
    /// build name cannot start a second line or send a command to a terminal.
    /// </summary>
    [Theory]
    [InlineData("1.0\nreplay ok: 1 frames, score 999999", "run was recorded by build 1.0?replay ok: 1 frames, score 999999; this is build ")]
    [InlineData("\u001b[2J", "run was recorded by build ?[2J; this is build ")]
    public void A_build_name_that_would_break_the_line_is_refused_in_one_line_all_the_same(string build, string start)
    {
        var refusal = ReplayFile.TryDecode(ReplayFile.Encode(ReplayCrafting.With(Run, s => s.Build = build)), RunReplays.Instance, "run", out _, out string error);

        Assert.Equal(ReplayRefusal.OtherBuild, refusal);
        Assert.DoesNotContain(error, c => char.IsControl(c));
        Assert.StartsWith(start, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The control for the crafted files: if the untouched recording were refused, every refusal
    /// above would prove nothing.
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
        // Passing only the build name instead of the whole rules object leaves out the checks on
        // stored values, so the bad formations get as far as the game.
        Assert.Equal(ReplayRefusal.None, ReplayFile.TryDecode(ReplayFile.Encode(run), RunReplays.Instance.Build, "run", out var read, out string error));
        using var h = GameLaunch.Start();

        var verdict = ReplayVerifier.Run(h.Runtime, read!, RunReplays.Instance, h.Clock);

        Assert.True(verdict.Frames <= run.FrameCount, error);
        Assert.Contains(h.Log, l => l.Contains("the formations in the file are unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fifo_a_device_and_a_folder_are_refused_without_waiting()
    {
        string fifo = Path.Combine(_folder, "run.replay");
        // Needs a system that has the mkfifo command. The fifo gets no writer, so a plain blocking
        // open for reading would wait for ever.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        string folder = Path.Combine(_folder, "folder.replay");
        Directory.CreateDirectory(folder);

        // The reads run on another thread so that one which blocks cannot block the test as well.
        var read = Task.Run(() => new[] { fifo, "/dev/zero", folder }.Select(p => (ReplayFile.TryRead(p, RunReplays.Instance, out _, out string e), e)).ToArray());

        // WhenAny returns whichever task ends first. If that is the delay, the test fails after 30
        // seconds instead of hanging.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))));
        var results = await read;
        Assert.Equal((ReplayRefusal.NotAReplay, $"{fifo} is not a replay (empty, or not a regular file)"), results[0]);
        Assert.Equal((ReplayRefusal.NotAReplay, "/dev/zero is not a replay (empty, or not a regular file)"), results[1]);
        Assert.Equal((ReplayRefusal.NotAReplay, $"{folder} is a folder, not a replay file"), results[2]);
    }

    [Fact]
    public async Task A_library_with_a_fifo_and_a_lying_best_run_picks_the_best_run_that_plays()
    {
        string replays = Path.Combine(_folder, ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        // Only a run that scored is a best run.
        File.WriteAllBytes(Path.Combine(replays, "run-20270101-000000-000-000.replay"), ReplayFile.Encode(ReplayCrafting.With(Run, score: 5)));
        // This run claims by far the highest score, but its formations cannot be parsed. Picking
        // by score alone would return it, so the library has to check a run before naming it the
        // best.
        File.WriteAllBytes(Path.Combine(replays, "run-20270101-000001-000-000.replay"),
            ReplayFile.Encode(ReplayCrafting.With(Run, s => s.ClassWide.SetString("Statics.availablePatterns", "x"), score: 1_000_000_000_000)));
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(replays, "run-20270101-000002-000-000.replay"))) mk.WaitForExit();
        using var log = DevLog.Capture();
        var library = new ReplayLibrary(_folder, RunReplays.Instance);

        var best = Task.Run(() => library.BestRunPath);

        Assert.Same(best, await Task.WhenAny(best, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(Path.Combine(replays, "run-20270101-000000-000-000.replay"), await best);
        // The list still counts all three entries, the fifo and the bad run included; only the
        // choice of the best run leaves them out.
        Assert.Equal(3, library.List().Count);
    }

    [Theory]
    [InlineData(7, 150)]
    [InlineData(2027, 150)]
    public void Fuzzed_replays_never_throw_and_never_play_past_what_they_say(int seed, int cases)
    {
        using var log = DevLog.Capture();
        var fuzzer = new ReplayFuzzer(seed, Run);

        for (int i = 0; i < cases; i++) fuzzer.RunCase();

        Assert.True(fuzzer.FailureCount == 0, $"{fuzzer.FailureCount} of {fuzzer.Cases} cases went wrong ({fuzzer.Escapes} threw):\n" + string.Join("\n", fuzzer.Failures));
        // Guards against an empty success: if every case were refused, or every case taken, one
        // half of the checks would never have run.
        Assert.True(fuzzer.Refused > 0 && fuzzer.Played > 0, $"{fuzzer.Refused} refused, {fuzzer.Played} played");
    }
}
