/*
 * Checks a dropdown's value, caption and notifications, and how its open list takes clicks. The
 * constructor builds one screen for each test, with a button under the place of the open list, and
 * steps once before the test acts. Value changes and stray button clicks go into separate lists,
 * so a test can tell a picked option from a press that fell through.
 */
using System.Numerics;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

public sealed class UiDropdownTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();
    private readonly List<int> _changes = new();
    private readonly List<string> _clicks = new();
    private Dropdown _dropdown = null!;
    private Text _caption = null!;

    public UiDropdownTests()
    {
        _h.Build(_ =>
        {
            var canvas = UiFixture.Canvas();
            UiFixture.EventSystem();
            // Under the place where the open list hangs: presses on the list must not reach it.
            UiFixture.Button(canvas.Transform, "Below", new Vector2(0f, 100f), new Vector2(300f, 100f), _clicks);
            var box = UiFixture.Image(canvas.Transform, "FrameRate", new Vector2(0f, 300f), new Vector2(400f, 100f));
            _caption = new GameObject("Label", box.Transform).AddComponent(new Text { SizeDelta = new Vector2(400f, 100f) });
            _dropdown = box.GameObject.AddComponent(new Dropdown { CaptionText = _caption });
            // Filled before the listener is attached, so nothing that happens during filling can
            // show up in the recorded changes.
            _dropdown.AddOptions(["60", "50", "30", "100"]);
            _dropdown.OnValueChanged.AddListener(_changes.Add);
        });
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Setting_a_new_value_tells_the_listeners_once()
    {
        Assert.Equal("60", _caption.Value);
        _dropdown.Value = 2;
        _dropdown.Value = 2;
        Assert.Equal(new[] { 2 }, _changes);
        Assert.Equal("30", _caption.Value);

        // Moves the caption but leaves the change list as it was, unlike the Value setter.
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal(new[] { 2 }, _changes);
        Assert.Equal("50", _caption.Value);

        _dropdown.Value = 9; // no such entry: the last one, said once in the log
        Assert.Equal(3, _dropdown.Value);
        Assert.Equal(new[] { 2, 3 }, _changes);
        Assert.Single(_h.Log, l => l.Contains("option 9 does not exist", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("option 1", 1)]
    [InlineData("option 3", 3)]
    [InlineData("outside the list", 0)]
    [InlineData("the box again", 0)]
    public void A_click_opens_the_list_and_a_click_on_an_option_picks_it(string second, int expected)
    {
        _h.Tap(_dropdown.GetScreenRect().Center);
        Assert.True(_dropdown.IsOpen);
        Assert.Same(_dropdown, _h.Runtime.Ui.OpenDropdown);
        // Four different heights prove that the options have rows of their own; if rows coincided,
        // a click at one option's centre could not be told from another's.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => _dropdown.GetOptionRect(i).Y).Distinct().Count());

        // The points are taken while the list is open. The last arm stands for "the box again",
        // where the second click must close the list and pick nothing.
        Vector2 at = second switch
        {
            "option 1" => _dropdown.GetOptionRect(1).Center,
            "option 3" => _dropdown.GetOptionRect(3).Center,
            "outside the list" => UiFixture.At720(100f, 100f),
            _ => _dropdown.GetScreenRect().Center,
        };
        // The list covers everything while open: the point is the dropdown's, whatever lies below.
        var hits = new List<UIElement>();
        _h.Runtime.Ui.RaycastAll(at, hits);
        Assert.Same(_dropdown, hits[0]);

        _h.Tap(at);
        Assert.False(_dropdown.IsOpen);
        Assert.Equal(expected, _dropdown.Value);
        // An expected 0 means that nothing was picked: 0 is the starting value, so no change may
        // be reported. For option 3 the list holds just 3.
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, _changes);
        Assert.Equal(_dropdown.Options[expected], _caption.Value);
        Assert.Empty(_clicks);
    }
}
