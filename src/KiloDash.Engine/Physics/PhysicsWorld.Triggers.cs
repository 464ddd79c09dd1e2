using System.Numerics;
using System.Runtime.InteropServices;

namespace KiloDash.Engine;

public sealed partial class PhysicsWorld
{
    enum TriggerPhase : byte { Enter, Stay, Exit }

    struct TriggerPair
    {
        public Collider A, B;
        public long Key;
        public int Stamp;
    }

    struct TriggerEvent
    {
        public TriggerPhase Phase;
        public Collider A, B;
        public long Key;
    }

    const byte FlagTrigger = 1, FlagBody = 2;

    // Per-step buffers, grown as needed and reused so a step allocates nothing.
    WorldShape[] _shapes = new WorldShape[64];
    byte[] _flags = new byte[64];
    int[] _order = new int[64];
    float[] _keys = new float[64];
    bool _orderDirty = true;
    // Each collider's place in the order along X.
    int[] _rank = new int[64];
    // This step's overlapping pairs (first and second collider index) and their place in the X order.
    long[] _found = new long[32];
    long[] _foundKeys = new long[32];
    int _stamp;
    // Sized for a level's worth of overlaps up front, so the first contacts do not grow them.
    readonly List<TriggerPair> _pairs = new(128);
    readonly Dictionary<long, int> _pairIndex = new(128);
    readonly List<TriggerEvent> _events = new(256);
    readonly List<TriggerEvent> _immediate = new(32);
    bool _drainingImmediate;

