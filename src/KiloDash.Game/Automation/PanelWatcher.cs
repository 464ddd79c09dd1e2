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

    // The line is put together here and written whole: the panel's frame makes no garbage.
    readonly char[] _line = new char[160];

    void WriteResultLine(string panel, string scene, int? weight)
    {
        var line = _line.AsSpan();
        int n = 0;
        bool fits = Append(line, ref n, "panel=") && Append(line, ref n, panel) && Append(line, ref n, " scene=") && Append(line, ref n, scene);
        if (fits && weight is int w)
        {
            int digits = 0;
            fits = Append(line, ref n, " weight=") && w.TryFormat(line[n..], out digits, default, System.Globalization.CultureInfo.InvariantCulture);
            n += digits;
        }
        if (!fits)
        {
            // A name too long for the line's room: made as text.
            output.WriteLine(ResultLine(panel, scene, weight));
            return;
        }
        output.WriteLine(_line, 0, n);
    }

    static bool Append(Span<char> line, ref int n, string text)
    {
        if (!text.AsSpan().TryCopyTo(line[n..])) return false;
        n += text.Length;
        return true;
    }

    void Report(string panel)
    {
        PanelsSeen++;
        WriteResultLine(panel, SceneManager.ActiveScene.Name, GameHelper.Instance?.player?.Weight.Value);
        output.Flush();
        if (stopAfter > 0 && PanelsSeen >= stopAfter) Application.Quit();
    }
}
