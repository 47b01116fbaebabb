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
    /// <summary>
    /// Also serves as the least number of digests a run must have, so it ties the autopilot's play
    /// time to about one digest a second.
    /// </summary>
    private const float RunSeconds = 6f;
    /// <summary>
    /// Filled by the recorder's Finished event. Record returns this same list and counts from its
    /// start, so it is meant to be called once per test; xUnit creates a new instance of the class
    /// for each case.
    /// </summary>
    private readonly List<RunRecording> _recorded = new();
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A launch in which the autopilot plays <paramref name="runs"/> runs, each recorded.</summary>
    private List<RunRecording> Record(GameMode mode, int runs, int seed, ISettingsStore? store = null)
    {
        _h = GameLaunch.Start(store, mode);
        var pilot = new Autopilot((IInputSource)_h) { RunSeconds = RunSeconds };
        using var recorder = new ReplayRecorder(_h.Runtime, pilot, RunReplays.Instance);
        recorder.Finished += _recorded.Add;
        // Set before the first screen loads, so the recorder sees the input from the start of the
        // launch.
        _h.Runtime.InputSource = recorder;
        _h.Load(GameScreens.StartUp);
        var frameTimes = new Random(seed);
        // Enough for 36 s per run even if every frame were the shortest, 1/144 s: three runs get 3
        // * 36 * 144 = 15552 frames.
        int budget = (int)(runs * (RunSeconds + 30f) * 144f);
        for (int frame = 0; frame < budget && _recorded.Count < runs; frame++)
        {
            // Spreads the frame times evenly between 1/144 s and 1/20 s, about 7 to 50 ms. The
            // seed makes the sequence the same each time.
            _h.FrameTime = (float)(1.0 / 144.0 + (frameTimes.NextDouble() * ((1.0 / 20.0) - (1.0 / 144.0))));
            _h.Step();
        }
        // The loop also ends when the budget runs out, and this is where that shows.
        Assert.Equal(runs, _recorded.Count);
        _h.Dispose();
        // Cleared so that Dispose does not end the same launch a second time.
        _h = null;
        return _recorded;
    }

    /// <summary>
    /// Replays on a launch of its own, which ends on return. No view mode is passed, since the
    /// recording carries it in Start.ViewMode; a flat run therefore replays correctly from here
    /// too.
    /// </summary>
    private static ReplayVerdict Verify(RunRecording recording, ISettingsStore? store = null)
    {
        using var h = GameLaunch.Start(store);
        return ReplayVerifier.Run(h.Runtime, recording, RunReplays.Instance, h.Clock);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 11)]
    [InlineData(GameMode.TwoDimensional, 12)]
    public void Three_runs_at_random_frame_times_replay_with_the_same_digests(GameMode mode, int seed)
    {
        var runs = Record(mode, 3, seed);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            Assert.True(run.Checkpoints.Count >= RunSeconds, $"run {i + 1} has {run.Checkpoints.Count} digests");
            // A run without points would make the score comparison below say nothing.
            Assert.True(run.Score > 0, $"run {i + 1} scored nothing");
            // Through the file, as a player's replay goes.
            var refusal = ReplayFile.TryDecode(ReplayFile.Encode(run), RunReplays.Instance.Build, "run", out var read, out string error);
            Assert.True(refusal == ReplayRefusal.None, error);
            var verdict = Verify(read!);
            Assert.True(verdict.Ok, $"run {i + 1}: " + Describe(verdict));
            Assert.Equal(run.FrameCount, verdict.Frames);
            // With the frame count, this shows that the replay went through to the end and did not
            // merely stop without a divergence.
            Assert.Equal(run.Checkpoints.Count, verdict.CheckpointsPassed);
            Assert.Equal(run.Score, verdict.Score);
        }
    }

    /// <summary>
    /// Also evaluated for a verdict that is fine, because the assert message is built before the
    /// assert runs; hence the final "ok".
    /// </summary>
    private static string Describe(ReplayVerdict v) =>
        v.Divergence is { } d
            ? $"diverged at frame {d.Frame} (second {d.Second}): expected {RunReplays.Instance.Describe(d.Expected)}, got {RunReplays.Instance.Describe(d.Got)}"
            : v.Damage ?? "ok";
}
