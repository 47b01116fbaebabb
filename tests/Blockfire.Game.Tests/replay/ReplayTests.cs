/*
 * Plays the game headless with an autopilot, records the runs, and checks that a replay on another
 * launch reaches the same state. The input path is layered: the headless runtime feeds the
 * autopilot, the recorder wraps the autopilot, and the runtime then takes its input from the
 * recorder. Finished recordings collect in a shared list, which the tests verify directly or after
 * a trip through the file format. Game state is partly reached through statics, so a recording
 * launch is closed before a replay launch is started. Other tests damage files, recordings or live
 * state on purpose to show that the difference is noticed.
 */
using Blockfire.Platform;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// Runs recorded as they are played replay to the bit: the autopilot plays a launch of three short
/// runs with frame times drawn at random, each run's recording is replayed on a fresh launch, and
/// every digest along the way must come out the same.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private const float RunSeconds = 6f;
    /// <summary>
    /// Filled by the recorder's Finished event; its count also tells the stepping loops when to
    /// stop. xUnit makes a new instance of the class for each test case, so it starts empty.
    /// </summary>
    private readonly List<RunRecording> _recorded = new();
    /// <summary>
    /// The launch now open, or null. It is a field so that Dispose closes it when an assertion
    /// fails midway; tests that close it themselves set it to null, so it isn't disposed twice.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A launch in which the autopilot plays <paramref name="runs"/> runs, each recorded.</summary>
    private List<RunRecording> Record(GameMode mode, int runs, int seed, ISettingsStore? store = null)
    {
        // Returns the shared list itself, not a copy. The launch is closed before returning, so
        // callers can start a replay at once.
        _h = GameLaunch.Start(store, mode);
        var pilot = new Autopilot((IInputSource)_h) { RunSeconds = RunSeconds };
        using var recorder = new ReplayRecorder(_h.Runtime, pilot, RunReplays.Instance);
        recorder.Finished += _recorded.Add;
        // Set before the first load, so that start-up and the runs after it take their input
        // through the recorder.
        _h.Runtime.InputSource = recorder;
        _h.Load(GameScreens.StartUp);
        var frameTimes = new Random(seed);
        // A bound that ends the loop if a run never finishes. For three runs it is 3 * (6 + 30) *
        // 144 = 15552 frames; as the shortest frame is 1/144 s, that leaves at least 36 s of game
        // time a run.
        int budget = (int)(runs * (RunSeconds + 30f) * 144f);
        for (int frame = 0; frame < budget && _recorded.Count < runs; frame++)
        {
            // Spreads frames evenly between 1/144 s (about 6.9 ms) and 1/20 s (50 ms): a draw of
            // 0.5 gives about 28.5 ms. The seed makes the same sequence come back on a rerun.
            _h.FrameTime = (float)(1.0 / 144.0 + (frameTimes.NextDouble() * ((1.0 / 20.0) - (1.0 / 144.0))));
            _h.Step();
        }
        // Fails here when the frame budget ran out first, rather than later on a missing
        // recording.
        Assert.Equal(runs, _recorded.Count);
        _h.Dispose();
        _h = null;
        return _recorded;
    }

    [Fact]
    public void A_run_whose_window_changes_shape_between_frames_replays_with_it()
    {
        // Set up by hand instead of through Record, because the window has to change inside the
        // stepping loop.
        _h = GameLaunch.Start(mode: GameMode.ThreeDimensional);
        var pilot = new Autopilot((IInputSource)_h) { RunSeconds = RunSeconds };
        using var recorder = new ReplayRecorder(_h.Runtime, pilot, RunReplays.Instance);
        recorder.Finished += _recorded.Add;
        _h.Runtime.InputSource = recorder;
        _h.Load(GameScreens.StartUp);
        // A steady frame time leaves the window's shape as the thing that varies in this test.
        _h.FrameTime = 1f / 60f;
        var display = _h.Runtime.Display;
        for (int frame = 0; frame < 60 * 40 && _recorded.Count == 0; frame++)
        {
            // As the window does when it is dragged to another shape: between two frames.
            if (frame == 200 || frame == 500)
            {
                // Height follows from a width of 720: 720 / 0.75 = 960, and 720 / 0.46 = 1565.2,
                // floored to 1565. Aspect and height are set together so that they agree when the
                // next step runs.
                display.WindowAspect = frame == 200 ? 0.75f : 0.46f;
                display.Height = (int)MathF.Floor(720f / display.WindowAspect);
            }
            _h.Step();
        }
        var run = Assert.Single(_recorded);
        _h.Dispose();
        _h = null;

        var verdict = Verify(run);
        Assert.True(verdict.Ok, Describe(verdict));
        // A matching frame count shows the replay went through to the end of the recording and
        // didn't stop early.
        Assert.Equal(run.FrameCount, verdict.Frames);
    }

    /// <summary>
    /// Replays on a launch of its own, closed on return. No view mode is handed to the launch, so a
    /// run recorded in another mode than the default must bring its mode with it.
    /// </summary>
    private static ReplayVerdict Verify(RunRecording recording, ISettingsStore? store = null)
    {
        using var h = GameLaunch.Start(store);
        return ReplayVerifier.Run(h.Runtime, recording, RunReplays.Instance, h.Clock);
    }

    /// <summary>
    /// The three runs share one launch, so the second and third begin with whatever the earlier
    /// ones left behind, while each replay begins on a fresh launch. The recording must therefore
    /// carry enough of its start to bridge that.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ThreeDimensional, 11)]
    [InlineData(GameMode.TwoDimensional, 12)]
    public void Three_runs_at_random_frame_times_replay_with_the_same_digests(GameMode mode, int seed)
    {
        var runs = Record(mode, 3, seed);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // At least one digest for each second of play: six for a six-second run.
            Assert.True(run.Checkpoints.Count >= RunSeconds, $"run {i + 1} has {run.Checkpoints.Count} digests");
            // The frame in which the run ends is checked too, not only the last whole second.
            Assert.Equal(run.FrameCount - 1, run.Checkpoints[^1].Frame);
            Assert.True(run.Score > 0, $"run {i + 1} scored nothing");
            // Through the file, as a player's replay goes.
            var refusal = ReplayFile.TryDecode(ReplayFile.Encode(run), RunReplays.Instance.Build, "run", out var read, out string error);
            Assert.True(refusal == ReplayRefusal.None, error);
            var verdict = Verify(read!);
            Assert.True(verdict.Ok, $"run {i + 1}: " + Describe(verdict));
            Assert.Equal(run.FrameCount, verdict.Frames);
            Assert.Equal(run.Checkpoints.Count, verdict.CheckpointsPassed);
            Assert.Equal(run.Score, verdict.Score);
        }
    }

    /// <summary>
    /// Called even when the verdict is good, since the assertion's message is built before the
    /// check; hence the "ok" at the end. A divergence is reported ahead of damage.
    /// </summary>
    private static string Describe(ReplayVerdict v) =>
        v.Divergence is { } d
            ? $"diverged at frame {d.Frame} (second {d.Second}): expected {RunReplays.Instance.Describe(d.Expected)}, got {RunReplays.Instance.Describe(d.Got)}"
            : v.Damage ?? "ok";

    [Fact]
    public void A_run_replays_on_its_own_progress_whatever_the_save_holds_now_and_leaves_the_save_alone()
    {
        var recordedOn = new MemorySettingsStore();
        recordedOn.SetInt(SavedProgress.PowerUpgrade, 12);
        recordedOn.SetInt(SavedProgress.SpeedUpgrade, 30);
        var run = Record(GameMode.ThreeDimensional, 1, 5, recordedOn)[0];

        // Another power level, another attack speed, other points: the file carries its own start.
        var now = new MemorySettingsStore();
        now.SetInt(SavedProgress.PowerUpgrade, 1);
        now.SetInt(SavedProgress.SpeedUpgrade, 4);
        now.SetFloat(SavedProgress.PTS, 77f);
        // Settles the three writes above, so that a dirty store after the replay points to a write
        // made by the replay itself.
        now.Flush();
        var verdict = Verify(run, now);
        Assert.True(verdict.Ok, Describe(verdict));
        Assert.Equal(run.Score, verdict.Score);
        Assert.False(now.IsDirty);
        Assert.Equal(77f, now.GetFloat(SavedProgress.PTS));
        Assert.Equal(1, now.GetInt(SavedProgress.PowerUpgrade));
    }

    /// <summary>
    /// The names are keys into the switch of the test below. A name without an arm there falls to
    /// the default and is tested as a file from another build.
    /// </summary>
    public static TheoryData<string, ReplayRefusal> Damages() => new()
    {
        { "one byte flipped in the frames", ReplayRefusal.Damaged },
        { "one byte flipped in the start", ReplayRefusal.Damaged },
        { "the last byte before the check flipped", ReplayRefusal.Damaged },
        { "the check's last byte flipped", ReplayRefusal.Damaged },
        { "the first byte after the version flipped", ReplayRefusal.Damaged },
        { "cut short", ReplayRefusal.Damaged },
        { "empty", ReplayRefusal.NotAReplay },
        { "text", ReplayRefusal.NotAReplay },
        { "another format version", ReplayRefusal.OtherVersion },
        { "another build", ReplayRefusal.OtherBuild },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_in_one_line(string damage, ReplayRefusal expected)
    {
        var run = Record(GameMode.ThreeDimensional, 1, 6)[0];
        byte[] good = ReplayFile.Encode(run);
        // The flipped and patched cases keep the old check bytes. "Another format version" must
        // still come back as OtherVersion and not Damaged, so the reader has to judge the version
        // before the check.
        byte[] bytes = damage switch
        {
            "one byte flipped in the frames" => Flip(good, good.Length - 20),
            "one byte flipped in the start" => Flip(good, 40),
            // The file ends with an 8-byte check of every byte before it.
            "the last byte before the check flipped" => Flip(good, good.Length - 9),
            "the check's last byte flipped" => Flip(good, good.Length - 1),
            "the first byte after the version flipped" => Flip(good, 6),
            "cut short" => good[..(good.Length / 2)],
            "empty" => [],
            "text" => "{\"PTS\": 12}"u8.ToArray(),
            "another format version" => Patch(good, 4, (byte)(ReplayFile.Version + 1)),
            _ => ReEncodedBy(run, "blockfire 0.0.1 elsewhere"),
        };
        using var folder = new TempFolder();
        string path = folder.File("run.replay");
        File.WriteAllBytes(path, bytes);

        var refusal = ReplayFile.TryRead(path, RunReplays.Instance.Build, out var read, out string error);
        Assert.Equal(expected, refusal);
        Assert.Null(read);
        // The message must name the file and stay on one line, for whichever refusal it is.
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_good_file_reads_back_the_same_run()
    {
        var run = Record(GameMode.TwoDimensional, 1, 7)[0];
        using var folder = new TempFolder();
        string path = folder.File("run.replay");
        ReplayFile.Write(path, run);
        Assert.Equal(ReplayRefusal.None, ReplayFile.TryRead(path, RunReplays.Instance.Build, out var read, out string error));
        Assert.True(error.Length == 0, error);
        Assert.Equal(run.FrameCount, read!.FrameCount);
        Assert.Equal(run.Score, read.Score);
        // Compares the two lists element by element, so order and digests count as well as length.
        Assert.Equal(run.Checkpoints, read.Checkpoints);
        Assert.Equal(run.Start.RandomState, read.Start.RandomState);
        Assert.Equal((byte)GameMode.TwoDimensional, read.Start.ViewMode);
        Assert.Equal(run.Score, ReplayFile.PeekScore(path));
    }

    [Fact]
    public void A_run_that_goes_astray_in_its_last_frame_is_caught_there()
    {
        var run = Record(GameMode.ThreeDimensional, 1, 8)[0];
        var last = run.Checkpoints[^1];
        Assert.Equal(run.FrameCount - 1, last.Frame);
        // Between the last whole second and the end, one ship position out by a bit.
        var astray = last.Digest;
        // Flips the lowest bit of the float, the smallest step there is: 1.0 would become about
        // 1.0000001. The digest is a struct, so the list keeps its old value until the entry is
        // replaced below.
        astray.Position.X = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(astray.Position.X) ^ 1);
        // The recording's own list of digests, changed in place (its frames stay its own).
        var checks = (IList<ReplayCheckpoint>)run.Checkpoints;
        checks[checks.Count - 1] = last with { Digest = astray };

        var verdict = Verify(run);
        Assert.False(verdict.Ok);
        Assert.Equal(last.Frame, verdict.Divergence!.Frame);
        // The earlier checkpoints must still pass, which shows that the altered one alone stopped
        // the replay.
        Assert.Equal(checks.Count - 1, verdict.CheckpointsPassed);
    }

    [Fact]
    public void The_digest_tells_one_more_random_draw_and_one_box_moved_a_hair()
    {
        _h = GameLaunch.Start(mode: GameMode.ThreeDimensional);
        // A 60-second run, so that it is still going after the six seconds stepped below.
        var pilot = new Autopilot((IInputSource)_h) { RunSeconds = 60f };
        _h.Runtime.InputSource = pilot;
        _h.Load(GameScreens.StartUp);
        _h.FrameTime = 1f / 60f;
        // Some seconds into a run, with boxes on the field.
        Assert.True(_h.StepUntil(() => GameManager.GameOn, 60 * 30), "the pilot never started a run");
        _h.Step(60 * 6);
        var box = _h.Runtime.FindObjectsOfType<ObstacleValue>().First(b => !b.destroyed);

        var first = Take();
        // Taking a digest must not disturb the state, or the differences found below would prove
        // nothing.
        Assert.Equal(first, Take());
        // The drawn value is dropped; what matters is that the draw moves the random state on.
        GameRandom.Range(0, 10);
        var drawn = Take();
        Assert.NotEqual(first.Hash, drawn.Hash);
        var p = box.Transform.Position;
        box.Transform.Position = p with { X = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(p.X) ^ 1) };
        var moved = Take();
        // The same boxes with the same numbers: only the place tells.
        Assert.Equal((drawn.Count, drawn.Sum, drawn.Score), (moved.Count, moved.Sum, moved.Score));
        Assert.NotEqual(drawn.Hash, moved.Hash);

        StateDigest Take()
        {
            var d = default(StateDigest);
            d.Clear();
            RunReplays.Instance.Digest(_h!.Runtime, ref d);
            return d;
        }
    }

    [Fact]
    public void The_tuning_object_a_run_leaves_behind_comes_back_on_the_replays_launch()
    {
        // The second run's recording starts from the first one's tuning object, which outlives the reload.
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.PowerUpgrade, 12);
        store.SetInt(SavedProgress.SpeedUpgrade, 30);
        // Not the remembered ship's name: the tuning object made anew reads it from the save as it starts.
        (int Upgrade, float Mult, float Speed, float Power, float Attack, int Max, float Boost, string Patterns)? left = null;
        _recorded.Clear();
        _h = GameLaunch.Start(store, GameMode.ThreeDimensional);
        var pilot = new Autopilot((IInputSource)_h) { RunSeconds = RunSeconds, BuyUpgrades = false };
        using (var recorder = new ReplayRecorder(_h.Runtime, pilot, RunReplays.Instance))
        {
            recorder.Finished += _recorded.Add;
            _h.Runtime.InputSource = recorder;
            _h.Load(GameScreens.StartUp);
            _h.FrameTime = 1f / 60f;
            Assert.True(_h.StepUntil(() => _recorded.Count == 1, 60 * 60), "the first run never ended");
            // As the replay will be looked at: the game screen after the reload, one frame in.
            GameLaunch.StepToGameScreen(_h);
            // The instance is static and the game goes on changing, so the values are copied out
            // before the second run is played and the launch closed.
            var t = Statics.instance!;
            left = (t.upgrade, t.ASPOWERMULT, t.MoveSpeed, t.Power, t.attackSpeed, t.maxBoxValue, t.BoosterEffectDuration, string.Join(',', t.availablePatterns));
            Assert.True(_h.StepUntil(() => _recorded.Count == 2, 60 * 60), "the second run never ended");
        }
        _h.Dispose();
        _h = null;
        // Power 12 and attack speed 30 make tuning level 51: not what a fresh launch starts with.
        Assert.Equal(51, left!.Value.Upgrade);

        using var replay = GameLaunch.Start();
        // Restores the second run's start before the game screen is reached, so both sides are
        // read at the same point: one frame into that screen.
        RunReplays.Instance.Restore(replay.Runtime, _recorded[1].Start);
        GameLaunch.StepToGameScreen(replay);
        var s = Statics.instance!;
        Assert.Equal(left.Value, (s.upgrade, s.ASPOWERMULT, s.MoveSpeed, s.Power, s.attackSpeed, s.maxBoxValue, s.BoosterEffectDuration, string.Join(',', s.availablePatterns)));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the good bytes stay intact. XOR with a nonzero value changes the
        // byte whatever it held.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] ReEncodedBy(RunRecording run, string build)
    {
        // Changes the recording it is given, then encodes it whole, so the check matches the new
        // build name and the refusal comes from the build, not from damage.
        run.Start.Build = build;
        return ReplayFile.Encode(run);
    }
}
