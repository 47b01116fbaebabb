using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Replay;

namespace Blockfire.Game.Tests;

/// <summary>
/// One recorded run with a pause in it, made once: the autopilot flies, and the run is paused by
/// its own pause button for two seconds and resumed, as a player's is.
/// </summary>
public sealed class PausedRunFixture
{
    public const float PauseAfter = 3f, PauseFor = 2f;

    public PausedRunFixture()
    {
        using var h = GameLaunch.Start(mode: GameMode.ThreeDimensional);
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 7f };
        var pausing = new PausingInput(pilot);
        using var recorder = new ReplayRecorder(h.Runtime, pausing, RunReplays.Instance);
        RunRecording? done = null;
        recorder.Finished += r => done ??= r;
        h.Runtime.InputSource = recorder;
        h.Load(GameScreens.StartUp);
        var times = new Random(32);
        for (int frame = 0; frame < 60 * 90 && done == null; frame++)
        {
            h.FrameTime = (float)(1.0 / 90.0 + times.NextDouble() * (1.0 / 40.0 - 1.0 / 90.0));
            h.Step();
        }
        Assert.NotNull(done);
        Assert.True(pausing.Paused && pausing.Resumed, "the run was not paused and resumed");
        // Through the file, as a watched run goes.
        Assert.Equal(ReplayRefusal.None, ReplayFile.TryDecode(ReplayFile.Encode(done!), RunReplays.Instance.Build, "run", out var read, out string error));
        Assert.True(error.Length == 0, error);
        Recording = read!;
        Through = Facts.Of(Recording);
    }

    public RunRecording Recording { get; }

    /// <summary>What playing the recording through shows, frame by frame, found without the viewer.</summary>
    public Facts Through { get; }

    private sealed class PausingInput(IInputSource inner) : IInputSource
    {
        private float _run;
        public bool Paused, Resumed;

        public void Poll(InputState state, Runtime runtime)
        {
            if (Paused && !Resumed)
            {
                // The pilot looks away while the run is paused (it would press resume at once).
                state.Release();
                _run += runtime.TimeState.UnscaledDeltaTime;
                if (_run >= PauseAfter + PauseFor && Click(runtime, "ResumeBtn")) Resumed = true;
                return;
            }
            inner.Poll(state, runtime);
            if (!GameManager.GameOn) return;
            _run += runtime.TimeState.UnscaledDeltaTime;
            if (!Paused && _run >= PauseAfter && Click(runtime, "PauseBtn")) Paused = true;
        }

        private static bool Click(Runtime runtime, string name)
        {
            var button = runtime.Ui.FindVisibleButton(b => b.GameObject.Name == name);
            return button != null && runtime.Ui.TryClick(button);
        }
    }
}

/// <summary>The frame of the first touch, the paused frames and each frame's digest as the run plays through.</summary>
public sealed class Facts
{
    public int TouchFrame = -1;
    public readonly HashSet<int> PausedFrames = new();
    public readonly Dictionary<int, StateDigest> DigestAtDraw = new();
    /// <summary>Run seconds (from the touch, pauses left out) at each unpaused frame after the touch.</summary>
    public readonly SortedDictionary<int, double> RunSecondsAt = new();

    public static Facts Of(RunRecording recording)
    {
        var facts = new Facts();
        using var h = GameLaunch.Start();
        var rt = h.Runtime;
        using var player = new ReplayPlayer(rt, recording, RunReplays.Instance);
        var draws = new DigestAtDraw(() => player.Frame);
        rt.Renderer = draws;
        player.Begin();
        double run = 0;
        while (!player.Finished)
        {
            float dt = player.NextFrameTime;
            h.Clock.Advance(dt);
            rt.Frame(dt);
            int frame = player.Frame - 1;
            facts.DigestAtDraw[frame] = draws.Last;
            if (facts.TouchFrame < 0)
            {
                if (draws.RunUnderway) facts.TouchFrame = frame;
                if (facts.TouchFrame >= 0) facts.RunSecondsAt[frame] = 0;
                continue;
            }
            if (draws.Paused) facts.PausedFrames.Add(frame);
            else facts.RunSecondsAt[frame] = run += dt;
        }
        Assert.True(player.Diverged == null && player.Damage == null, "the recording does not play through");
        return facts;
    }
}

/// <summary>A renderer that takes the digest of the state it is asked to draw, and whether the run is on and paused then.</summary>
internal sealed class DigestAtDraw(Func<int> frame) : IFrameRenderer
{
    public StateDigest Last;
    public bool RunUnderway, Paused;
    public readonly List<int> Frames = new();
    public readonly List<StateDigest> Digests = new();

    public void Draw(Runtime runtime)
    {
        Last = default;
        Last.Clear();
        RunReplays.Instance.Digest(runtime, ref Last);
        RunUnderway = GameManager.GameOn;
        Paused = runtime.TimeState.TimeScale == 0f;
        Frames.Add(frame());
        Digests.Add(Last);
    }
}

/// <summary>
/// The viewer: the first picture is the run's first touch, paused stretches are never drawn, a seek
/// lands on exactly the frame and digest that playing through draws, and every speed ends on the
/// recording's final digest.
/// </summary>
public sealed class ReplayWatchTests(PausedRunFixture run) : IClassFixture<PausedRunFixture>
{
    private const double Window = 1.0 / 60.0;

    private static (HeadlessRuntime h, ReplayWatch watch, DigestAtDraw screen) Open(RunRecording recording)
    {
        var h = GameLaunch.Start();
        ReplayWatch? watch = null;
        var screen = new DigestAtDraw(() => watch!.Frame);
        h.Runtime.Renderer = screen;
        watch = new ReplayWatch(h.Runtime, recording, RunReplays.Instance, h.Clock.Advance);
        watch.Open();
        return (h, watch, screen);
    }

