/*
 * Exercises InputMapper through InputFixture, a headless menu whose frames poll the mapper with
 * whatever stands in Raw. Tests set keys or the mouse, step, and read the outcome from Clicks,
 * Frames (one entry per poll), the Steering probe or the runtime's input. What a key does depends
 * on the menu: with Play on show it clicks a button, and once Play has started the run it may
 * become a touch or move the stick. Helpers such as KeyDown and MouseMove step a frame themselves,
 * so inputs that must share a frame are written to Raw directly.
 */
using System.Numerics;
using Blockfire.Desktop.Input;
using Blockfire.Platform.Input;

namespace Blockfire.Desktop.Tests;

public class InputMapperTests
{
    [Fact]
    public void A_click_on_play_fires_on_release_and_is_not_the_first_touch()
    {
        using var f = new InputFixture();
        var play = f.WindowPointOf(f.Play);

        f.MouseDown(play);
        f.Step(3);
        Assert.Empty(f.Clicks); // not on press

        f.MouseUp();
        f.Step(5);
        Assert.Equal(["Play"], f.Clicks);
        Assert.True(f.Steering.Enabled);
        // The frame of a release still counts one touch, as the Music test below shows. Steering
        // is switched on by that very click, so it must not run its Update while the ended touch
        // is still there, or the click on Play would pass for the first touch.
        Assert.False(f.Steering.FirstTouch);

        // The run's first touch is the next press.
        f.Click(new Vector2(360, 900));
        Assert.True(f.Steering.FirstTouch);
    }

