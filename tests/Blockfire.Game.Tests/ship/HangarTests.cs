/*
 * Drives the ship hangar through a headless game whose settings store is filled beforehand with
 * points, owned ships and the last ship played. Most tests call Launch, which starts the game and
 * returns the hangar, then move the carousel by method, button or touch and let
 * MenuTestKit.FinishMove run the move out before checking. AssertPlaced ties the current index to
 * the three ships on show and their positions. The runtime is kept in one field, which the helpers
 * read and Dispose releases. After a lost run the hangar has to be fetched again, because the game
 * screen has been loaded anew.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The ship hangar on the real game screen: carousel, swipes, unlocking and the reload placement.</summary>
public sealed class HangarTests : IDisposable
{
    // The carousel: ship numbers by index.
    private static readonly int[] Order = [1, 7, 8, 6, 10, 4, 3, 9, 2, 5];

    // Surface pixels (720 × 1280, y up): a point over the ship, free of UI, and a swipe's two ends.
    private static readonly Vector2 OverShip = new(360f, 733f);

    /// <summary>
    /// Null until a test launches the game, so the null-forgiving uses below hold only after Launch
    /// or a direct assignment.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// Writes the save data the game reads at launch: points as a float, ownership as the integer 1
    /// under the ship's own name. Without a last played ship that key is left out altogether, which
    /// stands for a player who has not chosen one yet.
    /// </summary>
    private static MemorySettingsStore Store(float points = 0f, string? lastPlayed = null, params string[] owned)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", points);
        if (lastPlayed != null) store.SetString("LastPlayedShip", lastPlayed);
        foreach (var ship in owned) store.SetInt(ship, 1);
        return store;
    }

    /// <summary>
    /// The runtime must go into the field before the hangar is looked up, so that Dispose can
    /// release it even if the lookup throws. With no store given, the player has 0 points and no
    /// remembered ship.
    /// </summary>
    private SelectSpaceship Launch(MemorySettingsStore? store = null)
    {
        _h = MenuTestKit.Launch(store ?? Store());
        return MenuTestKit.Hangar;
    }

    private static string NameAt(SelectSpaceship hangar, int index) => hangar.Spaceships[index].Name;

    /// <summary>
    /// Neighbours are taken around the ring. With 10 ships and index 0 the left one is (0 + 10 - 1)
    /// % 10 = 9 and the right one is 1; at index 9 the right one is 0. Adding n first keeps the
    /// left index from going negative. Positions are compared exactly, so call this only when no
    /// move is running.
    /// </summary>
    private void AssertPlaced(SelectSpaceship hangar, int index)
    {
        int n = hangar.Spaceships.Count;
        Assert.Equal(index, hangar.CurrentIndex);
        Assert.Same(hangar.Spaceships[index], hangar.middle_Ship);
        Assert.Same(hangar.Spaceships[(index + n - 1) % n], hangar.left_Ship);
        Assert.Same(hangar.Spaceships[(index + 1) % n], hangar.right_Ship);
        Assert.Equal(hangar.middle_Pos, hangar.middle_Ship!.Transform.Position);
        Assert.Equal(hangar.left_Pos, hangar.left_Ship!.Transform.Position);
        Assert.Equal(hangar.right_Pos, hangar.right_Ship!.Transform.Position);
    }

    [Fact]
    public void The_carousel_follows_the_ship_numbers_and_starts_on_the_first_ship()
    {
        var hangar = Launch();
        // The list position is the carousel index and differs from the ship number: index 1 holds
        // ship 7, for example. The other tests rely on this order for their expected indices.
        Assert.Equal(Order, hangar.Spaceships.Select(s => s.GetComponent<ShipStats>()!.ShipNumber));
        AssertPlaced(hangar, 0);
        Assert.Equal(new Vector3(8f, 0.5f, -2.5f), hangar.right_Pos);
        Assert.Equal(new Vector3(-8f, 0.5f, -2.5f), hangar.left_Pos);
        Assert.Equal("Owned", hangar.statsFiller.Price.Value);
        Assert.False(hangar.PlayBtn.Interactable); // held off for 0.3 s, then usable
        MenuTestKit.PassStartUpDelay(_h!);
        Assert.True(hangar.PlayBtn.IsResponsive);
    }

    [Theory]
    [InlineData(true, 9)] // right from index 0 wraps to N - 1
    [InlineData(false, 1)]
    public void An_arrow_move_takes_about_half_a_second_and_wraps_the_index(bool right, int expected)
    {
        var hangar = Launch();
        MenuTestKit.PassStartUpDelay(_h!);
        var upgrade = hangar.UpgradeBtn.GetComponent<Button>()!;
        Assert.True(hangar.PlayBtn.Interactable && upgrade.Interactable);
        // The names give the way the ships slide, not the way the index goes: a right move brings
        // in the left neighbour and lowers the index, a left move raises it.
        if (right) hangar.CoroutineRight();
        else hangar.CoroutineLeft();
        Assert.True(hangar.already);
        Assert.False(hangar.PlayBtn.Interactable); // neither plays nor upgrades while the ships move
        Assert.False(upgrade.Interactable);

        int frames = MenuTestKit.FinishMove(_h!);
        // 8 units at 15 units a second, 60 frames a second: 32 frames, about 0.53 s.
        Assert.InRange(frames, 31, 34);
        AssertPlaced(hangar, expected);
        // The first ship spun while it was on show, so this also proves that leaving the middle
        // puts its rotation back to the resting angle.
        Assert.Equal(MathX.Euler(0f, 140f, 0f), hangar.Spaceships[0].Transform.Rotation);

        // And back the other way across the wrap.
        if (right) hangar.CoroutineLeft();
        else hangar.CoroutineRight();
        MenuTestKit.FinishMove(_h!);
        AssertPlaced(hangar, 0);
    }

    [Fact]
    public void From_the_last_index_a_left_move_wraps_to_0()
    {
        var hangar = Launch();
        hangar.CoroutineRight();
        MenuTestKit.FinishMove(_h!);
        Assert.Equal(9, hangar.CurrentIndex);
        hangar.CoroutineLeft();
        MenuTestKit.FinishMove(_h!);
        AssertPlaced(hangar, 0);
    }

    [Fact]
    public void A_second_arrow_press_during_a_move_is_ignored()
    {
        var hangar = Launch();
        hangar.CoroutineLeft();
        _h!.Step(5);
        hangar.CoroutineLeft();
        hangar.CoroutineRight();
        // The 5 frames already played are added to the rest. A move restarted by the second press
        // would take about 5 + 32 = 37 frames and fall outside the range below.
        int frames = 5 + MenuTestKit.FinishMove(_h);
        Assert.InRange(frames, 31, 34); // one move at its own speed
        AssertPlaced(hangar, 1);
    }

    [Fact]
    public void A_tap_on_the_ship_moves_the_carousel_left_and_a_swipe_right_moves_it_right()
    {
        var hangar = Launch();
        // Confirms that the point is clear of UI first; otherwise the tap would be discarded and
        // the failure below would point at the wrong cause.
        Assert.False(hangar.shouldDiscardSwipe(OverShip));
        _h!.Tap(OverShip);
        Assert.True(hangar.already);
        MenuTestKit.FinishMove(_h);
        AssertPlaced(hangar, 1); // the right neighbour came in

        // A frame is stepped after each phase so that the hangar sees the touch begin, move and
        // end separately. The finger travels 300 pixels to the right, and the index goes from 1
        // back to 0.
        _h.TouchDown(new Vector2(200f, 733f));
        _h.Step();
        _h.TouchMove(new Vector2(500f, 740f));
        _h.Step();
        _h.TouchUp();
        _h.Step();
        MenuTestKit.FinishMove(_h);
        AssertPlaced(hangar, 0);
    }

    [Fact]
    public void While_the_upgrade_panel_is_open_taps_and_swipes_free_of_its_ui_move_nothing()
    {
        var hangar = Launch();
        MenuTestKit.OpenShop(_h!);
        _h!.Step(2);
        Assert.True(hangar.upgrading);
        // Has to be looked up after the panel is open, because the panel decides which points are
        // still free.
        var free = FreePoint(hangar);

        _h.Tap(free);
        _h.TouchDown(free);
        _h.Step();
        _h.TouchMove(free + new Vector2(250f, 0f));
        _h.Step();
        _h.TouchUp();
        _h.Step(3);
        Assert.False(hangar.already);
        AssertPlaced(hangar, 0);
    }

    /// <summary>A point of the picture with no UI under it (the ship's own place where it is free).</summary>
    private static Vector2 FreePoint(SelectSpaceship hangar)
    {
        if (!hangar.shouldDiscardSwipe(OverShip)) return OverShip;
        // Searches a grid of 40 pixels, from 40 to 680 across and 40 to 1240 up, and takes the
        // first point without UI.
        for (int y = 40; y < 1280; y += 40)
            for (int x = 40; x < 720; x += 40)
                if (!hangar.shouldDiscardSwipe(new Vector2(x, y))) return new Vector2(x, y);
        // Throwing is better than returning a covered point: a touch there would be discarded for
        // being on the UI, and the test would pass without trying the open panel's own rule.
        throw new InvalidOperationException("the upgrade panel covers the whole picture");
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_moves_nothing()
    {
        var hangar = Launch();
        var at = MenuTestKit.Centre(hangar.PlayBtn);
        // Shows that the button's centre counts as UI, so the unmoved carousel below is the result
        // of that rule and not of a missed tap.
        Assert.True(hangar.shouldDiscardSwipe(at));
        _h!.Tap(at);
        _h.Step();
        Assert.False(hangar.already);
        AssertPlaced(hangar, 0);
    }

    [Fact]
    public void The_arrow_buttons_move_the_carousel_once_ui_input_is_on()
    {
        var hangar = Launch();
        var right = GameObject.Find("RightArrow")!.GetComponent<Button>()!;
        // Clicked straight after launch, while UI input is still held off. The same click is
        // repeated after the delay to show that only the waiting made the difference.
        MenuTestKit.Click(_h!, right);
        Assert.False(hangar.already); // the first 0.3 s take no UI input
        MenuTestKit.PassStartUpDelay(_h!);
        MenuTestKit.Click(_h!, right);
        MenuTestKit.FinishMove(_h!);
        Assert.Equal(1, hangar.CurrentIndex); // ">" brings in the ship on the right
        MenuTestKit.Click(_h!, GameObject.Find("LeftArrow")!.GetComponent<Button>()!);
        MenuTestKit.FinishMove(_h!);
        Assert.Equal(0, hangar.CurrentIndex);
    }

    [Fact]
    public void The_ship_on_show_spins_a_degree_a_frame()
    {
        var hangar = Launch();
        var ship = hangar.middle_Ship!;
        var before = ship.Transform.Rotation;
        _h!.Step(30);
        // 30 frames at one degree each make 30 degrees; the tolerance takes up the rounding of 30
        // small rotations.
        Assert.Equal(30f, MathX.Angle(before, ship.Transform.Rotation), 0.05f);
    }

    [Fact]
    public void The_hangars_frames_allocate_nothing()
    {
        var hangar = Launch();
        var input = _h!.Runtime.Input;
        var onButton = MenuTestKit.Centre(hangar.PlayBtn);
        // Warm up both paths: the spin alone, and a touch that begins on the UI (the raycast).
        hangar.Update();
        // The touch starts on the Play button so that it is discarded as UI. The raycast runs, but
        // no move starts that would change what is being measured.
        input.SetPrimary(Blockfire.Platform.Input.TouchPhase.Began, onButton);
        hangar.Update();

        // The counter covers this thread alone, and Update is called directly instead of stepping
        // the runtime, so the rest of the frame's work stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Releasing in between makes the next touch a fresh one. Each pass runs Update once
            // without a touch and once with one, 200 calls in all.
            input.Release();
            hangar.Update();
            input.SetPrimary(Blockfire.Platform.Input.TouchPhase.Began, onButton);
            hangar.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        input.Release();
    }

    /// <summary>
    /// Starts with no ship marked as owned and one move to the left, which puts ship7 in the
    /// middle. The name check guards the tests that count on its price of 1200.
    /// </summary>
    private SelectSpaceship ShowLockedShip(float points)
    {
        var hangar = Launch(Store(points));
        hangar.CoroutineLeft(); // index 1: ship7, 1200 points
        MenuTestKit.FinishMove(_h!);
        Assert.Equal("ship7", hangar.middle_Ship!.Name);
        return hangar;
    }

    [Theory]
    [InlineData(1200f, false)] // points equal to the price are not enough
    [InlineData(1201f, true)]
    public void The_unlock_button_is_usable_with_points_strictly_above_the_price(float points, bool usable)
    {
        var hangar = ShowLockedShip(points);
        var unlock = hangar.UnlockBtn.GetComponent<Button>()!;
        Assert.True(hangar.UnlockBtn.ActiveSelf);
        Assert.False(hangar.UpgradeBtn.ActiveSelf);
        Assert.True(hangar.LockImage.GameObject.ActiveSelf);
        // Both flags must agree: an unusable button must also stop catching rays.
        Assert.Equal((usable, usable), (unlock.Interactable, unlock.TargetGraphic!.RaycastTarget));
        Assert.False(hangar.PlayBtn.Interactable);
        Assert.False(hangar.PlayBtn.TargetGraphic!.RaycastTarget);
        Assert.Equal("1.2K PTS", hangar.statsFiller.Price.Value);
        Assert.Equal("Triple\nShoot\n", hangar.statsFiller.SpaceshipName.Value);

        // Called directly, past the button, so the method itself has to refuse when the points do
        // not suffice. With 1201 points 1 is left and the ship is stored as owned; with 1200
        // nothing changes.
        hangar.UnlockNewSpaceship();
        var store = _h!.Store;
        Assert.Equal(usable ? 1f : 1200f, store.GetFloat("PTS"));
        Assert.Equal(usable ? 1 : 0, store.GetInt("ship7"));
        Assert.Equal(usable, hangar.PlayBtn.Interactable);
        if (usable) Assert.Equal("1 PTS", MenuTestKit.Ui.PTS_MainMenu_Text.Value);
    }

    [Fact]
    public void Unlocking_subtracts_the_price_as_a_float()
    {
        var hangar = ShowLockedShip(10.5f);
        // The price is changed after the hangar has already drawn the ship, so the data must be
        // determined again before the button can reflect it. 10.5 - 10 leaves 0.5, which
        // whole-number arithmetic would lose.
        hangar.middle_Ship!.GetComponent<ShipStats>()!.Price = 10;
        hangar.DetermineSpaceshipDATA();
        Assert.True(hangar.UnlockBtn.GetComponent<Button>()!.Interactable);
        hangar.UnlockNewSpaceship();
        Assert.Equal(0.5f, _h!.Store.GetFloat("PTS"));
    }

    [Fact]
    public void An_unlock_after_the_points_were_spent_elsewhere_does_nothing()
    {
        var hangar = ShowLockedShip(2000f);
        Assert.True(hangar.UnlockBtn.GetComponent<Button>()!.Interactable);
        _h!.Store.SetFloat("PTS", 500f); // spent in the shop; the button still says yes
        hangar.UnlockNewSpaceship();
        // The purchase is judged by the points in the store at that moment, not by the state of
        // the button: 500 is below 1200, so nothing is taken and nothing is owned.
        Assert.Equal((500f, 0), (_h.Store.GetFloat("PTS"), _h.Store.GetInt("ship7")));
        Assert.True(hangar.UnlockBtn.ActiveSelf);
        Assert.False(hangar.PlayBtn.Interactable);
    }

    [Fact]
    public void After_an_unlock_the_lock_opens_and_its_last_state_shows_the_ship_as_owned()
    {
        var hangar = ShowLockedShip(5000f);
        // This unlock goes through a real click, which has no effect until the start-up delay has
        // passed.
        MenuTestKit.PassStartUpDelay(_h!);
        MenuTestKit.Click(_h!, hangar.UnlockBtn.GetComponent<Button>()!);
        // The points are taken at once, 5000 - 1200 = 3800, while the price label waits for the
        // animation.
        Assert.Equal(3800f, _h!.Store.GetFloat("PTS"));
        Assert.Equal("1.2K PTS", hangar.statsFiller.Price.Value); // until the lock's animation has played
        Assert.True(hangar.UpgradeBtn.ActiveSelf);
        Assert.True(hangar.PlayBtn.IsResponsive);

        var animator = hangar.LockImage.GetComponent<Animator>()!;
        // Allows 120 frames for the lock to open and be switched off. The state name is read
        // afterwards to show that the animation reached its last state.
        Assert.True(_h.StepUntil(() => !hangar.LockImage.GameObject.ActiveSelf, 120), "the lock never went");
        Assert.Equal("Unlocked", animator.CurrentStateName);
        Assert.Equal("Owned", hangar.statsFiller.Price.Value);
    }

    /// <summary>What the player sees of the lock: up, and drawn at full strength.</summary>
    private static bool LockShows(SelectSpaceship hangar) =>
        hangar.LockImage.GameObject.ActiveInHierarchy && hangar.LockImage.GetDrawAlpha() > 0.99f;

    /// <summary>
    /// The number is how many runs are lost before the checks; 0 tests the hangar as it stands
    /// after launch.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_locked_ship_shows_its_lock_and_an_owned_one_none_at_launch_and_after_runs(int runs)
    {
        var hangar = Launch(Store(points: 5000f, lastPlayed: "ship1", owned: "ship1"));
        for (int run = 0; run < runs; run++)
        {
            MenuTestKit.LoseRun(_h!, 10);
            // The old hangar belongs to the screen that was left, so the reference has to be
            // replaced before it is used again.
            hangar = MenuTestKit.Hangar;
            MenuTestKit.PassStartUpDelay(_h!);
            // After a lost run the upgrade panel is up, and it must come down before the carousel
            // can be judged as on the main menu.
            MenuTestKit.Ui.BringDOWNUpgradePanel();
        }

        _h!.StepSeconds(2f); // whatever the lock plays on the way back to the main menu has played out
        Assert.Equal("ship1", hangar.middle_Ship!.Name);
        Assert.False(LockShows(hangar));

        hangar.CoroutineLeft(); // ship7, locked
        MenuTestKit.FinishMove(_h);
        _h.StepSeconds(1f);
        Assert.Equal("ship7", hangar.middle_Ship!.Name);
        Assert.True(LockShows(hangar), "a locked ship without its lock");
        Assert.Equal("1.2K PTS", hangar.statsFiller.Price.Value);

        hangar.CoroutineRight(); // back to the owned ship: no lock
        MenuTestKit.FinishMove(_h);
        _h.StepSeconds(1f);
        Assert.False(LockShows(hangar));

        hangar.CoroutineLeft(); // the locked one again, then bought: the lock opens as it fades
        MenuTestKit.FinishMove(_h);
        _h.Step();
        Assert.True(LockShows(hangar));
        MenuTestKit.Click(_h, hangar.UnlockBtn.GetComponent<Button>()!);
        var animator = hangar.LockImage.GetComponent<Animator>()!;
        // The fade is timed from the moment the state begins, so the test waits for Opening before
        // it measures.
        Assert.True(_h.StepUntil(() => animator.CurrentStateName == "Opening", 10), "the lock did not start to open");
        _h.StepSeconds(0.2f);
        float midway = hangar.LockImage.GetDrawAlpha();
        // Neither gone nor at full strength 0.2 seconds in, which tells a gradual fade from a
        // sudden switch.
        Assert.InRange(midway, 0.05f, 0.95f);
        _h.StepSeconds(1f);
        Assert.False(LockShows(hangar));
        Assert.Equal("Owned", hangar.statsFiller.Price.Value);
    }

    [Fact]
    public void A_remembered_ship_comes_up_in_the_middle_at_its_index()
    {
        var hangar = Launch(Store(lastPlayed: "ship6", owned: "ship6"));
        // Index 3 is where the carousel order holds ship number 6.
        AssertPlaced(hangar, 3);
        Assert.Same(hangar.Spaceships[3], Statics.instance!.CurrentShip);
        Assert.Equal("Owned", hangar.statsFiller.Price.Value);
        Assert.Equal("Double\nShoot\n", hangar.statsFiller.SpaceshipName.Value);
    }

    /// <summary>
    /// The second value is the position of the ship's number in Order, so a change to the carousel
    /// order has to be carried over to these rows.
    /// </summary>
    [Theory]
    [InlineData("ship1", 0)]
    [InlineData("ship2", 8)]
    [InlineData("ship3", 6)]
    [InlineData("ship4", 5)]
    [InlineData("ship5", 9)]
    [InlineData("ship6", 3)]
    [InlineData("ship7", 1)]
    [InlineData("ship8", 2)]
    [InlineData("ship9", 7)]
    [InlineData("ship10", 4)]
    public void Every_remembered_ship_comes_up_at_its_own_index_with_its_neighbours(string ship, int index)
    {
        var hangar = Launch(Store(lastPlayed: ship, owned: ship));
        Assert.Equal(ship, hangar.middle_Ship!.Name);
        AssertPlaced(hangar, index);
    }

    [Fact]
    public void After_a_lost_run_the_last_ship_is_placed_in_the_middle_and_the_first_swipe_ends_the_reload()
    {
        var hangar = Launch(Store(lastPlayed: "ship8", owned: "ship8"));
        MenuTestKit.LoseRun(_h!, 10);
        Assert.True(Statics.Reload);

        hangar = MenuTestKit.Hangar;
        var ship8 = hangar.Spaceships[2];
        Assert.Equal("ship8", ship8.Name);
        // The reload ship, the selected ship and the current ship must be one and the same object,
        // taken from the newly loaded hangar.
        Assert.Same(ship8, hangar.ReloadShip);
        Assert.Same(ship8, hangar.selected);
        Assert.Same(ship8, Statics.instance!.CurrentShip);
        AssertPlaced(hangar, 2);
        Assert.True(hangar.Upgrading);

        // Back to the main menu, then a move: the reload is over, and Play saves the new ship.
        MenuTestKit.Ui.BringDOWNUpgradePanel();
        _h!.Step();
        _h.StepSeconds(2f); // the lock's opening plays out and refreshes the hangar, still in the reload
        Assert.True(Statics.Reload);
        Assert.True(hangar.LockImage.GameObject.ActiveSelf); // a reload leaves the lock picture up
        Assert.True(hangar.PlayBtn.Interactable);
        // A left move raises the index from 2 to 3, which brings ship6 to the middle and ends the
        // reload.
        hangar.CoroutineLeft();
        MenuTestKit.FinishMove(_h);
        Assert.False(Statics.Reload);
        AssertPlaced(hangar, 3);
        // Ownership is written straight into the store, so the hangar has to read its data again
        // before the ship can be chosen and its name saved.
        _h.Store.SetInt("ship6", 1);
        hangar.DetermineSpaceshipDATA();
        hangar.ChooseSpaceship();
        Assert.Equal("ship6", _h.Store.GetString("LastPlayedShip"));
    }

    [Fact]
    public void A_remembered_name_that_names_no_ship_is_said_and_the_first_ship_shows()
    {
        var hangar = Launch(Store(lastPlayed: "ship99"));
        AssertPlaced(hangar, 0);
        // The name is looked for with its quotation marks, so the log has to quote the exact text
        // that was stored.
        Assert.Contains(_h!.Log, l => l.Contains("\"ship99\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the name is read again when the screen loads after a run
    public void A_remembered_name_of_an_object_that_is_no_ship_is_unknown_and_sells_nothing(bool afterARun)
    {
        // MenuCanvas is the name of an object that exists but carries no ShipStats, so a lookup by
        // name alone would find it. The million points make sure that a refused sale is not just a
        // lack of points.
        var hangar = Launch(Store(points: 1e6f, lastPlayed: "MenuCanvas"));
        if (afterARun)
        {
            hangar.ChooseSpaceship();
            MenuTestKit.Ui.DisableTutorial();
            // Written after ChooseSpaceship, which saves the name of the chosen ship and would
            // overwrite it, and before the lost run loads the screen that reads it again.
            _h!.Store.SetString("LastPlayedShip", "MenuCanvas");
            MenuTestKit.Ui.BringUpLoseMenu();
            GameLaunch.StepToGameScreen(_h);
            hangar = MenuTestKit.Hangar;
        }

        Assert.NotNull(hangar.middle_Ship!.GetComponent<ShipStats>());
        Assert.True(Statics.instance!.CurrentShip == null || Statics.instance.CurrentShip.GetComponent<ShipStats>() != null);
        hangar.UnlockNewSpaceship();
        // A sale would have stored the object's name as an owned ship, so the key must not exist
        // at all.
        Assert.False(_h!.Store.HasKey("MenuCanvas"));
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void Ship_names_and_damage_follow_the_name_rules(GameMode mode)
    {
        // Started without Launch because the game mode has to be set; the field is still assigned
        // so that Dispose releases the runtime.
        _h = GameLaunch.ToGameScreen(mode: mode);
        bool perspective = mode == GameMode.ThreeDimensional;
        // Keyed by ship number so that the checks do not depend on the carousel order. Two ships
        // with the same number would throw here.
        var stats = MenuTestKit.Hangar.Spaceships.Select(s => s.GetComponent<ShipStats>()!).ToDictionary(s => s.ShipNumber);
        // Triple shoot, double shoot and the bomber have a multiplier that depends on the view, 1
        // in the flat one. Double power and double speed keep theirs in both.
        Assert.Equal(("Triple\nShoot\n", perspective ? 1.2f : 1f), (stats[7].Name, stats[7].powerMult));
        Assert.Equal(("Double\nShoot\n", perspective ? 2f : 1f), (stats[6].Name, stats[6].powerMult));
        Assert.Equal(("Bomber", perspective ? 2f : 1f), (stats[8].Name, stats[8].powerMult));
        Assert.Equal(("Double\nPower\n", 2f), (stats[2].Name, stats[2].powerMult));
        Assert.Equal(("Double\nSpeed\n", 1.5f), (stats[3].Name, stats[3].powerMult));
        Assert.Equal("Movement\nSpeed\n", stats[4].Name);
        Assert.All(stats.Values, s => Assert.Equal(s.TwoDPrice, s.Price));
        Assert.Equal((1, 0), (stats[1].Bought, stats[7].Bought));
        // The kind is checked along with the value to show that an integer entry was really
        // written for the ship not yet bought, since a 0 alone could also come from a missing key.
        Assert.Equal((SettingKind.Int, 0), (_h.Store.KindOf("ship7"), _h.Store.GetInt("ship7")));
    }
}
