using KiloDash.Engine;

namespace KiloDash.Game.Tests.Flow;

/// <summary>The game as the executable runs it headless: the start-up services, the boot flow from the title screen on, the built-in player.</summary>
static class TitleRun
{
    /// <summary>Starts it in <paramref name="host"/>; the panel reporter counts the levels played.</summary>
    public static PanelWatcher Start(HeadlessHost host)
    {
        host.Audio.Recording = false;
        var runtime = host.Runtime;
        var options = LaunchOptions.Parse(["--headless"]);
        GameStartup.Run(runtime, options, TextWriter.Null);
        runtime.Lockstep = true;
        Assert.True(GameLaunch.StartScene(runtime, options, TextWriter.Null));
        var bot = new GameObject("Bot");
        EngineObject.DontDestroyOnLoad(bot);
        var panels = bot.AddComponent<PanelWatcher>(w => w.output = TextWriter.Null);
        bot.AddComponent<AutoPlayer>();
        return panels;
    }
}