    /// <summary>
    /// A click needs press and release on the same button. Window y runs downwards, so (360, 100)
    /// is near the top of the picture, away from Play.
    /// </summary>
    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        using var f = new InputFixture();
        f.MouseDown(f.WindowPointOf(f.Play));
        f.MouseMove(new Vector2(360, 100));
        f.MouseUp();
        f.Step();
        Assert.Empty(f.Clicks);
    }

    [Theory]
    [InlineData(DesktopKey.Space)]
    [InlineData(DesktopKey.Enter)]
    public void A_play_key_clicks_the_visible_play_button_without_any_touch(DesktopKey key)
    {
        // KeyDown sets the level in Raw.Keys and leaves Raw.Pressed empty, so the mapper has to
        // notice the press from the level's change alone.
        using var f = new InputFixture();
        f.KeyDown(key);
        Assert.Empty(f.Clicks);
        Assert.True(f.Play.IsPressed); // pressed look while the key is held
        f.KeyUp(key);
        f.Step(3);

        Assert.Equal(["Play"], f.Clicks);
        Assert.False(f.Play.IsPressed);
        Assert.False(f.Steering.FirstTouch);
        // Covers the frames from the fixture's first step on: the key reaches the button without
        // posing as a pointer, which is why steering sees no first touch.
        Assert.All(f.Frames, frame => Assert.Equal((0, false), (frame.Touches, frame.Held)));
    }

    [Fact]
    public void A_tap_quicker_than_a_frame_still_clicks_and_still_touches()
    {
        using var f = new InputFixture();
        // Raw.Keys stays up throughout, so the queued event is the sole trace of the tap.
        f.Raw.Pressed.Set(DesktopKey.Space, true); // down and up again between two frames
        f.Step();
        f.Raw.Pressed = default;
        f.Step(2);
        Assert.Equal(["Play"], f.Clicks);

        // The same tap during a run: Play is gone, so it turns into a touch, held for exactly one
        // frame.
        f.Frames.Clear();
        f.Raw.Pressed.Set(DesktopKey.Space, true);
        f.Step();
        f.Raw.Pressed = default;
        f.Step(2);
        Assert.True(f.Steering.FirstTouch);
        Assert.Single(f.Frames, frame => frame.Held);
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_inside_one_frame_is_a_release_and_a_press()
    {
        using var f = new InputFixture();
        f.KeyDown(DesktopKey.Right);
        Assert.Empty(f.Clicks);

        // Still down at the next frame, but the window's queue says it went down once more meanwhile.
        f.Raw.Pressed.Set(DesktopKey.Right, true);
        f.Step();
        f.Raw.Pressed = default;
        Assert.Equal(["Right"], f.Clicks);
        Assert.True(f.Right.IsPressed); // the new press holds the arrow

        f.KeyUp(DesktopKey.Right);
        Assert.Equal(["Right", "Right"], f.Clicks);
    }

    /// <summary>
    /// The queue carries a count, not just a flag. Three taps with the key up give three clicks;
    /// two taps with the key still down also give two, the second one finishing when the level
    /// drops in a later frame.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void Every_tap_between_two_frames_counts(int taps, bool stillDown)
    {
        using var f = new InputFixture();
        for (int i = 0; i < taps; i++) f.Raw.Pressed.Add(DesktopKey.Right);
        f.Raw.Keys.Set(DesktopKey.Right, stillDown);
        f.Step();
        f.Raw.Pressed = default;
        f.Raw.Keys.Set(DesktopKey.Right, false);
        f.Step(2);
        Assert.Equal(Enumerable.Repeat("Right", taps), f.Clicks);
    }

    [Fact]
    public void The_key_queue_counts_each_frame_s_presses_and_forgets_them_at_the_next()
    {
        var queued = new Queue<int>();
        // The delegate stands for the window's key queue, which hands out one key code per call
        // and 0 once it is empty; Drain reads until that 0.
        var keys = new KeyQueue(() => queued.Count > 0 ? queued.Dequeue() : 0);
        foreach (var k in new[] { Raylib_cs.KeyboardKey.F11, Raylib_cs.KeyboardKey.Space, Raylib_cs.KeyboardKey.Space, Raylib_cs.KeyboardKey.Escape })
            queued.Enqueue((int)k);

        keys.Drain();
        Assert.True(keys.Any);
        Assert.Equal((1, 2, 1, 0), (keys.Count(Raylib_cs.KeyboardKey.F11), keys.Count(Raylib_cs.KeyboardKey.Space),
            keys.Count(Raylib_cs.KeyboardKey.Escape), keys.Count(Raylib_cs.KeyboardKey.Enter)));
        Assert.Empty(queued);

        // Draining an empty queue must wipe the previous counts, or the two Space presses would be
        // acted on again in the next frame.
        keys.Drain();
        Assert.False(keys.Any);
        Assert.Equal(0, keys.Count(Raylib_cs.KeyboardKey.Space));
    }

    [Fact]
    public void A_play_key_does_nothing_while_the_play_button_is_not_interactable()
    {
        using var f = new InputFixture();
        // A button that is on show but not interactable still keeps the key from becoming a touch:
        // there is no click, and no frame counts one either.
        f.Play.Interactable = false;
        f.Tap(DesktopKey.Space);
        Assert.Empty(f.Clicks);
        Assert.All(f.Frames, frame => Assert.Equal(0, frame.Touches));

        f.Play.Interactable = true;
        f.Tap(DesktopKey.Space);
        Assert.Equal(["Play"], f.Clicks);
    }

    [Fact]
    public void Keys_do_nothing_before_the_event_system_is_on()
    {
        using var f = new InputFixture();
        // With the event system off, neither the play key nor the music key may click, and Space
        // does not fall back to a touch.
        f.Runtime.FindByName("EventSystem")!.SetActive(false);
        f.Tap(DesktopKey.Space);
        f.Tap(DesktopKey.M);
        Assert.Empty(f.Clicks);
        Assert.All(f.Frames, frame => Assert.Equal(0, frame.Touches));
    }

    [Theory]
    [InlineData(DesktopKey.Escape, "Pause")]
    [InlineData(DesktopKey.P, "Pause")]
    public void Pause_keys_click_the_visible_pause_button(DesktopKey key, string expected)
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space); // start the run: the pause button is on show
        // Starting the run logged "Play"; clearing it leaves just what the pause key does.
        f.Clicks.Clear();
        f.Tap(key);
        Assert.Equal([expected], f.Clicks);
    }

    [Theory]
    [InlineData(DesktopKey.M, "Music")]
    [InlineData(DesktopKey.Left, "Left")]
    [InlineData(DesktopKey.A, "Left")]
    [InlineData(DesktopKey.Right, "Right")]
    [InlineData(DesktopKey.D, "Right")]
    public void Menu_keys_click_their_buttons_and_are_no_touch(DesktopKey key, string expected)
    {
        using var f = new InputFixture();
        f.Tap(key);
        Assert.Equal([expected], f.Clicks);
        Assert.All(f.Frames, frame => Assert.Equal(0, frame.Touches));
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
    }

    /// <summary>
    /// The pause button exists but sits under the inactive InGame object, so it is not visible. The
    /// key then does nothing at all, rather than becoming a touch.
    /// </summary>
    [Fact]
    public void Pause_key_without_a_pause_button_does_nothing()
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Escape);
        f.Tap(DesktopKey.P);
        Assert.Empty(f.Clicks);
        Assert.All(f.Frames, frame => Assert.Equal(0, frame.Touches));
    }

    [Theory]
    [InlineData(DesktopKey.Space)]
    [InlineData(DesktopKey.Left)]
    [InlineData(DesktopKey.D)]
    public void During_a_run_a_key_is_one_frame_of_touch_away_from_the_ui(DesktopKey key)
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space); // Play
        Assert.False(f.Steering.FirstTouch);
        f.Frames.Clear();

        f.KeyDown(key);
        f.Step(4);
        f.KeyUp(key);
        f.Step(2);

        Assert.True(f.Steering.FirstTouch);
        var touched = f.Frames.FindAll(frame => frame.Touches > 0);
        var held = f.Frames.FindAll(frame => frame.Held);
        Assert.Single(held);
        // The touch comes in the very frame the key goes down, and holding the key for four more
        // frames does not prolong it.
        Assert.Equal(f.Frames[0], held[0]);
        Assert.False(f.Runtime.Ui.IsPointerOverUI(held[0].Position));
        Assert.True(touched.Count <= 2); // the press, and its end on the next frame
    }

    [Theory]
    // Two keys that each would be the first touch, gone down in the same frame: one touch, not none.
    [InlineData(DesktopKey.Space, DesktopKey.Left)]
    [InlineData(DesktopKey.Left, DesktopKey.Right)]
    [InlineData(DesktopKey.A, DesktopKey.D)]
    [InlineData(DesktopKey.Enter, DesktopKey.Space)]
    public void Two_touch_keys_in_one_frame_are_one_touch(DesktopKey a, DesktopKey b)
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space); // Play
        f.Frames.Clear();

        // Both levels are set before one step, so a single poll sees the two keys go down. KeyDown
        // would step in between and make them two separate presses.
        f.Raw.Keys.Set(a, true);
        f.Raw.Keys.Set(b, true);
        f.Step(3);
        f.Raw.Keys.Set(a, false);
        f.Raw.Keys.Set(b, false);
        f.Step(2);

        Assert.True(f.Steering.FirstTouch);
        Assert.Single(f.Frames.FindAll(frame => frame.Held));
    }

    [Fact]
    public void A_key_let_go_after_its_button_went_away_clicks_nothing()
    {
        using var f = new InputFixture();
        f.KeyDown(DesktopKey.Space);
        // The menu goes while the key is held (a run ends, a panel comes up): the release is no click.
        f.Menu.SetActive(false);
        f.Step();
        f.KeyUp(DesktopKey.Space);
        f.Step();

        Assert.DoesNotContain("Play", f.Clicks);
        // A fresh tap has to work once the menu is back: the abandoned press must leave no button
        // held and no key blocked.
        f.Menu.SetActive(true);
        f.Step();
        f.Tap(DesktopKey.Space);
        Assert.Equal(["Play"], f.Clicks);
    }

    [Fact]
    public void A_key_touch_avoids_ui_in_the_middle_of_the_picture()
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space);
        // A panel that takes presses over the middle of the picture.
        var block = new Platform.GameObject("Blocker", f.InGame.Transform);
        var image = block.AddComponent<Platform.UI.Image>();
        image.SizeDelta = new Vector2(1080, 900);
        f.Frames.Clear();

        f.Tap(DesktopKey.Space);
        var held = f.Frames.Find(frame => frame.Held);
        // Find gives a default tuple when nothing matches, with Held false and a zero position;
        // this check keeps the next one from passing on a touch that never came.
        Assert.True(held.Held);
        Assert.False(f.Runtime.Ui.IsPointerOverUI(held.Position));
    }

    [Fact]
    public void Steering_keys_drive_the_stick_during_a_run_only()
    {
        using var f = new InputFixture();
        f.Raw.Keys.Set(DesktopKey.Left, true);
        f.Step(2);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal); // the press belongs to the hangar arrow
        f.KeyUp(DesktopKey.Left);

        // The same key steers once the run has begun. Left is let go before Right goes down, so
        // the readings of -1 and 1 come from one key each, and 0 follows when both are up.
        f.Tap(DesktopKey.Space);
        f.KeyDown(DesktopKey.Left);
        Assert.Equal(-1f, f.Runtime.Input.StickHorizontal);
        f.KeyUp(DesktopKey.Left);
        f.KeyDown(DesktopKey.Right);
        Assert.Equal(1f, f.Runtime.Input.StickHorizontal);
        f.KeyUp(DesktopKey.Right);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
    }

    /// <summary>
    /// Deflection is the horizontal distance from the press divided by the stick's radius, cut off
    /// at 1 either way: half a radius gives 0.5, three radii give 1. There is no dead zone as on
    /// the pad, so -0.25 comes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, -1f)]
    public void A_drag_is_a_floating_stick_under_the_pointer(float offsetInRadii, float expected)
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space);
        // The radius is given in units of a 1080-wide picture; at 720 pixels wide it shrinks to
        // 720/1080, two thirds, of that number.
        float radius = InputMapper.StickRadiusUnits * InputFixture.Width / 1080f;
        var start = new Vector2(300, 900);

        f.MouseDown(start);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
        Assert.True(f.Mapper.Stick.Visible);
        f.MouseMove(start + new Vector2(offsetInRadii * radius, 0));
        Assert.Equal(expected, f.Runtime.Input.StickHorizontal, 3);
        Assert.Equal(TouchPhase.Moved, f.Runtime.Input.GetTouch(0).Phase);
        // A frame without movement turns the touch from Moved to Stationary; the stick stays up.
        f.Step();
        Assert.Equal(TouchPhase.Stationary, f.Runtime.Input.GetTouch(0).Phase);
        // The knob is drawn within the radius even when the pointer is three radii away; the 0.01
        // allows for rounding.
        Assert.True(Vector2.Distance(f.Mapper.Stick.Knob, f.Mapper.Stick.Origin) <= radius + 0.01f);

        f.MouseUp();
        Assert.Equal(TouchPhase.Ended, f.Runtime.Input.GetTouch(0).Phase);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
        Assert.False(f.Mapper.Stick.Visible);
    }

    [Fact]
    public void The_press_that_ends_the_show_is_swallowed_whole_its_release_included()
    {
        using var f = new InputFixture();
        var play = f.WindowPointOf(f.Play);

        // A click on Play: pressed while the show ran, the game handed back, then let go.
        f.MouseDown(play);
        // The press has already reached the game by now. The call has to cancel it, so that the
        // button still held reads as not held, and its release as neither a pointer-up nor a
        // touch.
        f.Mapper.IgnoreUntilReleased();
        f.Step();
        Assert.False(f.Runtime.Input.PointerHeld);
        f.MouseUp();
        Assert.False(f.Runtime.Input.PointerUp);
        Assert.Equal(0, f.Runtime.Input.TouchCount);
        f.Step();
        Assert.Empty(f.Clicks);

        // The same with Space, the key of the play button.
        f.KeyDown(DesktopKey.Space);
        f.Mapper.IgnoreUntilReleased();
        f.Step();
        f.KeyUp(DesktopKey.Space);
        f.Step();
        Assert.Empty(f.Clicks);

        // What comes after is the player's again.
        f.Click(play);
        // The block lifts by itself once the press has been let go; nothing has to switch input
        // back on.
        Assert.Equal(["Play"], f.Clicks);
    }

    [Fact]
    public void A_menu_that_comes_up_under_a_held_stick_takes_the_stick_away()
    {
        using var f = new InputFixture();
        f.Tap(DesktopKey.Space);
        var start = new Vector2(300, 900);
        f.MouseDown(start);
        f.MouseMove(start + new Vector2(60, 0));
        Assert.True(f.Mapper.Stick.Visible);

        // The ship is lost with the button still held: the menu after the run covers the field.
        f.ShowFullPanel();
        // The button is still down and the pointer moves further out, so the stick would stay if
        // the UI were checked at the press alone. The panel has to be noticed while the stick is
        // held.
        f.MouseMove(start + new Vector2(90, 0));
        Assert.False(f.Mapper.Stick.Visible);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
    }

    /// <summary>
    /// A press that begins on a button belongs to the UI for good: dragging it 60 pixels sideways
    /// does not turn it into a stick.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_is_no_stick()
    {
        using var f = new InputFixture();
        f.MouseDown(f.WindowPointOf(f.Play));
        f.MouseMove(f.WindowPointOf(f.Play) + new Vector2(60, 0));
        Assert.False(f.Mapper.Stick.Visible);
        Assert.Equal(0f, f.Runtime.Input.StickHorizontal);
    }

    [Fact]
    public void A_touch_that_began_on_the_ui_still_ends_as_a_touch()
    {
        // The hangar reads a touch's end to reset its swipe after a press on a button.
        using var f = new InputFixture();
        f.MouseDown(f.WindowPointOf(f.Music));
        // Clearing the frames is not needed for the count, as Frames[^1] is the latest poll: first
        // the one with the release, then the one after it.
        f.Frames.Clear();
        f.MouseUp();
        Assert.Equal(1, f.Frames[^1].Touches);
        Assert.Equal(TouchPhase.Ended, f.Runtime.Input.GetTouch(0).Phase);
        f.Step();
        Assert.Equal(0, f.Frames[^1].Touches);
        Assert.Equal(["Music"], f.Clicks);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched to the full range: 0.6 gives (0.6 -
    /// 0.2) / (1 - 0.2) = 0.5, and -1 stays -1, so there is no jump at the edge. NaN has to become
    /// 0, since it would otherwise spread through whatever is computed from the stick.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void The_pad_stick_has_a_dead_zone(float raw, float expected)
    {
        Assert.Equal(expected, InputMapper.DeadZone(raw), 4);
    }
}
