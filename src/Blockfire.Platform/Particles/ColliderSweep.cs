using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Particles;

/// <summary>
/// The live colliders' world boxes, taken once per particle step and sorted along the axis on which
/// they spread most (z on the track, where boxes come in rows). A particle's segment then only looks
/// at the boxes whose span on that axis can reach it, found by binary search. Boxes far longer than
/// the rest (a floor, a wall) sit in a short side list that every segment tests, so one of them does
/// not widen every search. Trade-off: boxes are a snapshot, so a collider that moves or switches on
/// during the hit callbacks is seen at the next step; one switched off is skipped at once.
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
        public bool IsTrigger;
        public int Id;
    }

    // A cached delegate: the sort wraps a comparer object in a fresh delegate on every call.
    private static readonly Comparison<Entry> ByKey = static (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    private Entry[] _small = new Entry[64];
    private Entry[] _large = new Entry[8];
    private int _smallCount, _largeCount;
    private int _axis;
    private float _maxSmallSize;

    public int Count => _smallCount + _largeCount;

    public void Build(IReadOnlyList<Collider> colliders)
    {
        _smallCount = 0;
        _largeCount = 0;
        int n = colliders.Count;
        if (_small.Length < n) _small = new Entry[Math.Max(n, _small.Length * 2)];

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c == null || !c.IsLive) continue;
            var box = c.WorldBounds;
            int layer = c.Layer;
            ref var e = ref _small[_smallCount++];
            e.Box = box;
            e.Min = box.Min;
            e.Max = box.Max;
            e.Collider = c;
            e.LayerBit = (uint)layer < 32u ? 1 << layer : 0;
            e.IsTrigger = c.IsTrigger;
            e.Id = c.GameObject.Id;
            lo = Vector3.Min(lo, box.Center);
            hi = Vector3.Max(hi, box.Center);
        }
        if (_smallCount == 0) return;

        var spread = hi - lo;
        _axis = spread.Z >= spread.X && spread.Z >= spread.Y ? 2 : spread.X >= spread.Y ? 0 : 1;

        // Move the long boxes aside, keep the rest in place.
        int w = 0;
        _maxSmallSize = 0f;
        for (int r = 0; r < _smallCount; r++)
        {
            var e = _small[r];
            float size = Axis(e.Max) - Axis(e.Min);
            if (size > LargeSize)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = e;
                continue;
            }
            e.Key = Axis(e.Min);
            if (size > _maxSmallSize) _maxSmallSize = size;
            _small[w++] = e;
        }
        for (int i = w; i < _smallCount; i++) _small[i] = default;
        _smallCount = w;
        _small.AsSpan(0, _smallCount).Sort(ByKey);
    }

    /// <summary>Forgets the colliders (so destroyed objects are not held between steps).</summary>
    public void Release()
    {
        Array.Clear(_small, 0, _smallCount);
        Array.Clear(_large, 0, _largeCount);
        _smallCount = 0;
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
            Test(ref _large[i], from, to, segMin, segMax, mask, triggers, ref hit, ref fraction, ref bestId);

        if (_smallCount > 0)
        {
            float a = Axis(segMin), b = Axis(segMax);
            for (int i = LowerBound(a - _maxSmallSize); i < _smallCount; i++)
            {
                ref var e = ref _small[i];
                if (e.Key > b) break;
                Test(ref e, from, to, segMin, segMax, mask, triggers, ref hit, ref fraction, ref bestId);
            }
        }
        return hit != null;
    }

    private static void Test(ref Entry e, Vector3 from, Vector3 to, Vector3 segMin, Vector3 segMax, int mask, bool triggers,
        ref Collider? hit, ref float fraction, ref int bestId)
    {
        if ((e.LayerBit & mask) == 0 || (e.IsTrigger && !triggers)) return;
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

    private int LowerBound(float key)
    {
        int lo = 0, hi = _smallCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_small[mid].Key < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private float Axis(Vector3 v) => _axis == 0 ? v.X : _axis == 1 ? v.Y : v.Z;
}
