namespace KiloDash.Engine;

/// <summary>Holds destruction requests until the end of the frame, then runs them.</summary>
internal sealed class Destroyer
{
    readonly Runtime _runtime;
    // Room for a level's worth, so a destroy while playing grows no list.
    readonly List<EngineObject> _queue = new(64);
    readonly List<(EngineObject target, double at)> _scheduled = new(64);

    public Destroyer(Runtime runtime) { _runtime = runtime; }

    public void Queue(EngineObject target) => _queue.Add(target);
    public void Schedule(EngineObject target, double at) => _scheduled.Add((target, at));

    public void EndOfFrame()
    {
        if (_scheduled.Count > 0)
        {
            double now = _runtime.Clock.TimeD;
            for (int i = _scheduled.Count - 1; i >= 0; i--)
            {
                if (_scheduled[i].at > now) continue;
                var t = _scheduled[i].target;
                _scheduled.RemoveAt(i);
                EngineObject.Destroy(t);
            }
        }
        // Index loop: an OnDestroy may ask for more destruction, which happens in this same pass.
        for (int i = 0; i < _queue.Count; i++) DestroyNow(_queue[i]);
        _queue.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        go.IsDestroyPending = true;
        // Deactivate first so every OnDisable runs, routines stop and triggers see the exit.
        go.SetActive(false);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent is not null) parent.Children.Remove(go.Transform);
        else go.Scene.RemoveRoot(go);
    }

    void DestroyTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (!comps[i].IsDestroyed) _runtime.Lifecycle.Destroyed(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
    }

    void DestroyComponent(Component c)
    {
        _runtime.Lifecycle.Destroyed(c);
        c.GameObject.Detach(c);
    }
}
