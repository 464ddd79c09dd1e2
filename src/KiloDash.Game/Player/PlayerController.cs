using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The running character: her numbers and state, and every way course objects, minigames and
/// the level flow act on her (eat, slip, fall back, jumps, the bar, dancing, win and fail).
/// Each frame it re-applies the effects of her current state.
/// </summary>
public sealed class PlayerController : Behaviour, IEatFood, IBeauty, ISlip, IStartHorizontalBar
{
    /// <summary>At this weight and above a slip plays the heavy fall.</summary>
    public const int HEAVY_SLIP_WEIGHT = 70;

    /// <summary>Every change of her weight lands in this range.</summary>
    public const int MIN_WEIGHT = 0, MAX_WEIGHT = 100;

    public PlayerAnimation? animation;
    public PlayerSkin? skin;
    public PlayerMovement? movement;

    /// <summary>Authored start values. Its weight follows <see cref="Weight"/>; only <see cref="SetWeight"/> writes it in play.</summary>
    public PlayerInfo info = new();

    public PlayerTrail? trail;

    /// <summary>Its constraints are frozen when she stops or dies.</summary>
    public Rigidbody? rigidbody;

    /// <summary>Not read.</summary>
    public float minusEnergyTimer;

    public PlayerState state = PlayerState.Idle;

    /// <summary>Guards the stand-up after a fall.</summary>
    public bool isDoStandUpAfterFalling = true;

    /// <summary>The running slip routine, so a new slip can restart it.</summary>
    bool slipping;
    // Made with her, so slips and falls while playing make no garbage.
    StepRoutine? slipRoutine, fallBackRoutine;
    Action? fallBackDone;
    bool fallingBack;

    Action<bool, Vector3>? fallingHandler;

    ClampedValue? weight;

    /// <summary>
    /// Her weight, to read or to watch (the body watches it): it starts at the authored
    /// <see cref="PlayerInfo.weight"/> and changes only through <see cref="SetWeight"/>.
    /// </summary>
    public IWatchedValue Weight => WeightValue;

    ClampedValue WeightValue => weight ??= new ClampedValue(MIN_WEIGHT, MAX_WEIGHT, info.weight);

    public PlayerInfo Info => info;
    public PlayerInfo GetPlayerInfo() => info;
    public PlayerSkin Skin => skin ?? throw Missing(nameof(skin));
    public PlayerAnimation Animation => animation ?? throw Missing(nameof(animation));
    public PlayerMovement Movement => movement ?? throw Missing(nameof(movement));
    public PlayerState State => state;

    public void SetPlayerState(PlayerState newState) => state = newState;

    protected override void Awake()
    {
        fallingHandler = OnFallingAction;
        levelEndRoutine = LevelEndRoutine();
        keyCardsRoutine = KeyCardsRoutine();
        slipRoutine = new StepRoutine(SlipStep);
        fallBackRoutine = new StepRoutine(FallBackStep);
        openWinHub = OpenWinHubAfterReward;
        if (animation is null || skin is null || movement is null || rigidbody is null)
            Log.Warning($"PlayerController on '{GameObject.Name}' is missing a link (animation, skin, movement or rigidbody); the parts that need it do nothing.");
    }

    protected override void Start()
    {
        // The body shows the start weight as it subscribes to it.
        EventDispatcher.Push(EventID.UpdateWeight, BoxedWeight(Weight.Value));
    }

    protected override void Update()
    {
        StepStopForward();
        // Re-applied every frame, so a speed set by someone else in Walking gives way to Running.
        switch (state)
        {
            case PlayerState.Idle:
                animation?.SetAnimation(AnimState.Idle, false);
                break;
            case PlayerState.Walking:
                animation?.SetAnimation(AnimState.Running, true);
                movement?.SetMoveControlEnable(true);
                movement?.SetSpeed(SpeedType.Running);
                break;
            case PlayerState.Congrate:
            case PlayerState.Slip:
                if (movement is not null) movement.IsEnableControlling = false;
                break;
            case PlayerState.Dead:
                if (movement is not null) movement.IsEnableControlling = false;
                if (rigidbody is not null) rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
                break;
            case PlayerState.Jumping:
                if (movement is not null) movement.IsEnableControlling = true;
                break;
            case PlayerState.EnterHorizontalBar:
                movement?.SetMoveControlEnable(true);
                movement?.SetSpeed(SpeedType.Walking);
                break;
            case PlayerState.MovingOnGlass:
            case PlayerState.PushingWall:
                movement?.SetSpeed(SpeedType.Walking);
                break;
        }
    }

