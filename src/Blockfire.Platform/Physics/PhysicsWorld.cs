using System.Numerics;
using System.Runtime.InteropServices;

namespace Blockfire.Platform.Physics;

/// <summary>What a ray struck first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// Colliders, rigid bodies and trigger contacts of one runtime.
///
/// A fixed step moves the bodies, then finds every overlapping pair of live colliders of which at
/// least one is a trigger (a sort-and-sweep, so a field of a few hundred boxes costs little)
/// and compares it with the last step's pairs: new pairs get Enter, kept pairs Stay, lost pairs
/// Exit. A pair is lost when the boxes part or when either side stops being live, so a contact
/// never outlives a switched-off object. Exits go first, then the rest, each in the order
/// (lower object id, higher object id, collider serials), so a run replays the same way.
/// </summary>
public sealed class PhysicsWorld
{
    private const int KindEnter = 0, KindStay = 1, KindExit = 2;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new(256);
    // Colliders that went live since the last step (and those whose box was not a number then):
    // the step takes them into its sweep without looking over every collider.
    private readonly List<Collider> _joined = new(256);
    // Per slot of the live list: bumped when its collider moves or changes box or kind, and when a
    // collider joins or leaves the slot. An entry filled at one version of its slot still stands.
    private int[] _slotVersions = new int[256];
    // The live colliders that are not triggers: what can stop a character mover.
    private readonly List<Collider> _solids = new(128);
    private readonly List<Rigidbody> _bodies = new(32);
    private readonly Dictionary<long, PairState> _pairs = new(256);
    private List<Contact> _current = new(128);
    private List<Contact> _previous = new(128);
    private readonly List<Behaviour> _targets = new(16);
    private readonly List<Blocker> _blockers = new(16);
    // Sorting through a comparer object boxes it and wraps it in a new delegate on every call;
    // a delegate made once does neither.
    private readonly Comparison<Collider> _byObject = static (x, y) => ReferenceEquals(x, y) ? 0 : Before(x, y) ? -1 : 1;
    // Bit b of entry a set: colliders on layers a and b never make a contact (kept symmetric).
    private readonly int[] _ignoredLayers = new int[LayerMask.LayerCount];
    private int _nextSerial;
    private int _step;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>
    /// Whether a contact whose collider is switched off (or destroyed) reports Exit to the side
    /// still in play. Off by default, as the game's rules expect: an object switched off inside a
    /// zone reports no end of contact, its contact is forgotten and begins again when it returns.
    /// </summary>
    public bool ExitOnSwitchOff { get; set; }

    /// <summary>Trigger contacts found in the last fixed step.</summary>
    public int ContactCount => _current.Count;

    /// <summary>
    /// Stops (or, with <paramref name="ignore"/> false, restarts) contacts between colliders on the
    /// two layers: a pile of volumes that sit together on purpose costs no pairs. Layers outside
    /// 0..31 are logged and left alone. Queries and particle hits are not affected.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= LayerMask.LayerCount || (uint)layerB >= LayerMask.LayerCount)
        {
            Diagnostics.DevLog.Write($"Layers {layerA} and {layerB}: only 0..31 can ignore each other");
            return;
        }
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA < LayerMask.LayerCount && (uint)layerB < LayerMask.LayerCount && (_ignoredLayers[layerA] & (1 << layerB)) != 0;

    /// <summary>Bumped when a collider goes live or changes kind (the particles' sweep lists colliders by it).</summary>
    internal int MembershipVersion { get; private set; }

    internal void Add(Collider c)
    {
        if (c.WorldSlot >= 0) return;
        MembershipVersion++;
        if (c.Serial == 0) c.Serial = ++_nextSerial;
        c.WorldSlot = _colliders.Count;
        _colliders.Add(c);
        _joined.Add(c);
        if (c.WorldSlot == _slotVersions.Length) Array.Resize(ref _slotVersions, _slotVersions.Length * 2);
        _slotVersions[c.WorldSlot]++;
        if (!c.IsTrigger) AddSolid(c);
    }

