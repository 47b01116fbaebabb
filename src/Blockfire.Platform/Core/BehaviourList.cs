namespace Blockfire.Platform;

/// <summary>
/// The behaviours ticked in one phase. Removal leaves a hole that is closed after the phase, so
/// a behaviour may switch itself or others off while the list is being walked.
/// </summary>
internal sealed class BehaviourList(int kind)
{
    private readonly List<Behaviour?> _items = new(64);
    private int _holes;

    public int Count => _items.Count;
    public Behaviour? this[int i] => _items[i];

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case 0: return ref b.UpdateSlot;
            case 1: return ref b.FixedSlot;
            default: return ref b.LateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            Slot(b) = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i] is { } b) Slot(b) = -1;
        _items.Clear();
        _holes = 0;
    }
}
