/*
 * Keeps one node of the scene tree: its list of components, its own active switch, and a cached
 * answer to whether it and all its parents are switched on. Lookups scan the component list in the
 * order of adding and go down or up the tree through Transform, passing over destroyed components.
 * Adding a component binds and lists it here before the runtime's Lifecycle hears of it. A switch
 * by SetActive or a change of parent goes through RefreshActive, which updates the cached answer
 * down the tree and reports each change to Lifecycle, using walk buffers kept per thread.
 */
using System.Diagnostics.CodeAnalysis;

namespace KiloDash.Engine;

/// <summary>A node of the scene: a transform plus components, active or inactive.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached so that reading it needs no climb to the root; it has to be refreshed whenever this
    /// object's own switch or a parent's state changes.
    /// </summary>
    bool _activeInHierarchy;
    int _layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, Runtime.Current) { }

    internal GameObject(string name, Transform? parent, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = runtime.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        // Set directly, without RefreshActive: the new object has no components yet, so there is
        // nobody to notify. Under an inactive parent it starts inactive although its own switch is
        // on.
        _activeInHierarchy = _activeSelf && (parent?.GameObject.ActiveInHierarchy ?? true);
    }

    internal Runtime Runtime { get; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    internal List<Component> ComponentList => _components;
    public int ComponentCount => _components.Count;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> sets its authored fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        // Attached before configure runs, so the callback can already use the component's
        // GameObject and Transform; Lifecycle is told last, so it meets the fields as configured.
        Attach(c);
        configure?.Invoke(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        // Only a finished destruction refuses; an object whose destruction is still pending
        // accepts components.
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        _components.Add(c);
    }

    internal void Detach(Component c)
    {
        // By reference: the list's own search makes the item type's comparer on its first use, a destroy mid-level.
        for (int i = 0; i < _components.Count; i++)
            if (ReferenceEquals(_components[i], c)) { _components.RemoveAt(i); return; }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(Transform, includeInactive);

    static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in t.Children)
        {
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips only this object and keeps climbing, because an inactive object can still have
            // active parents.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing the list, which CollectInChildren relies on to gather a whole
        // tree into one list.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => CollectInChildren(Transform, results, includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(Transform, list, includeInactive);
        return list;
    }

    static void CollectInChildren<T>(Transform t, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy) return;
        t.GameObject.GetComponents(results);
        foreach (var child in t.Children) CollectInChildren(child, results, includeInactive);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>
    /// Recomputes the cached state and walks on only if it changed: children depend on this
    /// object's result, so an unchanged result leaves them right. For example, switching on a child
    /// of an inactive parent gives true and false, hence false as before, and no hook runs.
    /// </summary>
    void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parents switch before children: a child's OnEnable may look up its parent.
        if (now) Runtime.Lifecycle.ObjectActivated(this);
        var children = Transform.Children;
        int n = children.Count;
        if (n > 0)
        {
            // Copied: a callback may reparent children while this walk is running.
            var buffer = WalkBuffer(n);
            children.CopyTo(buffer);
            // Raised while this buffer is in use, so a walk started by a child or by a callback
            // takes the next buffer instead of overwriting this one.
            t_walkDepth++;
            try
            {
                for (int i = 0; i < n; i++) buffer[i].GameObject.RefreshActive();
            }
            finally
            {
                t_walkDepth--;
                // Drops the references so that the kept buffer does not hold transforms in memory;
                // only the first n entries were filled.
                Array.Clear(buffer, 0, n);
            }
        }
        // Runs after the children, so deactivation goes from the leaves up, the reverse of
        // activation.
        if (!now) Runtime.Lifecycle.ObjectDeactivated(this);
    }

    // The copies of the child lists, one for each depth of a walk, kept for the thread and made
    // on its first walk as deep and as wide as a panel's (the shared array pool hands its arrays
    // out per processor, so a panel's first opening in play could miss); wider lists grow them.
    [ThreadStatic] static List<Transform[]>? t_walkBuffers;
    [ThreadStatic] static int t_walkDepth;
    const int WalkDepths = 24, WalkWidth = 64;

    static Transform[] WalkBuffer(int n)
    {
        var buffers = t_walkBuffers;
        if (buffers is null)
        {
            buffers = t_walkBuffers = new List<Transform[]>(WalkDepths);
            for (int i = 0; i < WalkDepths; i++) buffers.Add(new Transform[WalkWidth]);
        }
        int depth = t_walkDepth;
        // Depth rises one at a time, so it can pass the end of the list by one place at most. A
        // buffer that is too short at least doubles: 100 children against 64 places give 128,
        // while 200 children give 200.
        if (depth == buffers.Count) buffers.Add(new Transform[Math.Max(n, WalkWidth)]);
        else if (buffers[depth].Length < n) buffers[depth] = new Transform[Math.Max(n, buffers[depth].Length * 2)];
        return buffers[depth];
    }

    internal void MoveToScene(Scene scene)
    {
        // Changes the scene reference of the whole subtree, inactive children included; the
        // scenes' root lists are not touched here.
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    /// <summary>
    /// Clears the flag for this object alone, with no Lifecycle call and no walk to its children.
    /// </summary>
    internal void MarkInactiveForDestroy() => _activeInHierarchy = false;
}