    /// <summary>
    /// Room for a screen's colliders, switched on or not, taken when it is built: the lists do not
    /// grow the first time many of them are out at once in play.
    /// </summary>
    internal void Reserve(int colliders, int solids)
    {
        _colliders.EnsureCapacity(colliders);
        _solids.EnsureCapacity(solids);
        _joined.EnsureCapacity(colliders);
        if (_slotVersions.Length < colliders) Array.Resize(ref _slotVersions, colliders);
        if (_sorted.Length < colliders) Array.Resize(ref _sorted, colliders);
    }

    internal void Remove(Collider c)
    {
        int slot = c.WorldSlot;
        if (slot < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[slot] = moved;
        moved.WorldSlot = slot;
        _colliders.RemoveAt(last);
        c.WorldSlot = -1;
        _slotVersions[slot]++;
        _slotVersions[last]++;
        if (c.SolidSlot >= 0) RemoveSolid(c);
    }

    /// <summary>A live collider moved or changed its box or kind.</summary>
    internal void Changed(Collider c)
    {
        if (c.WorldSlot >= 0) _slotVersions[c.WorldSlot]++;
    }

    /// <summary>A live collider became a trigger or stopped being one.</summary>
    internal void KindChanged(Collider c)
    {
        MembershipVersion++;
        if (c.IsTrigger && c.SolidSlot >= 0) RemoveSolid(c);
        else if (!c.IsTrigger && c.SolidSlot < 0) AddSolid(c);
    }

    private void AddSolid(Collider c)
    {
        c.SolidSlot = _solids.Count;
        _solids.Add(c);
    }

    private void RemoveSolid(Collider c)
    {
        int slot = c.SolidSlot;
        int last = _solids.Count - 1;
        var moved = _solids[last];
        _solids[slot] = moved;
        moved.SolidSlot = slot;
        _solids.RemoveAt(last);
        c.SolidSlot = -1;
    }

    internal void Add(Rigidbody b)
    {
        if (b.WorldSlot >= 0) return;
        b.WorldSlot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Remove(Rigidbody b)
    {
        int slot = b.WorldSlot;
        if (slot < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[slot] = moved;
        moved.WorldSlot = slot;
        _bodies.RemoveAt(last);
        b.WorldSlot = -1;
    }

    /// <summary>One fixed step: moves rigid bodies, then reports trigger begin/persist/end.</summary>
    internal void FixedStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(dt);
        _step++;
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        FindContacts();
        DispatchExits();
        DispatchCurrent();
    }

    // ---------------------------------------------------------------- contacts

    // Colliders are swept in groups of one layer and one kind (trigger or solid): two groups that
    // cannot make a contact (two solid groups, or layers that ignore each other) are never swept
    // against each other, so a pile of pooled volumes parked together costs nothing.
    private const int GroupCount = Collider.SweepGroupCount;
    // The live colliders in sweep order, kept from step to step: boxes move little between two
    // steps, so putting them back in order is a short insertion sort rather than a full one.
    private Entry[] _sorted = new Entry[256];
    private int _sortedCount;
    private int _axis = 2;
    private int _hierarchyVersion = -1, _layerVersion = -1;

    /// <summary>The axis the contact sweep orders boxes along (0 x, 1 y, 2 z); the particles' sweep follows it.</summary>
    internal int SweepAxis => _axis;
    private readonly int[] _groupStart = new int[GroupCount];
    private readonly int[] _groupLength = new int[GroupCount];
    private readonly int[] _groups = new int[GroupCount];

    private void FindContacts()
    {
        int n = 0;
        // An entry whose collider did not move or change since last step is kept as it is: most of
        // a field (pooled lines parked at the spawn point, scenery) does not move from step to step.
        // A changed hierarchy (rigid bodies) or layer looks at every collider again.
        bool worldSame = _runtime.HierarchyVersion == _hierarchyVersion && _runtime.LayerVersion == _layerVersion;
        _hierarchyVersion = _runtime.HierarchyVersion;
        _layerVersion = _runtime.LayerVersion;
        // Last step's colliders first, in last step's order, then any that went live since.
        for (int i = 0; i < _sortedCount; i++)
        {
            // Nothing happened to the slot since the entry was filled (no move, no change of box or
            // kind, nobody left or joined there): the entry stands without a look at the collider.
            bool slotSame = worldSame && _slotVersions[_sorted[i].Slot] == _sorted[i].SlotVersion;
            if (n != i) _sorted[n] = _sorted[i];
            ref var e = ref _sorted[n];
            if (!slotSame)
            {
                var c = e.Collider;
                if (c.WorldSlot < 0 || !c.IsLive) continue;
                if (worldSame && e.StateVersion == c.StateVersion)
                {
                    // Only moved to another slot (another collider left).
                    e.Slot = c.WorldSlot;
                    e.SlotVersion = _slotVersions[e.Slot];
                }
                else if (!Fill(ref e, c))
                {
                    _joined.Add(c);
                    continue;
                }
                c.SweepStamp = _step;
            }
            n++;
        }
        // Those whose box is not a number stay in the list, to be looked at again next step.
        int waiting = 0;
        for (int i = 0; i < _joined.Count; i++)
        {
            var c = _joined[i];
            if (c.WorldSlot < 0 || !c.IsLive || c.SweepStamp == _step) continue;
            if (n == _sorted.Length) Array.Resize(ref _sorted, n * 2);
            ref var e = ref _sorted[n];
            if (!Fill(ref e, c))
            {
                _joined[waiting++] = c;
                continue;
            }
            c.SweepStamp = _step;
            n++;
        }
        _joined.RemoveRange(waiting, _joined.Count - waiting);
        // Let go of the colliders that left, so a finished screen's objects are not kept alive here.
        if (n < _sortedCount) _sorted.AsSpan(n, _sortedCount - n).Clear();
        _sortedCount = n;
        bool anyTrigger = false;
        Vector3 sum = default, sumSq = default;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref _sorted[i];
            anyTrigger |= e.Trigger;
            var centre = (e.Min + e.Max) * 0.5f;
            sum += centre;
            sumSq += centre * centre;
        }
        if (!anyTrigger || n < 2) return;

        var span = _sorted.AsSpan(0, n);
        // Entries refreshed this step have their span on the last step's axis already.
        if (ChooseAxis(sum, sumSq, n))
        {
            for (int i = 0; i < n; i++)
            {
                ref var e = ref span[i];
                e.Lo = MathX.Axis(e.Min, _axis);
                e.Hi = MathX.Axis(e.Max, _axis);
            }
        }
        NearlySorted.Sort(span, new SweepOrder());
        // The order puts each group in one run.
        Array.Clear(_groupLength);
        for (int start = 0, i = 1; i <= n; i++)
        {
            if (i < n && span[i].Group == span[start].Group) continue;
            _groupStart[span[start].Group] = start;
            _groupLength[span[start].Group] = i - start;
            start = i;
        }
        SweepGroups();
        SortContacts();
    }

    /// <summary>The entry for a live collider now; false when its box is not a number (it can touch nothing).</summary>
    private bool Fill(ref Entry e, Collider c)
    {
        c.GetWorldMinMax(out var min, out var max);
        // Left out of the sweep (the caller keeps it waiting) and looked at again next step.
        if (!IsFinite(min) || !IsFinite(max)) return false;
        e.StateVersion = c.StateVersion;
        e.Slot = c.WorldSlot;
        e.SlotVersion = _slotVersions[e.Slot];
        e.Lo = MathX.Axis(min, _axis);
        e.Hi = MathX.Axis(max, _axis);
        bool trigger = c.IsTrigger;
        // Written field by field into the kept slot: most entries hold the same collider and body as
        // last step, and storing a reference that has not changed is skipped.
        if (!ReferenceEquals(e.Collider, c)) e.Collider = c;
        var body = c.AttachedRigidbody;
        if (!ReferenceEquals(e.Body, body)) e.Body = body;
        e.Min = min;
        e.Max = max;
        e.ObjectId = c.GameObject.Id;
        e.Trigger = trigger;
        e.Group = c.SweepGroup;
        return true;
    }

    /// <summary>
    /// Sweeps along the axis the boxes are most spread on: on a track they share a few lanes across
    /// x but stretch far along z, where the sweep skips almost every pair. The axis only changes
    /// when another is clearly better, so the order kept between steps stays useful.
    /// </summary>
    private bool ChooseAxis(Vector3 sum, Vector3 sumSq, int n)
    {
        var spread = sumSq - sum * sum / n;
        int best = spread.Z > spread.X && spread.Z >= spread.Y ? 2 : spread.Y > spread.X ? 1 : 0;
        float current = MathX.Axis(spread, _axis);
        float better = MathX.Axis(spread, best);
        if (best == _axis || !(better > current * 1.25f || !float.IsFinite(current))) return false;
        _axis = best;
        return true;
    }

    /// <summary>By group, then by where the box begins on the axis.</summary>
    private readonly struct SweepOrder : IOrder<Entry>
    {
        public bool Before(in Entry a, in Entry b) => a.Group != b.Group ? a.Group < b.Group : a.Lo < b.Lo;
    }

    private void SweepGroups()
    {
        int groups = 0;
        for (int g = 0; g < GroupCount; g++)
            if (_groupLength[g] > 0) _groups[groups++] = g;
        for (int i = 0; i < groups; i++)
        {
            int ga = _groups[i];
            for (int j = i; j < groups; j++)
            {
                int gb = _groups[j];
                if (!CanTouch(ga, gb)) continue;
                var a = _sorted.AsSpan(_groupStart[ga], _groupLength[ga]);
                if (ga == gb) SweepWithin(a);
                else SweepBetween(a, _sorted.AsSpan(_groupStart[gb], _groupLength[gb]));
            }
        }
    }

    private bool CanTouch(int groupA, int groupB)
    {
        // At least one side must be a trigger.
        if ((groupA & 1) == 0 && (groupB & 1) == 0) return false;
        int la = groupA >> 1, lb = groupB >> 1;
        if (la == Collider.NoLayerGroup || lb == Collider.NoLayerGroup) return true;
        return (_ignoredLayers[la] & (1 << lb)) == 0;
    }

    private void SweepWithin(Span<Entry> span)
    {
        int n = span.Length;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref span[i];
            for (int j = i + 1; j < n; j++)
            {
                ref readonly var f = ref span[j];
                if (f.Lo > e.Hi) break;
                TryPair(in e, in f);
            }
        }
    }

