/*
 * Proves that a settled UI costs no managed memory per frame. The test builds a screen mixing
 * sliced rows, wrapped outlined text, filled shapes, a render texture, a button and an input
 * field, then holds a touch on the button. A few warm-up frames run first, after which 100 rounds
 * of input, draw-list building and raycasting must leave the thread's allocation counter
 * unchanged.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

[Collection(AllocationCounts.Name)]
public class UiAllocationTests
{
    [Fact]
    public void A_fixed_ui_builds_its_draw_list_and_handles_a_held_touch_without_allocating()
    {
        using var f = new UiFixture();
        var tex = new Texture2D(32, 32);
        var panel = f.Add<Image>("Panel", Vector2.Zero, new(900f, 1600f));
        panel.Shape = UiShape.RoundedRectangle;
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 40; i++)
        {
            var row = f.Add<Image>($"Row{i}", new(0f, -700f + i * 35f), new(800f, 30f), panel.Transform);
            row.Sprite = Sprite.FromTexture(tex, border: 8f);
            row.Type = ImageType.Sliced;
            var label = f.Add<Text>("Label", Vector2.Zero, new(300f, 30f), row.Transform);
            label.Content = $"Row number {i} with words to wrap";
            label.FontSize = 20f;
            label.Alignment = TextAnchor.MiddleCenter;
            label.OutlineColor = Color.Black;
        }
        var timer = f.Add<Image>("Timer", new(0f, 820f), new(120f, 120f));
        timer.Shape = UiShape.Circle;
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        var bar = f.Add<Image>("Bar", new(0f, 900f), new(600f, 40f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        f.Add<RawImage>("Preview", new(300f, 820f), new(100f, 100f)).Texture = new RenderTexture(64, 64);
        f.Add<Image>("Play", new(-300f, 820f), new(150f, 80f)).GameObject.AddComponent<Button>();
        var field = f.Add<Image>("Name", new(-300f, 900f), new(300f, 60f)).GameObject.AddComponent<InputField>();
        field.Text = "Runner";

        // Both lists are created before counting and reused, so their own storage stays out of the
        // measurement.
        var list = new UiDrawList();
        var hits = new List<Graphic>(16);
        var press = f.Screen(new(-300f, 820f));
        f.Host.TouchDown(press);
        // Lets first-time work and buffer growth happen before the counter is read.
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            f.Ui.BuildDrawList(list);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            timer.FillAmount = i / 100f; // animated values must not cost allocations either
            // Calls the UI system directly instead of Host.Step, so only UI work is counted.
            f.Ui.ProcessInput();
            f.Ui.BuildDrawList(list);
            f.Ui.Raycast(press, hits);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: zero bytes would mean little if nothing had been drawn or
        // the touch had missed.
        Assert.True(list.Commands.Count > 100);
        Assert.True(f.Ui.PointerOverUi);
    }
}
