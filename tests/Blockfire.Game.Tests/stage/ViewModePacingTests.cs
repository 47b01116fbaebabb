using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>
/// The frame pacer on the virtual clock: frames of 1/240 s (a fast machine) paced to the chosen
/// rate by a sleep and a spin, a deadline that moves on by exactly one frame and is reset to the clock
/// only when it is more than a quarter of a second behind.
/// </summary>
public sealed class ViewModePacingTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A pacer alone on a screen (nothing else reads the clock), with an optional dropdown of <paramref name="options"/> entries.</summary>
    private ForceRenderRate Pacer(int options = 0)
    {
        _h = HeadlessRuntime.Launch();
        _h.FrameTime = 1f / 240f;
        ForceRenderRate? pacer = null;
        _h.Build(_ =>
        {
            pacer = new GameObject("ForceRenderRate").AddComponent(new ForceRenderRate());
            if (options > 0)
            {
                var dropdown = new GameObject("FrameRate").AddComponent(new Dropdown());
                dropdown.AddOptions(Enumerable.Range(0, options).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                dropdown.OnValueChanged.AddListener(pacer.ChangeFrameRate);
                pacer.frameRateDropDown = dropdown;
            }
        });
        return pacer!;
    }

    private double Now => _h!.Runtime.Clock.Now;

    [Fact]
    public void Before_its_first_frame_it_lifts_the_platforms_cap_and_takes_the_clock_as_its_first_deadline()
    {
        var pacer = Pacer();
        double before = Now;
        _h!.Step();
        Assert.Equal((0, 9999), (_h.Runtime.TimeState.VSyncCount, _h.Runtime.TimeState.TargetFrameRate));
        Assert.Equal(60f, pacer.Rate);
        Assert.InRange(pacer.currentFrameTime, before - 1.0, Now);
    }

    [Theory]
    [InlineData(0, 60f)]
    [InlineData(1, 50f)]
    [InlineData(2, 30f)]
    [InlineData(3, 100f)]
    public void Each_frame_ends_on_its_deadline_one_frame_of_the_chosen_rate_after_the_last(int index, float rate)
    {
        var pacer = Pacer(options: 4);
        _h!.Step();
        pacer.frameRateDropDown!.Value = index;
        Assert.Equal(rate, pacer.Rate);

        double deadline = pacer.currentFrameTime;
        for (int frame = 0; frame < 120; frame++)
        {
            _h.Step();
            deadline += 1.0 / rate;
            Assert.Equal(deadline, pacer.currentFrameTime);
            // The sleep stops 10 ms short; the spin covers the rest and stops at the first read past the deadline.
            Assert.InRange(Now, deadline, deadline + 0.0005);
        }
    }

    [Fact]
    public void After_a_frame_that_overran_the_next_frames_run_unpaced_until_the_deadline_has_caught_up()
    {
        var pacer = Pacer(options: 4);
        _h!.Step();
        pacer.frameRateDropDown!.Value = 2; // 30 frames per second
        _h.Step(10);

        double deadline = pacer.currentFrameTime;
        _h.Clock.Advance(0.25); // a hitch of a quarter of a second inside the next frame
        int unpaced = 0;
        while (true)
        {
            double start = Now;
            _h.Step();
            deadline += 1.0 / 30.0;
            Assert.Equal(deadline, pacer.currentFrameTime); // not put back to the clock
            if (Now > deadline + 0.0005)
            {
                // Behind the deadline: no sleep, no wait, only this frame's own time.
                Assert.True(Now - start < 1.0 / 240.0 + 0.001, $"frame {unpaced} after the overrun waited");
                unpaced++;
                continue;
            }
            break;
        }

        // 0.25 s made up at 1/30 − 1/240 s a frame: 8 frames.
        Assert.InRange(unpaced, 7, 9);
        _h.Step();
        Assert.InRange(Now, pacer.currentFrameTime, pacer.currentFrameTime + 0.0005);
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(60.0)] // a suspended machine, a stopped process
    public void After_a_stall_of_more_than_a_quarter_second_the_count_starts_again_from_the_clock(double stall)
    {
        var pacer = Pacer(options: 4);
        _h!.Step();
        pacer.frameRateDropDown!.Value = 2; // 30 frames per second
        _h.Step(10);

        _h.Clock.Advance(stall);
        _h.Step();
        double restart = pacer.currentFrameTime;
        Assert.InRange(Now - restart, 0.0, 0.0005); // the deadline is the clock, not a minute behind it
        for (int frame = 1; frame <= 30; frame++)
        {
            _h.Step();
            // Paced again from the next frame on: every frame ends on its deadline.
            Assert.Equal(restart + frame / 30.0, pacer.currentFrameTime, 9);
            Assert.InRange(Now, pacer.currentFrameTime, pacer.currentFrameTime + 0.0005);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(7)]
    public void An_index_that_is_not_one_of_the_four_keeps_the_rate(int index)
    {
        var pacer = Pacer();
        _h!.Step();
        pacer.ChangeFrameRate(1);
        pacer.ChangeFrameRate(index);
        Assert.Equal(50f, pacer.Rate);
    }

    [Fact]
    public void A_fifth_entry_of_the_dropdown_is_no_choice()
    {
        var pacer = Pacer(options: 5);
        _h!.Step();
        pacer.frameRateDropDown!.Value = 3;
        pacer.frameRateDropDown.Value = 4;
        Assert.Equal(100f, pacer.Rate);
    }

    [Fact]
    public void A_rate_of_zero_set_by_hand_is_logged_once_and_paced_at_60()
    {
        var pacer = Pacer();
        _h!.Step();
        pacer.Rate = 0f;
        double deadline = pacer.currentFrameTime;
        _h.Step(3);
        Assert.Equal(deadline + 3.0 / 60.0, pacer.currentFrameTime, 9);
        Assert.Single(_h.Log, l => l.Contains("ForceRenderRate", StringComparison.Ordinal));
    }

    [Fact]
    public void The_choice_in_the_main_menu_outlives_the_reload_of_the_game_screen()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var dropdown = StageTestKit.Pacer.frameRateDropDown!;
        Assert.Equal(["60 FPS", "50 FPS", "30 FPS", "100 FPS"], dropdown.Options);
        Assert.Equal("MainMenu", dropdown.Transform.Parent!.GameObject.Name);
        Assert.Equal(0, dropdown.Value);

        dropdown.Value = 2;
        Assert.Equal((30f, 30f), (StageTestKit.Pacer.Rate, _h.Runtime.Display.PreferredFrameRate));

        // A run and its loss: the game screen is built afresh, and its pacer starts at 60 before it looks.
        ShipTestKit.Choose(_h, "ship1");
        GameLaunch.Find<UIManager>().BringUpLoseMenu();
        GameLaunch.StepToGameScreen(_h);
        var pacer = StageTestKit.Pacer;
        Assert.NotSame(dropdown, pacer.frameRateDropDown);
        Assert.Equal((30f, 2, "30 FPS"), (pacer.Rate, pacer.frameRateDropDown!.Value, pacer.frameRateDropDown.CaptionText!.Value));
    }

    [Theory]
    [InlineData(100f, 100f, 3, false)]
    [InlineData(50f, 50f, 1, false)]
    [InlineData(60f, 60f, 0, false)] // the first choice is a choice too
    [InlineData(45f, 60f, 0, true)]
    [InlineData(-3f, 60f, 0, true)]
    public void A_rate_the_host_remembered_from_the_last_launch_is_taken_if_it_is_one_of_the_choices(float remembered, float rate, int index, bool logged)
    {
        _h = GameLaunch.Start(mode: GameMode.ThreeDimensional);
        _h.Runtime.Display.PreferredFrameRate = remembered;
        _h.Load(GameScreens.StartUp);
        GameLaunch.StepToGameScreen(_h);
        var pacer = StageTestKit.Pacer;
        Assert.Equal((rate, index), (pacer.Rate, pacer.frameRateDropDown!.Value));
        Assert.Equal(logged, _h.Log.Any(l => l.Contains("remembered rate", StringComparison.Ordinal)));
    }
}
