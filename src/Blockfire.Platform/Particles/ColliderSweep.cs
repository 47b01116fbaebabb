using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Particles;

/// <summary>
/// The live colliders' world boxes, taken once per particle step and kept in order along the axis
/// on which they spread most (z on the track, where boxes come in rows). A particle's segment then
/// only looks at the boxes whose span on that axis can reach it, found by binary search. Solid boxes
/// and triggers are kept apart, so a pile of trigger volumes costs nothing to a particle that only
/// hits solids. Boxes far longer than the rest (a floor, a wall) sit in a short side list that every
/// segment tests, so one of them does not widen every search. The order is kept from step to step:
/// boxes move little in between, so putting them back in order is a short insertion sort.
/// Trade-off: boxes are a snapshot, so a collider that moves or switches on during the hit
/// callbacks is seen at the next step; one switched off is skipped at once.
/// </summary>
internal sealed class ColliderSweep
{
    /// <summary>A box longer than this along the sort axis goes in the side list.</summary>
    private const float LargeSize = 10f;

    private struct Entry
    {
        public Bounds Box;
        public Vector3 Min, Max;
        public float Key;
        public Collider Collider;
        public int LayerBit;
        public int Id;
    }

    /// <summary>Boxes of one kind in order of <see cref="Entry.Key"/>, then object id.</summary>
    private sealed class Sorted
    {
        public Entry[] Items = new Entry[64];
        public int Count;
        public float MaxSize;

        public void Add(in Entry e)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = e;
        }

        public void Sort()
        {
            var span = Items.AsSpan(0, Count);
            for (int i = 1; i < span.Length; i++)
            {
                if (!Before(in span[i], in span[i - 1])) continue;
                var item = span[i];
                int j = i - 1;
                do
                {
                    span[j + 1] = span[j];
                    j--;
                }
                while (j >= 0 && Before(in item, in span[j]));
                span[j + 1] = item;
            }
        }

        private static bool Before(in Entry a, in Entry b) => a.Key != b.Key ? a.Key < b.Key : a.Id < b.Id;

