using KiloDash.Engine;

namespace KiloDash.Testing;

/// <summary>Headless hosts set up the way tests want them: failures rethrown, a quiet log.</summary>
public static class TestHost
{
    public static HeadlessHost Create(int seed = 12345, string? dataDir = null)
    {
        Log.SetConsole(TextWriter.Null);
        return new HeadlessHost(new HeadlessOptions { Seed = seed, DataDir = dataDir, RethrowExceptions = true });
    }

    /// <summary>Adds a scene built by <paramref name="build"/> and loads it at once.</summary>
    public static HeadlessHost WithScene(Action<Scene> build, string name = "Test")
    {
        var host = Create();
        host.Runtime.Scenes.AddToBuild(name, build);
        host.Runtime.Scenes.LoadNow(name);
        return host;
    }
}

/// <summary>A component that writes every hook it receives into a shared list.</summary>
public class Recorder : Behaviour
{
    public List<string>? Calls;
    public string Label = "";
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;

    void Add(string hook) => Calls?.Add($"{Label}.{hook}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() { Add("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Add($"Focus({hasFocus})");
}
