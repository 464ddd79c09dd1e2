using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The registry of a level scene: course objects, panels and the level flow find the runner,
/// the camera rig, the way points and the revive point here.
/// </summary>
public sealed class GameHelper : Singleton<GameHelper>
{
    /// <summary>Authored: the running character.</summary>
    public PlayerController? player;

    /// <summary>Authored: parent whose children, in order, are the way points of <see cref="PlayerMovement.MoveFollowPaths"/>.</summary>
    public Transform? paths;

    /// <summary>Authored: the camera rig.</summary>
    public CameraFollow? cameraFollow;

    /// <summary>Authored: the game's own rating panel.</summary>
    public InAppReviewHub? inAppReviewHub;

    /// <summary>Where a revive puts the runner; glass, mattress runs and beds move it during the level.</summary>
    public Transform? revivePoint;

    /// <summary>Authored: the key-card panel a won level opens first when 3 keys or more are held.</summary>
    public CardController? keyCards;

    /// <summary>Authored: the bed tap-tap panel.</summary>
    public BedTapTapController? bedTapTapController;

    /// <summary>The bed being played; set by a bed when the runner enters it.</summary>
    public BedController? CurrentBed;

    /// <summary>What the level's minigame left for the win panel.</summary>
    public LevelResult result = new();

    public PlayerController Player => player ?? throw Missing(nameof(player));
    public Transform Paths => paths ?? throw Missing(nameof(paths));
    public CameraFollow CameraFollower => cameraFollow ?? throw Missing(nameof(cameraFollow));
    public InAppReviewHub InAppReviewHub => inAppReviewHub ?? throw Missing(nameof(inAppReviewHub));
    public BedTapTapController BedTapController => bedTapTapController ?? throw Missing(nameof(bedTapTapController));

    /// <summary>Opens the win panel; the HUD attaches here.</summary>
    public event Action? WinHubOpener;

    /// <summary>Opens the fail panel; the HUD attaches here.</summary>
    public event Action? FailHubOpener;

    /// <summary>Opens the win panel at once.</summary>
    public void ShowWinHub()
    {
        if (WinHubOpener is { } open) open();
        else Log.Warning("No win panel is attached to the scene registry; the level ended without one.");
    }

    /// <summary>Opens the fail panel after <paramref name="delay"/> seconds, through a delayed call on this object.</summary>
    public void ShowFailHub(float delay) => Invoke(nameof(CallFailHub), delay);

    // Made with the registry, so the level's end asks for the fail panel without allocating.
    protected override void CustomAwake() => PrepareInvoke(nameof(CallFailHub));

    void CallFailHub()
    {
        if (FailHubOpener is { } open) open();
        else Log.Warning("No fail panel is attached to the scene registry; the level ended without one.");
    }

    InvalidOperationException Missing(string field) =>
        new($"GameHelper on '{GameObject.Name}' has no {field}: author it on the level's registry.");
}