    [Fact]
    public void The_first_picture_is_the_runs_first_touch_and_nothing_before_it_is_drawn()
    {
        var facts = run.Through;
        Assert.True(facts.TouchFrame > 10, $"the touch came at frame {facts.TouchFrame}: the menus were not played");
        var (h, watch, screen) = Open(run.Recording);
        using (h)
        using (watch)
        {
            int first = Assert.Single(screen.Frames);
            Assert.Equal(facts.TouchFrame, first);
            Assert.Equal(facts.TouchFrame, watch.TouchFrame);
            Assert.Equal(facts.TouchFrame, watch.ShownFrame);
            Assert.Equal(facts.DigestAtDraw[first], screen.Digests[0]);
            Assert.True(screen.RunUnderway);
            Assert.Equal(0.0, watch.RunSeconds);
        }
    }

    [Fact]
    public void Paused_stretches_are_played_through_without_a_picture_or_time()
    {
        var facts = run.Through;
        Assert.True(facts.PausedFrames.Count > 40, $"only {facts.PausedFrames.Count} paused frames");
        var (h, watch, screen) = Open(run.Recording);
        using (h)
        using (watch)
        {
            int steps = 0;
            double paced = 0;
            while (!watch.Holding && !watch.Over && steps++ < 100_000) paced += watch.Step(Window);
            Assert.True(watch.Holding, "the end was not held");
            Assert.DoesNotContain(screen.Frames, facts.PausedFrames.Contains);
            // Every unpaused frame of the run is drawn once, in order, at speed 1 (the last one is held unplayed).
            var expected = facts.RunSecondsAt.Keys.Where(f => f < run.Recording.FrameCount - 1).ToList();
            Assert.Equal(expected, screen.Frames);
            Assert.InRange(watch.PausedSecondsPassed, PausedRunFixture.PauseFor - 0.1, PausedRunFixture.PauseFor + 0.1);
            // The window waited for the run's time only: the pause took none.
            Assert.Equal(facts.RunSecondsAt[expected[^1]], paced, 6);
            Assert.Equal(facts.RunSecondsAt[expected[^1]], watch.RunSeconds, 6);
            // And the file's own note of the length agrees with what was watched (within the last frame).
            Assert.InRange(RunNotes.RunSecondsOf(run.Recording)!.Value - watch.RunSeconds, 0.0, 0.05);
        }
    }

    public static TheoryData<double[]> Seeks() => new()
    {
        { new[] { 5.0, 5.0, -5.0 } },
        { new[] { 5.0, -100.0, 2.0 * 5.0 } },
        { new[] { 1000.0, -5.0, -5.0 } },
    };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void A_seek_lands_on_the_frame_and_digest_that_playing_through_draws(double[] seeks)
    {
        var facts = run.Through;
        var (h, watch, screen) = Open(run.Recording);
        using (h)
        using (watch)
        {
            // Watched a while first, so that seeks start from the middle of things.
            for (int i = 0; i < 50; i++) watch.Step(Window);
            int last = run.Recording.FrameCount - 1;
            foreach (double by in seeks)
            {
                double target = Math.Max(0.0, watch.RunSeconds + by);
                int before = screen.Frames.Count;
                watch.Seek(by);
                // The frame playing through draws first at that run time, or the held end.
                var landing = facts.RunSecondsAt.Where(p => p.Key < last && p.Value >= target).Select(p => (int?)p.Key).FirstOrDefault();
                if (landing is { } frame)
                {
                    Assert.Equal(before + 1, screen.Frames.Count);
                    Assert.Equal(frame, screen.Frames[^1]);
                    Assert.Equal(facts.DigestAtDraw[frame], screen.Digests[^1]);
                    Assert.Equal(facts.RunSecondsAt[frame], watch.RunSeconds, 6);
                }
                else
                {
                    Assert.True(watch.Holding, $"a seek past the end ({target:F1} s) does not hold the end");
                }
                Assert.Null(watch.Diverged);
            }
        }
    }

    [Fact]
    public void Speeds_one_two_and_four_end_on_the_recordings_final_digest()
    {
        var drawn = new List<int>();
        foreach (int speed in new[] { 1, 2, 4 })
        {
            var (h, watch, screen) = Open(run.Recording);
            using (h)
            using (watch)
            {
                watch.Speed = speed;
                StateDigest final = default;
                h.Runtime.FrameEnded += rt =>
                {
                    // After the player's own count of the frame: the last frame has just ended.
                    if (watch.Frame == run.Recording.FrameCount) RunReplays.Instance.Digest(rt, ref final);
                };
                final.Clear();
                int steps = 0;
                while (!watch.Over && steps++ < 100_000) watch.Step(Window);
                Assert.True(watch.Over);
                Assert.Null(watch.Damage);
                Assert.Null(watch.Diverged);
                Assert.Equal(run.Recording.FrameCount, watch.Frame);
                Assert.Equal(run.Recording.Checkpoints[^1].Digest, final);
                Assert.Equal(run.Recording.Checkpoints[^1].Frame, run.Recording.FrameCount - 1);
                // The end was held about three seconds of window frames, the picture drawn again each one.
                Assert.InRange(screen.Frames.Count - watch.FramesDrawn, (int)(ReplayWatch.HoldSeconds / Window) - 1, (int)(ReplayWatch.HoldSeconds / Window) + 2);
                drawn.Add(watch.FramesDrawn);
            }
        }
        // Each speed draws a share of the frames: about a half and a quarter.
        Assert.InRange(drawn[1] - drawn[0] / 2, 0, 2);
        Assert.InRange(drawn[2] - drawn[0] / 4, 0, 3);
    }
}
