using KiloDash.Engine;
using KiloDash.Game;

namespace Utils;

/// <summary>
/// Base of the managers that exist once: the first live object of a class takes the slot and any
/// later copy destroys its whole object at creation, before its set-up hook could run. The slot
/// belongs to the current runtime's <see cref="GameSession"/>, so two hosts never share one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{

    /// <summary>Authored: the object survives scene loads.</summary>
    public bool dontDestroyOverload;

    /// <summary>The registered object, or null when there is none or it has been destroyed.</summary>
    public static T? Instance => GameSession.Current.GetSingleton<T>() is { IsDestroyed: false } instance ? instance : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        GameSession.Current.SetSingleton((T)this);
        if (dontDestroyOverload) DontDestroyOnLoad(GameObject);
        CustomAwake();
    }

    /// <summary>Set-up hook of the derived manager; runs only for the object that took the slot.</summary>
    protected virtual void CustomAwake() { }
}
