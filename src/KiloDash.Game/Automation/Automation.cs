using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Puts the built-in player and the panel reporter in place, as the command line asks.</summary>
public static class Automation
{
    public static void Install(LaunchOptions options)
    {
        if (options.Autoplay || options.ReplayFile is not null) GameSession.Current.unattended = true;
        if (!options.Autoplay && !options.UntilPanel && options.PlayLevels == 0) return;
        var go = new GameObject("Automation");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<PanelWatcher>(w => w.stopAfter = options.UntilPanel ? 1 : options.PlayLevels);
        if (options.Autoplay) go.AddComponent<AutoPlayer>();
    }
}
