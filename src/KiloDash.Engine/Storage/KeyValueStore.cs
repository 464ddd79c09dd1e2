namespace KiloDash.Engine;

/// <summary>The persistent key-value store of integer, float and string entries.</summary>
public sealed class KeyValueStore
{
    public KeyValueStore(string path) { Path = path; }
    public string Path { get; }
}