    // ---- pickups and course reactions -----------------------------------------------------

    /// <summary>Eats a food pickup: counts it, plays the food sound, clamps energy and weight into 0..100 and reshapes her.</summary>
    public void DoEat(Food info)
    {
        ArgumentNullException.ThrowIfNull(info);
        switch (info.type)
        {
            case FoodType.HealthFood: TrackingData.CAULIFLOWER++; break;
            case FoodType.FastFood: TrackingData.HOTDOG++; break;
        }
        // One sound for every food, healthy food included.
        PlaySound(SoundName.Sound_FoodFat, true);
        this.info.energy = ClampStat(this.info.energy + (long)info.energy);
        ChangeWeightShown((long)info.calo);
    }

    PickupFeedback? feedback;

    /// <summary>The pops and floating weight texts over her; none on a runner built without them.</summary>
    public PickupFeedback? Feedback => feedback ??= GetComponent<PickupFeedback>();

    /// <summary>Changes her weight by <paramref name="change"/> and floats what it really moved by, after clamping.</summary>
    void ChangeWeightShown(long change)
    {
        int before = Weight.Value;
        SetWeight(before + change);
        Feedback?.ShowWeightChange(Weight.Value - before);
    }

    /// <summary>Accepts a beauty pickup; beauty does not change.</summary>
    public void DoBeauty(Beauty beauty) { }

    /// <summary>Slips: state Slip for 2.1 s, then she walks on. A new slip restarts the routine.</summary>
    public void DoSlip()
    {
        state = PlayerState.Slip;
        slipRoutine ??= new StepRoutine(SlipStep);
        if (slipping) StopCoroutine(slipRoutine);
        slipping = true;
        RunCoroutine(slipRoutine.Restart());
    }

    /// <summary>
    /// The level's end (a minigame or the end line) or her death has her: a slip or a fall that
    /// was still playing out when it took her does not hand her back to the road.
    /// </summary>
    bool IsKeptByEnd => state is PlayerState.EOLWalking or PlayerState.Endline or PlayerState.Dead;

    // 0.1 s, the fall's sound and she stops; 2 s more and she walks on, unless the end has her.
    object? SlipStep(int step)
    {
        switch (step)
        {
            case 0: return WaitForSeconds.Of(0.1f);
            case 1:
                if (Weight.Value >= HEAVY_SLIP_WEIGHT) PlaySound(SoundName.Sound_FallDownFatPlayer, true);
                else
                {
                    int r = Rng.Range(0, 100);
                    PlaySound((r % 3) switch
                    {
                        0 => SoundName.Sound_FallDownThin1Player,
                        1 => SoundName.Sound_FallDownThin2Player,
                        _ => SoundName.Sound_FallDownThin3Player,
                    }, true);
                }
                if (movement is not null && !IsKeptByEnd)
                {
                    movement.SetSpeed(SpeedType.Walking);
                    movement.IsMoving = false;
                }
                return WaitForSeconds.Of(1.5f);
            case 2: return WaitForSeconds.Of(0.5f);
            default:
                if (!IsKeptByEnd)
                {
                    if (movement is not null) movement.IsEnableControlling = true;
                    state = PlayerState.Walking;
                }
                DoBeauty(NoBeauty);
                slipping = false;
                return StepRoutine.End;
        }
    }

    /// <summary>Tells the animation the side, then fires the hip push.</summary>
    public void PushAss(bool isRight)
    {
        Animation.SetPushAssSide(isRight);
        Animation.SetAnimation(AnimState.PushAss);
    }

    /// <summary>Knocks her back 8 units, 25 kg lighter; <paramref name="onCompleted"/> runs after 2 s.</summary>
    public void DoFallBack(Action? onCompleted)
    {
        // A second fall while one plays out gets a routine of its own.
        if (fallingBack || fallBackRoutine is null)
        {
            StartCoroutine(FallBackRoutine(onCompleted));
            return;
        }
        fallingBack = true;
        fallBackDone = onCompleted;
        RunCoroutine(fallBackRoutine.Restart());
    }

