namespace KiloDash.Engine;

/// <summary>
/// Room in the runtime's cast cache, made as scenes load. A type test in shared generic code (the
/// <c>is T</c> of <see cref="GameObject.GetComponent{T}"/>) looks its pair of types up in one
/// table for the whole process, which starts small and doubles, up to 4,096 pairs (98 KB), when
/// a new pair finds its bucket full. Where a pair falls depends on where the types sit in memory,
/// which in the native build changes with every start, so a level's first new pair could double
/// the table in the middle of play (24 KB at its step to 1,024). Asking it about the pairs of a
/// scene's own types as the scene loads grows it then; once it is full, a new pair takes the
/// place of an old one and nothing is made.
/// </summary>
static class CastRoom
{
    // Enough pairs to fill the table to its largest size over the first scenes of a process.
    const int PairsWanted = 16_384;
    static int s_pairsAsked;

    public static void Grow(Scene scene)
    {
        if (Volatile.Read(ref s_pairsAsked) >= PairsWanted) return;
        var types = new HashSet<Type>();
        foreach (var root in scene.Roots) Collect(root.Transform, types);
        var list = types.ToArray();
        int asked = 0;
        for (int i = 0; i < list.Length; i++)
            for (int j = 0; j < list.Length; j++)
            {
                if (i == j) continue;
                _ = list[j].IsAssignableFrom(list[i]);
                asked++;
            }
        Interlocked.Add(ref s_pairsAsked, asked);
    }

    static void Collect(Transform t, HashSet<Type> types)
    {
        foreach (var c in t.GameObject.ComponentList)
            for (var type = c.GetType(); type is not null && types.Add(type); type = type.BaseType) { }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), types);
    }
}
