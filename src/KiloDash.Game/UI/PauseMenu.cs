using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The pause menu of a level scene. Escape, the gamepad's Start or the HUD's pause button (and
/// the window losing focus mid-run) stop the game and open it: resume, restart the level, sound,
/// music and full screen switches, quit. On the title screen it opens without the restart. A
/// full-screen ad on the screen is never interrupted.
/// </summary>
public sealed class PauseMenu : Singleton<PauseMenu>
{
    public GameController? flow;
    public UIController? hud;

    /// <summary>Authored: the menu (backdrop and panel), shown while paused.</summary>
    public GameObject? panel;
    public GameObject? restartButton;
    public Text? soundText;
    public Text? musicText;
    public Text? fullScreenText;

    /// <summary>Authored: the menu's buttons, top to bottom; the shown ones are stacked without gaps.</summary>
    public List<RectTransform> rows = new();
    public RectTransform? body;
    public float topRowY = -300f;
    public float rowStep = 180f;

    /// <summary>Authored: the small pause button of the running HUD.</summary>
    public Button? pauseButton;

    public bool IsOpen => panel is { ActiveSelf: true } && !panel.IsDestroyed;

    /// <summary>The run is on: started, and no result panel is up.</summary>
    public bool IsRunning =>
        flow is { RunStarted: true }
        && hud is not { winHub.GameObject.ActiveSelf: true }
        && hud is not { failHub.GameObject.ActiveSelf: true }
        && hud is not { reviveHub.GameObject.ActiveSelf: true };

    // A full-screen house ad stops game time itself and has its own close.
    static bool AdOnScreen => GameSession.Current.MaxSdk is HouseAds { Showing: not null };

    protected override bool RunsWhilePaused => true;

    protected override void Update()
    {
        if (IsOpen)
        {
            if (GameInput.Back) Resume();
            return;
        }
        bool running = IsRunning;
        if (pauseButton is { } b && b.GameObject.ActiveSelf != running) b.GameObject.SetActive(running);
        if (GameInput.Pause && !AdOnScreen) Open();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && !IsOpen && IsRunning && !AdOnScreen && !GameSession.Current.unattended) Open();
    }

    /// <summary>Stops the game and shows the menu (without the restart before the run has started).</summary>
    public void Open()
    {
        if (panel is null) return;
        Runtime.Current.Paused = true;
        panel.SetActive(true);
        restartButton?.SetActive(flow is { RunStarted: true });
        float y = topRowY;
        foreach (var row in rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            row.AnchoredPosition = new System.Numerics.Vector2(row.AnchoredPosition.X, y);
            y -= rowStep;
        }
        // The panel ends a little below its last shown button.
        if (body is not null) body.SizeDelta = new System.Numerics.Vector2(body.SizeDelta.X, -y - rowStep * 0.5f + 60f);
        Refresh();
    }

    /// <summary>Hides the menu; the game goes on from where it stopped.</summary>
    public void Resume()
    {
        panel?.SetActive(false);
        Runtime.Current.Paused = false;
    }

    public void Restart()
    {
        Resume();
        flow?.Replay();
    }

    public void ToggleSound()
    {
        SoundController.Instance?.SettingSound();
        Refresh();
    }

    public void ToggleMusic()
    {
        SoundController.Instance?.SettingMusic();
        Refresh();
    }

    public void ToggleFullScreen()
    {
        var runtime = Runtime.Current;
        runtime.FullScreen = !runtime.FullScreen;
        var options = GameOptions.Current;
        options.FullScreen = runtime.FullScreen;
        options.Save();
        Refresh();
    }

    public void Quit()
    {
        Resume();
        Application.Quit();
    }

    void Refresh()
    {
        var options = GameOptions.Current;
        if (soundText is not null) soundText.Content = options.Sound ? "SOUND: ON" : "SOUND: OFF";
        if (musicText is not null) musicText.Content = options.Music ? "MUSIC: ON" : "MUSIC: OFF";
        if (fullScreenText is not null) fullScreenText.Content = Runtime.Current.FullScreen ? "FULL SCREEN: ON" : "FULL SCREEN: OFF";
    }

    protected override void OnDestroy()
    {
        // A scene that goes while paused must not leave the next one standing still.
        if (IsOpen && Instance == this) Runtime.Current.Paused = false;
    }
}
