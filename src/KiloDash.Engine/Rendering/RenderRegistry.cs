namespace KiloDash.Engine;

/// <summary>A list that components join while enabled; removal swaps with the last entry.</summary>
public sealed class ComponentSet<T> where T : Component
{
    // Room for a level's worth from the start, so a panel or effect switched on while playing does not grow the set.
    const int Room = 256;
    readonly List<T> _items = new(Room);
    readonly Dictionary<T, int> _index = new(Room, ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    internal void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}

/// <summary>Every enabled render component of the runtime, for the backend to draw.</summary>
public sealed class RenderRegistry
{
    public ComponentSet<Camera> Cameras { get; } = new();
    public ComponentSet<MeshRenderer> MeshRenderers { get; } = new();
    public ComponentSet<SkinnedMeshRenderer> SkinnedMeshRenderers { get; } = new();
    public ComponentSet<SpriteRenderer> SpriteRenderers { get; } = new();
    public ComponentSet<TextMesh> TextMeshes { get; } = new();
    public ComponentSet<ParticleSystem> ParticleSystems { get; } = new();
    public ComponentSet<Canvas> Canvases { get; } = new();
}
