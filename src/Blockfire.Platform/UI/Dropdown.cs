using System.Numerics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.UI;

/// <summary>
/// A closed box that shows the chosen option; a click opens the list of options, a click on an
/// option picks it and closes the list, a click anywhere else closes it unchanged. While the list
/// is open it lies over everything and takes every press. The window draws the list from
/// <see cref="IsOpen"/>, <see cref="Options"/> and <see cref="GetOptionRect"/>.
/// </summary>
public class Dropdown : Selectable
{
    private int _value;

    public List<string> Options { get; } = new();
    /// <summary>The label that shows the chosen option (<see cref="RefreshShownValue"/> writes it).</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Height of one row of the open list in canvas units; 0 = the box's own height.</summary>
    public float ItemHeight { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsOpen { get; private set; }
    /// <summary>The row the keys point at while the list is open (the chosen one when it opens).</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>Index of the chosen option; setting another index tells the listeners once.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(this, "OnValueChanged", v);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    public void Show()
    {
        if (IsOpen || !IsResponsive || Options.Count == 0) return;
        IsOpen = true;
        Highlighted = _value;
        GameObject.Runtime.Ui.Opened(this);
    }

    /// <summary>The keys move the pointed row of the open list, round at its ends.</summary>
    public void MoveHighlight(int step)
    {
        if (!IsOpen || Options.Count == 0) return;
        int n = Options.Count;
        Highlighted = ((Highlighted < 0 ? _value : Highlighted) + step % n + n) % n;
    }

    /// <summary>The keys pick the pointed row: it becomes the value and the list closes.</summary>
    public void PickHighlighted()
    {
        if (!IsOpen) return;
        if (Highlighted >= 0 && Highlighted < Options.Count) Pick(Highlighted);
        else Hide();
    }

    public void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Highlighted = -1;
        GameObject.Runtime.Ui.Closed(this);
    }

    /// <summary>
    /// Row <paramref name="index"/> of the open list in pixels: rows hang below the box, first on
    /// top, or stand above it when there is no room below.
    /// </summary>
    public UiRect GetOptionRect(int index)
    {
        var box = GetDrawRect();
        float rowHeight = ItemHeight > 0f ? ItemHeight * ScaleFactor : box.Height;
        float total = rowHeight * Options.Count;
        float surfaceHeight = GameObject.Runtime.Display.Height;
        bool above = box.Y - total < 0f && box.YMax + total <= surfaceHeight;
        float top = above ? box.YMax + total : box.Y;
        return new UiRect(box.X, top - (index + 1) * rowHeight, box.Width, rowHeight);
    }

    /// <summary>The option row under a point of the open list, or −1.</summary>
    public int OptionAt(Vector2 screenPoint)
    {
        if (!IsOpen) return -1;
        for (int i = 0; i < Options.Count; i++)
            if (GetOptionRect(i).Contains(screenPoint)) return i;
        return -1;
    }

    internal void Pick(int index)
    {
        Value = index;
        Hide();
    }

    internal override void OnPointerClick()
    {
        if (IsOpen) Hide();
        else Show();
    }

    protected internal override void OnBecameIdle()
    {
        Hide();
        base.OnBecameIdle();
    }

    private int Clamp(int value)
    {
        int max = Math.Max(0, Options.Count - 1);
        if (value >= 0 && value <= max) return value;
        int clamped = Math.Clamp(value, 0, max);
        DevLog.Write($"{GameObject?.Name ?? "Dropdown"}: option {value} does not exist ({Options.Count} options); {clamped} is used");
        return clamped;
    }
}