    void EnsureCapacity(int n)
    {
        if (_shapes.Length >= n) return;
        int size = Math.Max(n, _shapes.Length * 2);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _flags, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _rank, size);
        _orderDirty = true;
    }

    /// <summary>Finds this step's trigger overlaps, then sends enter, stay and exit.</summary>
    void UpdateTriggers()
    {
        int n = _colliders.Count;
        if (n == 0 && _pairs.Count == 0) return;
        EnsureCapacity(n);
        var shapes = _shapes;
        var flags = _flags;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            c.ComputeShape(out shapes[i]);
            flags[i] = (byte)((c.IsTrigger ? FlagTrigger : 0) | (c.Attached is not null ? FlagBody : 0));
        }
        SortAlongX(n);
        _stamp++;
        FindOverlaps(n);
        var pairs = CollectionsMarshal.AsSpan(_pairs);
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Stamp == _stamp) continue;
            _events.Add(new TriggerEvent { Phase = TriggerPhase.Exit, A = pairs[i].A, B = pairs[i].B, Key = pairs[i].Key });
            RemovePairAt(i);
            pairs = CollectionsMarshal.AsSpan(_pairs);
        }

        // Every event of the step is known before any callback runs, so callbacks may freely
        // move, disable or destroy objects.
        try
        {
            for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        }
        finally { _events.Clear(); }
    }

    /// <summary>
    /// Marks this step's overlapping pairs (a trigger on one side, a rigid body on one side) in the
    /// order of a sweep along X: by the X rank of the pair's first collider, then of its second.
    /// Every pair has a body's collider in it and bodies are few, so each body's colliders are
    /// tested against all the others and the pairs found are then put in that order.
    /// </summary>
    void FindOverlaps(int n)
    {
        var shapes = _shapes;
        var flags = _flags;
        var order = _order;
        var rank = _rank;
        for (int k = 0; k < n; k++) rank[order[k]] = k;
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            byte fi = flags[i];
            if ((fi & FlagBody) == 0) continue;
            ref var a = ref shapes[i];
            for (int j = 0; j < n; j++)
            {
                byte fj = flags[j];
                // A pair of two bodies' colliders is taken once, from the first of them.
                if (j == i || ((fj & FlagBody) != 0 && j < i)) continue;
                if (((fi | fj) & FlagTrigger) == 0) continue;
                if (!ShapeMath.AabbOverlap(in a, in shapes[j])) continue;
                int lo = i, hi = j;
                if (rank[lo] > rank[hi]) (lo, hi) = (hi, lo);
                if (found == _found.Length)
                {
                    Array.Resize(ref _found, found * 2);
                    Array.Resize(ref _foundKeys, found * 2);
                }
                _found[found] = ((long)lo << 32) | (uint)hi;
                _foundKeys[found] = (long)rank[lo] * n + rank[hi];
                found++;
            }
        }
        // Few pairs touch at once: insertion sort.
        var items = _found;
        InsertionSort(_foundKeys, items, found);
        for (int a = 0; a < found; a++)
        {
            int i = (int)(items[a] >> 32), j = (int)(uint)items[a];
            var ca = _colliders[i];
            var cb = _colliders[j];
            if (ca.GameObject == cb.GameObject || (ca.Attached is not null && ca.Attached == cb.Attached)) continue;
            if (!ShapeMath.Overlap(in shapes[i], in shapes[j])) continue;
            MarkOverlap(ca, cb);
        }
    }

    /// <summary>Sorts the first <paramref name="n"/> keys, and their items with them; near linear on a nearly sorted list.</summary>
    static void InsertionSort<TKey, TItem>(TKey[] keys, TItem[] order, int n) where TKey : IComparisonOperators<TKey, TKey, bool>
    {
        for (int k = 1; k < n; k++)
        {
            var key = keys[k];
            var idx = order[k];
            int m = k - 1;
            while (m >= 0 && keys[m] > key)
            {
                keys[m + 1] = keys[m];
                order[m + 1] = order[m];
                m--;
            }
            keys[m + 1] = key;
            order[m + 1] = idx;
        }
    }

    void SortAlongX(int n)
    {
        var order = _order;
        var keys = _keys;
        var shapes = _shapes;
        if (_orderDirty)
        {
            for (int k = 0; k < n; k++) { order[k] = k; keys[k] = shapes[k].Min.X; }
            Array.Sort(keys, order, 0, n);
            _orderDirty = false;
            return;
        }
        // Objects move little between steps, so insertion sort on last step's order is near linear.
        for (int k = 0; k < n; k++) keys[k] = shapes[order[k]].Min.X;
        InsertionSort(keys, order, n);
    }

    static long PairKey(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    void MarkOverlap(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = PairKey(a, b);
        if (_pairIndex.TryGetValue(key, out int idx))
        {
            CollectionsMarshal.AsSpan(_pairs)[idx].Stamp = _stamp;
            _events.Add(new TriggerEvent { Phase = TriggerPhase.Stay, A = a, B = b, Key = key });
            return;
        }
        _pairIndex[key] = _pairs.Count;
        _pairs.Add(new TriggerPair { A = a, B = b, Key = key, Stamp = _stamp });
        _events.Add(new TriggerEvent { Phase = TriggerPhase.Enter, A = a, B = b, Key = key });
    }

    void RemovePairAt(int i)
    {
        var pairs = CollectionsMarshal.AsSpan(_pairs);
        _pairIndex.Remove(pairs[i].Key);
        int last = pairs.Length - 1;
        if (i != last)
        {
            pairs[i] = pairs[last];
            _pairIndex[pairs[i].Key] = i;
        }
        _pairs.RemoveAt(last);
    }

    /// <summary>A collider left the world: its overlaps end now, with exits to the sides still active.</summary>
    void EndPairsOf(Collider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.A != c && p.B != c) continue;
            _immediate.Add(new TriggerEvent { Phase = TriggerPhase.Exit, A = p.A, B = p.B, Key = p.Key });
            RemovePairAt(i);
        }
        // An exit callback that disables more colliders only queues; the outer loop sends them.
        if (_drainingImmediate || _immediate.Count == 0) return;
        _drainingImmediate = true;
        try
        {
            for (int i = 0; i < _immediate.Count; i++) Dispatch(_immediate[i]);
        }
        finally
        {
            _immediate.Clear();
            _drainingImmediate = false;
        }
    }

    void Dispatch(in TriggerEvent e)
    {
        // An enter or stay whose pair ended earlier in this dispatch (a callback disabled a side) is dropped.
        if (e.Phase != TriggerPhase.Exit && !_pairIndex.ContainsKey(e.Key)) return;
        Send(e.A, e.B, e.Phase);
        if (e.Phase != TriggerPhase.Exit && !_pairIndex.ContainsKey(e.Key)) return;
        Send(e.B, e.A, e.Phase);
    }

    void Send(Collider self, Collider other, TriggerPhase phase)
    {
        var go = self.GameObject;
        CallAll(go, other, phase);
        // A child collider of a compound body also reports to the body's object.
        var rb = self.Attached;
        if (rb is not null && !rb.IsDestroyed && rb.GameObject != go) CallAll(rb.GameObject, other, phase);
    }

    void CallAll(GameObject go, Collider other, TriggerPhase phase)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _runtime.Lifecycle.Fail(e, c, phase switch
                {
                    TriggerPhase.Enter => nameof(Component.OnTriggerEnter),
                    TriggerPhase.Stay => nameof(Component.OnTriggerStay),
                    _ => nameof(Component.OnTriggerExit),
                });
            }
            if (!go.ActiveInHierarchy) return;
        }
    }

    /// <summary>True while the two colliders overlap as a reported trigger pair.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (a.Id == 0 || b.Id == 0) return false;
        if (a.Id > b.Id) (a, b) = (b, a);
        return _pairIndex.ContainsKey(PairKey(a, b));
    }

    // ---- Queries ----

    sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    static Vector3 RayDirection(Vector3 direction)
    {
        float len2 = direction.LengthSquared();
        if (!(len2 > 1e-12f) || !float.IsFinite(len2))
            throw new ArgumentException($"A ray needs a finite, non-zero direction (got {direction}).", nameof(direction));
        return direction / MathF.Sqrt(len2);
    }

    static bool InMask(Collider c, int layerMask) => (layerMask & (1 << c.GameObject.Layer)) != 0;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        var dir = RayDirection(direction);
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            c.ComputeShape(out var s);
            if (!ShapeMath.Ray(in s, origin, dir, best, out float d, out var normal)) continue;
            best = d;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = d, Normal = normal, Point = origin + dir * d };
        }
        return found;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = RayDirection(direction);
        results.Clear();
        if (!(maxDistance >= 0f)) return 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            c.ComputeShape(out var s);
            if (ShapeMath.Ray(in s, origin, dir, maxDistance, out float d, out var normal))
                results.Add(new RaycastHit { Collider = c, Distance = d, Normal = normal, Point = origin + dir * d });
        }
        if (results.Count > 1) results.Sort(HitDistanceComparer.Instance);
        return results.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere's radius must be finite and not negative.");
        results.Clear();
        WorldShape.Sphere(center, radius, out var probe);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((!hitTriggers && c.IsTrigger) || !InMask(c, layerMask)) continue;
            c.ComputeShape(out var s);
            if (ShapeMath.AabbOverlap(in probe, in s) && ShapeMath.SphereOverlap(center, radius, in s)) results.Add(c);
        }
        return results.Count;
    }
}
