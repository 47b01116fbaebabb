using System.Numerics;
using System.Runtime.Intrinsics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Particles;

/// <summary>
/// The live colliders' world boxes for one particle step, kept in order along the axis the physics
/// sweeps on (z on the track, where boxes come in rows). A particle's segment then only looks at
/// the boxes whose span on that axis can reach it, found through an index of key stretches.
///
/// The boxes are kept in one set per layer and kind (solid, trigger), and a set is brought up to
/// date only when a particle whose mask takes it in asks, once per step: the guns' bullets never
/// pay for the track's towers or for the trigger volumes parked at the spawn point. A set keeps its
/// order from step to step; boxes move little in between, so putting them back in order is a short
/// insertion sort, and the entry of a box whose collider did not move or change stands as it is.
/// Boxes far longer than the rest (a floor, a wall) sit in a short side list of
/// their set that every segment tests, so one of them does not widen every search.
///
/// Trade-off: boxes are a snapshot, so a collider that moves or switches on during the hit
/// callbacks is seen at the next step; one switched off is skipped at once.
/// </summary>
internal sealed class ColliderSweep
{
    /// <summary>A box longer than this along the sort axis goes in the side list.</summary>
    private const float LargeSize = 10f;
    private const int GroupCount = Collider.SweepGroupCount;

    private struct Entry
    {
        public Vector3 Min, Max;
        public float Key;
        public Collider Collider;
        public int Id;
        /// <summary>The collider's <see cref="Collider.StateVersion"/> the entry was filled at.</summary>
        public int StateVersion;
    }

    /// <summary>By key, then by object id.</summary>
    private readonly struct KeyOrder : IOrder<Entry>
    {
        public bool Before(in Entry a, in Entry b) => a.Key != b.Key ? a.Key < b.Key : a.Id < b.Id;
    }

    /// <summary>The boxes of one layer and kind: short ones in order of key then object id, long ones aside.</summary>
    private sealed class Set(int group)
    {
        public readonly int Group = group;
        public Entry[] Items = new Entry[16];
        public int Count;
        public Entry[] Large = new Entry[4];
        public Entry[] SpareLarge = new Entry[4];
        public int LargeCount;
        public float MaxSize;
        public int FreshAt = -1;
        /// <summary>The axis the keys were taken on.</summary>
        public int Axis = -1;
        // Where the boxes of each stretch of the key range begin, so that a search is a look-up
        // and a short walk: every particle of a step searches, and most sets hold a few dozen boxes.
        private int[] _buckets = new int[17];
        private int _bucketCount;
        private float _keyMin, _keyMax, _bucketScale;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            // A version the collider does not have: filled at the set's next refresh.
            Items[Count++] = new Entry { Collider = c, StateVersion = c.StateVersion - 1 };
        }

        /// <summary>Room for this many boxes, and for the index over them.</summary>
        public void Reserve(int boxes)
        {
            if (Items.Length < boxes) Array.Resize(ref Items, boxes);
            int buckets = Math.Min(boxes, MaxBuckets) + 1;
            if (_buckets.Length < buckets) Array.Resize(ref _buckets, buckets);
        }

        public void AddLarge(in Entry e)
        {
            if (LargeCount == Large.Length) Array.Resize(ref Large, Math.Max(4, LargeCount * 2));
            Large[LargeCount++] = e;
        }

        /// <summary>Puts the boxes in order and indexes where each stretch of keys begins.</summary>
        public void Sort()
        {
            NearlySorted.Sort(Items.AsSpan(0, Count), new KeyOrder());
            _bucketCount = 0;
            if (Count == 0) return;
            _keyMin = Items[0].Key;
            _keyMax = Items[Count - 1].Key;
            float range = _keyMax - _keyMin;
            int buckets = Math.Min(Count, MaxBuckets);
            _bucketScale = range > 0f ? buckets / range : 0f;
            if (!float.IsFinite(_bucketScale)) _bucketScale = 0f;
            if (_buckets.Length < buckets + 1) _buckets = new int[Math.Max(buckets + 1, _buckets.Length * 2)];
            int next = 0;
            for (int i = 0; i < Count; i++)
            {
                int b = BucketOf(Items[i].Key, buckets);
                while (next <= b) _buckets[next++] = i;
            }
            while (next <= buckets) _buckets[next++] = Count;
            _bucketCount = buckets;
        }

        private const int MaxBuckets = 1024;

        // Never decreasing in the key (a subtraction and a product by a positive number, truncated),
        // so every box in a bucket before a key's own has a smaller key.
        private int BucketOf(float key, int buckets)
        {
            int b = (int)((key - _keyMin) * _bucketScale);
            return b < 0 ? 0 : b > buckets ? buckets : b;
        }

