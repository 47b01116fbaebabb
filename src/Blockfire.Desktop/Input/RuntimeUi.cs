using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Input;

/// <summary>The input layer's view of a runtime's UI: its raycasts and its visible buttons.</summary>
internal sealed class RuntimeUi : IInputUi
{
    private readonly Runtime _runtime;
    private readonly Func<Button, bool>[] _matchers;

    public RuntimeUi(Runtime runtime)
    {
        _runtime = runtime;
        // One cached predicate per role: the lookups run every frame a key goes down and must not allocate.
        _matchers = new Func<Button, bool>[(int)ButtonRole.Escape + 1];
        for (int i = 0; i < _matchers.Length; i++)
        {
            var role = (ButtonRole)i;
            // A button under a panel or a question is not one the player sees: its key does not reach it.
            _matchers[i] = role == ButtonRole.Escape
                ? b => (KeyBindings.RoleOf(b) is ButtonRole.Back or ButtonRole.PauseOrResume) && !runtime.Ui.IsCovered(b)
                : b => KeyBindings.RoleOf(b) == role && !runtime.Ui.IsCovered(b);
        }
    }

    public bool IsOverUi(Vector2 surfacePoint) => _runtime.Ui.IsPointerOverUI(surfacePoint);

    public Button? FindVisible(ButtonRole role) =>
        role == ButtonRole.None ? null : _runtime.Ui.FindVisibleButton(_matchers[(int)role]);

    public bool CloseOpenList()
    {
        var open = _runtime.Ui.OpenDropdown;
        if (open == null) return false;
        open.Hide();
        return true;
    }

    public bool CanClick(Button button) =>
        _runtime.Ui.CurrentEventSystem != null && _runtime.Ui.OpenDropdown == null && button.IsResponsive;

    public Selectable? Focused
    {
        get
        {
            var focus = _runtime.Ui.Focus;
            focus.Refresh();
            return focus.Current;
        }
    }

    public bool MoveFocus(FocusDirection direction) => _runtime.Ui.Focus.Move(direction);

    public void ShowFocus() => _runtime.Ui.Focus.Shown = true;

    public bool FocusShown => _runtime.Ui.Focus.Shown;

    public bool CanSubmit(Selectable selectable) =>
        _runtime.Ui.CurrentEventSystem != null && _runtime.Ui.OpenDropdown == null && selectable.IsResponsive;

    public void Submit(Selectable selectable) => selectable.Submit();

    public bool MoveInOpenList(int step)
    {
        var open = _runtime.Ui.OpenDropdown;
        if (open == null || !open.IsLive) return false;
        open.MoveHighlight(step);
        _runtime.Ui.Focus.Shown = true;
        return true;
    }

    public bool PickInOpenList()
    {
        var open = _runtime.Ui.OpenDropdown;
        if (open == null || !open.IsLive) return false;
        open.PickHighlighted();
        return true;
    }
}