        public int LowerBound(float key)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Items[mid].Key < key) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        public void Release(int from)
        {
            if (from < Count) Array.Clear(Items, from, Count - from);
            Count = from;
        }
    }

    // One ordered set per layer and kind (solid, trigger): a particle scans only the sets its mask
    // takes in, so the guns' bullets never walk past the track's towers or parked trigger volumes.
    private const int NoLayer = 32;
    private readonly Sorted?[] _sets = new Sorted?[(NoLayer + 1) * 2];
    private readonly int[] _used = new int[(NoLayer + 1) * 2];
    private int _usedCount;
    private Entry[] _large = new Entry[8];
    private int _largeCount;
    private int _axis = 2;
    private int _build;

    public int Count
    {
        get
        {
            int n = _largeCount;
            for (int i = 0; i < _usedCount; i++) n += _sets[_used[i]]!.Count;
            return n;
        }
    }

    private static int GroupOf(Collider c)
    {
        int layer = c.Layer;
        return ((uint)layer < 32u ? layer : NoLayer) * 2 + (c.IsTrigger ? 1 : 0);
    }

    private Sorted SetFor(int group)
    {
        var set = _sets[group];
        if (set == null)
        {
            set = _sets[group] = new Sorted();
            _used[_usedCount++] = group;
        }
        return set;
    }

    public void Build(IReadOnlyList<Collider> colliders)
    {
        _build++;
        ChooseAxis(colliders);
        Array.Clear(_large, 0, _largeCount);
        _largeCount = 0;
        // Last step's boxes in last step's order first, then the colliders that are new to the sweep.
        for (int i = 0; i < _usedCount; i++) Refresh(_sets[_used[i]]!, _used[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !c.IsLive || c.ParticleSweepStamp == _build) continue;
            c.ParticleSweepStamp = _build;
            var e = EntryFor(c);
            if (IsLarge(in e)) AddLarge(in e);
            else
            {
                var set = SetFor(GroupOf(c));
                set.Add(in e);
                NoteSize(set, in e);
            }
        }
        for (int i = 0; i < _usedCount; i++) _sets[_used[i]]!.Sort();
    }

    private void Refresh(Sorted set, int group)
    {
        int w = 0;
        set.MaxSize = 0f;
        for (int r = 0; r < set.Count; r++)
        {
            var c = set.Items[r].Collider;
            // Gone, switched off or moved to another layer or kind: dropped here (a moved one comes back as new).
            if (c.WorldSlot < 0 || !c.IsLive || GroupOf(c) != group || c.ParticleSweepStamp == _build) continue;
            var e = EntryFor(c);
            if (IsLarge(in e))
            {
                c.ParticleSweepStamp = _build;
                AddLarge(in e);
                continue;
            }
            c.ParticleSweepStamp = _build;
            set.Items[w++] = e;
            NoteSize(set, in e);
        }
        set.Release(w);
    }

    private Entry EntryFor(Collider c)
    {
        var box = c.WorldBounds;
        int layer = c.Layer;
        return new Entry
        {
            Box = box,
            Min = box.Min,
            Max = box.Max,
            Key = Axis(box.Min),
            Collider = c,
            LayerBit = (uint)layer < 32u ? 1 << layer : 0,
            Id = c.GameObject.Id,
        };
    }

    private bool IsLarge(in Entry e) => Axis(e.Max) - Axis(e.Min) > LargeSize;

    private void NoteSize(Sorted set, in Entry e)
    {
        float size = Axis(e.Max) - Axis(e.Min);
        if (size > set.MaxSize) set.MaxSize = size;
    }

    private void AddLarge(in Entry e)
    {
        if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
        _large[_largeCount++] = e;
    }

    /// <summary>The axis of widest spread of the box centres; kept unless another is clearly wider.</summary>
    private void ChooseAxis(IReadOnlyList<Collider> colliders)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !c.IsLive) continue;
            var centre = c.WorldBounds.Center;
            lo = Vector3.Min(lo, centre);
            hi = Vector3.Max(hi, centre);
            any = true;
        }
        if (!any) return;
        var spread = hi - lo;
        int best = spread.Z >= spread.X && spread.Z >= spread.Y ? 2 : spread.X >= spread.Y ? 0 : 1;
        float current = Axis(spread), wider = best == 0 ? spread.X : best == 1 ? spread.Y : spread.Z;
        if (!(wider <= current * 1.25f)) _axis = best;
    }

    /// <summary>Forgets the colliders (so destroyed objects are not held between steps).</summary>
    public void Release()
    {
        for (int i = 0; i < _usedCount; i++) _sets[_used[i]]!.Release(0);
        Array.Clear(_large, 0, _largeCount);
        _largeCount = 0;
    }

    /// <summary>
    /// The first box (smallest fraction along the segment; on a tie, the older object) on a layer in
    /// <paramref name="mask"/> that the segment from <paramref name="from"/> to <paramref name="to"/> enters.
    /// </summary>
    public bool Sweep(Vector3 from, Vector3 to, int mask, bool triggers, out Collider? hit, out float fraction)
    {
        hit = null;
        fraction = 2f;
        int bestId = int.MaxValue;
        var segMin = Vector3.Min(from, to);
        var segMax = Vector3.Max(from, to);

        for (int i = 0; i < _largeCount; i++)
        {
            ref var e = ref _large[i];
            if (!triggers && e.Collider.IsTrigger) continue;
            Test(ref e, from, to, segMin, segMax, mask, ref hit, ref fraction, ref bestId);
        }
        for (int i = 0; i < _usedCount; i++)
        {
            int group = _used[i];
            if ((group & 1) == 1 && !triggers) continue;
            int layer = group >> 1;
            // Colliders on layers outside 0..31 are on no mask.
            if (layer == NoLayer || (mask & (1 << layer)) == 0) continue;
            Scan(_sets[group]!, from, to, segMin, segMax, mask, ref hit, ref fraction, ref bestId);
        }
        return hit != null;
    }

    private void Scan(Sorted set, Vector3 from, Vector3 to, Vector3 segMin, Vector3 segMax, int mask,
        ref Collider? hit, ref float fraction, ref int bestId)
    {
        if (set.Count == 0) return;
        float a = Axis(segMin), b = Axis(segMax);
        var items = set.Items;
        for (int i = set.LowerBound(a - set.MaxSize); i < set.Count; i++)
        {
            ref var e = ref items[i];
            if (e.Key > b) break;
            Test(ref e, from, to, segMin, segMax, mask, ref hit, ref fraction, ref bestId);
        }
    }

    private static void Test(ref Entry e, Vector3 from, Vector3 to, Vector3 segMin, Vector3 segMax, int mask,
        ref Collider? hit, ref float fraction, ref int bestId)
    {
        if ((e.LayerBit & mask) == 0) return;
        if (segMax.X < e.Min.X || segMin.X > e.Max.X || segMax.Y < e.Min.Y || segMin.Y > e.Max.Y || segMax.Z < e.Min.Z || segMin.Z > e.Max.Z) return;
        // An earlier hit in this step may have switched it off.
        if (!e.Collider.IsLive) return;
        if (!e.Box.IntersectSegment(from, to, out float t)) return;
        if (t < fraction || (t == fraction && e.Id < bestId))
        {
            fraction = t;
            hit = e.Collider;
            bestId = e.Id;
        }
    }

    private float Axis(Vector3 v) => _axis == 0 ? v.X : _axis == 1 ? v.Y : v.Z;
}