        /// <summary>The first box whose key is not below <paramref name="key"/>.</summary>
        public int LowerBound(float key)
        {
            if (Count == 0 || key <= _keyMin) return 0;
            if (key > _keyMax) return Count;
            int i = _buckets[BucketOf(key, _bucketCount)];
            while (i < Count && Items[i].Key < key) i++;
            return i;
        }
    }

    private readonly Set?[] _sets = new Set?[GroupCount];
    private readonly int[] _used = new int[GroupCount];
    private int _usedCount;
    private int _axis = 2;
    private int _build;

    /// <summary>Colliders listed (some may have left since their set was last brought up to date).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _usedCount; i++) n += _sets[_used[i]]!.Count + _sets[_used[i]]!.LargeCount;
            return n;
        }
    }

    private Set SetFor(int group)
    {
        var set = _sets[group];
        if (set == null)
        {
            set = _sets[group] = _made[group] ?? new Set(group);
            _used[_usedCount++] = group;
            set.Reserve(_reserved[group]);
        }
        return set;
    }

    // Per set: how many colliders the screen has of its layer and kind, switched on or not.
    private readonly int[] _reserved = new int[GroupCount];
    // Sets made when the screen was built, for the layers and kinds it has: one whose colliders
    // first come out in play is taken from here instead of being made then.
    private readonly Set?[] _made = new Set?[GroupCount];

    /// <summary>
    /// Room for this many colliders per set, taken when the screen is built, so a set does not grow
    /// the first time many of its boxes are out at once in play.
    /// </summary>
    public void Reserve(ReadOnlySpan<int> byGroup)
    {
        for (int g = 0; g < GroupCount; g++)
        {
            _reserved[g] = Math.Max(_reserved[g], byGroup[g]);
            _sets[g]?.Reserve(_reserved[g]);
            if (_sets[g] == null && byGroup[g] > 0) (_made[g] ??= new Set(g)).Reserve(_reserved[g]);
        }
    }

    // What the physics world's list and the layers were at the last look for new colliders.
    private int _listedMembership = -1, _listedLayers = -1;

    /// <summary>A new step: colliders that went live or changed layer or kind are listed in their set.</summary>
    public void Build(PhysicsWorld world, int layerVersion)
    {
        _build++;
        _axis = world.SweepAxis;
        // Nothing went live, changed kind or changed layer since the last look: every live collider
        // is listed in its set already.
        if (world.MembershipVersion == _listedMembership && layerVersion == _listedLayers) return;
        _listedMembership = world.MembershipVersion;
        _listedLayers = layerVersion;
        var colliders = world.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null || !c.IsLive) continue;
            int group = c.SweepGroup;
            if (c.ParticleGroup == group) continue;
            c.ParticleGroup = group;
            SetFor(group).Add(c);
        }
    }

    /// <summary>Brings a set up to date for this step: boxes where they are now, in order.</summary>
    private void Refresh(Set set)
    {
        set.FreshAt = _build;
        set.MaxSize = 0f;
        bool sameAxis = set.Axis == _axis;
        set.Axis = _axis;
        // Last step's long boxes go through the same test as the rest, after them (a long box that
        // became short joins the order there, and the insertion sort puts it in place).
        int largeBefore = set.LargeCount;
        var oldLarge = set.Large;
        set.Large = set.SpareLarge;
        set.SpareLarge = oldLarge;
        set.LargeCount = 0;
        int w = 0;
        for (int r = 0; r < set.Count; r++) Keep(set, in set.Items[r], sameAxis, ref w);
        if (w < set.Count) Array.Clear(set.Items, w, set.Count - w);
        if (set.Items.Length < w + largeBefore) Array.Resize(ref set.Items, Math.Max(w + largeBefore, set.Items.Length * 2));
        for (int r = 0; r < largeBefore; r++) Keep(set, in oldLarge[r], sameAxis, ref w);
        Array.Clear(oldLarge, 0, largeBefore);
        set.Count = w;
        set.Sort();
    }

    private void Keep(Set set, in Entry old, bool sameAxis, ref int w)
    {
        var c = old.Collider;
        // Gone, switched off or moved to another set: dropped (a moved one is listed there already).
        if (c.WorldSlot < 0 || !c.IsLive || c.SweepGroup != set.Group || c.ParticleSweepStamp == _build)
        {
            if (c.ParticleGroup == set.Group) c.ParticleGroup = -1;
            return;
        }
        // Most boxes of a field have not moved since the last step: their entry stands.
        var e = sameAxis && old.StateVersion == c.StateVersion ? old : EntryFor(c);
        // A box that is not a number can be hit by nothing (and would spoil the order); it is
        // listed again at the next step's look, in case it has a box by then.
        if (!float.IsFinite(e.Key) || !float.IsFinite(Axis(e.Max)))
        {
            if (c.ParticleGroup == set.Group) c.ParticleGroup = -1;
            _listedMembership = -1;
            return;
        }
        c.ParticleSweepStamp = _build;
        float size = Axis(e.Max) - Axis(e.Min);
        if (size > LargeSize)
        {
            set.AddLarge(in e);
            return;
        }
        if (size > set.MaxSize) set.MaxSize = size;
        // Never ahead of the read position while the short boxes are read: they are written back in place.
        set.Items[w++] = e;
    }

    private Entry EntryFor(Collider c)
    {
        c.GetWorldMinMax(out var min, out var max);
        return new Entry
        {
            Min = min,
            Max = max,
            Key = Axis(min),
            Collider = c,
            Id = c.GameObject.Id,
            StateVersion = c.StateVersion,
        };
    }

    /// <summary>Forgets the colliders (so a finished screen's objects are not held between steps).</summary>
    public void Release()
    {
        for (int i = 0; i < _usedCount; i++)
        {
            var set = _sets[_used[i]]!;
            for (int k = 0; k < set.Count; k++) Unlist(set, set.Items[k].Collider);
            for (int k = 0; k < set.LargeCount; k++) Unlist(set, set.Large[k].Collider);
            Array.Clear(set.Items, 0, set.Count);
            Array.Clear(set.Large, 0, set.LargeCount);
            set.Count = 0;
            set.LargeCount = 0;
            set.FreshAt = -1;
        }
        Array.Clear(_query, 0, _queryCount);
        _queryCount = 0;
        _queryBuild = -1;
        _listedMembership = -1;
    }

    private static void Unlist(Set set, Collider c)
    {
        if (c.ParticleGroup == set.Group) c.ParticleGroup = -1;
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
        // A particle that is nowhere (not a number, or off to infinity) can hit nothing.
        // (x - x is zero for a number and not a number for anything else; checked on all axes at once.)
        var f = from.AsVector128();
        var g = to.AsVector128();
        if (!Vector128.EqualsAll((f - f) + (g - g), Vector128<float>.Zero)) return false;
        // The plain processor min and max: both ends are numbers, and the careful forms (signed
        // zeros, not-a-number) cost several times as much on every particle of every step.
        var segMin = Vector128.MinNative(f, g).AsVector3();
        var segMax = Vector128.MaxNative(f, g).AsVector3();
        // The particles of one emitter come one after another with the same mask: the sets they
        // scan are picked once for the run of them.
        if (mask != _queryMask || triggers != _queryTriggers || _queryBuild != _build) Prepare(mask, triggers);
        float a = Axis(segMin), b = Axis(segMax);
        for (int i = 0; i < _queryCount; i++)
        {
            var set = _query[i];
            for (int k = 0; k < set.LargeCount; k++)
                Test(ref set.Large[k], from, to, segMin, segMax, ref hit, ref fraction, ref bestId);
            var items = set.Items;
            for (int k = set.LowerBound(a - set.MaxSize); k < set.Count; k++)
            {
                ref var e = ref items[k];
                if (e.Key > b) break;
                Test(ref e, from, to, segMin, segMax, ref hit, ref fraction, ref bestId);
            }
        }
        return hit != null;
    }

    private readonly Set[] _query = new Set[GroupCount];
    private int _queryCount;
    private int _queryMask;
    private bool _queryTriggers;
    private int _queryBuild = -1;

    /// <summary>The sets a mask takes in (brought up to date for this step), with anything in them.</summary>
    private void Prepare(int mask, bool triggers)
    {
        _queryMask = mask;
        _queryTriggers = triggers;
        _queryBuild = _build;
        _queryCount = 0;
        for (int i = 0; i < _usedCount; i++)
        {
            int group = _used[i];
            if ((group & 1) == 1 && !triggers) continue;
            int layer = group >> 1;
            // Colliders on layers outside 0..31 are on no mask.
            if (layer == Collider.NoLayerGroup || (mask & (1 << layer)) == 0) continue;
            var set = _sets[group]!;
            if (set.FreshAt != _build) Refresh(set);
            if (set.Count + set.LargeCount > 0) _query[_queryCount++] = set;
        }
    }

    // Every box of a set scanned is on the mask: the sets were picked by it.
    private static void Test(ref Entry e, Vector3 from, Vector3 to, Vector3 segMin, Vector3 segMax,
        ref Collider? hit, ref float fraction, ref int bestId)
    {
        if (segMax.X < e.Min.X || segMin.X > e.Max.X || segMax.Y < e.Min.Y || segMin.Y > e.Max.Y || segMax.Z < e.Min.Z || segMin.Z > e.Max.Z) return;
        // An earlier hit in this step may have switched it off.
        if (!e.Collider.IsLive) return;
        if (!Bounds.IntersectSegment(e.Min, e.Max, from, to, out float t)) return;
        if (t < fraction || (t == fraction && e.Id < bestId))
        {
            fraction = t;
            hit = e.Collider;
            bestId = e.Id;
        }
    }

    private float Axis(Vector3 v) => MathX.Axis(v, _axis);
}
