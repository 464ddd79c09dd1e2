using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace KiloDash.Engine;

/// <summary>Delayed calls of a component's parameterless method, named as a string.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double At;
        public float Repeat;
        public bool Dead;
        // Made ahead by Prepare: back among the spares once it has run or been cancelled.
        public bool Kept;
    }

    static readonly Dictionary<(Type, string), MethodInfo> Resolved = new();

    readonly Runtime _runtime;
    readonly List<Entry> _entries = new();
    // Made with the type: the first clean-up in a level makes no garbage.
    static readonly Predicate<Entry> IsGone = static e => e.Owner.IsDestroyed;
    Entry[] _buffer = new Entry[16];
    // Delayed calls made ahead, each for one component and method, waiting to be asked for.
    readonly List<Entry> _spares = new();
    bool _needsCompact;

    public InvokeScheduler(Runtime runtime) { _runtime = runtime; }

    public int Count => _entries.Count;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base class below Component is a component, whose members are kept.")]
    internal static MethodInfo Resolve([DynamicallyAccessedMembers(Component.Reflected)] Type type, string methodName)
    {
        lock (Resolved)
        {
            if (Resolved.TryGetValue((type, methodName), out var m)) return m;
            // Reflection does not return a base class's private methods from a derived type, so
            // each level is searched in turn, the most derived first.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null)
                throw new MissingMethodException($"{type.Name} has no parameterless method named \"{methodName}\" to call later; check the name given to Invoke.");
            Resolved[(type, methodName)] = m;
            return m;
        }
    }

    public void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (!owner.GameObject.ActiveInHierarchy) return;
        var entry = TakeSpare(owner, methodName)
            ?? new Entry { Owner = owner, Method = methodName, Call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method) };
        entry.At = _runtime.Clock.TimeD + Math.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Dead = false;
        _entries.Add(entry);
    }

    /// <summary>
    /// Makes a delayed call of <paramref name="methodName"/> on <paramref name="owner"/> ahead, so
    /// that asking for it later (and again after it ran) allocates nothing.
    /// </summary>
    public void Prepare(Behaviour owner, string methodName)
    {
        var method = Resolve(owner.GetType(), methodName);
        // Spares of components gone with their scene are let go here, where the next scene's are made.
        _spares.RemoveAll(IsGone);
        // Room in the list too, so asking for it does not grow the list.
        _entries.EnsureCapacity(_entries.Count + _spares.Count + 4);
        _spares.Add(new Entry { Owner = owner, Method = methodName, Call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method), Dead = true, Kept = true });
    }

    Entry? TakeSpare(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _spares.Count; i++)
        {
            var e = _spares[i];
            if (e.Owner != owner || e.Method != methodName) continue;
            _spares.RemoveAt(i);
            return e;
        }
        return null;
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (methodName is null || e.Method == methodName)) { e.Dead = true; _needsCompact = true; }
    }

    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Owner == owner && (methodName is null || e.Method == methodName)) return true;
        return false;
    }

    public void Run()
    {
        int n = _entries.Count;
        if (n > 0)
        {
            if (_buffer.Length < n) _buffer = new Entry[Math.Max(n, _buffer.Length * 2)];
            var buffer = _buffer;
            _entries.CopyTo(buffer);
            double now = _runtime.Clock.TimeD;
            for (int i = 0; i < n; i++)
            {
                var e = buffer[i];
                buffer[i] = null!;
                if (e.Dead || e.At > now + 1e-9) continue;
                if (e.Repeat > 0f) e.At += e.Repeat;
                else { e.Dead = true; _needsCompact = true; }
                if (e.Owner.IsDestroyed) { e.Dead = true; _needsCompact = true; continue; }
                try { e.Call(); }
                catch (Exception ex) { _runtime.Lifecycle.Fail(ex, e.Owner, e.Method); }
            }
        }
        if (_needsCompact)
        {
            _needsCompact = false;
            int kept = 0;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.Dead) _entries[kept++] = e;
                else if (e.Kept && !e.Owner.IsDestroyed) _spares.Add(e);
            }
            _entries.RemoveRange(kept, _entries.Count - kept);
        }
    }
}