    /// <summary>Two groups, each in order of Lo: every pair overlapping on the axis is met once.</summary>
    private void SweepBetween(Span<Entry> a, Span<Entry> b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (a[i].Lo <= b[j].Lo)
            {
                ref readonly var e = ref a[i];
                for (int k = j; k < b.Length && b[k].Lo <= e.Hi; k++) TryPair(in e, in b[k]);
                i++;
            }
            else
            {
                ref readonly var e = ref b[j];
                for (int k = i; k < a.Length && a[k].Lo <= e.Hi; k++) TryPair(in e, in a[k]);
                j++;
            }
        }
    }

    private void TryPair(in Entry e, in Entry f)
    {
        if (e.Min.X > f.Max.X || f.Min.X > e.Max.X || e.Min.Y > f.Max.Y || f.Min.Y > e.Max.Y || e.Min.Z > f.Max.Z || f.Min.Z > e.Max.Z) return;
        if (e.ObjectId == f.ObjectId) return;
        if (e.Body != null && e.Body == f.Body) return;
        if (e.ObjectId < f.ObjectId) AddContact(in e, in f);
        else AddContact(in f, in e);
    }

    private long[] _sortKeys = new long[64];
    private int[] _sortOrder = new int[64];
    private Contact[] _sortCopy = new Contact[64];

    /// <summary>
    /// Puts the contacts in object-pair order. The contacts are large structs, so they are ordered
    /// by a 64-bit key of their object pair first (a fast primitive sort), then a pass of insertion
    /// sort settles the rare ties (several colliders on the same two objects).
    /// </summary>
    private void SortContacts()
    {
        var span = CollectionsMarshal.AsSpan(_current);
        int n = span.Length;
        if (n < 2) return;
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, _sortKeys.Length * 2);
            _sortKeys = new long[size];
            _sortOrder = new int[size];
            _sortCopy = new Contact[size];
        }
        for (int i = 0; i < n; i++)
        {
            _sortKeys[i] = ((long)span[i].IdA << 32) | (uint)span[i].IdB;
            _sortOrder[i] = i;
        }
        Array.Sort(_sortKeys, _sortOrder, 0, n);
        for (int i = 0; i < n; i++) _sortCopy[i] = span[_sortOrder[i]];
        for (int i = 0; i < n; i++) span[i] = _sortCopy[i];
        Array.Clear(_sortCopy, 0, n);
        for (int i = 1; i < n; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && ComparePairs(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private void AddContact(in Entry a, in Entry b)
    {
        var ca = a.Collider;
        var cb = b.Collider;
        long key = PairKey(ca.Serial, cb.Serial);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        bool isNew = !existed || state.GenA != ca.Generation || state.GenB != cb.Generation;
        state = new PairState(_step, ca.Generation, cb.Generation);
        _current.Add(new Contact(ca, cb, a.Body, b.Body, a.ObjectId, b.ObjectId, ca.Generation, cb.Generation, key, isNew));
    }

    private void DispatchExits()
    {
        for (int i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (p.Dropped) continue;
            bool stillHere = _pairs.TryGetValue(p.Key, out var state) && state.Step == _step && state.GenA == p.GenA && state.GenB == p.GenB;
            if (stillHere) continue;
            if (state.Step != _step) _pairs.Remove(p.Key);
            bool switchedOff = !p.A.IsLive || !p.B.IsLive || p.A.Generation != p.GenA || p.B.Generation != p.GenB;
            if (switchedOff && !ExitOnSwitchOff) continue;
            Deliver(KindExit, p.A, p.BodyA, p.B);
            Deliver(KindExit, p.B, p.BodyB, p.A);
        }
        _previous.Clear();
    }

    private void DispatchCurrent()
    {
        var contacts = CollectionsMarshal.AsSpan(_current);
        for (int i = 0; i < contacts.Length; i++)
        {
            // Re-read each time: a callback may switch off, move or destroy anything.
            ref var c = ref contacts[i];
            if (!StillLive(in c))
            {
                // A contact whose Enter never went out must not report an Exit later.
                if (c.IsNew) Drop(ref c);
                continue;
            }
            // Once a pair has started, both sides hear of it (each side's Enter is matched by its Exit).
            int kind = c.IsNew ? KindEnter : KindStay;
            Deliver(kind, c.A, c.BodyA, c.B);
            Deliver(kind, c.B, c.BodyB, c.A);
        }
    }

    private static bool StillLive(in Contact c)
        => c.A.IsLive && c.B.IsLive && c.A.Generation == c.GenA && c.B.Generation == c.GenB;

    private void Drop(ref Contact c)
    {
        c.Dropped = true;
        _pairs.Remove(c.Key);
    }

    /// <summary>Calls one side: the live behaviours on the collider's object and on its body's object.</summary>
    private void Deliver(int kind, Collider self, Rigidbody? body, Collider other)
    {
        _targets.Clear();
        CollectTargets(self.GameObject);
        if (body != null && body.GameObject != self.GameObject) CollectTargets(body.GameObject);
        for (int i = 0; i < _targets.Count; i++)
        {
            var b = _targets[i];
            if (!b.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case KindEnter: b.OnTriggerEnter(other); break;
                    case KindStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportFailure(b, kind == KindEnter ? "OnTriggerEnter" : kind == KindStay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
        }
        _targets.Clear();
    }

    private void CollectTargets(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { IsLive: true, Started: true } b && b.Hooks.Triggers) _targets.Add(b);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static long PairKey(int s1, int s2)
    {
        int lo = Math.Min(s1, s2), hi = Math.Max(s1, s2);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest live collider on <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsLive || (!includeTriggers && c.IsTrigger) || !LayerMask.Contains(layerMask, c.Layer)) continue;
            if (!c.WorldBounds.IntersectRay(origin, dir, maxDistance, out float d, out var normal)) continue;
            if (d < bestDistance || (d == bestDistance && best != null && Before(c, best)))
            {
                best = c;
                bestDistance = d;
                bestNormal = normal;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit(best, origin + dir * bestDistance, bestNormal, bestDistance);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders on
    /// <paramref name="layerMask"/> that overlap the box, ordered by object id; returns how many.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, int layerMask = LayerMask.Everything, bool includeTriggers = true)
    {
        results.Clear();
        var box = new Bounds(center, Vector3.Abs(halfExtents) * 2f);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsLive || (!includeTriggers && c.IsTrigger) || !LayerMask.Contains(layerMask, c.Layer)) continue;
            if (c.WorldBounds.Intersects(in box)) results.Add(c);
        }
        CollectionsMarshal.AsSpan(results).Sort(_byObject);
        return results.Count;
    }

    /// <summary>The boxes of the solid colliders that may stop <paramref name="mover"/> within the swept box (a reused list).</summary>
    internal List<Blocker> CollectBlockers(CharacterController mover, Vector3 sweepMin, Vector3 sweepMax)
    {
        _blockers.Clear();
        var self = mover.Transform;
        Rigidbody? ownBody = null;
        bool ownBodyKnown = false;
        int mask = mover.CollisionMask;
        // Only solids can stop it: the triggers of a field (most of its colliders) are never looked at.
        for (int i = 0; i < _solids.Count; i++)
        {
            var c = _solids[i];
            if (c == mover || !c.IsLive || !LayerMask.Contains(mask, c.Layer)) continue;
            c.GetWorldMinMax(out var min, out var max);
            if (!Bounds.Overlap(min, max, sweepMin, sweepMax)) continue;
            // Colliders that ride along with the mover (its own object, its children, its body) never stop it.
            if (IsSelfOrBelow(c.Transform, self)) continue;
            var body = c.AttachedRigidbody;
            if (body != null)
            {
                if (!ownBodyKnown) { ownBody = mover.AttachedRigidbody; ownBodyKnown = true; }
                if (body == ownBody) continue;
            }
            _blockers.Add(new Blocker(min, max));
        }
        return _blockers;
    }

    private static bool IsSelfOrBelow(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool Before(Collider a, Collider b)
        => a.GameObject.Id != b.GameObject.Id ? a.GameObject.Id < b.GameObject.Id : a.Serial < b.Serial;

    // ---------------------------------------------------------------- data

    private struct Entry
    {
        public Collider Collider;
        public Vector3 Min, Max;
        /// <summary>The box's extent along the sweep axis.</summary>
        public float Lo, Hi;
        public Rigidbody? Body;
        public int ObjectId;
        public bool Trigger;
        /// <summary>The collider's <see cref="Collider.SweepGroup"/>.</summary>
        public int Group;
        /// <summary>The collider's <see cref="Collider.StateVersion"/> the entry was filled at.</summary>
        public int StateVersion;
        /// <summary>The collider's slot in the live list and that slot's version, when the entry was filled.</summary>
        public int Slot, SlotVersion;
    }

    /// <summary>The corners of a box that may stop a mover.</summary>
    internal readonly record struct Blocker(Vector3 Min, Vector3 Max);

    private readonly record struct PairState(int Step, int GenA, int GenB);

    private record struct Contact(Collider A, Collider B, Rigidbody? BodyA, Rigidbody? BodyB, int IdA, int IdB, int GenA, int GenB, long Key, bool IsNew)
    {
        public bool Dropped;
    }

    private static int ComparePairs(Contact x, Contact y)
    {
        // Most contacts differ in their object pair: one 64-bit comparison settles them.
        long ox = ((long)x.IdA << 32) | (uint)x.IdB, oy = ((long)y.IdA << 32) | (uint)y.IdB;
        if (ox != oy) return ox < oy ? -1 : 1;
        if (x.IdA != y.IdA) return x.IdA < y.IdA ? -1 : 1;
        if (x.IdB != y.IdB) return x.IdB < y.IdB ? -1 : 1;
        if (x.A.Serial != y.A.Serial) return x.A.Serial < y.A.Serial ? -1 : 1;
        return x.B.Serial.CompareTo(y.B.Serial);
    }
}

