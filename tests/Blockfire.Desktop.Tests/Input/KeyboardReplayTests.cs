using Blockfire.Desktop.Input;
using Blockfire.Desktop.Window;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Replay;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// A keyboard player's run replays: the keys that clicked buttons (the sound switch, Play, pause and
/// resume) reach the game outside its input state, so the recording keeps those clicks.
/// </summary>
public sealed class KeyboardReplayTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The desktop's input layer on the real game screen, fed with a script of key frames.</summary>
    private sealed class KeyboardPlayer(Runtime runtime) : IInputSource
    {
        private readonly RuntimeUi _ui = new(runtime);
        private readonly Letterbox _box = Letterbox.Fit(720, 1280, 720, 1280);
        private readonly InputMapper _mapper = new();
        public int Frame;

        public void Poll(InputState state, Runtime runtime)
        {
            var raw = new RawInput { Mouse = new System.Numerics.Vector2(-1f, -1f) };
            // Seconds into the script: one tap of a key at each mark, steering held in between.
            float t = Frame * FrameTime;
            Tap(ref raw, t, 0.6f, DesktopKey.M);     // the sound switch
            Tap(ref raw, t, 1.0f, DesktopKey.Space); // Play
            Tap(ref raw, t, 1.6f, DesktopKey.Space); // the first touch
            Tap(ref raw, t, 5.0f, DesktopKey.P);     // pause
            Tap(ref raw, t, 5.8f, DesktopKey.P);     // resume
            if (t > 2.5f && t < 12f) raw.Keys.Set((int)(t / 0.7f) % 2 == 0 ? DesktopKey.Left : DesktopKey.Right, true);
            _mapper.Update(raw, _box, _ui, state);
            Frame++;
        }

        private static void Tap(ref RawInput raw, float t, float at, DesktopKey key)
        {
            if (t >= at && t < at + FrameTime) raw.Pressed.Set(key, true);
        }
    }

    [Fact]
    public void A_run_played_with_the_keys_replays_to_the_bit()
    {
        RunRecording? run;
        var clicks = new List<string>();
        using (var h = HeadlessRuntime.Launch())
        {
            GameScreens.Register(h.Runtime);
            h.FrameTime = FrameTime;
            using var recorder = new ReplayRecorder(h.Runtime, new KeyboardPlayer(h.Runtime), RunReplays.Instance);
            h.Runtime.Ui.Clicked += b => clicks.Add($"{b.GameObject.Name}@{h.Runtime.TimeState.FrameCount}");
            h.Runtime.InputSource = recorder;
            h.Load(GameScreens.StartUp);
            h.StepSeconds(13f);
            Assert.True(GameManager.BeforeTouchMoves, "the keys never started a run: " + string.Join(", ", clicks));
            run = recorder.Finish();
        }

        Assert.NotNull(run);
        Assert.True(clicks.Count >= 4, string.Join(", ", clicks));
        using var replay = HeadlessRuntime.Launch();
        GameScreens.Register(replay.Runtime);
        var verdict = ReplayVerifier.Run(replay.Runtime, run, RunReplays.Instance, replay.Clock);
        Assert.True(verdict.Ok, verdict.Divergence is { } d
            ? $"frame {d.Frame}: expected {RunReplays.Instance.Describe(d.Expected)}, got {RunReplays.Instance.Describe(d.Got)}"
            : verdict.Damage);
        Assert.Equal(run.FrameCount, verdict.Frames);
    }
}
