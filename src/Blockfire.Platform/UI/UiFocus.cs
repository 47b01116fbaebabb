using System.Numerics;

namespace Blockfire.Platform.UI;

/// <summary>The four ways the keys and the pad move the focus.</summary>
public enum FocusDirection { Up, Down, Left, Right }

/// <summary>
/// The selectable that the keys and the pad press: one at a time, among the live selectables that a
/// player can see and reach now (on the surface, drawn with some opacity, its picture taking touches,
/// the topmost thing under its middle). No menu lists its buttons: whatever a screen puts up is
/// reached, in reading order (rows from the top, each from the left) by up and down, within its row
/// by left and right.
///
/// Where the focus goes on its own: when the focused one is gone (hidden, covered), to the
/// best of the selectables that came up since (the one marked <see cref="Selectable.DefaultFocus"/>,
/// else the one nearest to where the focus was), else of all that can be reached; a newcomer marked
/// <see cref="Selectable.DefaultFocus"/> (a question's YES) takes it even from one still on show.
/// One lost that way takes the focus back when it can be reached again: at once while the player has
/// not moved the focus since (a carousel move makes the play button briefly unusable), else when the
/// focused one goes in its turn (a panel or a question over the menu closes).
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<Selectable> _arrived = new(16);
    private readonly List<Selectable> _candidates = new(32);
    private Selectable? _current;
    private Selectable? _lost;
    // The focus stands in for the lost one, which takes it back as soon as it can be reached again.
    private bool _fallback;

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused selectable, or null when nothing can be reached (during a run).</summary>
    public Selectable? Current => _current;

    /// <summary>
    /// The focus is drawn: the player has used the keys or the pad since the pointer was last pressed.
    /// A mouse player sees no ring; the focus still follows what the mouse clicked.
    /// </summary>
    public bool Shown { get; set; }

    internal void Arrived(Selectable s) => _arrived.Add(s);

    internal void Left(Selectable s) => _arrived.Remove(s);

    /// <summary>The pointer clicked <paramref name="s"/>: the focus follows it, and the ring goes until a key is used.</summary>
    internal void Clicked(Selectable s)
    {
        Shown = false;
        if (!IsReachable(s)) return;
        _current = s;
        _lost = null;
        _fallback = false;
    }

    /// <summary>Puts the focus on <paramref name="s"/> if it can be reached; false otherwise.</summary>
    public bool Focus(Selectable s)
    {
        if (!IsReachable(s)) return false;
        _current = s;
        _lost = null;
        _fallback = false;
        return true;
    }

    /// <summary>Once a frame, after the pointer: the focus follows what came up and what went away.</summary>
    public void Refresh()
    {
        var current = _current;
        bool valid = current != null && IsReachable(current);
        if (_lost != null && _lost != current && (!valid || _fallback) && IsReachable(_lost))
        {
            _current = _lost;
            _lost = null;
            _fallback = false;
            _arrived.Clear();
            return;
        }

        Selectable? next = null;
        if (_arrived.Count > 0)
        {
            next = Best(_arrived, valid ? null : current, defaultOnly: valid);
            _arrived.Clear();
        }

        if (valid)
        {
            if (next == null || next == current) return;
            // A question's default takes the focus; the one it took it from comes back when the question goes.
            _lost = current;
            _fallback = false;
            _current = next;
            return;
        }

        // A stand-in that went away too leaves the first one lost as the one to come back to.
        if (current != null && !(_fallback && _lost != null)) _lost = current;
        if (next == null)
        {
            CollectCandidates();
            next = Best(_candidates, current, defaultOnly: false);
            _candidates.Clear();
        }

        _current = next;
        _fallback = next != null;
    }

    /// <summary>
    /// Moves the focus one step; false when nothing can be focused (the key then keeps its other
    /// meaning). Up and down walk the reading order round; left and right stay in the row, and from
    /// its end go on in reading order.
    /// </summary>
    public bool Move(FocusDirection direction)
    {
        Refresh();
        CollectCandidates();
        try
        {
            if (_candidates.Count == 0) return false;
            Shown = true;
            _fallback = false;
            SortReadingOrder(_candidates);
            var current = _current;
            int at = current == null ? -1 : _candidates.IndexOf(current);
            if (at < 0)
            {
                _current = Best(_candidates, null, defaultOnly: false);
                return true;
            }

            int n = _candidates.Count;
            switch (direction)
            {
                case FocusDirection.Down: _current = _candidates[(at + 1) % n]; break;
                case FocusDirection.Up: _current = _candidates[(at + n - 1) % n]; break;
                default:
                    bool right = direction == FocusDirection.Right;
                    _current = InRow(_candidates, current!, right) ?? _candidates[right ? (at + 1) % n : (at + n - 1) % n];
                    break;
            }

            return true;
        }
        finally
        {
            _candidates.Clear();
        }
    }

    /// <summary>
    /// Can the player see and reach it: live, focusable, its picture taking touches, on the surface
    /// and drawn with some opacity, and the topmost selectable under its middle (nothing over it that
    /// takes presses, no open list over everything).
    /// </summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsLive || !s.Focusable || !s.ReceivesTouches) return false;
        if (s.TargetGraphic is { IsLive: false }) return false;
        var rect = s.GetDrawRect();
        var d = _ui.Runtime.Display;
        if (rect.Width <= 0f || rect.Height <= 0f || !rect.Overlaps(new UiRect(0, 0, d.Width, d.Height))) return false;
        if ((s.TargetGraphic ?? (UIElement)s).GetDrawAlpha() <= 0.01f) return false;
        return !_ui.IsCovered(s);
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        var all = _ui.Selectables;
        for (int i = 0; i < all.Count; i++)
            if (IsReachable(all[i])) _candidates.Add(all[i]);
    }

    /// <summary>
    /// Of <paramref name="from"/>, the reachable one to focus: one marked as the default; else (unless
    /// only a default will do) the nearest to <paramref name="near"/>, or the first in reading order.
    /// </summary>
    private Selectable? Best(List<Selectable> from, Selectable? near, bool defaultOnly)
    {
        Selectable? marked = null, nearest = null, first = null;
        float best = float.MaxValue;
        Vector2 at = near != null ? near.GetDrawRect().Center : default;
        for (int i = 0; i < from.Count; i++)
        {
            var s = from[i];
            if (!IsReachable(s)) continue;
            if (s.DefaultFocus && marked == null) marked = s;
            if (first == null || ReadsBefore(s, first)) first = s;
            if (near != null)
            {
                float d = Vector2.DistanceSquared(s.GetDrawRect().Center, at);
                if (d < best)
                {
                    best = d;
                    nearest = s;
                }
            }
        }

        if (marked != null || defaultOnly) return marked;
        return nearest ?? first;
    }

    private static Selectable? InRow(List<Selectable> candidates, Selectable from, bool right)
    {
        var r = from.GetDrawRect();
        Selectable? found = null;
        float best = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == from) continue;
            var o = s.GetDrawRect();
            if (!SameRow(r, o)) continue;
            float dx = o.Center.X - r.Center.X;
            if (right ? dx <= 0f : dx >= 0f) continue;
            if (MathF.Abs(dx) < best)
            {
                best = MathF.Abs(dx);
                found = s;
            }
        }

        return found;
    }

    /// <summary>Rows from the top (y up), within a row from the left.</summary>
    private static bool ReadsBefore(Selectable a, Selectable b)
    {
        var ra = a.GetDrawRect();
        var rb = b.GetDrawRect();
        if (SameRow(ra, rb)) return ra.Center.X < rb.Center.X;
        return ra.Center.Y > rb.Center.Y;
    }

    /// <summary>One's middle lies within the other's height: side by side.</summary>
    private static bool SameRow(UiRect a, UiRect b)
    {
        float ay = a.Center.Y, by = b.Center.Y;
        return (by >= a.Y && by <= a.YMax) || (ay >= b.Y && ay <= b.YMax);
    }

    private static void SortReadingOrder(List<Selectable> list)
    {
        // Insertion sort: a handful of buttons, stable, no comparer allocation.
        for (int i = 1; i < list.Count; i++)
        {
            var s = list[i];
            int j = i - 1;
            while (j >= 0 && ReadsBefore(s, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = s;
        }
    }
}
