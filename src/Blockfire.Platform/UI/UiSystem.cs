using System.Numerics;

namespace Blockfire.Platform.UI;

/// <summary>
/// The canvases, the event system and the animators of one runtime. In the input phase it turns
/// the pointer into presses and clicks (a click fires on release over the button the press began
/// on); after LateUpdate it advances the animators.
///
/// Draw order is hierarchy order: canvases by sort order, within a canvas parents before children
/// and earlier siblings before later ones, so the last drawn is the topmost hit. The tree is walked
/// afresh on every query instead of keeping a sorted list in step with every reparenting and
/// switch; the UI is a few hundred objects at most, so the walk is cheap and allocates nothing.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Animator?> _animators = new();
    private readonly List<UIElement> _hits = new();
    private int _animatorHoles;
    private bool _canvasOrderDirty;

    // The press in progress: the selectable it began on, or the open dropdown's row.
    private Selectable? _pressed;
    private Dropdown? _pressedList;
    private int _pressedOption = -1;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        Focus = new UiFocus(this);
    }

    /// <summary>The selectable the keys and the pad press.</summary>
    public UiFocus Focus { get; }

    internal Runtime Runtime => _runtime;

    /// <summary>Live canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Live buttons, toggles and dropdowns, in the order they went live.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>The live event system (the last switched on), or null: then nothing is clickable.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>The dropdown whose list is open (drawn over everything), or null.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>Every click of a button, before its handlers run (a replay notes the ones a key made).</summary>
    public event Action<Button>? Clicked;

    internal void OnClicked(Button button) => Clicked?.Invoke(button);

    /// <summary>The selectable a press is holding now, or null.</summary>
    public Selectable? PressedSelectable => _pressed;

    // ---------------------------------------------------------------- registration

    internal void Add(Canvas c)
    {
        _canvases.Add(c);
        _canvasOrderDirty = true;
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal void Add(EventSystem e) => _eventSystems.Add(e);
    internal void Remove(EventSystem e) => _eventSystems.Remove(e);

    internal void Add(Selectable s)
    {
        _selectables.Add(s);
        Focus.Arrived(s);
    }

    internal void Remove(Selectable s)
    {
        _selectables.Remove(s);
        Focus.Left(s);
        if (_pressed == s) _pressed = null;
    }

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        // A hole, closed after the step: an animator may switch others off while they are walked.
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _animatorHoles++;
    }

    internal void Opened(Dropdown d)
    {
        if (OpenDropdown != null && OpenDropdown != d) OpenDropdown.Hide();
        OpenDropdown = d;
    }

    internal void Closed(Dropdown d)
    {
        if (OpenDropdown == d) OpenDropdown = null;
        if (_pressedList == d) _pressedList = null;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every live element whose
    /// <see cref="UIElement.RaycastTarget"/> is set and whose drawn shape lies under the point
    /// (images with an alpha threshold only where opaque enough), topmost first. An open dropdown
    /// covers the whole surface and comes first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UIElement> results)
    {
        results.Clear();
        var open = OpenDropdown;
        if (open != null && open.IsLive) results.Add(open);
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            CollectHits(_canvases[i].Transform, true, screenPoint, results, open);
    }

    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        bool any = _hits.Count > 0;
        _hits.Clear();
        return any;
    }

    /// <summary>Every live element of the live canvases in the order to draw them, back to front.</summary>
    public void CollectDrawOrder(List<UIElement> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) CollectDraw(_canvases[i].Transform, true, into);
    }

    /// <summary>
    /// The topmost visible live button that matches (for keys that stand for a button the player
    /// sees): on a live canvas, its picture drawn with some opacity and at least partly on the surface.
    /// Its state is not judged here; <see cref="TryClick"/> obeys it.
    /// </summary>
    public Button? FindVisibleButton(Func<Button, bool> match)
    {
        SortCanvases();
        var d = _runtime.Display;
        var surface = new UiRect(0, 0, d.Width, d.Height);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var found = FindVisible(_canvases[i].Transform, true, match, surface);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Something else that takes presses lies over the middle of <paramref name="s"/> (a panel or a
    /// question over the menu, an open list): the player sees it dimmed behind, and cannot reach it.
    /// </summary>
    public bool IsCovered(Selectable s)
    {
        var open = OpenDropdown;
        if (open != null && open.IsLive) return open != s;
        var d = _runtime.Display;
        var middle = Vector2.Clamp(s.GetDrawRect().Center, Vector2.Zero, new Vector2(d.Width - 1, d.Height - 1));
        RaycastAll(middle, _hits);
        var top = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        // Nothing under the middle takes presses (a picture hit only where it is opaque): nothing covers it either.
        return top != null && OwnerOf(top) != s;
    }

    /// <summary>
    /// Clicks a button as a key press does: only while an event system is live and no dropdown
    /// list is open, and only if the button is live, interactable and its picture receives touches.
    /// </summary>
    public bool TryClick(Button button)
    {
        if (CurrentEventSystem == null || OpenDropdown != null || !button.IsResponsive) return false;
        button.Click();
        return true;
    }

    // ---------------------------------------------------------------- input

    /// <summary>Input phase: pointer presses and releases reach buttons (a click fires on release).</summary>
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        if (CurrentEventSystem == null)
        {
            CancelPress();
            return;
        }
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            Focus.Shown = false;
            BeginPress(pos);
        }
        if (_pressed != null)
        {
            if (!_pressed.IsResponsive) CancelPress();
            else _pressed.IsPressed = FindPressTarget(pos) == _pressed;
        }
        if (input.PointerUp) EndPress(pos);
        else if (!input.PointerHeld) CancelPress(); // the release was lost (focus change): no click
        Focus.Refresh();
    }

    private void BeginPress(Vector2 pos)
    {
        CancelPress();
        var open = OpenDropdown;
        if (open != null && open.IsLive)
        {
            _pressedList = open;
            _pressedOption = open.OptionAt(pos);
            return;
        }
        var target = FindPressTarget(pos);
        // A press on something that does not respond now (not interactable, picture switched
        // off) stays dead even if it wakes up before the release.
        if (target != null && target.IsResponsive) _pressed = target;
    }

    private void EndPress(Vector2 pos)
    {
        var list = _pressedList;
        if (list != null)
        {
            int option = list.OptionAt(pos);
            int pressedOption = _pressedOption;
            CancelPress();
            if (option >= 0 && option == pressedOption) list.Pick(option);
            else list.Hide();
            return;
        }
        var pressed = _pressed;
        CancelPress();
        if (pressed != null && pressed.IsResponsive && FindPressTarget(pos) == pressed)
        {
            Focus.Clicked(pressed);
            pressed.OnPointerClick();
        }
    }

    private void CancelPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _pressedList = null;
        _pressedOption = -1;
    }

    /// <summary>The selectable that owns the topmost element under the point (the element's object or an ancestor).</summary>
    private Selectable? FindPressTarget(Vector2 pos)
    {
        RaycastAll(pos, _hits);
        if (_hits.Count == 0) return null;
        var top = _hits[0];
        _hits.Clear();
        return OwnerOf(top);
    }

    /// <summary>The live selectable an element belongs to: itself, or the first on its object or an ancestor.</summary>
    internal static Selectable? OwnerOf(UIElement element)
    {
        if (element is Selectable own && own.IsLive) return own;
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsLive) return s;
        }
        return null;
    }

    // ---------------------------------------------------------------- animators

    /// <summary>After LateUpdate: animator tweens advance.</summary>
    internal void Step(float unscaledDt)
    {
        float scaledDt = _runtime.TimeState.DeltaTime;
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsLive) continue;
            a.Advance(a.UseScaledTime ? scaledDt : unscaledDt);
        }
        if (_animatorHoles > 0)
        {
            _animators.RemoveAll(static a => a == null);
            _animatorHoles = 0;
        }
    }

    // ---------------------------------------------------------------- walks

    private static void CollectHits(Transform t, bool isRoot, Vector2 p, List<UIElement> results, Dropdown? skip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return; // drawn by its own canvas
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) CollectHits(children[i], false, p, results, skip);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UIElement e && e != skip && e.IsLive && e.RaycastTarget && e.HitTest(p)) results.Add(e);
    }

    private static void CollectDraw(Transform t, bool isRoot, List<UIElement> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.IsLive) into.Add(e);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectDraw(children[i], false, into);
    }

    private static Button? FindVisible(Transform t, bool isRoot, Func<Button, bool> match, UiRect surface)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (!isRoot && go.GetComponent<Canvas>() != null) return null;
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = FindVisible(children[i], false, match, surface);
            if (found != null) return found;
        }
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Button b || !b.IsLive || b.TargetGraphic is { IsLive: false }) continue;
            var rect = b.GetDrawRect();
            if (rect.Width <= 0f || rect.Height <= 0f || !rect.Overlaps(surface) || b.GetDrawAlpha() <= 0f) continue;
            if (match(b)) return b;
        }
        return null;
    }

    private void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: tiny list, stable, no comparer allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.GameObject.Id < b.GameObject.Id;
}
