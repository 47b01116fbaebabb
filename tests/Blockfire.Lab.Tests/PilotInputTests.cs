using System.Numerics;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;

namespace Blockfire.Lab.Tests;

/// <summary>
/// The pilots act only through a player's input: the input a pilot gave, frame by frame, played back
/// on the same seed with no pilot in the game, gives the same run.
/// </summary>
public sealed class PilotInputTests
{
    [Theory]
    [InlineData(PilotKind.Autopilot, 3)]
    [InlineData(PilotKind.Novice, 1)]
    [InlineData(PilotKind.Idle, 6)]
    public void A_pilots_run_is_its_input_and_nothing_else(PilotKind pilot, int level)
    {
        var plan = new RunPlan(0, pilot, level, level, "ship1", GameMode.ThreeDimensional, 77, 12f);
        var recorder = default(Recorder);
        var flown = LabRun.Play(plan, (_, p) => recorder = new Recorder(p));
        Assert.NotNull(recorder);
        // The pilot did play: it pressed Play and made the first touch.
        Assert.True(flown.RunSeconds > 1f);
        Assert.Contains(recorder.Frames, f => f.Touches.Length > 0);

        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", level);
        store.SetInt("SpeedUpgrade", plan.SpeedValue);
        store.SetFloat("PTS", 0f);
        store.SetInt("ship1", 1);
        store.SetString("LastPlayedShip", "ship1");
        var played = LabRun.Play(plan, store, new Playback(recorder.Frames));

        Assert.Equal(flown.Score, played.Score);
        Assert.Equal(flown.End, played.End);
        Assert.Equal(flown.RunSeconds, played.RunSeconds, 0.002f);
        Assert.Equal(flown.PickUps, played.PickUps);
    }

    [Fact]
    public void Steering_pilots_move_the_stick_and_the_idle_one_never_does_after_the_first_touch()
    {
        var plan = new RunPlan(0, PilotKind.Idle, 1, 1, "ship1", GameMode.ThreeDimensional, 5, 10f);
        Recorder? idle = null, novice = null;
        LabRun.Play(plan, (_, p) => idle = new Recorder(p));
        LabRun.Play(plan with { Pilot = PilotKind.Novice }, (_, p) => novice = new Recorder(p));

        int lastTouch = idle!.Frames.FindLastIndex(f => f.Touches.Length > 0 || f.Held);
        Assert.All(idle.Frames.Skip(lastTouch + 1), f => Assert.Equal(0f, f.Stick));
        Assert.Contains(novice!.Frames, f => f.Stick != 0f);
    }

    private sealed record Frame(Touch[] Touches, bool Held, bool Down, bool Up, Vector2 Pointer, float Stick, float StickV, bool Focus);

    /// <summary>Passes the pilot's input on and keeps a copy of every frame of it.</summary>
    private sealed class Recorder(IInputSource pilot) : IInputSource
    {
        public List<Frame> Frames { get; } = [];

        public void Poll(InputState state, Runtime runtime)
        {
            pilot.Poll(state, runtime);
            var touches = new Touch[state.TouchCount];
            for (int i = 0; i < touches.Length; i++) touches[i] = state.GetTouch(i);
            Frames.Add(new Frame(touches, state.PointerHeld, state.PointerDown, state.PointerUp, state.PointerPosition, state.StickHorizontal, state.StickVertical, state.HasFocus));
        }
    }

    /// <summary>Writes the recorded frames back, one a frame, and nothing after them.</summary>
    private sealed class Playback(List<Frame> frames) : IInputSource
    {
        private int _next;

        public void Poll(InputState state, Runtime runtime)
        {
            if (_next >= frames.Count)
            {
                state.Release();
                state.StickHorizontal = 0f;
                return;
            }

            var f = frames[_next++];
            state.ClearTouches();
            foreach (var t in f.Touches) state.AddTouch(t);
            state.PointerHeld = f.Held;
            state.PointerDown = f.Down;
            state.PointerUp = f.Up;
            state.PointerPosition = f.Pointer;
            state.StickHorizontal = f.Stick;
            state.StickVertical = f.StickV;
            state.HasFocus = f.Focus;
        }
    }
}
