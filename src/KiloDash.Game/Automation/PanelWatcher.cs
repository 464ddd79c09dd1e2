using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Reports every win or fail panel that opens as "panel=win scene=LvN weight=W" on standard output and
/// ends the game once the wanted number of panels has opened (the outside checks' contract).
/// </summary>
public sealed class PanelWatcher : Behaviour
{
    /// <summary>End the game when this many panels have opened; 0 never ends it.</summary>
    public int stopAfter;
    public TextWriter output = Console.Out;

    public int PanelsSeen { get; private set; }
    bool _winShown, _failShown;

    protected override void Update()
    {
        var ui = UIController.Instance;
        bool win = ui?.winHub is { } w && w.GameObject.ActiveSelf;
        bool fail = ui?.failHub is { } f && f.GameObject.ActiveSelf;
        if (win && !_winShown) Report("win");
        if (fail && !_failShown) Report("fail");
        _winShown = win;
        _failShown = fail;
    }

    /// <summary>"panel=win scene=Lv3 weight=42"; the weight is left out where no runner is.</summary>
    public static string ResultLine(string panel, string scene, int? weight) => weight is int w
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"panel={panel} scene={scene} weight={w}")
        : $"panel={panel} scene={scene}";

    void Report(string panel)
    {
        PanelsSeen++;
        output.WriteLine(ResultLine(panel, SceneManager.ActiveScene.Name, GameHelper.Instance?.player?.Weight.Value));
        output.Flush();
        if (stopAfter > 0 && PanelsSeen >= stopAfter) Application.Quit();
    }
}
