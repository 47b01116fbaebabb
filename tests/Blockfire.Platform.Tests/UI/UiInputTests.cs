/*
 * Tests the way of a press from a screen point to a button's click: hit order, press and release,
 * switches that silence a button, and the need for a live event system. Most tests build two
 * buttons, move a simulated touch and step frames, because touches take effect in a step and a
 * release needs two of them. Clicks are logged by button name, so an empty list means that no
 * button fired. Points passed to the touch methods are surface pixels, while element positions are
 * canvas units.
 */
using System.Numerics;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

public sealed class UiInputTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();
    private readonly List<string> _clicks = new();

    public void Dispose() => _h.Dispose();

    private Canvas _canvas = null!;
    private EventSystem _events = null!;
    private Button _a = null!, _b = null!;

    /// <summary>Two buttons on a canvas, one above the middle, one below; the rest is empty.</summary>
    private void BuildTwoButtons()
    {
        // On the default canvas of 1080 by 1920 units both buttons span x 390..690; A covers y
        // 1085..1235 and B y 685..835, counted from the bottom.
        _h.Build(_ =>
        {
            _canvas = UiFixture.Canvas();
            _events = UiFixture.EventSystem();
            _a = UiFixture.Button(_canvas.Transform, "A", new Vector2(0f, 200f), new Vector2(300f, 150f), _clicks);
            _b = UiFixture.Button(_canvas.Transform, "B", new Vector2(0f, -200f), new Vector2(300f, 150f), _clicks);
        });
        _h.Step();
    }

    /// <summary>
    /// Near the top left corner, clear of both buttons and also of the 800 unit panel in the
    /// raycast test, which ends at y 1360.
    /// </summary>
    private static readonly Vector2 Empty = UiFixture.At720(100f, 1800f);

    [Theory]
    [InlineData("same", "A")]
    [InlineData("other", "")]
    [InlineData("empty", "")]
    [InlineData("away and back", "A")]
    public void Click_fires_on_release_only_over_the_button_the_press_began_on(string releaseOver, string expected)
    {
        BuildTwoButtons();
        _h.TouchDown(UiFixture.CentreOf(_a));
        _h.Step();
        Assert.True(_a.IsPressed);
        Assert.Empty(_clicks); // nothing on the press itself

        // "same" has no case because the touch simply stays where it went down.
        switch (releaseOver)
        {
            case "other": _h.TouchMove(UiFixture.CentreOf(_b)); break;
            case "empty": _h.TouchMove(Empty); break;
            case "away and back":
                _h.TouchMove(Empty);
                _h.Step();
                Assert.False(_a.IsPressed); // the pressed look follows the pointer
                // Comes back to a different point than the press. A is 200 by 100 pixels, so 40
                // right and 10 up of its centre is still inside it.
                _h.TouchMove(UiFixture.CentreOf(_a) + new Vector2(40f, 10f));
                break;
        }
        _h.Step();
        Assert.Equal(releaseOver is "same" or "away and back", _a.IsPressed);
        Assert.False(_b.IsPressed);
        _h.TouchUp();
        _h.Step();
        Assert.Empty(_clicks); // a press that began on a button comes up over two frames: the touch ends first
        Assert.True(_h.ReleasePending);
        _h.Step();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, _clicks);
        Assert.False(_a.IsPressed);
        // Further frames without a touch show that the release is not counted twice.
        _h.Step(3);
        Assert.Equal(expected == "" ? 0 : 1, _clicks.Count);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("image stops receiving touches")]
    [InlineData("object switched off")]
    [InlineData("button switched off")]
    [InlineData("made not interactable while held")]
    [InlineData("pressed while not interactable, released after")]
    public void A_button_that_does_not_respond_does_not_fire(string state)
    {
        BuildTwoButtons();
        var at = UiFixture.CentreOf(_a);
        // The "while held" case is missing here because its change has to come after the press has
        // been taken, further down.
        switch (state)
        {
            case "not interactable": _a.Interactable = false; break;
            case "image stops receiving touches": _a.TargetGraphic!.RaycastTarget = false; break;
            case "object switched off": _a.GameObject.SetActive(false); break;
            case "button switched off": _a.Enabled = false; break;
            case "pressed while not interactable, released after": _a.Interactable = false; break;
        }
        _h.TouchDown(at);
        _h.Step();
        if (state == "made not interactable while held") _a.Interactable = false;
        // Responding again before the release is not enough: the button must have accepted the
        // press itself for a click to follow.
        if (state == "pressed while not interactable, released after") _a.Interactable = true;
        _h.Step();
        _h.TouchUp();
        _h.Step(2); // both frames of the release
        Assert.Empty(_clicks);
        Assert.False(_a.IsPressed);

        // Put right again, the same button clicks.
        _a.Interactable = true;
        // Every switch is set back whichever one the case changed, so the tap below shows that the
        // button was silent because of its state and not because of the point.
        _a.TargetGraphic!.RaycastTarget = true;
        _a.GameObject.SetActive(true);
        _a.Enabled = true;
        _h.Tap(at);
        Assert.Equal(new[] { "A" }, _clicks);
    }

    /// <summary>
    /// The comparison includes equality: alpha 0.5 passes a threshold of 0.5, and with a threshold
    /// of 0 even the clear column takes the press.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, false)]
    [InlineData(1f, 1, false)]
    [InlineData(1f, 2, true)]
    [InlineData(0.5f, 1, true)]
    [InlineData(0.5f, 0, false)]
    [InlineData(0f, 0, true)]
    public void Alpha_threshold_lets_only_opaque_enough_pixels_take_the_press(float threshold, int column, bool clicks)
    {
        BuildTwoButtons();
        var image = _a.TargetGraphic!;
        image.Sprite = UiFixture.AlphaStrip(0f, 0.5f, 1f); // clear, half, opaque columns
        image.AlphaHitTestMinimumThreshold = threshold;
        var r = image.GetScreenRect();
        // Aims at the middle of one of three equal columns. With the image 200 pixels wide, column
        // 0 is hit about 33 pixels from the left edge, column 1 at 100 and column 2 at about 167.
        var at = new Vector2(r.X + r.Width * (column + 0.5f) / 3f, r.Center.Y);

        var hits = new List<UIElement>();
        _events.RaycastAll(at, hits);
        // The raycast and the tap are checked at the same point, so hit listing and clicking
        // cannot disagree about the threshold.
        Assert.Equal(clicks, hits.Contains(image));
        _h.Tap(at);
        Assert.Equal(clicks ? new[] { "A" } : Array.Empty<string>(), _clicks);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("component off")]
    [InlineData("object off")]
    public void Without_a_live_event_system_presses_reach_no_button(string how)
    {
        BuildTwoButtons();
        switch (how)
        {
            case "none": GameObject.Destroy(_events.GameObject); break;
            case "component off": _events.Enabled = false; break;
            case "object off": _events.GameObject.SetActive(false); break;
        }
        // Gives the removal a frame to take effect before Current is read.
        _h.Step();
        Assert.Null(EventSystem.Current);
        _h.Tap(UiFixture.CentreOf(_a));
        Assert.Empty(_clicks);
        Assert.False(_h.Runtime.Ui.TryClick(_a)); // a key press obeys the same switch

        if (how == "none")
        {
            // A destroyed object cannot be switched on again, so this case needs a new event
            // system.
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        else
        {
            _events.Enabled = true;
            _events.GameObject.SetActive(true);
        }
        // No step comes before this, so Current must be up to date as soon as the component
        // becomes live.
        Assert.NotNull(EventSystem.Current);
        _h.Tap(UiFixture.CentreOf(_a));
        Assert.Equal(new[] { "A" }, _clicks);
    }

    /// <summary>
    /// Has to sit on an object of its own that is active: on the switched-off target its Start
    /// would not run and the delay would never begin.
    /// </summary>
    private sealed class SwitchOnLater : Behaviour
    {
        public GameObject Target = null!;
        /// <summary>
        /// Invoke finds the method by its name; nameof keeps the string right if SwitchOn is
        /// renamed.
        /// </summary>
        public override void Start() => Invoke(nameof(SwitchOn), 0.3f);
        public void SwitchOn() => Target.SetActive(true);
    }

    [Fact]
    public void An_event_system_switched_on_after_a_delay_ignores_taps_until_then()
    {
        _h.Build(_ =>
        {
            _canvas = UiFixture.Canvas();
            _events = UiFixture.EventSystem(active: false);
            _a = UiFixture.Button(_canvas.Transform, "A", Vector2.Zero, new Vector2(300f, 150f), _clicks);
            new GameObject("ui").AddComponent(new SwitchOnLater { Target = _events.GameObject });
        });
        _h.Tap(UiFixture.CentreOf(_a)); // frames 1 and 2: well inside the first 0.3 s
        // Counted on top of the tap's frames, so the total is past the 0.3 s delay when the second
        // tap comes.
        _h.StepSeconds(0.3f);
        Assert.Empty(_clicks);
        _h.Tap(UiFixture.CentreOf(_a));
        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void RaycastAll_lists_the_elements_under_a_point_topmost_first_and_nothing_over_empty_space()
    {
        Image back = null!, a = null!, aChild = null!, b = null!, top = null!;
        _h.Build(_ =>
        {
            // The higher sort order draws on top although it is created first.
            var overlay = UiFixture.Canvas("Overlay", sortOrder: 5);
            // Covers x 540..640, so it lies under the first test point at x 560 but not under the
            // second at x 440.
            top = UiFixture.Image(overlay.Transform, "Top", new Vector2(50f, 0f), new Vector2(100f, 100f));
            _canvas = UiFixture.Canvas();
            _events = UiFixture.EventSystem();
            back = new GameObject("Back", _canvas.Transform).AddComponent(new Panel { Anchor = UiAnchor.Center, SizeDelta = new Vector2(800f, 800f) });
            a = UiFixture.Image(_canvas.Transform, "A", new Vector2(-100f, 0f), new Vector2(300f, 300f));   // x 290..590
            aChild = UiFixture.Image(a.Transform, "AChild", Vector2.Zero, new Vector2(100f, 100f));        // x 390..490
            b = UiFixture.Image(_canvas.Transform, "B", new Vector2(100f, 0f), new Vector2(300f, 300f));    // x 490..790
            // Covers all of B, yet the expected lists leave it out: a text with default settings
            // does not take raycasts.
            new GameObject("Label", b.Transform).AddComponent(new Text { SizeDelta = new Vector2(300f, 300f), Value = "B" });
            var hidden = UiFixture.Image(_canvas.Transform, "Hidden", Vector2.Zero, new Vector2(1000f, 1000f));
            hidden.GameObject.SetActive(false);
            // Like Hidden, it spans x 40..1040 as a late sibling, so it would come before A and B
            // in the results if the receiving flag were ignored.
            var silent = UiFixture.Image(_canvas.Transform, "Silent", Vector2.Zero, new Vector2(1000f, 1000f));
            silent.RaycastTarget = false;
        });
        _h.Step();
        var hits = new List<UIElement>();

        _events.RaycastAll(UiFixture.At720(560f, 960f), hits);
        // At x 560 the point is inside A (290..590) and B (490..790) but outside A's child, which
        // ends at 490. The other canvas comes first for its sort order, then later siblings before
        // earlier ones.
        Assert.Equal(new UIElement[] { top, b, a, back }, hits);

        _events.RaycastAll(UiFixture.At720(440f, 960f), hits);
        Assert.Equal(new UIElement[] { aChild, a, back }, hits);

        // The same list is passed each time, so RaycastAll must empty it first or the earlier hits
        // would remain.
        _events.RaycastAll(Empty, hits);
        Assert.Empty(hits);
        Assert.False(_events.IsPointerOverUI(Empty));
        Assert.True(_events.IsPointerOverUI(UiFixture.At720(440f, 960f)));

        // Later siblings draw on top: moving A last puts it above B.
        a.Transform.SetAsLastSibling();
        _events.RaycastAll(UiFixture.At720(560f, 960f), hits);
        Assert.Equal(new UIElement[] { top, a, b, back }, hits);
    }

    [Fact]
    public void Keys_find_the_visible_button_and_obey_its_state()
    {
        BuildTwoButtons();
        Assert.Same(_a, _h.Runtime.Ui.FindVisibleButton(static b => b.Name == "A"));
        // The click fires inside the call, with no step needed, and the result tells whether it
        // did. Only this call may leave an entry, which the final check confirms.
        Assert.True(_h.Runtime.Ui.TryClick(_a));
        _a.Interactable = false;
        Assert.False(_h.Runtime.Ui.TryClick(_a));
        _a.GameObject.SetActive(false);
        Assert.Null(_h.Runtime.Ui.FindVisibleButton(static b => b.Name == "A"));
        Assert.Equal(new[] { "A" }, _clicks);
    }
}
