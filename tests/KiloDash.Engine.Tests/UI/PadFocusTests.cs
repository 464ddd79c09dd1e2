/*
 * Checks which button a gamepad focuses, how the focus moves and when its ring is drawn. Grid lays
 * out six buttons that log their names when clicked, and a test sends pad input through the host,
 * then presses A to see which button is really focused. The first pad input only shows the focus,
 * so each test spends one DpadUp on that before anything else. Reference units have y up, so the
 * top row is at y = 200.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

public class PadFocusTests
{
    // A 3 x 2 grid of buttons, the big one in the middle of the top row:
    //   L   BIG   R
    //   DL  D     DR
    static Dictionary<string, Button> Grid(UiFixture f, List<string> clicks)
    {
        var buttons = new Dictionary<string, Button>();
        void Add(string name, Vector2 at, Vector2 size)
        {
            f.Add<Image>(name, at, size);
            var b = f.Canvas.Transform.Find(name)!.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
        }
        // The order matters: among buttons of equal size the first one added gets the focus, so L
        // comes before DL. BIG has an area of 60000 against 24000 for each of the others.
        Add("L", new(-300f, 200f), new(200f, 120f));
        Add("BIG", new(0f, 200f), new(300f, 200f));
        Add("R", new(300f, 200f), new(200f, 120f));
        Add("DL", new(-300f, -200f), new(200f, 120f));
        Add("D", new(0f, -200f), new(200f, 120f));
        Add("DR", new(300f, -200f), new(200f, 120f));
        return buttons;
    }

    [Theory]
    [InlineData("", "BIG")]
    [InlineData("DpadLeft", "L")]
    [InlineData("DpadRight", "R")]
    [InlineData("DpadDown", "D")]
    [InlineData("DpadDown DpadLeft", "DL")]
    [InlineData("DpadRight DpadRight", "R")]
    [InlineData("DpadRight DpadDown DpadUp", "R")]
    [InlineData("stick-left", "L")]
    [InlineData("stick-down stick-right", "DR")]
    public void The_pad_lands_on_the_biggest_button_and_moves_to_the_nearest_in_each_direction(string moves, string pressed)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var buttons = Grid(f, clicks);
        f.Host.Step();
        Assert.Null(f.Ui.PadFocus);
        // The first pad use shows the focus without pressing anything.
        f.Host.PressPad(PadButton.DpadUp);
        Assert.Same(buttons["BIG"], f.Ui.PadFocus);
        // An empty string gives no moves, so A presses BIG itself. Two moves right stay on R,
        // because the focus does not wrap around at the edge.
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (move.StartsWith("stick-"))
            {
                // Any stick move other than left or right is taken as down.
                var dir = move switch { "stick-left" => -Vector2.UnitX, "stick-right" => Vector2.UnitX, _ => -Vector2.UnitY };
                f.Host.PadStick(dir * 0.9f);
                f.Host.Step(5); // held: one step only
                // The stick has to return to the centre before its next push counts as a new move.
                f.Host.PadStick(Vector2.Zero);
                f.Host.Step();
            }
            else f.Host.PressPad(Enum.Parse<PadButton>(move));
        }
        f.Host.PressPad(PadButton.A);
        Assert.Equal([pressed], clicks);
    }

    [Theory]
    // The rest are of one size: the first of them takes the focus.
    [InlineData("BIG not navigable", "L")]
    [InlineData("BIG not interactable", "L")]
    [InlineData("BIG shrunk to nothing", "L")]
    [InlineData("BIG slid off the screen", "L")]
    [InlineData("top row under a backdrop", "DL")]
    [InlineData("backdrop with its own button", "OK")]
    public void Focus_skips_what_the_pad_cannot_reach(string change, string pressed)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var buttons = Grid(f, clicks);
        // The change is made before the first pad input, as that is when the focus is chosen. The
        // text of each data row must match a case label exactly, or the grid stays unchanged.
        switch (change)
        {
            case "BIG not navigable": buttons["BIG"].Navigable = false; break;
            case "BIG not interactable": buttons["BIG"].Interactable = false; break;
            case "BIG shrunk to nothing": buttons["BIG"].Transform.LocalScale = Vector3.Zero; break;
            case "BIG slid off the screen": RectTransform.Of(buttons["BIG"].GameObject).AnchoredPosition = new(-2000f, 200f); break;
            // Covers x -500 to 500 and y 50 to 350, the whole top row. An image blocks the buttons
            // below it even though it has no button itself, so the first one left is DL.
            case "top row under a backdrop": f.Add<Image>("Backdrop", new(0f, 200f), new(1000f, 300f)); break;
            case "backdrop with its own button":
                // This canvas lies above the grid and its backdrop covers all six buttons. OK wins
                // although it is much smaller than BIG, as it is the only button within reach.
                var top = f.AddCanvas("Menu", 10);
                f.Add<Image>("Backdrop", Vector2.Zero, new(2000f, 3000f), top.Transform);
                f.Add<Image>("OK", new(0f, -200f), new(100f, 100f), top.Transform);
                top.Transform.Find("OK")!.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("OK"));
                break;
        }
        f.Host.PressPad(PadButton.DpadUp);
        f.Host.PressPad(PadButton.A);
        Assert.Equal([pressed], clicks);
    }

    [Fact]
    public void The_focus_ring_shows_while_the_pad_is_in_use_and_goes_when_the_mouse_presses()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Grid(f, clicks);
        f.Host.Step();
        int plain = f.Draw().Vertices.Count;
        f.Host.PressPad(PadButton.DpadUp);
        var ring = f.Draw();
        // 24 more vertices are four quads.
        Assert.Equal(plain + 24, ring.Vertices.Count);
        // The ring lies just outside the big button (300 x 200 reference units, the canvas scaled to the screen).
        var colour = Color32.From(f.Ui.FocusRingColor);
        var extra = ring.Vertices.Where(v => v.Color == colour).Select(v => v.Position).ToList();
        Assert.Equal(24, extra.Count);
        float width = extra.Max(p => p.X) - extra.Min(p => p.X);
        // The outer width exceeds the button's 300 units by 30 to 60, so the ring reaches 15 to 30
        // units beyond each side. Dividing by ScaleFactor turns pixels back into reference units.
        Assert.InRange(width / f.Canvas.ScaleFactor, 300f + 30f, 300f + 60f);

        // This point is below the bottom row, which ends at y = -260, so the press hits no button
        // and still clears the focus.
        f.Tap(f.Screen(new Vector2(0f, -420f)));
        Assert.Equal(plain, f.Draw().Vertices.Count);
        Assert.Null(f.Ui.PadFocus);
    }
}
