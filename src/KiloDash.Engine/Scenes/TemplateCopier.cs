/*
 * Copies a GameObject with its components and children in two passes. CopyTree builds the objects
 * and shallow component copies and records each source with its copy in a map; Remap then
 * redirects the copies' fields through that map. The passes are separate because a field may point
 * to a part of the tree that is copied later. OnCopied and ComponentAdded follow inside a
 * lifecycle batch, so hooks wait until the tree is complete. The map lives for one call, while the
 * field cache is shared.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace KiloDash.Engine;

/// <summary>
/// Copies an object tree. Fields that point into the copied tree are pointed at the copies;
/// fields that point outside keep their target; [Serializable] records are copied by value.
/// </summary>
internal static class TemplateCopier
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Given a component, copies its whole object and returns the matching component of the copy. A
    /// null position or rotation keeps the local values copied from the source.
    /// </summary>
    public static T Copy<T>(T original, Transform? parent, Vector3? position = null, Quaternion? rotation = null) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        if (sourceRoot.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{sourceRoot.Name}': it has been destroyed.");
        var runtime = sourceRoot.Runtime;
        // Keys compare by reference, so a type's own Equals cannot merge two different sources.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component source, Component copy)>();
        runtime.Lifecycle.BeginBatch();
        try
        {
            var rootCopy = CopyTree(sourceRoot, parent, runtime, map, copies);
            if (position is { } p) rootCopy.Transform.Position = p;
            if (rotation is { } r) rootCopy.Transform.Rotation = r;
            // Finishes all remapping before the first OnCopied, which can therefore rely on
            // references into the new tree.
            foreach (var (_, c) in copies) Remap(c, map);
            foreach (var (source, c) in copies)
            {
                c.OnCopied(source);
                runtime.Lifecycle.ComponentAdded(c);
            }
            return (T)map[original];
        }
        finally
        {
            // Runs on failure too; a batch left open would keep every later component from waking.
            runtime.Lifecycle.EndBatch();
        }
    }

    static GameObject CopyTree(GameObject source, Transform? parent, Runtime runtime, Dictionary<object, object> map, List<(Component source, Component copy)> copies)
    {
        var copy = new GameObject(source.Name, parent, runtime) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        var t = copy.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        // Mapped separately so that fields holding the transform itself are redirected as well.
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.ResetLifecycleForCopy();
            copy.Attach(cc);
            map[c] = cc;
            copies.Add((c, cc));
        }
        foreach (var child in source.Transform.Children) CopyTree(child.GameObject, copy.Transform, runtime, map, copies);
        return copy;
    }

    // Components keep their fields (see Component); the [Serializable] records copied by value are
    // kept whole by the native build, which roots the game's assemblies.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component fields are kept; records are rooted with their assembly.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component fields are kept; records are rooted with their assembly.")]
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection does not return a base class's private
            // fields for a derived type. Value types, strings, delegates and readonly fields are
            // left out, so a reference inside a struct or a readonly list stays as ShallowCopy
            // left it.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && !fi.IsInitOnly && fi.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(fi.FieldType))
                        list.Add(fi);
            f = list.ToArray();
            FieldCache[type] = f;
            return f;
        }
    }

    /// <summary>
    /// Also called by MapValue on cloned records, so references nested inside them are redirected
    /// too.
    /// </summary>
    static void Remap(object target, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(target.GetType()))
        {
            var value = fi.GetValue(target);
            if (value is null) continue;
            var mapped = MapValue(value, fi.FieldType, map);
            if (!ReferenceEquals(mapped, value)) fi.SetValue(target, mapped);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A list field's type is constructed by the game; its constructors are kept by the dependency below.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    static object MapValue(object value, Type declared, Dictionary<object, object> map)
    {
        // Comes first so that anything inside the copied tree is replaced by its copy; engine
        // objects that get past it lie outside the tree and are returned unchanged.
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case GameObject or Component or Transform:
                return value;
            case Array arr when IsEngineRefType(arr.GetType().GetElementType()!):
            {
                // Cloned even if no element changes, so source and copy do not share one array.
                // [child, outsider] becomes [copy of child, outsider].
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mi)) copy.SetValue(mi, i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsEngineRefType(value.GetType().GetGenericArguments()[0]):
            {
                // Builds a new list for the same reason, keeping order and null entries.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var mi) ? mi : item);
                return copy;
            }
        }
        var type = value.GetType();
        // Collections are excluded here, so an int[] or a List<string> falls through and stays
        // shared with the source. A clone is not entered in the map, so a record held by two
        // fields yields two clones.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsArray && type.IsClass && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            // Records like a pickup's food values belong to their object, as authored data does.
            var clone = CloneMethod.Invoke(value, null)!;
            Remap(clone, map);
            return clone;
        }
        return value;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it copies the fields without running a
    /// constructor.
    /// </summary>
    static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Interfaces count because a component may sit behind one; elements not found in the map are
    /// carried over as they are.
    /// </summary>
    static bool IsEngineRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t.IsInterface;
}
