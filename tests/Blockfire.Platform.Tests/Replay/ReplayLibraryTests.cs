/*
 * Checks the folder in which recorded runs are saved, listed, rotated and picked for watching.
 * Tests write small one-frame recordings through Save into a temporary folder, sometimes alter the
 * files on disk, and then compare what the library reports. Saving also drives the rotation: the
 * newest twenty stay, together with the best run and those marked as kept. Failures come back as
 * null, false or a refusal reason, so callers must look at the result.
 */
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;

namespace Blockfire.Platform.Tests;

/// <summary>The folder of recorded runs keeps the newest twenty and the best, and a failed write is a log line.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // One frame of 0.02 s (its record: the frame-time flag, then the time), as a recorder writes it.
    private static readonly byte[] OneFrame = [1, 0, .. BitConverter.GetBytes(0.02f)];

    /// <summary>
    /// Score is what varies here; the single frame and the build name stay the same, so the
    /// rotation tests differ in nothing else.
    /// </summary>
    private static RunRecording Run(long score) =>
        new(new ReplayStart { Build = "test" }, OneFrame, 1, 0.02f, score, []);

    /// <summary>
    /// With 25 runs the newest twenty are 5 to 24. A best run at 0 is an extra, making 21 kept,
    /// while one at 7 or 24 is already among them. With 21 runs the best is the very one that would
    /// otherwise be dropped.
    /// </summary>
    [Theory]
    // The best run is the oldest, in the middle, the newest; and a tie goes to the newer one.
    [InlineData(25, 0)]
    [InlineData(25, 7)]
    [InlineData(25, 24)]
    [InlineData(21, 0)]
    public void The_newest_twenty_and_the_best_stay(int written, int bestAt)
    {
        var library = new ReplayLibrary(_folder.Path);
        var paths = new List<string>();
        // Other runs score their own index, at most 24, so 1000 is clearly the best. The paths
        // stay in the order of saving, which the checks below use as age.
        for (int i = 0; i < written; i++) paths.Add(library.Save(Run(i == bestAt ? 1000 : i))!);

        var kept = library.List();
        // Twenty: the number the player is told, pinned here rather than read back from the library.
        var newest = paths.Skip(written - 20).ToList();
        bool bestIsNew = bestAt >= written - 20;
        Assert.Equal(20 + (bestIsNew ? 0 : 1), kept.Count);
        Assert.All(newest, p => Assert.Contains(p, kept));
        // The run before the newest twenty is gone unless it is the best.
        Assert.Equal(bestAt == written - 21, kept.Contains(paths[written - 21]));
        // Rotation happened during the saves, so the best run had to survive each later one.
        Assert.Contains(paths[bestAt], kept);
        Assert.Equal(paths[bestAt], library.BestRunPath);
    }

    [Fact]
    public void Of_two_equal_best_runs_the_newer_is_the_one_to_watch()
    {
        var library = new ReplayLibrary(_folder.Path);
        library.Save(Run(50));
        string newer = library.Save(Run(50))!;
        library.Save(Run(10));
        Assert.Equal(newer, library.BestRunPath);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_a_log_line_and_nothing_more()
    {
        using var log = DevLog.Capture();
        var library = new ReplayLibrary(_folder.Unwritable());
        // A failed save returns null and does not throw, and the folder then holds no best run.
        Assert.Null(library.Save(Run(5)));
        Assert.Single(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.False(library.HasBestRun);
    }

    /// <summary>
    /// Lets a test choose the build name, which is compared with the one passed to the library's
    /// constructor.
    /// </summary>
    private static RunRecording Run(long score, string build) =>
        new(new ReplayStart { Build = build }, OneFrame, 1, 0.02f, score, []);

    [Fact]
    public void The_list_is_newest_first_and_kept_runs_outlive_the_rotation()
    {
        // The second argument is the build whose runs can be watched; a recording from a different
        // build is listed with a refusal.
        var library = new ReplayLibrary(_folder.Path, "test");
        var paths = new List<string>();
        // Scores run from 1 to 5, so the last is the best of the five and of the whole test.
        for (int i = 0; i < 5; i++) paths.Add(library.Save(Run(i + 1, "test"))!);
        // Two older runs are kept; the best (score 5) is the newest.
        string kept1 = library.SetKept(paths[0], true, out string problem)!;
        Assert.True(problem.Length == 0, problem);
        string kept3 = library.SetKept(paths[2], true, out _)!;
        // Keeping a run renames its file. The returned path has to be used from then on, as the
        // old one in the list no longer points to it.
        Assert.EndsWith("-kept.replay", kept1, StringComparison.Ordinal);
        // Thirty newer runs push the first five out of the newest twenty, so those left from the
        // five owe it to being kept or best.
        for (int i = 0; i < 30; i++) library.Save(Run(1, "test"));

        var runs = library.ListRuns();
        // The extra three are the two kept runs and the best one, which is not marked as kept.
        Assert.Equal(ReplayLibrary.Keep + 3, runs.Count);
        Assert.Contains(runs, r => r.Path == kept1 && r.Kept && r.Score == 1);
        Assert.Contains(runs, r => r.Path == kept3 && r.Kept && r.Score == 3);
        Assert.Contains(runs, r => r.Path == paths[4] && r.Best && !r.Kept);
        Assert.Single(runs, r => r.Best);
        for (int i = 1; i < runs.Count; i++) Assert.True(runs[i - 1].When >= runs[i].When, $"row {i} is newer than the one above it");
        // Sorting by file name in ordinal order gives the same list as sorting by age, so the
        // names must carry the order of saving. Changing the name format can break this.
        Assert.Equal(runs.Select(r => r.Path), runs.Select(r => r.Path).OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal));

        // Given back to the rotation, a kept run goes at the next save.
        string back = library.SetKept(kept1, false, out _)!;
        // Removal happens on this save, not when the mark is taken away. The run scored 1 and is
        // older than the newest twenty, so nothing else holds it.
        library.Save(Run(1, "test"));
        Assert.DoesNotContain(back, library.List());
        Assert.Contains(kept3, library.List());
    }

    [Fact]
    public void A_run_that_scored_nothing_is_never_the_best()
    {
        var library = new ReplayLibrary(_folder.Path, "test");
        library.Save(Run(0, "test"));
        // A zero score counts as a run but not as a best one.
        Assert.False(library.HasBestRun);
        Assert.True(library.HasRuns);
        string scored = library.Save(Run(3, "test"))!;
        // A newer zero does not take the place of the run that scored 3.
        library.Save(Run(0, "test"));
        Assert.Equal(scored, library.BestRunPath);
    }

    /// <summary>
    /// The first value selects the damage done to the file, the second is the refusal expected for
    /// it.
    /// </summary>
    public static TheoryData<string, ReplayRefusal, string> BadFiles() => new()
    {
        { "damaged", ReplayRefusal.Damaged, "" },
        { "cut short", ReplayRefusal.Damaged, "" },
        { "newer format", ReplayRefusal.OtherVersion, "2" },
        { "other build", ReplayRefusal.OtherBuild, "other" },
        { "junk", ReplayRefusal.NotAReplay, "" },
        { "empty", ReplayRefusal.NotAReplay, "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_in_the_folder_is_a_row_that_says_why_and_cannot_be_watched(string bad, ReplayRefusal refusal, string detail)
    {
        var library = new ReplayLibrary(_folder.Path, "test");
        string good = library.Save(Run(7, "test"))!;
        // Saved after the good run, so the bad file is the newer one and is expected as the first
        // row.
        string path = library.Save(Run(9, bad == "other build" ? "other" : "test"))!;
        byte[] bytes = File.ReadAllBytes(path);
        switch (bad)
        {
            // One flipped bit in the middle keeps the length and the opening mark, so the content
            // itself has to be checked to notice it.
            case "damaged": bytes[bytes.Length / 2] ^= 0x40; break;
            // Nine bytes are taken off the end; the start still reads as a replay.
            case "cut short": bytes = bytes[..(bytes.Length - 9)]; break;
            // Byte 4 comes right after the four-byte mark and holds the format version.
            case "newer format": bytes[4] = 2; break;
            case "junk": bytes = "not a run at all, only words"u8.ToArray(); break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);

        var runs = library.ListRuns();
        Assert.Equal(2, runs.Count);
        var row = runs[0];
        Assert.Equal(path, row.Path);
        Assert.Equal(refusal, row.Refusal);
        Assert.False(row.CanWatch);
        if (refusal == ReplayRefusal.OtherVersion) Assert.Equal(2, row.Version);
        if (refusal == ReplayRefusal.OtherBuild) Assert.Equal(detail, row.Build);
        // RequestWatch checks the file itself and refuses it, leaving no request behind, so a
        // caller that ignores CanWatch still cannot start it.
        Assert.NotEqual(ReplayRefusal.None, library.RequestWatch(path));
        Assert.Null(library.WatchRequested);
        Assert.True(runs[1].CanWatch);
        Assert.Equal(good, runs[1].Path);
    }

    [Fact]
    public void A_run_removed_while_the_list_is_open_is_gone_not_a_failure()
    {
        var library = new ReplayLibrary(_folder.Path, "test");
        string path = library.Save(Run(4, "test"))!;
        var runs = library.ListRuns();
        // The list was taken before this, so its row now holds a path to nothing. Watching,
        // deleting and keeping must each report that without throwing.
        File.Delete(path);
        Assert.Equal(ReplayRefusal.Unreadable, library.RequestWatch(runs[0].Path));
        Assert.False(library.Delete(runs[0].Path, out string problem));
        Assert.Equal("it is gone already", problem);
        Assert.Null(library.SetKept(runs[0].Path, true, out problem));
        Assert.Equal("it is gone", problem);
        Assert.Empty(library.ListRuns());
        Assert.False(library.HasRuns);
    }

    [Fact]
    public void An_empty_or_missing_folder_and_five_hundred_junk_files_make_a_list_without_a_fault()
    {
        // The folder does not exist yet, and listing must give an empty result both before and
        // after it is created.
        var library = new ReplayLibrary(System.IO.Path.Combine(_folder.Path, "none"), "test");
        Assert.Empty(library.ListRuns());
        Directory.CreateDirectory(library.Folder);
        Assert.Empty(library.ListRuns());
        // The fixed seed makes the junk repeatable, so a failure can be reproduced.
        var junk = new Random(500);
        for (int i = 0; i < 500; i++)
        {
            var bytes = new byte[junk.Next(0, 3000)];
            junk.NextBytes(bytes);
            // Some start as a replay does, and some are not even named as runs.
            if (i % 3 == 0 && bytes.Length > 8) "BFRP"u8.CopyTo(bytes);
            // One file in five gets a name that is not a run's, which is 100 of the 500.
            string name = i % 5 == 0 ? $"notes-{i}.txt" : $"run-junk-{i:D3}.replay";
            File.WriteAllBytes(System.IO.Path.Combine(library.Folder, name), bytes);
        }
        var runs = library.ListRuns();
        // The 400 files named as runs are listed although none can be watched; the 100 others are
        // left out.
        Assert.Equal(400, runs.Count);
        Assert.All(runs, r => Assert.False(r.CanWatch));
        // The next run written is listed first, and the rotation clears the junk named as runs.
        string good = library.Save(Run(5, "test"))!;
        runs = library.ListRuns();
        Assert.Equal(good, runs[0].Path);
        Assert.True(runs[0].CanWatch);
        // One save brings the count down to the limit: the new run is among the newest and is also
        // the best, so it adds no extra.
        Assert.Equal(ReplayLibrary.Keep, runs.Count);
    }

    [Theory]
    // A file the program would refuse to play is never offered as the best run, whatever it scores.
    [InlineData("another format version")]
    [InlineData("not a replay")]
    public void A_file_that_cannot_be_played_is_not_the_best_run(string kind)
    {
        var library = new ReplayLibrary(_folder.Path);
        string good = library.Save(Run(40))!;
        string high = library.Save(Run(9000))!;
        byte[] bytes = File.ReadAllBytes(high);
        // The version follows the four-byte mark; the score stays readable after it.
        if (kind == "another format version") bytes[4] = (byte)(bytes[4] + 1);
        else bytes[0] = (byte)'X';
        File.WriteAllBytes(high, bytes);

        // A fresh library has to work the best run out from the files, and cannot lean on what the
        // first one learned while saving.
        Assert.Equal(good, new ReplayLibrary(_folder.Path).BestRunPath);
        // The peek gives null for the altered file, so its 9000 never enters the comparison and
        // the run with 40 wins.
        Assert.Null(ReplayFile.PeekScore(high));
        Assert.Equal(40, ReplayFile.PeekScore(good));
    }
}
