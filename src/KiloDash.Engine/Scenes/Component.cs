using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace KiloDash.Engine;

/// <summary>
/// Base of every component. The lifecycle hooks are called by the engine:
/// Awake at creation (or first activation), OnEnable, Start before the first update,
/// Update, FixedUpdate every physics step, LateUpdate after every frame's updates,
/// trigger enter/stay/exit, OnApplicationFocus, OnDisable and OnDestroy.
/// The engine finds a component's hooks, its Invoke targets and its fields to copy by
/// reflection: every member of every component type is kept for it in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(Component.Reflected)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    GameObject? _gameObject;
    bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal LifecycleMask Hooks;

    /// <summary>Disabled components get no updates; their object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Updated even while the runtime is paused (a pause menu, a button's pressed look).</summary>
    protected internal virtual bool RunsWhilePaused => false;

    /// <summary>Called by the template copier after a copy; engine components re-link internal state here.</summary>
    protected internal virtual void OnCopied(Component original) { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetLifecycleForCopy()
    {
        _gameObject = null;
        Awoken = Started = EnabledCalled = StartQueued = false;
        IsDestroyed = IsDestroyPending = false;
    }
}

/// <summary>A game script: a component that can run timed routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    internal int RoutineCount;

    /// <summary>Starts a timed routine; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> again on the handle <paramref name="ended"/> of this
    /// component's routine that has ended or was stopped, so a routine that starts over and over
    /// (a <see cref="StepRoutine"/> rewound) keeps one handle and makes no garbage.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? ended) => GameObject.Runtime.Routines.Start(this, routine, ended);

    /// <summary>
    /// Starts a timed routine whose handle is not needed (it runs to its first yield at once); its
    /// bookkeeping is pooled, so with a routine made ahead (a <see cref="StepRoutine"/>, or an
    /// iterator made at build) the start makes no garbage. Stop it with <see cref="StopCoroutine(System.Collections.IEnumerator)"/>.
    /// </summary>
    public void RunCoroutine(System.Collections.IEnumerator routine) => GameObject.Runtime.Routines.Run(this, routine);

    /// <summary>Stops the running routine of this component that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(System.Collections.IEnumerator routine) => GameObject.Runtime.Routines.Stop(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) GameObject.Runtime.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => GameObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => GameObject.Runtime.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>
    /// Makes the delayed call of <paramref name="methodName"/> ahead (at build), so an
    /// <see cref="Invoke"/> of it while playing, and each one after it has run, allocates nothing.
    /// </summary>
    public void PrepareInvoke(string methodName) => GameObject.Runtime.Invokes.Prepare(this, methodName);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat rate must be above 0 seconds.");
        GameObject.Runtime.Invokes.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => GameObject.Runtime.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameObject.Runtime.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Runtime.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => GameObject.Runtime.Invokes.IsInvoking(this, null);
}
