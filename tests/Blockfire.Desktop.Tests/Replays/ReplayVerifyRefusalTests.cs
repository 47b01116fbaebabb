/*
 * Runs the verify command in-process on replay files written to a temp folder and checks its exit
 * code and what it writes to two string writers. One short run is recorded and shared by the
 * tests; the crafted files are altered forms of it, encoded like a real replay. The unaltered
 * recording must pass, which shows that the refusals come from the alterations. The last test puts
 * the same kind of bad file in front of the replay library.
 */
using Blockfire.Desktop.Replays;
using Blockfire.Game;
using Blockfire.Game.Tests;
using Blockfire.Platform.Replay;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// <c>--replay FILE --verify</c> on files made by hand: each is refused in one line with exit 2, at
/// once, however it was crafted to crash the game, hang it or fill the memory.
/// </summary>
public sealed class ReplayVerifyRefusalTests : IDisposable
{
    /// <summary>
    /// Static because xUnit builds a new instance for each test: the recording is made on first use
    /// and then reused, while the temp folder is new each time.
    /// </summary>
    private static RunRecording? _run;
    private readonly TempFolder _temp = new("verify");
    private readonly string _folder;

    public ReplayVerifyRefusalTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    private static RunRecording Run => _run ??= ReplayCrafting.RecordShortRun();

    public static TheoryData<string> Crafts => ["patterns=x", "patterns=99999999999", "patterns=2,,3", "timescale=1e30", "timescale=inf", "frames=max", "frametime=1e30"];

    private static RunRecording Craft(string how) => ReplayCrafting.Craft(Run, how);

    [Theory]
    [MemberData(nameof(Crafts))]
    public void A_crafted_file_is_refused_in_one_line_with_exit_2(string craft)
    {
        string path = Path.Combine(_folder, "crafted.replay");
        File.WriteAllBytes(path, ReplayFile.Encode(Craft(craft)));
        var output = new StringWriter();
        var errors = new StringWriter();

        int exit = ReplayVerifyCommand.Run(path, output, errors);

        Assert.Equal(2, exit);
        Assert.Equal("", output.ToString());
        // The empty piece after the final newline is dropped, so a second line with any text in it
        // fails here.
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"blockfire: {path} is damaged (", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_uncrafted_recording_verifies()
    {
        string path = Path.Combine(_folder, "real.replay");
        File.WriteAllBytes(path, ReplayFile.Encode(Run));
        var output = new StringWriter();

        int exit = ReplayVerifyCommand.Run(path, output, new StringWriter());

        Assert.Equal(0, exit);
        Assert.Equal($"replay ok: {Run.FrameCount} frames, score {Run.Score}", output.ToString().Trim());
    }

    [Fact]
    public void A_folder_is_named_as_a_folder_not_as_a_missing_file()
    {
        var errors = new StringWriter();

        int exit = ReplayVerifyCommand.Run(_folder, new StringWriter(), errors);

        Assert.Equal(2, exit);
        Assert.Equal($"blockfire: {_folder} is a folder, not a replay file", errors.ToString().Trim());
    }

    [Fact]
    public void The_best_run_to_watch_is_never_one_whose_file_would_be_refused()
    {
        string replays = Path.Combine(_folder, ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        string good = Path.Combine(replays, "run-20270101-000000-000-000.replay");
        // Only a run that scored is a best run.
        File.WriteAllBytes(good, ReplayFile.Encode(ReplayCrafting.With(Run, score: 5)));
        // With a score of 1,000,000,000,000 against 5 and a later name, this file would win by
        // score or by age; the good run can come first only if this one is passed over.
        File.WriteAllBytes(Path.Combine(replays, "run-20270101-000001-000-000.replay"),
            ReplayFile.Encode(ReplayCrafting.With(Craft("patterns=x"), score: 1_000_000_000_000)));
        using var h = Blockfire.Platform.HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);

        var host = new ReplayHost(h.Runtime, _folder, (Blockfire.Platform.IInputSource)h, () => default);

        Assert.Equal(good, host.Library.BestRunPath);
    }
}
