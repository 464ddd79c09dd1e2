/*
 * Exercises UI pointer handling end to end: which graphics a screen point hits and in what order,
 * when a button clicks or changes its look, and how a press turns into a drag. Each test builds
 * its own UiFixture, places elements in reference units from the canvas centre, and turns such
 * offsets into pixels with f.Screen. Press, MoveTo and Release queue one touch change and then
 * step the host once, so the assertions after them see input already processed. At the default
 * 540x960 screen the canvas scale is 0.5, so 200 units cover 100 pixels.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

public class RaycastTests
{
    // A and B overlap on the main canvas (B is the later sibling); C overlaps on a second canvas.
    [Theory]
    [InlineData("", "B,A")]
    [InlineData("B inactive", "A")]
    [InlineData("B disabled", "A")]
    [InlineData("B not a target", "A")]
    [InlineData("B group lets through", "A")]
    [InlineData("B transparent", "B,A")]
    [InlineData("B faded by group", "B,A")]
    [InlineData("A first child of B", "A,B")]
    [InlineData("C sorted above", "C,B,A")]
    [InlineData("C sorted below", "B,A,C")]
    [InlineData("C canvas disabled", "B,A")]
    [InlineData("B moved away", "A")]
    public void Raycast_lists_targets_topmost_first(string change, string expected)
    {
        using var f = new UiFixture();
        // The probe point is x = 20. A spans -100 to 100, B spans -50 to 150 and C spans -50 to
        // 50, so all of them contain it until a case changes something.
        var a = f.Add<Image>("A", Vector2.Zero, new(200f, 200f));
        var b = f.Add<Image>("B", new(50f, 0f), new(200f, 200f));
        Canvas? other = null;
        if (change.StartsWith('C'))
        {
            // The disabled-canvas case also gets order 1. C would come first there if its canvas
            // were live, so its absence can only come from the disabling.
            other = f.AddCanvas("Top", change == "C sorted below" ? -1 : 1);
            f.Add<Image>("C", Vector2.Zero, new(100f, 100f), other.Transform);
        }
        switch (change)
        {
            case "B inactive": b.GameObject.SetActive(false); break;
            case "B disabled": b.Enabled = false; break;
            case "B not a target": b.RaycastTarget = false; break;
            case "B group lets through": b.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Zero alpha, here or through a group, leaves B in the hit list: raycasts go by the
            // target flags and the rectangle, not by what can be seen.
            case "B transparent": b.Color = Color.Clear; break;
            case "B faded by group": b.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "A first child of B":
                // A child lies above its parent, so the order flips to A,B. B's centre is at 50,
                // and the offset of -50 below puts A back at 0, still under the probe point.
                a.Transform.SetParent(b.Transform, false);
                a.RectTransform.AnchoredPosition = new(-50f, 0f);
                break;
            case "C canvas disabled": other!.Enabled = false; break;
            case "B moved away": b.RectTransform.AnchoredPosition = new(400f, 0f); break;
        }

        var hits = new List<Graphic>();
        f.Ui.Raycast(f.Screen(new(20f, 0f)), hits);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.GameObject.Name)));
        Assert.True(f.Ui.IsPointerOverUi(f.Screen(new(20f, 0f))));
        // No case places anything at (500, 500). Even the moved B only covers x 300 to 500 and y
        // -100 to 100.
        Assert.False(f.Ui.IsPointerOverUi(f.Screen(new(500f, 500f))));
    }

    [Fact]
    public void A_group_that_lets_the_pointer_through_hides_its_whole_subtree()
    {
        using var f = new UiFixture();
        var panel = f.Add<Image>("Panel", Vector2.Zero, new(400f, 400f));
        f.Add<Image>("Child", Vector2.Zero, new(100f, 100f), panel.Transform);
        // The point lies on both panel and child, and the child has no group of its own. A false
        // result therefore shows that the panel's setting reaches down to it.
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.False(f.Ui.IsPointerOverUi(f.Screen(Vector2.Zero)));
    }

    [Fact]
    public void PointerOverUi_holds_for_a_press_that_began_on_a_button()
    {
        using var f = new UiFixture();
        f.Add<Image>("Button", Vector2.Zero, new(200f, 200f)).GameObject.AddComponent<Button>();
        f.Press(f.Screen(Vector2.Zero));
        Assert.True(f.Ui.PointerOverUi);
        // 600 units are 300 pixels, which puts the pointer at x = 570, beyond the button and the
        // 540-pixel screen. The flag stays true because it follows where the press began.
        f.MoveTo(f.Screen(new(600f, 0f)));
        Assert.True(f.Ui.PointerOverUi);
        f.Release();
        // Release has already stepped one frame. The flag is read after one more, so this test
        // does not pin its value in the release frame itself.
        f.Host.Step();
        Assert.False(f.Ui.PointerOverUi);

        f.Press(f.Screen(new(600f, 0f)));
        Assert.False(f.Ui.PointerOverUi);
        f.Release();
    }
}

public class ButtonTests
{
    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(false, true, true, 0)]  // released elsewhere
    [InlineData(true, false, true, 0)]  // not interactable
    [InlineData(true, true, false, 0)]  // a canvas group above turns interaction off
    public void Click_fires_on_release_over_the_same_interactable_button(bool releaseOver, bool interactable, bool groupInteractable, int expected)
    {
        using var f = new UiFixture();
        var panel = f.Add<Image>("Panel", Vector2.Zero, new(600f, 600f));
        var button = f.Add<Image>("Button", Vector2.Zero, new(200f, 100f), panel.Transform).GameObject.AddComponent<Button>();
        var label = f.Add<Text>("Label", Vector2.Zero, new(200f, 100f), button.Transform);
        label.Content = "Go";
        button.Interactable = interactable;
        // Only interaction is switched off. The group still blocks raycasts, so the press lands as
        // before and the missing click comes from the interactable state.
        panel.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Press(f.Screen(new(10f, 10f))); // lands on the label, which passes the press up to the button
        // The button reaches 100 units sideways and 50 up from the centre. (5, 5) is still on it,
        // while (250, 250) is off it but on the 600-unit panel, so the release there still hits
        // some UI.
        f.MoveTo(f.Screen(releaseOver ? new(5f, 5f) : new(250f, 250f)));
        f.Release();

        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Held_button_tints_and_shrinks_then_recovers()
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Button", Vector2.Zero, new(200f, 100f));
        var button = image.GameObject.AddComponent<Button>();
        // Measured before the press as the baseline. The width is 200 units, about 100 pixels, so
        // the held button should measure about 95.
        float fullWidth = Width(f.Draw());

        f.Press(f.Screen(Vector2.Zero));
        Assert.True(button.IsPressed);
        var held = f.Draw();
        // The image is white, so its vertices show the state tint directly: 199 / 255 is about
        // 0.78 per channel, with alpha untouched.
        Assert.Equal(new Color32(199, 199, 199, 255), held.Vertices[0].Color);
        Assert.Equal(fullWidth * 0.95f, Width(held), 3);

        f.Release();
        var after = f.Draw();
        Assert.Equal(new Color32(255, 255, 255, 255), after.Vertices[0].Color);
        Assert.Equal(fullWidth, Width(after), 3);

        button.Interactable = false;
        // No touch happens here, so a frame is stepped by hand before drawing. The
        // non-interactable look has the same grey as the held one but half the alpha.
        f.Host.Step();
        Assert.Equal(new Color32(199, 199, 199, 128), f.Draw().Vertices[0].Color);
        Assert.Equal(Color.White, image.Color); // the state colour never overwrites the game's colour
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_listener_fails_the_frame_in_tests()
    {
        using var f = new UiFixture();
        var button = f.Add<Image>("Button", Vector2.Zero, new(200f, 100f)).GameObject.AddComponent<Button>();
        int a = 0, b = 0;
        // Kept in a variable because RemoveListener must be given the same delegate that was
        // added.
        Action countA = () => a++;
        button.OnClick.AddListener(countA);
        button.OnClick.AddListener(() => b++);
        f.Tap(f.Screen(Vector2.Zero));
        button.OnClick.RemoveListener(countA);
        f.Tap(f.Screen(Vector2.Zero));
        // The first tap reaches both listeners and the second only the remaining one, giving a = 1
        // and b = 2.
        Assert.Equal((1, 2), (a, b));
        button.OnClick.RemoveAllListeners();
        f.Tap(f.Screen(Vector2.Zero));
        Assert.Equal(2, b);

        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The tap is spelled out so that Assert.Throws wraps only the release frame, where the
        // click fires. The exception gets out of Step because the fixture sets RethrowExceptions.
        f.Host.TouchDown(f.Screen(Vector2.Zero));
        f.Host.Step();
        f.Host.TouchUp();
        Assert.Throws<InvalidOperationException>(() => f.Host.Step());
    }

    [Fact]
    public void A_copied_button_has_its_own_listener_list()
    {
        using var f = new UiFixture();
        var button = f.Add<Image>("Button", Vector2.Zero, new(200f, 100f)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(button, f.Canvas.Transform);
        copy.OnClick.RemoveAllListeners();
        Assert.Equal(1, button.OnClick.ListenerCount);
        // The copy's target must be the Image on its own object. If it still pointed at the
        // source's Image, pressing the copy would tint the wrong button.
        Assert.Same(copy.GameObject.GetComponent<Image>(), copy.TargetGraphic);
    }

    /// <summary>
    /// Spans every vertex in the list, so it measures a button only while that button is the sole
    /// thing drawn.
    /// </summary>
    static float Width(UiDrawList list) { var (min, max) = list.Extent(); return max.X - min.X; }
}

public class DragTests
{
    /// <summary>
    /// Takes all six pointer events and logs them in arrival order, so one list comparison checks
    /// order, count and absence together.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public Vector2 LastDelta, LastPress;
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) { Log.Add("begin"); LastPress = e.PressPosition; }
        public void OnDrag(PointerEventData e) { Log.Add("drag"); LastDelta = e.Delta; }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_on_release_without_a_click()
    {
        using var f = new UiFixture();
        var rec = f.Add<Image>("Handle", Vector2.Zero, new(400f, 400f)).GameObject.AddComponent<Recorder>();
        var start = f.Screen(Vector2.Zero);

        f.Press(start);
        // These offsets are added after the conversion by f.Screen, so they are raw pixels and the
        // canvas scale does not touch them.
        f.MoveTo(start + new Vector2(6f, 0f));
        f.MoveTo(start + new Vector2(6f, 6f)); // 8.5 px from the press: still under the threshold
        Assert.Equal(["down"], rec.Log);

        // Now about 13.4 pixels from the press, so begin and the first drag arrive in the same
        // frame. The delta is the step from the last position, (6, 0), while the press position
        // stays at the start.
        f.MoveTo(start + new Vector2(12f, 6f));
        Assert.Equal(["down", "begin", "drag"], rec.Log);
        Assert.Equal(start, rec.LastPress);
        Assert.Equal(new Vector2(6f, 0f), rec.LastDelta);

        f.Host.Step(); // held still: no drag event
        f.MoveTo(start + new Vector2(300f, 6f)); // off the handle: the drag carries on
        Assert.Equal(new Vector2(288f, 0f), rec.LastDelta);
        f.Release();
        // Two drags for two moves past the threshold shows that the still frame added none. Up
        // comes before end, and no click follows.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], rec.Log);
    }

    [Fact]
    public void Dragging_a_list_from_one_of_its_buttons_cancels_the_click()
    {
        using var f = new UiFixture();
        var list = f.Add<Image>("List", Vector2.Zero, new(600f, 600f)).GameObject.AddComponent<Recorder>();
        var button = f.Add<Image>("Item", Vector2.Zero, new(200f, 100f), list.Transform).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var start = f.Screen(Vector2.Zero);

        f.Press(start);
        Assert.True(button.IsPressed);
        Assert.Same(button.GameObject, f.Ui.Pointer.PointerPress);
        // 20 pixels are 40 units, still inside the button's half height of 50. The button
        // therefore loses its press because the list's drag began, not because the pointer left
        // it.
        f.MoveTo(start + new Vector2(0f, 20f));
        Assert.False(button.IsPressed);
        f.MoveTo(start);
        f.Release();

        Assert.Equal(0, clicks);
        // The list never logs down or up although it handles both, because the button, being
        // deeper, took the press. Returning to the start before release does not bring the click
        // back.
        Assert.Equal(["begin", "drag", "drag", "end"], list.Log);
    }

    [Fact]
    public void A_cancelled_touch_lets_go_without_clicking()
    {
        using var f = new UiFixture();
        var rec = f.Add<Image>("Target", Vector2.Zero, new(200f, 200f)).GameObject.AddComponent<Recorder>();
        f.Press(f.Screen(Vector2.Zero));
        // The touch is still over the target, where a normal release would click. Cancelling sends
        // up alone.
        f.Host.TouchCancel();
        f.Host.Step();
        Assert.Equal(["down", "up"], rec.Log);
    }
}