    object? FallBackStep(int step)
    {
        if (step == 0)
        {
            StartFallBack();
            return WaitForSeconds.Of(2f);
        }
        var done = fallBackDone;
        (fallBackDone, fallingBack) = (null, false);
        animation?.SetAnimation(AnimState.ReturnIdle);
        done?.Invoke();
        return StepRoutine.End;
    }

    void StartFallBack()
    {
        ChangeWeightShown(-(long)GameConfig.WEIGHT_DECREASE_PER_FALL_BACK);
        animation?.SetAnimation(AnimState.Fallback);
        var p = Transform.Position;
        Transform.DOJump(new Vector3(p.X, p.Y, p.Z - 8f), 1f, 1, 1.6f).SetEase(Ease.OutQuint);
    }

    IEnumerator FallBackRoutine(Action? onCompleted)
    {
        StartFallBack();
        yield return WaitForSeconds.Of(2f);
        animation?.SetAnimation(AnimState.ReturnIdle);
        onCompleted?.Invoke();
    }

    /// <summary>Developer command: a fall back without a completion action.</summary>
    public void CM_DoJumpBack() => DoFallBack(null);

    public void StopAndJump(bool isJump)
    {
        state = PlayerState.Jumping;
        Movement.IsMoving = !isJump;
        Movement.IsJumping = isJump;
    }

    public void DoAnimationJump()
    {
        state = PlayerState.Jumping;
        Animation.SetAnimation(AnimState.JumpHole, true);
    }

    /// <summary>Stops her at the end line.</summary>
    public void DoStop()
    {
        if (rigidbody is not null) rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
        state = PlayerState.Endline;
        Movement.IsMoving = false;
        Movement.IsEnableControlling = false;
    }

    /// <summary>The stop-forward routine, for the caller to start: after 0.5 s she runs at full speed.</summary>
    public IEnumerator DoStopForward()
    {
        DoBeauty(NoBeauty);
        yield return WaitForSeconds.Of(StopForwardSeconds);
        movement?.SetSpeed(SpeedType.Running);
    }

    const float StopForwardSeconds = 0.5f;
    static readonly Beauty NoBeauty = new() { beauty = -1 };
    float stopForwardLeft = -1f;

    /// <summary>
    /// What <see cref="DoStopForward"/> does, as a timed step of her update instead of a routine,
    /// so a take-off mid-run makes no garbage.
    /// </summary>
    public void StopForward()
    {
        DoBeauty(NoBeauty);
        stopForwardLeft = StopForwardSeconds;
    }

    void StepStopForward()
    {
        if (stopForwardLeft < 0f || (stopForwardLeft -= Time.DeltaTime) > 0f) return;
        stopForwardLeft = -1f;
        movement?.SetSpeed(SpeedType.Running);
    }

    /// <summary>Stops her to dance to the dance music.</summary>
    public void DoDancing()
    {
        var sound = SoundController.Instance;
        sound?.StopMusic(SoundName.Music_GB);
        sound?.PlayMusic(SoundName.Music_Dance, true, 1.0f);
        Movement.IsMoving = false;
        Movement.IsEnableControlling = false;
    }

    /// <summary>Takes her to the bar's x in 0.1 s and switches steering to balance.</summary>
    public void DoStartHorizontal(Vector3 pos)
    {
        Movement.MoveXToPos(pos.X, 0.1f);
        Movement.IsRotateMovementControl = true;
        Movement.IsJumping = true;
    }

    /// <summary>Puts her back on the road after the bar; she runs on only with a finger down.</summary>
    public void DoEndHorizontal()
    {
        var p = Transform.Position;
        // The road's top under her: y = 0 on the first level of road, lower after a downhill.
        float y = Physics.Raycast(new Vector3(p.X, p.Y + 1.5f, p.Z), -Vector3.UnitY, out var hit, 3f, 1 << CourseLayout.ROAD_LAYER) ? hit.Point.Y : 0f;
        Transform.Position = new Vector3(p.X, y, p.Z);
        // Off the beam she follows the road's surface again.
        Movement.IsJumping = false;
        Movement.ResetRotate();
        Movement.IsRotateMovementControl = false;
        Movement.IsEnableControlling = true;
        animation?.SetAnimation(AnimState.OnBar, false);
        Movement.SetMoveControlEnable(true);
        state = Movement.IsTouchScreen ? PlayerState.Walking : PlayerState.Idle;
    }

