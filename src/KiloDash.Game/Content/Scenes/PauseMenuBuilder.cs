/*
 * Builds the pause panel and wires its rows to a PauseMenu component, which holds the flow, the
 * HUD controller and the row list. The component is created before the rows, because each row
 * takes its position from it and calls its methods. The panel and the pause button both start
 * hidden, and the button reaches the menu through Open.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Scenes;

/// <summary>
/// Authors the pause menu on its own canvas over the HUD (under the ads and the global canvas's
/// debug views), and the HUD's small pause button in the top-left corner.
/// </summary>
public static class PauseMenuBuilder
{
    /// <summary>
    /// Far above ReviewPanelBuilder.SORT_ORDER (50), so an open rating panel lies under this menu.
    /// </summary>
    public const int SORT_ORDER = 25000;

    public static PauseMenu Build(GameController flow, HudParts hud)
    {
        var root = UiKit.Overlay("PauseCanvas", "PauseMenu", SORT_ORDER);
        // The menu component goes on the canvas object, not the panel, so switching the panel off
        // leaves the component's own object active.
        var canvasObject = root.Transform.Parent!.GameObject;
        var body = UiKit.Node("Main", root.Transform);
        UiKit.Place(body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 1400f));
        UiKit.Paint(body, UiShape.RoundedRectangle, Palette.PanelBackground, 70f);
        var title = UiKit.Label(body.Transform, "Title", "PAUSED", 120f, Palette.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(700f, 150f));
        title.OutlineColor = Palette.TextDark;

        var menu = canvasObject.AddComponent<PauseMenu>(m => { m.flow = flow; m.hud = hud.Controller; m.panel = root; m.body = RectTransform.Of(body); });
        Button Row(string name, string label, Color colour, Action click)
        {
            // The row count before adding sets the height: the first row sits at topRowY, the
            // third at topRowY - 2 * rowStep. Call order is therefore screen order, and skipping
            // the Add below would stack the next row on this one.
            var b = UiKit.RoundButton(body.Transform, name, label, colour, new Vector2(0.5f, 1f), new Vector2(0f, menu.topRowY - menu.rows.Count * menu.rowStep), new Vector2(640f, 150f), 70f);
            b.OnClick.AddListener(click);
            menu.rows.Add(RectTransform.Of(b.GameObject));
            return b;
        }
        Row("ResumeButton", "RESUME", Palette.Positive, menu.Resume);
        menu.restartButton = Row("RestartButton", "RESTART LEVEL", Palette.Secondary, menu.Restart).GameObject;
        menu.soundText = LabelOf(Row("SoundButton", "SOUND: ON", Palette.Blue, menu.ToggleSound));
        menu.musicText = LabelOf(Row("MusicButton", "MUSIC: ON", Palette.Blue, menu.ToggleMusic));
        menu.fullScreenText = LabelOf(Row("FullScreenButton", "FULL SCREEN: OFF", Palette.Blue, menu.ToggleFullScreen));
        Row("QuitButton", "QUIT", Palette.Accent, menu.Quit);
        root.SetActive(false);

        // Start on the pad pauses; its focus never lands on this button.
        var pause = UiKit.RoundButton(hud.Canvas.Transform, "PauseButton", "II", Palette.TextDark, new Vector2(0f, 1f), new Vector2(100f, -110f), new Vector2(130f, 130f), 64f);
        pause.Navigable = false;
        pause.OnClick.AddListener(menu.Open);
        pause.GameObject.SetActive(false);
        menu.pauseButton = pause;
        return menu;
    }

    /// <summary>
    /// Null when the button has no Text beneath it.
    /// </summary>
    static Text? LabelOf(Button button) => button.GameObject.GetComponentInChildren<Text>();
}
