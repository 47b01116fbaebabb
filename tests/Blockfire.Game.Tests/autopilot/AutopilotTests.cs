using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;

namespace Blockfire.Game.Tests;

/// <summary>
/// The autopilot on the real game screen: it acts only through the input a player has, obeys the
/// buttons' state as a finger would, steps aside for the player, and ends its runs by itself.
/// </summary>
public sealed class AutopilotTests : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly HeadlessRuntime _h;
    private readonly Autopilot _pilot;

    public AutopilotTests()
    {
        _h = GameLaunch.Start();
        _h.FrameTime = FrameTime;
        _pilot = new Autopilot((IInputSource)_h);
        _h.Runtime.InputSource = _pilot;
        _h.Load(GameScreens.StartUp);
    }

    public void Dispose() => _h.Dispose();

    private int Frames(float seconds) => (int)(seconds / FrameTime);

    private bool RunStarted => _h.Analytics!.Events.Any(e => e.Status == ProgressionStatus.Start);

    [Fact]
    public void Its_press_on_play_waits_for_the_button_and_the_first_touch_is_a_press_of_its_own()
    {
        var frames = new List<(long Frame, bool Started, bool Tutorial, bool GameOn)>();
        for (int i = 0; i < Frames(3f) && !GameManager.GameOn; i++)
        {
            _h.Step();
            var ui = GameObject.FindObjectOfType<UIManager>(includeInactive: true);
            frames.Add((_h.Runtime.TimeState.FrameCount, RunStarted, ui?.Tutorial.ActiveSelf == true, GameManager.GameOn));
        }

        Assert.True(GameManager.GameOn, "the pilot never started the action");
        int started = frames.FindIndex(f => f.Started);
        int action = frames.FindIndex(f => f.GameOn);
        // The play button takes no press for the screen's first 0.3 s.
        Assert.True(started * FrameTime >= UIManager.StartUpInputDelay, $"Play pressed {started * FrameTime:F2} s in");
        // The press on Play is not the first touch: the hint is on show in between.
        Assert.True(action > started + 1);
        Assert.True(frames[action - 1].Tutorial);
        // The touch lifts over the next two frames; then the pilot steers.
        Assert.True(_h.StepUntil(() => _pilot.Phase == AutopilotPhase.Flying, 4));
        Assert.Equal(1, _pilot.RunsStarted);
    }

    [Fact]
    public void A_player_who_touches_the_screen_has_the_input_to_himself()
    {
        _h.StepSeconds(0.1f);
        _h.TouchDown(new Vector2(360f, 640f));
        _h.Step();

        Assert.True(_pilot.PlayerActive);
        Assert.Equal(1, _h.Runtime.Input.TouchCount);
        Assert.Equal(new Vector2(360f, 640f), _h.Runtime.Input.GetTouch(0).Position);

        // Held for a second and a half: the pilot never presses Play under the player's finger.
        _h.StepSeconds(1.5f);
        Assert.False(RunStarted);
        Assert.Equal(0, _pilot.RunsStarted);

        // The lifted finger swipes the carousel to a ship that is still locked; the pilot brings the
        // flyable one back with the arrow, as a player would, and starts.
        _h.TouchUp();
        _h.Step();
        Assert.True(_h.StepUntil(() => RunStarted, Frames(8f)), "the pilot did not take over again");
        Assert.Equal("ship1", GameLaunch.Find<SelectSpaceship>().selected!.Name);
    }

    [Fact]
    public void Disengaged_it_leaves_the_game_to_the_player()
    {
        _pilot.Engaged = false;
        _h.StepSeconds(5f);

        Assert.Equal(AutopilotPhase.Off, _pilot.Phase);
        Assert.False(RunStarted);
        Assert.True(GameObject.FindObjectOfType<UIManager>()!.mainMenu.ActiveSelf);
    }

    [Fact]
    public void After_its_run_time_it_gives_up_and_the_run_ends()
    {
        _pilot.RunSeconds = 1f;
        var phases = new List<AutopilotPhase>();
        for (int i = 0; i < Frames(40f) && _pilot.RunsLost == 0; i++)
        {
            _h.Step();
            if (phases.Count == 0 || phases[^1] != _pilot.Phase) phases.Add(_pilot.Phase);
        }

        Assert.Equal(1, _pilot.RunsLost);
        Assert.Equal([AutopilotPhase.Menus, AutopilotPhase.Touching, AutopilotPhase.Flying, AutopilotPhase.GivenUp, AutopilotPhase.Lost], phases);
        Assert.InRange(_pilot.RunTime, 1f, 30f);
    }

    [Fact]
    public void A_lost_run_is_logged_once_it_is_banked_with_the_score_banked()
    {
        _pilot.RunSeconds = 1f;
        float before = _h.Store.GetFloat(SavedProgress.PTS);
        Assert.True(_h.StepUntil(() => _pilot.RunsLost == 1, Frames(40f)), "the run did not end");
        // The ship is going down, but bullets in flight may still score: no line yet.
        Assert.True(GameManager.GameOn);
        Assert.DoesNotContain(_h.Log, line => line.Contains("lost after", StringComparison.Ordinal));

        Assert.True(_h.StepUntil(() => !GameManager.GameOn, Frames(5f)), "the run was not banked");
        _h.Step();
        int banked = (int)(_h.Store.GetFloat(SavedProgress.PTS) - before);
        Assert.True(banked > 0);
        var lost = Assert.Single(_h.Log, line => line.Contains("lost after", StringComparison.Ordinal));
        Assert.EndsWith($"with {banked} points", lost);
    }

    [Fact]
    public void Reading_the_field_and_steering_allocate_nothing()
    {
        Assert.True(_h.StepUntil(() => GameManager.GameOn, Frames(3f)));
        // Into the run, with lines out on the field.
        _h.StepSeconds(6f);
        Assert.Equal(AutopilotPhase.Flying, _pilot.Phase);

        var state = _h.Runtime.Input;
        for (int i = 0; i < 10; i++) _pilot.Poll(state, _h.Runtime);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) _pilot.Poll(state, _h.Runtime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
