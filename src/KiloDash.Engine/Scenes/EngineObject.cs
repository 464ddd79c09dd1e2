namespace KiloDash.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction has been requested, even before the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending) return;
        var runtime = Runtime.Current;
        if (delay > 0f) { runtime.Destroyer.Schedule(target, runtime.Clock.Time + delay); return; }
        target.IsDestroyPending = true;
        runtime.Destroyer.Queue(target);
    }

    /// <summary>Copies a template object tree, remapping references inside the tree to the copies.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => TemplateCopier.Copy(original, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = TemplateCopier.Copy(original, parent, position, rotation);
        return copy;
    }

    /// <summary>Marks a root object (or the root of a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go is null) return;
        Runtime.Current.Scenes.MarkPersistent(go.Transform.Root.GameObject);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
