using System.Diagnostics;

namespace KiloDash.Engine;

/// <summary>
/// The build list and the loaded scene. Loading happens at the end of the frame it is asked
/// for and replaces every object not marked to survive scene loads.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>Frames an asynchronous load spends before it reports 0.9.</summary>
    internal const int AsyncLoadFrames = 3;

    readonly Runtime _runtime;
    readonly List<(string name, Action<Scene> build)> _build = new();
    int _pendingIndex = -1;
    AsyncOperation? _async;
    Scene? _building;
    long _loadStarted;
    int _loadTimedIndex = -1;

    internal SceneSystem(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public int BuildCount => _build.Count;

    /// <summary>
    /// Milliseconds the first load of a scene other than the boot scene took, from building it to
    /// the end of its first frame (where its objects start); 0 until one has loaded.
    /// </summary>
    public double FirstLoadMs { get; private set; }

    /// <summary>The same for the latest load of any scene.</summary>
    public double LastLoadMs { get; private set; }

    /// <summary>
    /// Collects the whole managed heap between unloading a scene and building the next: the old
    /// scene's objects lived long enough to be old garbage, which would otherwise pile up level
    /// after level. A game's loads are its pause; a test host with many runtimes leaves it off.
    /// </summary>
    public bool CollectOnLoad { get; set; }
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Adds a scene to the build list; the first one added is index 0, the boot scene.</summary>
    public int AddToBuild(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named \"{name}\" is already in the build list.", nameof(name));
        _build.Add((name, build));
        return _build.Count - 1;
    }

    public string GetBuildName(int index) => _build[index].name;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++) if (_build[i].name == name) return i;
        return -1;
    }

    int Require(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named \"{name}\" is in the build list (known: {string.Join(", ", _build.Select(b => b.name))}).", nameof(name));
        return i;
    }

    int Require(int index)
    {
        if (index < 0 || index >= _build.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list has scenes 0 to {_build.Count - 1}.");
        return index;
    }

    public void LoadScene(string name) => _pendingIndex = Require(name);
    public void LoadScene(int index) => _pendingIndex = Require(index);

    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Require(name));
    public AsyncOperation LoadSceneAsync(int index) => StartAsync(Require(index));

    AsyncOperation StartAsync(int index)
    {
        _async = new AsyncOperation(index);
        return _async;
    }

    /// <summary>Loads a scene at once; hosts use it for the first scene.</summary>
    public void LoadNow(string name) => Load(Require(name));

    internal void MarkPersistent(GameObject root)
    {
        if (root.Transform.Parent is not null) return;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }

    internal void EndOfFrame()
    {
        if (_loadTimedIndex >= 0) EndLoadTiming();
        if (_async is { } op)
        {
            if (op.FramesLoading < AsyncLoadFrames)
            {
                if (op.FramesLoading == 0) _runtime.Physics.WarmUp();
                op.FramesLoading++;
                // Exactly 0.9 once loaded: callers wait while the progress is below 0.9.
                op.Progress = op.FramesLoading == AsyncLoadFrames ? 0.9f : 0.9f * op.FramesLoading / AsyncLoadFrames;
            }
            else if (op.AllowSceneActivation)
            {
                _async = null;
                Load(op.BuildIndex);
                op.Finish();
                return;
            }
        }
        if (_pendingIndex >= 0)
        {
            int index = _pendingIndex;
            _pendingIndex = -1;
            Load(index);
        }
    }

    void EndLoadTiming()
    {
        LastLoadMs = Stopwatch.GetElapsedTime(_loadStarted).TotalMilliseconds;
        StartTrace.Mark("first frame of the scene");
        if (FirstLoadMs == 0 && _loadTimedIndex > 0) FirstLoadMs = LastLoadMs;
        _loadTimedIndex = -1;
    }

    void Load(int index)
    {
        _loadStarted = Stopwatch.GetTimestamp();
        _loadTimedIndex = index;
        var old = ActiveScene;
        old.IsLoaded = false;
        // Roots are copied: destroying them changes the list.
        foreach (var root in old.Roots.ToArray()) _runtime.Destroyer.DestroyNow(root);
        _runtime.Destroyer.EndOfFrame();
        _runtime.Lifecycle.Compact();
        if (CollectOnLoad) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        StartTrace.Mark("old scene gone");
        var (name, build) = _build[index];
        var scene = new Scene(name, index);
        ActiveScene = scene;
        _building = scene;
        _runtime.Lifecycle.BeginBatch();
        try { build(scene); }
        finally
        {
            _building = null;
            _runtime.Lifecycle.EndBatch();
        }
        CastRoom.Grow(scene);
        StartTrace.Mark("scene built");
        scene.IsLoaded = true;
        Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Game-code access to the current host's scenes.</summary>
public static class SceneManager
{
    static SceneSystem S => Runtime.Current.Scenes;
    public static Scene ActiveScene => S.ActiveScene;
    public static int BuildCount => S.BuildCount;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int index) => S.LoadScene(index);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int index) => S.LoadSceneAsync(index);

    public static event Action<Scene> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
