/*
 * Compares the saved record of play with figures gained another way: a second count made from the
 * scene while an autopilot plays, sums worked out from fixed runs, and files written by hand, good
 * and damaged. In the autopilot test both counts run side by side, one inside the game and one in
 * FieldWatch, which looks at the scene after each step. PlayStatistics.Open on the same folder
 * then shows what reached the file. xUnit builds a new instance for each test, so a file left by
 * one test is not seen by the next.
 */
using System.Text;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The record of play: after runs the autopilot plays headless it holds the runs' own figures (as
/// the analytics events and a watch of the field saw them); it lives in stats.json beside the save;
/// a damaged file is kept aside and the record starts again.
/// </summary>
public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// Thirty frames per simulated second. Loop limits divide seconds by it, so 3 s is about 90
    /// steps.
    /// </summary>
    private const float FrameTime = 1f / 30f;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Counts what a run does by looking at the field each frame, without the game's hooks.</summary>
    private sealed class FieldWatch(Runtime runtime)
    {
        /// <summary>
        /// Parallel arrays: index i in _shown and _star holds what box i looked like at the
        /// previous Observe.
        /// </summary>
        private ObstacleValue[] _boxes = [];
        private bool[] _shown = [], _star = [];
        /// <summary>
        /// Differs from a load count of zero or more, so the first Observe fills the arrays.
        /// </summary>
        private int _loads = -1;
        private float _power, _speed, _side;
        /// <summary>
        /// A comparison with NaN is false, so the first balance read is not taken for spending.
        /// </summary>
        private float _points = float.NaN;
        private bool _wasOn;

        /// <summary>
        /// Stars grows only in the branch that also grows Boxes, so it cannot exceed it.
        /// </summary>
        public int Boxes, Stars, PickUps;
        public double Spent;
        /// <summary>
        /// One entry per run, opened when GameOn turns true and then fed with frame times.
        /// </summary>
        public readonly List<double> RunSeconds = new();

        /// <summary>
        /// Call once after each step. Results come from the difference to the previous call, so a
        /// skipped frame loses its run time and may hide a change.
        /// </summary>
        public void Observe()
        {
            if (runtime.ScreenLoads != _loads)
            {
                // A new game screen: new boxes, nothing hidden yet.
                _loads = runtime.ScreenLoads;
                // Inactive boxes are included because one that appears later in the run must
                // already have a slot here.
                _boxes = [.. runtime.FindObjectsOfType<ObstacleValue>(includeInactive: true)];
                _shown = [.. _boxes.Select(Shown)];
                _star = [.. _boxes.Select(b => b.Star)];
                // A high value left from the old screen would hide the first pick-up on the new
                // one.
                _power = _speed = _side = 0f;
            }

            bool on = GameManager.GameOn;
            // The entry must be opened before the next line adds to the last one; on an empty list
            // that index would throw.
            if (on && !_wasOn) RunSeconds.Add(0);
            if (on) RunSeconds[^1] += runtime.TimeState.DeltaTime;
            _wasOn = on;

            for (int i = 0; i < _boxes.Length; i++)
            {
                bool shown = Shown(_boxes[i]);
                // Only the step from shown to hidden during a run counts. Boxes that vanish
                // between runs just refresh the stored state below.
                if (on && _shown[i] && !shown)
                {
                    Boxes++;
                    // The star must have been there last frame and be gone now. A box that
                    // disappears with its star still set counts as a box only.
                    if (_star[i] && !_boxes[i].Star) Stars++;
                }

                _shown[i] = shown;
                _star[i] = _boxes[i].Star;
            }

            var boosters = runtime.FindObjectOfType<BoosterEffects>();
            if (boosters != null)
            {
                float power = boosters.PowerTimeLeft, speed = boosters.SpeedTimeLeft, side = boosters.SideGunnersTimeLeft;
                // The timers otherwise run down, so a rise marks a pick-up: 2.5 to 6 counts, 6 to
                // 5.97 does not. The margin of 0.001 s absorbs float noise, and one frame adds one
                // at most.
                if (on && (power > _power + 1e-3f || speed > _speed + 1e-3f || side > _side + 1e-3f)) PickUps++;
                (_power, _speed, _side) = (power, speed, side);
            }

            // Points that go down were spent (a run only ever adds to them).
            float points = SavedProgress.ReadFloat(runtime.Store, SavedProgress.PTS);
            // A balance going from 1000 to 740 adds 260; a rise adds nothing.
            if (points < _points) Spent += _points - points;
            _points = points;
        }

        /// <summary>
        /// A box is gone when it has no renderer, when its renderer is off or when it is destroyed.
        /// </summary>
        private static bool Shown(ObstacleValue box) => box.renderer != null && box.renderer.Enabled && !box.IsDestroyed;
    }

    [Fact]
    public void After_a_few_runs_the_record_holds_the_runs_own_figures_and_the_file_says_the_same()
    {
        var progress = new MemorySettingsStore();
        progress.SetFloat(SavedProgress.PTS, 1000f); // enough for the pilot to buy between runs
        using var h = GameLaunch.Start(progress);
        h.FrameTime = FrameTime;
        // Opened on the store the runtime plays with, since runs on another store are not counted,
        // and before the first screen loads, so the first run is included.
        var stats = PlayStatistics.Open(_folder.Path, h.Store);
        // The pilot is given the harness's own input and then takes its place as the runtime's
        // input source.
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 12f };
        h.Runtime.InputSource = pilot;
        var watch = new FieldWatch(h.Runtime);
        h.Load(GameScreens.StartUp);
        const int runs = 3;
        // Stops at three runs or after about 400 simulated seconds, so a pilot that gets stuck
        // fails the next assertion instead of looping for ever.
        for (int i = 0; i < (int)(400f / FrameTime) && stats.Runs < runs; i++)
        {
            h.Step();
            watch.Observe();
        }

        Assert.Equal(runs, stats.Runs);
        // The pilot stops; the screen after the run comes up.
        pilot.Engaged = false;
        // Watching goes on so that both counts cover the same frames. With the pilot disengaged no
        // fourth run should begin; the count of RunSeconds below requires exactly three.
        for (int i = 0; i < (int)(3f / FrameTime); i++)
        {
            h.Step();
            watch.Observe();
        }

        // The completion events carry the scores in the order the runs ended, which is also the
        // order of Recent, oldest first.
        var scores = h.Analytics!.Events.Where(e => e.Status == ProgressionStatus.Complete).Select(e => e.Score!.Value).Take(runs).ToList();
        Assert.Equal(runs, scores.Count);
        Assert.Equal(scores, stats.Recent);
        Assert.Equal(scores.Sum(), stats.Earned);
        Assert.True(scores.Sum() > 0, "the runs scored nothing: a weak check");
        // The pilot flies ship1 throughout, so that ship's best is the best of all the runs and
        // there is no second entry.
        Assert.Equal(scores.Max(), stats.BestByShip["ship1"]);
        Assert.Single(stats.BestByShip);
        Assert.Equal(watch.Boxes, stats.Boxes);
        Assert.True(watch.Boxes > 0);
        Assert.Equal(watch.Stars, stats.Stars);
        Assert.Equal(watch.PickUps, stats.PickUps);
        Assert.Equal(runs, watch.RunSeconds.Count);
        Assert.Equal(watch.RunSeconds.Sum(), stats.Seconds, 1e-3);
        Assert.Equal(watch.RunSeconds.Max(), stats.Longest, 1e-3);
        Assert.True(pilot.UpgradesBought > 0, "the pilot bought nothing: spending is not checked");
        Assert.Equal(watch.Spent, stats.Spent, 1e-3);

        // What the file keeps is what was counted.
        var again = PlayStatistics.Open(_folder.Path, h.Store);
        // A second Open has only the file to go by. Counts and points must match exactly, while
        // the two durations below may differ by up to 0.01 s.
        Assert.Equal((stats.Runs, stats.Boxes, stats.Stars, stats.PickUps, stats.Earned, stats.Spent),
            (again.Runs, again.Boxes, again.Stars, again.PickUps, again.Earned, again.Spent));
        Assert.Equal(stats.Seconds, again.Seconds, 1e-2);
        Assert.Equal(stats.Longest, again.Longest, 1e-2);
        Assert.Equal(stats.Recent, again.Recent);
        Assert.Equal(stats.BestByShip, again.BestByShip);
        Assert.False(File.Exists(_folder.File(PlayStatistics.FileName + ".tmp")));

        // The panel shows them.
        var panel = GameLaunch.Find<StatisticsPanel>();
        panel.Open();
        Assert.Equal(runs.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Values[(int)StatisticsPanel.Figure.Runs].Value);
        // Bars without a run stay inactive, so the number of active ones equals the number of
        // runs.
        Assert.Equal(runs, panel.Bars.Count(b => b.GameObject.ActiveSelf));
        Assert.True(panel.Bars[^1].GameObject.ActiveSelf); // the newest run at the right end
        Assert.Equal(AbbrevationUtility.AbbreviateNumber(scores.Max()), panel.ShipBests[0].Value);
    }

    [Fact]
    public void The_last_fifty_runs_are_kept_and_a_run_on_another_store_adds_nothing()
    {
        var owner = new MemorySettingsStore();
        var stats = new PlayStatistics(owner, _folder.File(PlayStatistics.FileName));
        // Scores run from 1 to 60 at 2.5 s each: the sum is 60 * 61 / 2 = 1830 and the time 150 s.
        // With fifty kept, the oldest score left is 11.
        for (int i = 1; i <= 60; i++) stats.Add(new RunFigures("ship1", i, 2.5, 3, 1, 0));
        Assert.Equal(60, stats.Runs);
        Assert.Equal(50, stats.Recent.Count);
        Assert.Equal(11, stats.Recent[0]);
        Assert.Equal(60, stats.Recent[^1]);
        Assert.Equal(1830.0, stats.Earned);
        Assert.Equal(150.0, stats.Seconds, 1e-9);
        Assert.Equal(60, stats.BestByShip["ship1"]);

        // This runtime has a store other than owner, so the 999 points and the 500 spent below
        // must leave the record as it was.
        using var h = GameLaunch.Start(new MemorySettingsStore());
        // The show and a watched replay play on copies of the store: their runs are not the player's.
        PlayStatistics.RunEnded(h.Runtime, new RunFigures("ship1", 999, 9, 9, 9, 9));
        PlayStatistics.PointsSpent(h.Runtime, 500);
        Assert.Equal(60, stats.Runs);
        Assert.Equal(0.0, stats.Spent);
    }

    /// <summary>
    /// Each row is a label and a file body. One bad field rejects the whole file: the negative row
    /// also holds a valid runs of 3, yet Runs must come back as 0. The value 1e999 is beyond the
    /// range of a double.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "not json", "{ runs: 3" },
        { "wrong type", """{"format":1,"runs":"three"}""" },
        { "negative", """{"format":1,"runs":3,"boxes":-1}""" },
        { "not a number", """{"format":1,"seconds":1e999}""" },
        { "another format", """{"format":2,"runs":3}""" },
        { "a list", "[1,2,3]" },
        { "junk after", """{"format":1,"runs":3} x""" },
        { "a ship's best not a number", """{"format":1,"best":{"ship1":"a lot"}}""" },
        { "a run's score not whole", """{"format":1,"recent":[1,2.5]}""" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_the_record_starts_again_and_the_log_says_so_once(string what, string content)
    {
        // The label only names the case in the test results.
        _ = what;
        string path = _folder.File(PlayStatistics.FileName);
        File.WriteAllText(path, content);
        using var h = GameLaunch.Start();
        // Lines logged while the harness started are skipped, so only those from opening the
        // record are searched.
        int logged = h.Log.Count;
        var stats = PlayStatistics.Open(_folder.Path, h.Store);

        Assert.Equal(0, stats.Runs);
        Assert.Empty(stats.Recent);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PlayStatistics.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        var lines = h.Log.Skip(logged).Where(l => l.Contains("statistics:", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(Path.GetFileName(aside), lines[0]);

        // The next run writes a good file again.
        stats.Add(new RunFigures("ship5", 42, 10, 4, 0, 1));
        // The new run is the only content: nothing from the damaged file may leak into these
        // totals.
        var back = PlayStatistics.Open(_folder.Path, h.Store);
        Assert.Equal((1, 42, 4L, 1L), (back.Runs, back.BestByShip["ship5"], back.Boxes, back.PickUps));
    }

    /// <summary>
    /// The first row is valid JSON padded with spaces, all ASCII, so characters equal bytes and
    /// only the size of 1,048,577 can reject it. In the others 0xC3 wants a continuation byte,
    /// which 0x28 is not, and 0xFF does not occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBytes => new()
    {
        // One byte over the bound the progress and the settings files have too: not even opened.
        { "past the size bound", Encoding.UTF8.GetBytes("""{"format":1,"runs":3}""".PadRight(1_048_577)) },
        // The reader hands such a name out only by throwing, which once stopped the start.
        { "a name that is not UTF-8", [.. "{\"format\":1,\"runs\":3,\""u8, 0xC3, 0x28, .. "\":1}"u8] },
        { "a ship that is not UTF-8", [.. "{\"format\":1,\"best\":{\""u8, 0xFF, .. "\":5}}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void A_file_of_damaged_bytes_is_kept_aside_byte_for_byte_and_the_record_starts_again(string what, byte[] content)
    {
        _ = what;
        string path = _folder.File(PlayStatistics.FileName);
        File.WriteAllBytes(path, content);
        using DevLogCapture log = DevLog.Capture();

        var stats = PlayStatistics.Open(_folder.Path, new MemorySettingsStore());

        Assert.Equal(0, stats.Runs);
        Assert.Empty(stats.BestByShip);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, PlayStatistics.FileName + ".damaged-*"));
        // Compared as bytes, since decoding to text would replace the invalid ones and hide a
        // change.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The folder path picks out this test's line among whatever else the capture holds.
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.EndsWith("; kept as " + Path.GetFileName(aside) + "; the record starts again", line);
    }

    /// <summary>
    /// The bound is inclusive: 1,048,576 bytes are read, and the trailing spaces do no harm to the
    /// JSON.
    /// </summary>
    [Fact]
    public void A_file_at_the_size_bound_is_read()
    {
        File.WriteAllText(_folder.File(PlayStatistics.FileName), """{"format":1,"runs":3}""".PadRight(1_048_576));
        Assert.Equal(3, PlayStatistics.Open(_folder.Path, new MemorySettingsStore()).Runs);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_good_file_with_fields_of_a_later_build_is_read_and_a_long_list_keeps_its_end()
    {
        // Seventy scores are stored and the last fifty kept, so 21 to 70 remain. The unknown field
        // with its nested list must be stepped over without rejecting the file.
        string recent = string.Join(",", Enumerable.Range(1, 70));
        File.WriteAllText(_folder.File(PlayStatistics.FileName),
            "{\"format\":1,\"runs\":70,\"seconds\":12.5,\"boxes\":9,\"stars\":2,\"pickups\":3,\"earned\":100,\"spent\":40.5,"
            + "\"longest\":7.25,\"best\":{\"ship2\":77},\"recent\":[" + recent + "],\"later\":{\"a\":[1,2]}}");
        var stats = PlayStatistics.Open(_folder.Path, new MemorySettingsStore());
        // The fractions 12.5, 40.5 and 7.25 are exact in binary, so plain equality is enough.
        Assert.Equal((70, 12.5, 9L, 2L, 3L, 100.0, 40.5, 7.25), (stats.Runs, stats.Seconds, stats.Boxes, stats.Stars, stats.PickUps, stats.Earned, stats.Spent, stats.Longest));
        Assert.Equal(77, stats.BestByShip["ship2"]);
        Assert.Equal(Enumerable.Range(21, 50), stats.Recent);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Parts are cut, not rounded: 59.9 gives 59 s, and 3725 s is 1 h 2 min 5 s, where the 5 s are
    /// dropped once hours appear.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(61.0, "1 min 01 s")]
    [InlineData(3725.0, "1 h 02 min")]
    public void Durations_read_as_a_player_counts_them(double seconds, string text) =>
        Assert.Equal(text, PlayStatistics.Duration(seconds));
}
