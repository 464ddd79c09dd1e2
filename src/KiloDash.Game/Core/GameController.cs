using System.Collections;
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The level flow of a level scene: the title screen, the tap that starts the run, and what the
/// panel buttons do (next level, replay, revive, upgrade, shop, review). The statics outlive
/// scene loads: they live in the host's <see cref="GameSession"/>.
/// </summary>
public partial class GameController : Behaviour
{
    public const string SHOP_SCENE = "Shop";

    /// <summary>Set by replay and by opening the shop; nothing reads it.</summary>
    public static bool isRestartGame { get => GameSession.Current.isRestartGame; set => GameSession.Current.isRestartGame = value; }

    /// <summary>The real level, 1 to <see cref="GameConfig.MAX_LEVEL"/>: the scene to load.</summary>
    public static int currentLevel { get => GameSession.Current.currentLevel; set => GameSession.Current.currentLevel = value; }

    /// <summary>Levels ended, won or lost, since the host started.</summary>
    public static int gamePlayNum { get => GameSession.Current.gamePlayNum; set => GameSession.Current.gamePlayNum = value; }

    /// <summary>The scene name of a real level: "Lv{0}".</summary>
    public static string LevelSceneName(int level) => string.Format(CultureInfo.InvariantCulture, "Lv{0}", level);

    /// <summary>Whether the tap to play has started the run in this scene (the title screen is behind).</summary>
    public bool RunStarted { get; private set; }

    protected override void Awake() => Application.TargetFrameRate = 60;

    Action? openShop;

    // The house ad's "See the skins" leads to the shop while a level is on.
    protected override void OnEnable()
    {
        if (MaxSdk.Current is HouseAds ads) ads.OpenAdvertised = openShop ??= OpenShop;
    }

    protected override void OnDisable()
    {
        if (MaxSdk.Current is HouseAds ads && ads.OpenAdvertised == openShop) ads.OpenAdvertised = null;
    }

    protected override void Start()
    {
        var ui = UIController.Instance;
        ui?.SetActiveLevelText(false);
        ui?.SetLevelText();
        TrackingData.Reset();
        var sound = SoundController.Instance;
        sound?.StopMusic(SoundName.Music_Dance);
        sound?.StopMusic(SoundName.Music_GB);
        sound?.PlayMusic(SoundName.Music_GB, true, 0.2f);
        ui?.ShowGamePlayUI(true);
        ui?.DoScaleShopBtn(Vector3.One);
        ui?.DoScaleUpgradeBtn(Vector3.One);
        // The title screen shows where the player stands in the current group of levels.
        GlobalCanvas.Instance?.ShowLevelBar();
        // A won level stores the next playable one: read its file now, not in the frame she wins.
        if (currentLevel >= 1 && currentLevel <= GameConfig.MAX_LEVEL) ShippedLevels.Current.ReadAhead(RealLevelAfter(currentLevel));
        // The level end's analytics texts are made with their table.
        TrackingHelper.Text(0);
        WaitForSeconds.Of(0f);
        // Spare tweens for the most a level runs at once, the result panels' included.
        Runtime.Current.Tweens.Prefill(48);
    }

    /// <summary>Play on the title screen: the title slides out and the tap-to-play button follows 0.5 s later.</summary>
    public void OnPlayBtnClick()
    {
        var ui = UIController.Instance;
        ui?.ShowGamePlayUI(false);
        ui?.DoScaleShopBtn(Vector3.Zero);
        ui?.DoScaleUpgradeBtn(Vector3.Zero);
        GlobalCanvas.Instance?.HideLevelBar();
        Invoke(nameof(EnableTapToPlayUI), 0.5f);
    }

    void EnableTapToPlayUI() => UIController.Instance?.SetEnableTapToPlayBtn(true);

    /// <summary>The tap that starts (or, after a revive, resumes) the run and its length clock.</summary>
    public void OnTapToPlay()
    {
        TrackingData.START_TIME = Time.Elapsed;
        RunStarted = true;
        var ui = UIController.Instance;
        ui?.ShowEnergyBar(true);
        ui?.SetEnableTapToPlayBtn(false);
        var player = GameHelper.Instance?.Player;
        if (player is null)
        {
            Log.Warning("Tap to play without a scene registry: there is no runner to start.");
            return;
        }
        player.Movement.IsInputEnable = true;
        player.Movement.IsMoving = true;
        player.SetPlayerState(PlayerState.Walking);
        player.EnableFallingEvent();
        ui?.SetActiveLevelText(true);
    }

