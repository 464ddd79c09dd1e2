namespace KiloDash.Engine;

/// <summary>Runs every tween of the runtime.</summary>
public sealed class TweenManager
{
    readonly Runtime _runtime;
    internal TweenManager(Runtime runtime) { _runtime = runtime; }
    internal void Update(float dt) { }
    internal void KillOwner(GameObject owner) { }
}
