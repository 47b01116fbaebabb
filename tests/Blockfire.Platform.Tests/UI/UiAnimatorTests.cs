/*
 * Drives an Animator on a UI image through triggers, timed exits, pausing and switching off.
 * BuildAnimator creates the screen and lets the test add its states; the test then sets triggers
 * and steps frames, since a trigger is only acted on during a step. Probe behaviours write state
 * entries and exits into the shared call list, which lets a test check their exact order.
 */
using System.Numerics;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

public sealed class UiAnimatorTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();
    private readonly List<string> _calls = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Probes of different states write to the same list, so the order of one state's exit and the
    /// next one's entry can be checked.
    /// </summary>
    private sealed class Probe(List<string> calls) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => calls.Add("enter " + stateInfo.Name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => calls.Add("exit " + stateInfo.Name);
    }

    /// <summary>
    /// The animator is handed out through a captured variable, and the states are added inside the
    /// build callback, before any frame runs. The first state added is the one the animator starts
    /// in.
    /// </summary>
    private Animator BuildAnimator(Action<Animator> states)
    {
        Animator animator = null!;
        _h.Build(_ =>
        {
            var canvas = UiFixture.Canvas();
            var image = UiFixture.Image(canvas.Transform, "cue", Vector2.Zero, new Vector2(200f, 200f));
            animator = image.GameObject.AddComponent<Animator>();
            states(animator);
        });
        return animator;
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_the_state_behaviour_hears_it_once()
    {
        var lockImage = BuildAnimator(a =>
        {
            var locked = a.AddState("Locked");
            var unlocked = a.AddState("Unlocked", 0.5f, UiTween.FadeOut).AddBehaviour(new Probe(_calls));
            locked.AddTransition("Unlocked", unlocked);
        });
        _h.Step();
        Assert.Equal("Locked", lockImage.CurrentStateName);

        lockImage.SetTrigger("Unlocked");
        Assert.Equal("Locked", lockImage.CurrentStateName); // taken in the UI step, after LateUpdate
        _h.Step();
        Assert.Equal("Unlocked", lockImage.CurrentStateName);
        Assert.False(lockImage.IsTriggerSet("Unlocked"));
        Assert.Equal(new[] { "enter Unlocked" }, _calls);

        // Fired again where no transition leads: it waits, and the state is not entered again.
        lockImage.SetTrigger("Unlocked");
        // One second is twice the state's 0.5 s length, so the fade has surely ended before alpha
        // is read.
        _h.StepSeconds(1f);
        Assert.Equal("Unlocked", lockImage.CurrentStateName);
        Assert.Equal(new[] { "enter Unlocked" }, _calls);
        Assert.Equal(0f, lockImage.Alpha); // faded out and holding its last frame
    }

    [Theory]
    [InlineData(false, "Hidden")]
    [InlineData(true, "PopUp")]
    public void A_cue_plays_on_real_time_while_the_game_is_paused_unless_it_follows_game_time(bool useScaledTime, string stateAfterASecond)
    {
        var cue = BuildAnimator(a =>
        {
            a.AddState("Hidden", 0f, UiTween.Hidden);
            // ExitTo without a target leads back to the default state. On real time the 0.5 s pop
            // is over within the second and the cue is in Hidden again; on game time, with a scale
            // of 0, it stays in PopUp at normalized time 0.
            var pop = a.AddState("PopUp", 0.5f, UiTween.PopUp).ExitTo();
            a.AddAnyStateTransition("PopUp", pop);
            a.UseScaledTime = useScaledTime;
        });
        _h.Step();
        Assert.Equal(0f, cue.Alpha);
        Time.TimeScale = 0f;
        cue.SetTrigger("PopUp");
        _h.Step();
        Assert.Equal("PopUp", cue.CurrentStateName);
        Assert.Equal(1f, cue.Alpha);
        _h.StepSeconds(1f);
        Assert.Equal(stateAfterASecond, cue.CurrentStateName);
        // On real time this reads the Hidden state, whose length is 0 and whose normalized time is
        // 1.
        Assert.Equal(useScaledTime ? 0f : 1f, cue.NormalizedTime);
    }

    [Fact]
    public void A_switched_off_animator_keeps_its_state_and_starts_over_from_the_default_when_switched_on()
    {
        var cue = BuildAnimator(a =>
        {
            var idle = a.AddState("Idle", 0f, UiTween.Hidden).AddBehaviour(new Probe(_calls));
            var show = a.AddState("Show", 1f, UiTween.Appear).AddBehaviour(new Probe(_calls));
            idle.AddTransition("Appear", show);
        });
        _h.Step();
        cue.SetTrigger("Appear");
        _h.Step(11);
        Assert.Equal("Show", cue.CurrentStateName);
        float played = cue.NormalizedTime;
        // The wide range only makes sure that the clip is partly played; at 0 or 1 the comparison
        // after switching off could pass without showing that the position was kept.
        Assert.InRange(played, 0.1f, 0.9f);

        cue.GameObject.SetActive(false);
        _h.StepSeconds(2f);
        Assert.Equal("Show", cue.CurrentStateName);
        Assert.Equal(played, cue.NormalizedTime);

        cue.SetTrigger("Appear"); // dropped: switching on clears the triggers
        cue.GameObject.SetActive(true);
        // Read without a step in between, so the return to the default state has to happen inside
        // SetActive.
        Assert.Equal("Idle", cue.CurrentStateName);
        _h.Step(5);
        Assert.Equal("Idle", cue.CurrentStateName);
        // There is no "exit Show": starting over enters Idle without telling the state that was
        // interrupted.
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Show", "enter Idle" }, _calls);
    }
}
