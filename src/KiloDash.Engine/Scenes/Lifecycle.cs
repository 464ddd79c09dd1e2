/*
 * Runs the lifecycle hooks of a runtime's components. ComponentAdded records which hooks a type
 * overrides and, outside a batch, hands an active component to Wake, which enters it in the frame
 * lists, calls Awake and OnEnable, and queues it for RunStarts. The dispatch methods then call the
 * frame hooks of components that have started and are enabled. Flags on the component (Awoken,
 * EnabledCalled, StartQueued, Started, IsDestroyed) carry the state between these steps and are
 * mostly set before the hook runs, so a hook that calls back in does not repeat itself. Each
 * BeginBatch needs its EndBatch, and destroyed components stay listed until Compact.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace KiloDash.Engine;

[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Focus = 8,
    /// <summary>The type is marked <see cref="VisualOnlyAttribute"/>.</summary>
    VisualOnly = 16,
}

/// <summary>
/// Calls the lifecycle hooks of every component in the order of the frame. Lists are copied
/// before they are walked, so a hook may add, remove, enable or destroy components safely.
/// </summary>
internal sealed class Lifecycle
{
    static readonly Dictionary<Type, LifecycleMask> HookCache = new();

    readonly Runtime _runtime;
    // Room for a level's scripts from the start, so the panels' first showing while playing grows no list.
    const int Room = 512;
    /// <summary>
    /// The frame lists keep the order in which components woke, and Dispatch calls them in that
    /// order.
    /// </summary>
    readonly List<Component> _update = new(Room);
    readonly List<Component> _late = new(Room);
    readonly List<Component> _fixed = new(Room);
    readonly List<Component> _focus = new();
    readonly List<Component> _pendingStart = new(Room);
    readonly List<Component> _deferred = new(Room / 4);
    Component[] _buffer = new Component[Room];
    int _deferDepth;
    bool _needsCompact;

    public Lifecycle(Runtime runtime) { _runtime = runtime; }

    /// <summary>
    /// Includes disabled components, and destroyed ones until Compact has run.
    /// </summary>
    internal int LiveUpdateCount => _update.Count;

    static LifecycleMask HooksOf([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        // The cache is static, so all runtimes share it; the lock keeps lookup and fill together
        // when they run on different threads.
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var mask)) return mask;
            mask = LifecycleMask.None;
            if (Overrides(type, nameof(Component.Update))) mask |= LifecycleMask.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) mask |= LifecycleMask.LateUpdate;
            if (Overrides(type, nameof(Component.FixedUpdate))) mask |= LifecycleMask.FixedUpdate;
            if (Overrides(type, nameof(Component.OnApplicationFocus))) mask |= LifecycleMask.Focus;
            if (type.IsDefined(typeof(VisualOnlyAttribute), inherit: true)) mask |= LifecycleMask.VisualOnly;
            HookCache[type] = mask;
            return mask;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base class below Component is a component, whose members are kept.")]
    static bool Overrides([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        // Stops short of Component, whose own declarations do not count as overrides. If B derives
        // from A and only A declares Update, B finds nothing at its own level, A matches, and B
        // gets the Update bit.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }

    /// <summary>Within a batch (scene build, template copy) creation hooks wait until the whole tree exists.</summary>
    public void BeginBatch() => _deferDepth++;

    public void EndBatch()
    {
        // Only the outermost batch wakes anything: a template copied during a scene build goes
        // from depth 2 to 1 and returns here. The loop below uses an index because a hook may
        // change the list, which would break an enumerator.
        if (--_deferDepth > 0) return;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        }
        _deferred.Clear();
    }

    public void ComponentAdded(Component c)
    {
        // Set even when waking is deferred, because Wake reads it later to choose the lists.
        c.Hooks = HooksOf(c.GetType());
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>
    /// May be called repeatedly: the first call registers the component and runs Awake, later ones
    /// only call OnEnable if it is due. An object that was inactive when the component was added
    /// gets here through ObjectActivated.
    /// </summary>
    void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            // Nothing is drawn: what only changes the look is left out of the frame.
            bool frameHooks = (c.Hooks & LifecycleMask.VisualOnly) == 0 || !_runtime.SkipsVisualOnly;
            // Registration happens once; a disabled component stays listed and is skipped by
            // Dispatch. With Hooks at 17 (Update and VisualOnly) and SkipsVisualOnly true, it
            // joins no frame list, yet Awake, OnEnable and Start still run.
            if (frameHooks && (c.Hooks & LifecycleMask.Update) != 0) _update.Add(c);
            if (frameHooks && (c.Hooks & LifecycleMask.LateUpdate) != 0) _late.Add(c);
            if (frameHooks && (c.Hooks & LifecycleMask.FixedUpdate) != 0) _fixed.Add(c);
            if ((c.Hooks & LifecycleMask.Focus) != 0) _focus.Add(c);
            try { c.Awake(); } catch (Exception e) { Fail(e, c, nameof(Component.Awake)); }
            // Awake may have destroyed the component or deactivated its object. In the second case
            // EnabledCalled is still false, so OnEnable follows on the next activation.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) CallEnable(c);
    }

    void CallEnable(Component c)
    {
        // Set before the hook, so an OnEnable that disables its own component is seen by
        // EnabledChanged and gets its OnDisable.
        c.EnabledCalled = true;
        try { c.OnEnable(); } catch (Exception e) { Fail(e, c, nameof(Component.OnEnable)); }
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception e) { Fail(e, c, nameof(Component.OnDisable)); }
    }

    public void ObjectActivated(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Inside a batch, Awake has to wait for the whole tree; EndBatch wakes these
            // components.
            if (_deferDepth > 0 && !c.Awoken) continue;
            if (!c.IsDestroyed && go.ActiveInHierarchy) Wake(c);
        }
    }

    public void ObjectDeactivated(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Deactivating the object also stops routines, pending invokes and tweens, whereas
            // EnabledChanged calls only OnDisable and leaves them alone.
            if (c.EnabledCalled) CallDisable(c);
            if (c is Behaviour b)
            {
                if (b.RoutineCount > 0) _runtime.Routines.StopAll(b);
                _runtime.Invokes.Cancel(b, null);
            }
        }
        _runtime.Tweens.KillOwner(go);
    }

    public void EnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnabledCalled) CallEnable(c);
        else if (!c.Enabled && c.EnabledCalled) CallDisable(c);
    }

    public void RunStarts()
    {
        // Index loop: a Start may create components, which start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the check, so a component skipped for being disabled can be queued
            // again by its next OnEnable.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.Start(); } catch (Exception e) { Fail(e, c, nameof(Component.Start)); }
        }
        _pendingStart.Clear();
    }

    public void DispatchUpdate(bool pausedOnly = false) => Dispatch(_update, LifecycleMask.Update, pausedOnly);
    public void DispatchLateUpdate(bool pausedOnly = false) => Dispatch(_late, LifecycleMask.LateUpdate, pausedOnly);
    public void DispatchFixedUpdate() => Dispatch(_fixed, LifecycleMask.FixedUpdate, false);

    void Dispatch(List<Component> list, LifecycleMask hook, bool pausedOnly)
    {
        int n = list.Count;
        if (n == 0) return;
        // Grows to at least double: 600 components against 512 slots give 1024, while 1500 give
        // exactly 1500.
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        var buffer = _buffer;
        list.CopyTo(buffer);
        // A nested dispatch cannot happen (hooks do not call each other), so one buffer is enough.
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            // Drops the reference so the buffer does not keep a destroyed component in memory.
            buffer[i] = null!;
            // Checked at each component's turn, so one that an earlier hook in this pass disabled
            // or destroyed is skipped.
            if (!c.Started || c.IsDestroyed || !c.EnabledCalled) continue;
            if (pausedOnly && !c.RunsWhilePaused) continue;
            try
            {
                switch (hook)
                {
                    case LifecycleMask.Update: c.Update(); break;
                    case LifecycleMask.LateUpdate: c.LateUpdate(); break;
                    case LifecycleMask.FixedUpdate: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Fail(e, c, hook.ToString()); }
        }
    }

    public void DispatchFocus(bool hasFocus)
    {
        foreach (var c in _focus.ToArray())
        {
            // Started is not required here, so focus changes can arrive before Start.
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            try { c.OnApplicationFocus(hasFocus); } catch (Exception e) { Fail(e, c, nameof(Component.OnApplicationFocus)); }
        }
    }

    /// <summary>Runs the destroy hooks of a component; the object walk is the destroyer's.</summary>
    public void Destroyed(Component c)
    {
        // OnDisable comes before OnDestroy, and IsDestroyed is set last, so both hooks still see a
        // live component. One that never woke gets no OnDestroy.
        if (c.EnabledCalled) CallDisable(c);
        if (c.Awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { Fail(e, c, nameof(Component.OnDestroy)); }
        }
        if (c is Behaviour b)
        {
            if (b.RoutineCount > 0) _runtime.Routines.StopAll(b);
            _runtime.Invokes.Cancel(b, null);
        }
        c.IsDestroyed = true;
        _needsCompact = true;
    }

    public void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        // The start queue and the deferred list need no sweep, as their own walks empty them.
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _focus.RemoveAll(static c => c.IsDestroyed);
    }

    internal void Fail(Exception e, Component c, string hook)
    {
        // Rethrowing keeps the original stack trace and ends the current pass; otherwise the error
        // is logged and the caller goes on to the next component.
        if (_runtime.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        string where = c.IsDestroyed ? c.GetType().Name : $"{c.GetType().Name} on '{c.GameObject.Name}'";
        Log.Error($"{where} failed in {hook}: {e}");
    }
}
