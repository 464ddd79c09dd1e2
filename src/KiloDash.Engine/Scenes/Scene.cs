namespace KiloDash.Engine;

/// <summary>A loaded scene: its root objects and the look of its world.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the scene that holds objects surviving loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }
    public RenderSettings RenderSettings { get; } = new();
    public int RootCount => _roots.Count;
    public GameObject GetRoot(int index) => _roots[index];
    internal List<GameObject> Roots => _roots;

    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(_roots);

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Finds an active object anywhere in the scene by name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    public override string ToString() => $"Scene {Name} (#{BuildIndex})";
}

/// <summary>A scene load in progress. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly int BuildIndex;
    internal int FramesLoading;

    internal AsyncOperation(int buildIndex) { BuildIndex = buildIndex; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;
    public override bool KeepWaiting => !IsDone;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