    public void SetStartTrailPos(Vector3 position) => trail?.SetTrailStatPos(position);
    public void ShowTrail(Vector3 position) => trail?.ShowTrail(position);
    public void HideTrail() => trail?.HideTrail();

    /// <summary>Installs <see cref="OnFallingAction"/> as the movement's falling callback, replacing any other.</summary>
    public void EnableFallingEvent() => Movement.fallingAction = fallingHandler;

    public void DisableFallingEvent() => Movement.fallingAction = null;

    /// <summary>Losing the ground sets Falling; landing puts her on it and stands her up after 1.5 s.</summary>
    public void OnFallingAction(bool isFalling, Vector3 point)
    {
        if (isFalling)
        {
            isDoStandUpAfterFalling = false;
            state = PlayerState.Falling;
            return;
        }
        if (isDoStandUpAfterFalling) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, point.Y + 0.05f, p.Z);
        isDoStandUpAfterFalling = true;
        StartCoroutine(StandUpRoutine());
    }

    IEnumerator StandUpRoutine()
    {
        yield return WaitForSeconds.Of(1f);
        yield return WaitForSeconds.Of(0.5f);
        if (!IsKeptByEnd) state = PlayerState.Walking;
        isDoStandUpAfterFalling = true;
    }

    // ---- level end ------------------------------------------------------------------------

    /// <summary>
    /// Starts the win routine after <paramref name="delay"/> seconds, unless she holds 3 keys or
    /// more and the key cards are not skipped (the key-card panel opens instead and calls back).
    /// </summary>
    public void ShowWinPopup(float delay, bool isSkipKeySys)
    {
        int keys = DBController.Instance?.NUM_OF_KEY ?? 0;
        if (isSkipKeySys || keys <= 2) StartLevelEnd(delay, true, FailReason.UNKNOW);
        else
        {
            endDelay = delay;
            RunCoroutine(keyCardsRoutine ?? KeyCardsRoutine());
            keyCardsRoutine = null;
        }
    }

    IEnumerator KeyCardsRoutine()
    {
        yield return WaitForSeconds.Of(endDelay);
        ProgressFlow.OpenKeyCards();
    }

    /// <summary>Starts the fail routine: after <paramref name="delay"/> seconds the level is counted and the fail panel opens.</summary>
    public void ShowFailPopup(float delay, FailReason reason) => StartLevelEnd(delay, false, reason);

    // The level end's routine is made with her, its arguments handed over in fields it reads as
    // it starts, so ending a level makes no garbage; a second end in one level makes its own.
    IEnumerator? levelEndRoutine, keyCardsRoutine;
    float endDelay;
    bool endIsFinish, endStored;
    FailReason endReason;
    GameHelper? endRegistry;
    Action? openWinHub;

    void StartLevelEnd(float delay, bool isFinish, FailReason reason)
    {
        (endDelay, endIsFinish, endReason) = (delay, isFinish, reason);
        RunCoroutine(levelEndRoutine ?? LevelEndRoutine());
        levelEndRoutine = null;
    }

    void OpenWinHubAfterReward()
    {
        if (endRegistry is { } registry) ProgressFlow.OpenWinHub(registry, endStored);
    }

    /// <summary>Highest beauty level; the upgrade button is offered while beauty is below it.</summary>
    public const int MaxBeauty = 10;

    /// <summary>
    /// The beauty upgrade the rewarded ad buys: after 0.5 s her beauty rises by
    /// <paramref name="beauty"/> (at most to <see cref="MaxBeauty"/>) and the new level's title
    /// flies over her with a burst of sparkles.
    /// </summary>
    public IEnumerator UpgradeLevelBeauty(int beauty)
    {
        yield return WaitForSeconds.Of(0.5f);
        int before = info.beauty;
        if (before >= MaxBeauty) yield break;
        info.beauty = Math.Clamp(before + Math.Max(beauty, 0), 0, MaxBeauty);
        if (info.beauty == before) yield break;
        PlaySound(SoundName.Sound_UpgradeSkin, false);
        if (GetComponent<PlayerEffect>() is { } effect)
        {
            effect.PlayVfxBeauty();
            effect.SetCurrentBeautyTitle(info.beauty);
        }
    }

    IEnumerator LevelEndRoutine()
    {
        float delay = endDelay;
        bool isFinish = endIsFinish;
        var reason = endReason;
        yield return WaitForSeconds.Of(delay);
        PlaySound(isFinish ? SoundName.Sound_WinGame : SoundName.Sound_FailGame, false);
        GameController.gamePlayNum += 1;
        var db = DBController.Instance;
        if (db is not null) db.GAMEPLAY_NUM += 1;
        else Log.Warning("No saved player data in this scene: the finished level is not stored.");
        bool stored = isFinish && GameController.StoreWonLevel();
        TrackingFirebase(isFinish, reason);
        bool reviewAsked = false;
        if (db is not null && IsReviewDue(db.IS_REVIEW, db.NUM_OF_SHOW_REVIEW, GameController.gamePlayNum, RemoteReviewFirst(), RemoteReviewAgain()))
        {
            reviewAsked = true;
            db.NUM_OF_SHOW_REVIEW += 1;
            if (InAppReviewController.Instance is { } review) review.ReviewRequest();
            else Log.Warning("No store review controller in this scene: the review request is dropped.");
        }
        var registry = GameHelper.Instance;
        if (registry is null) Log.Warning("No scene registry: the result panel cannot open.");
        else if (isFinish)
        {
            // Any rating panel asked for is closed before the level reward, then the win panel.
            if (reviewAsked && registry.inAppReviewHub is { } review)
            {
                for (int i = 0; i < ProgressFlow.ReviewPanelFrames && !review.GameObject.ActiveSelf; i++) yield return null;
                while (!review.IsDestroyed && review.GameObject.ActiveSelf) yield return null;
            }
            (endRegistry, endStored) = (registry, stored);
            ProgressFlow.RewardThenWinHub(registry, stored, openWinHub ??= OpenWinHubAfterReward);
        }
        else registry.ShowFailHub(0f);
    }

    void TrackingFirebase(bool isFinish, FailReason reason) => AnalyticsEvents.SendLevelEnd(isFinish, reason);

    static long RemoteReviewFirst() => FirebaseRemoteConfigController.Instance?.NumToShowInAppReview ?? 3;

    static long RemoteReviewAgain() => FirebaseRemoteConfigController.Instance?.NumToShowInAppReviewAgain ?? 6;

    /// <summary>
    /// The review prompt test: not yet rated, at most two prompts so far, and the level-end count
    /// <paramref name="n"/> hits the remote schedule (first at <paramref name="first"/>, then every
    /// <paramref name="again"/>; 0 means only the first).
    /// </summary>
    public static bool IsReviewDue(bool isReview, int numOfShowReview, int n, long first, long again)
    {
        if (isReview || numOfShowReview > 1) return false;
        if (again == 0) return n == first;
        // Wide enough that no difference or remainder of 64-bit values overflows.
        return ((Int128)n - first) % again == 0;
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>
    /// The one writer of her weight, for food, falls, the revive and pushes against heavy walls
    /// (which call it once a step): clamps to <see cref="MIN_WEIGHT"/>..<see cref="MAX_WEIGHT"/>,
    /// keeps <see cref="PlayerInfo.weight"/> in step, tells the watchers (the body) when it
    /// changed and pushes <see cref="EventID.UpdateWeight"/> for the HUD on every call.
    /// </summary>
    public void SetWeight(long weight)
    {
        var value = WeightValue;
        value.Set(weight);
        info.weight = value.Value;
        EventDispatcher.Push(EventID.UpdateWeight, BoxedWeight(value.Value));
    }

    // Weights are 0..100: one boxed copy of each, made with the type, so telling the HUD allocates nothing.
    static readonly object[] BoxedWeights;

    static PlayerController() => BoxedWeights = Enumerable.Range(0, 101).Select(static w => (object)w).ToArray();

    static object BoxedWeight(int weight) => (uint)weight < (uint)BoxedWeights.Length ? BoxedWeights[weight] : weight;

    // Wide sums: an authored value near the int range must clamp, not wrap.
    static int ClampStat(long value) => (int)Math.Clamp(value, 0L, 100L);

    static void PlaySound(SoundName name, bool isUsePitch) => SoundController.Instance?.PlaySound(name, isUsePitch);

    InvalidOperationException Missing(string field) =>
        new($"PlayerController on '{GameObject.Name}' has no {field}: author it on the runner.");
}