    /// <summary>Reloads the level scene; neither level number changes.</summary>
    public void Replay()
    {
        isRestartGame = true;
        SoundController.Instance?.StopSound(SoundName.Sound_FailGame);
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>Advances the real level (wrapping after the last) and the displayed one, saves both and loads the next level.</summary>
    public void NextLevel()
    {
        currentLevel = PlayableLevelAfter(currentLevel);
        SoundController.Instance?.StopSound(SoundName.Sound_FailGame);
        LevelGame.LEVEL += 1;
        StoreLevels(currentLevel, LevelGame.LEVEL);
        SceneManager.LoadScene(LevelSceneName(currentLevel));
    }

    /// <summary>
    /// Stores the levels a won level leads to as soon as the win is counted, so a player who quits
    /// at the win panel comes back to the next level; next level then stores the same numbers.
    /// </summary>
    /// <returns>Whether the levels were moved on (not in a developer scene).</returns>
    public static bool StoreWonLevel()
    {
        // A developer scene plays no level of the flow: the player's progress is not its to move.
        if (currentLevel < 1 || currentLevel > GameConfig.MAX_LEVEL) return false;
        StoreLevels(PlayableLevelAfter(currentLevel), LevelGame.LEVEL + 1);
        return true;
    }

    /// <summary>
    /// The real level after <paramref name="level"/> whose file loads (a broken one is passed
    /// over), or <paramref name="level"/> itself, which was just played, when no other does.
    /// </summary>
    static int PlayableLevelAfter(int level) => ShippedLevels.Current.FirstPlayable(RealLevelAfter(level)) ?? level;

    /// <summary>The real level after <paramref name="level"/>: one more, back to 1 after the last.</summary>
    public static int RealLevelAfter(int level) => level + 1 > GameConfig.MAX_LEVEL ? 1 : level + 1;

    static void StoreLevels(int real, int shown)
    {
        var db = DBController.Instance;
        if (db is null)
        {
            Log.Warning("No saved player data: the new level is not stored.");
            return;
        }
        db.SetLevels(real, shown);
    }

    /// <summary>Hides the level bar and opens the shop scene.</summary>
    public void OpenShop()
    {
        // Until the shop is in the build the button must not take the game down.
        if (Runtime.Current.Scenes.IndexOf(SHOP_SCENE) < 0)
        {
            Log.Warning($"The scene \"{SHOP_SCENE}\" is not in the build; the shop stays closed.");
            return;
        }
        isRestartGame = true;
        GlobalCanvas.Instance?.LevelBar?.Hide();
        SceneManager.LoadScene(SHOP_SCENE);
    }

    /// <summary>Asks the store review controller for a review.</summary>
    public void ShowInAppReviewHub()
    {
        if (InAppReviewController.Instance is { } review) review.ReviewRequest();
        else Log.Warning("No store review controller in this scene: the review request is dropped.");
    }

    /// <summary>Revive for a rewarded ad; nothing happens when the reward is not earned.</summary>
    public void OnReviveBtnClick() => ShowRewardedAd(Revive, "revive");

    void Revive()
    {
        if (IsDestroyed) return;
        var registry = GameHelper.Instance;
        if (registry is null)
        {
            Log.Warning("Revive without a scene registry: there is no runner to put back.");
            return;
        }
        // The result panels would cover the tap-to-play button the revive ends with.
        UIController.Instance?.CloseResultHubs();
        var player = registry.Player;
        // A weight outside 0..100 (a negative authored start) is brought into range and shown; one in range is left alone.
        if (!player.Weight.InRange) player.SetWeight(player.Weight.Value);
        player.Animation.GameObject.SetActive(true);
        // A fall (through glass) may still be carrying her down.
        player.Transform.DOKill();
        player.DoEndHorizontal();
        if (registry.revivePoint is { } point) player.Transform.Position = point.Position;
        else Log.Warning("The scene registry has no revive point; the runner is revived where she is.");
        player.SetPlayerState(PlayerState.Idle);
        player.Skin.Transform.Position = player.Transform.Position;
        player.Movement.IsEnableControlling = true;
        player.Movement.IsJumping = false;
        registry.cameraFollow?.FollowPlayer();
        EnableTapToPlayUI();
        Invoke(nameof(TurnOffIsJumping), 0.1f);
    }

    void TurnOffIsJumping()
    {
        if (GameHelper.Instance?.player is { movement: { } movement }) movement.IsJumping = false;
    }

    /// <summary>The beauty upgrade for a rewarded ad, offered until her beauty passes 9.</summary>
    public void UpgradeBtn()
    {
        var player = GameHelper.Instance?.player;
        if (player is null)
        {
            Log.Warning("Upgrade without a runner in the scene registry; nothing to upgrade.");
            return;
        }
        if (player.Info.beauty > 9)
        {
            UIController.Instance?.SetUpgradeBtnInteraction(false);
            return;
        }
        ShowRewardedAd(() =>
        {
            if (IsDestroyed) return;
            StartCoroutine(player.UpgradeLevelBeauty(5));
            StartCoroutine(DisableUpradeBtn(player, 0.6f));
        }, "upgrade");
    }

    IEnumerator DisableUpradeBtn(PlayerController player, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (player.Info.beauty > 9) UIController.Instance?.SetUpgradeBtnInteraction(false);
    }

    static void ShowRewardedAd(Action succeeded, string what)
    {
        if (ApplovinMaxController.Instance is { } ads) ads.ShowRewardedAd(succeeded, null);
        else Log.Warning($"No ad controller in this game: the {what} needs a rewarded ad and does nothing.");
    }
}
