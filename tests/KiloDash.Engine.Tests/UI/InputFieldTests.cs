/*
 * Feeds taps, characters and keys to an InputField and checks its text, focus, events, caret and
 * copies. Input takes effect in a host step, so Type and Key queue it first and then step, and a
 * field must be tapped before it accepts characters. Field records change and end events in lists,
 * which lets a test check their order as well as the final text. The copy test builds its own
 * host, because its field has to be created inside a scene build.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. The caller disposes the returned fixture.
    /// </summary>
    static (UiFixture f, InputField field, List<string> changes, List<string> ends) Field(int limit = 0)
    {
        var f = new UiFixture();
        var field = f.Add<Image>("Name", Vector2.Zero, new(600f, 100f)).GameObject.AddComponent<InputField>();
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (f, field, changes, ends);
    }

    /// <summary>
    /// All characters arrive in one step, so the field reports a single change for the whole
    /// string.
    /// </summary>
    static void Type(UiFixture f, string chars)
    {
        foreach (var c in chars) f.Host.Runtime.Input.AddTypedChar(c);
        f.Host.Step();
    }

    /// <summary>
    /// The second step lets the release be seen, so the next call counts as a new press.
    /// </summary>
    static void Key(UiFixture f, KeyCode key)
    {
        f.Host.Runtime.Input.SetKey(key, true);
        f.Host.Step();
        f.Host.Runtime.Input.SetKey(key, false);
        f.Host.Step();
    }

    [Fact]
    public void Typing_appends_up_to_the_limit_backspace_removes_and_enter_ends_the_edit()
    {
        var (f, field, changes, ends) = Field(limit: 5);
        using (f)
        {
            // These characters must be lost, not kept until the field gets focus: the first
            // recorded change is "abc".
            Type(f, "ignored"); // not focused yet
            f.Tap(f.Screen(Vector2.Zero));
            Assert.True(field.IsFocused);
            Assert.Same(field, f.Ui.FocusedInputField);

            Type(f, "ab\tc");    // control characters are dropped
            Key(f, KeyCode.Backspace);
            Type(f, "defgh");   // only three fit
            Assert.Equal("abdef", field.Text);
            Assert.Equal(["abc", "ab", "abdef"], changes);
            Assert.Equal("abdef", field.TextComponent!.Content);
            Assert.False(field.Placeholder!.Enabled);

            Key(f, KeyCode.Enter);
            Assert.False(field.IsFocused);
            Assert.Equal(["abdef"], ends);
            Type(f, "x");
            Assert.Equal("abdef", field.Text);

            // The limit also cuts text that is set from code.
            field.Text = "a much longer name";
            Assert.Equal("a muc", field.Text);
            Assert.Throws<ArgumentOutOfRangeException>(() => field.CharacterLimit = -1);
        }
    }

    [Fact]
    public void Escape_restores_the_text_and_a_press_elsewhere_ends_the_edit()
    {
        var (f, field, _, ends) = Field();
        using (f)
        {
            field.Text = "Kim";
            f.Tap(f.Screen(Vector2.Zero));
            Type(f, "berly");
            // Escape still raises OnEndEdit, but with the restored "Kim" rather than "Kimberly".
            Key(f, KeyCode.Escape);
            Assert.Equal("Kim", field.Text);
            Assert.Equal(["Kim"], ends);

            f.Tap(f.Screen(Vector2.Zero));
            Type(f, "!");
            // 600 units above the centre is well outside the field, which reaches only 50 up.
            // Unlike Escape, this keeps what was typed.
            f.Tap(f.Screen(new(0f, 600f)));
            Assert.False(field.IsFocused);
            Assert.Equal(["Kim", "Kim!"], ends);

            field.Text = "";
            Assert.True(field.Placeholder!.Enabled);
        }
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_after_the_text()
    {
        var (f, field, _, _) = Field();
        using (f)
        {
            field.Text = "ab";
            // Draws again on each call, so the count follows the present state. Text adds no
            // vertices, which leaves the caret's quad as the only difference.
            int Quads() => f.Draw().Vertices.Count / 6;
            int unfocused = Quads();
            f.Tap(f.Screen(Vector2.Zero));
            Assert.Equal(unfocused + 1, Quads());
            // Text starts 10 units in from the left edge (-300): the caret sits after two 19.8-unit glyphs.
            var caret = f.Draw().Vertices.Skip(unfocused * 6).Take(6).ToList();
            // The caret is at -290 + 39.6 = -250.4 units from the centre, which is 270 - 125.2 =
            // 144.8 px.
            Assert.Equal(270f + (-290f + 2 * 19.8f) * 0.5f, caret.Min(v => v.Position.X), 2);

            f.Host.Step(36); // about 0.6 s later the caret is in its off half
            Assert.Equal(unfocused, Quads());
            f.Host.Step(40);
            Assert.Equal(unfocused + 1, Quads());
        }
    }

    [Fact]
    public void A_copied_field_edits_its_own_label_inside_a_scene_build()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        InputField? original = null;
        host.Runtime.Scenes.AddToBuild("T", scene =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var go = new GameObject("Name", canvas.Transform);
            go.AddComponent<Image>();
            go.AddComponent<RectTransform>().SizeDelta = new(600f, 100f); // creation hooks wait for the build to finish
            original = go.AddComponent<InputField>();
        });
        host.Runtime.Scenes.LoadNow("T");
        // The copy needs its own label and its own listeners; if it shared them, typing into one
        // field would show up in the other.
        var copy = EngineObject.Instantiate(original!, original!.Transform.Parent);
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new(0f, 300f);
        var ends = new List<string>();
        copy.OnEndEdit.AddListener(ends.Add);

        // The copy is 300 units above the centre, 150 px at scale 0.5. Touch y grows upwards,
        // unlike the y of drawn vertices.
        host.TouchDown(new(270f, 480f + 150f));
        host.Step();
        host.TouchUp();
        host.Step();
        host.Runtime.Input.AddTypedChar('z');
        host.Step();

        Assert.True(copy.IsFocused);
        Assert.Equal("z", copy.TextComponent!.Content);
        Assert.NotSame(original.TextComponent, copy.TextComponent);
        Assert.Equal("", original.TextComponent!.Content);
        Assert.Equal(0, original.OnEndEdit.ListenerCount);
        // The label is copied along with the field, so the copy must not create a second one.
        Assert.Single(copy.GetComponentsInChildren<Text>(), t => t.GameObject.Name == "Text");
    }
}
