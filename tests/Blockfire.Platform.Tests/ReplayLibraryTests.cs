/*
 * Saves runs into a temporary folder through ReplayLibrary and checks which files stay and which
 * is offered as the best. Save returns the path it wrote, or null on failure, and the tests follow
 * runs by those paths. Scores are chosen so that age and rank differ, since both decide what is
 * kept.
 */
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Tests.Diagnostics;
using Blockfire.Platform.Tests.Storage;

namespace Blockfire.Platform.Tests;

/// <summary>The folder of recorded runs keeps the newest twenty and the best, and a failed write is a log line.</summary>
[Collection(DevLogCollection.Name)]
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly StorageTempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static RunRecording Run(long score) =>
        new(new ReplayStart { Build = "test" }, [0, 0], 1, 0.02, score, []);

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
        // Scores rise with age order, 0, 1, 2 and so on, except for the chosen best at 1000.
        for (int i = 0; i < written; i++) paths.Add(library.Save(Run(i == bestAt ? 1000 : i))!);

        var kept = library.List();
        var newest = paths.Skip(written - ReplayLibrary.Keep).ToList();
        bool bestIsNew = bestAt >= written - ReplayLibrary.Keep;
        // The best adds a file only when it is older than the newest twenty. With 25 written, the
        // newest start at index 5: a best at 0 leaves 21 files, a best at 7 leaves 20.
        Assert.Equal(ReplayLibrary.Keep + (bestIsNew ? 0 : 1), kept.Count);
        Assert.All(newest, p => Assert.Contains(p, kept));
        Assert.Contains(paths[bestAt], kept);
        Assert.Equal(paths[bestAt], library.BestRunPath);
    }

    [Fact]
    public void Of_two_equal_best_runs_the_newer_is_the_one_to_watch()
    {
        var library = new ReplayLibrary(_folder.Path);
        library.Save(Run(50));
        string newer = library.Save(Run(50))!;
        // A later but lower run shows that the answer is not simply the last one saved.
        library.Save(Run(10));
        Assert.Equal(newer, library.BestRunPath);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_a_log_line_and_nothing_more()
    {
        // The capture has to start before the save, or the log line would be missed.
        using var log = DevLog.Capture();
        var library = new ReplayLibrary(_folder.Unwritable());
        Assert.Null(library.Save(Run(5)));
        Assert.Single(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.False(library.HasBestRun);
    }
}
