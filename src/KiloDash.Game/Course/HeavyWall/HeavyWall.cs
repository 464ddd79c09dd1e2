using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A heavy block that shows its number. The runner always pushes it: it rides in front of her
/// for <see cref="distanceToPush"/> over <see cref="pushDuration"/> while her weight runs down by
/// the number (never below 0) and the number counts down to 0; then the block bursts. Only one
/// block is pushed at a time in the whole game (<see cref="isPlayerPushing"/>).
/// </summary>
public sealed class HeavyWall : Behaviour, IAutoplayWeighHint
{
    /// <summary>The wall's number: the weight the push takes from the runner.</summary>
    public int weight = 10;

    /// <summary>Authored: shows the number.</summary>
    public TextMesh? heavyText;

    /// <summary>Authored: the visible block, hidden when it bursts.</summary>
    public GameObject? wallGraphics;

    /// <summary>Authored: the burst, shown when it bursts.</summary>
    public GameObject? breakingEffect;

    /// <summary>How far the push carries her forward, world units.</summary>
    public float distanceToPush = 10f;

    /// <summary>How long the push lasts, seconds.</summary>
    public float pushDuration = 2f;

    /// <summary>The runner, taken from the scene registry when the wall starts.</summary>
    public PlayerController? player;

    /// <summary>Her body, taken with <see cref="player"/>.</summary>
    public PlayerSkin? skin;

    /// <summary>This wall has been pushed.</summary>
    public bool isPushed;

    /// <summary>Some heavy wall is being pushed right now; kept in the host's session.</summary>
    public static bool isPlayerPushing
    {
        get => GameSession.Current.isPushingHeavyWall;
        set => GameSession.Current.isPushingHeavyWall = value;
    }

    /// <summary>How hard running into the block shakes the camera, world units.</summary>
    public const float HitShake = 0.1f;

    /// <summary>Seconds after the burst before the wall's object is removed.</summary>
    public const float RemoveAfter = 3f;

    // One push's numbers.
    float timeCount;
    float weightRemain;
    float playerOriginalWeight;
    float playerWeightFinal;

    Action? onPushUpdate, onPushComplete;
    WallGroup? group;

    /// <summary>Seconds into the push now; the push's number still shown.</summary>
    public float TimeCount => timeCount;
    public float WeightRemain => weightRemain;
    public float PlayerWeightFinal => playerWeightFinal;

    protected override void Awake()
    {
        onPushUpdate = OnPushUpdate;
        onPushComplete = OnPushComplete;
    }

    protected override void Start()
    {
        WriteNumber(weight);
        player = GameHelper.Instance?.player;
        skin = player?.skin;
        group = Transform.Parent?.GameObject.GetComponent<WallGroup>();
    }

    /// <summary>Sets the number and shows it.</summary>
    public void SetWeight(int _weight)
    {
        weight = _weight;
        WriteNumber(weight);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } entered) return;
        // While another wall is pushed this one stays armed for a later entry.
        if (isPushed || isPlayerPushing) return;
        if (player is null)
        {
            player = entered;
            skin = entered.skin;
        }
        isPlayerPushing = true;
        isPushed = true;
        CameraFollow.ShakeLevelCamera(HitShake);
        PlayerDoPushing();
        StartPushingWall();
    }

    /// <summary>Stops her running and puts her into the push.</summary>
    public void PlayerDoPushing()
    {
        var p = Runner();
        p.animation?.SetAnimation(AnimState.PushingWall, true);
        p.Movement.IsMoving = false;
        p.Movement.IsEnableControlling = false;
        p.SetPlayerState(PlayerState.PushingWall);
        EventDispatcher.Push(EventID.StopFollow);
    }

    /// <summary>Takes the wall along in front of her and carries her forward while her weight runs down.</summary>
    public void StartPushingWall()
    {
        var p = Runner();
        int now = p.Weight.Value;
        weightRemain = weight;
        playerOriginalWeight = now;
        playerWeightFinal = Math.Max(now - weight, 0);
        p.Feedback?.ShowWeightChange((int)playerWeightFinal - now);
        Log.Info(FinalWeightLine((int)playerWeightFinal));
        timeCount = 0f;
        Transform.SetParent(p.Transform, true);
        float z = p.Transform.Position.Z;
        p.Transform.DOMoveZ(z + distanceToPush, pushDuration)
            .SetEase(Ease.Linear)
            .OnUpdate(onPushUpdate)
            .OnComplete(onPushComplete)
            .SetRecyclable();
    }

    void OnPushUpdate()
    {
        timeCount += Time.DeltaTime;
        float f = pushDuration > 0f ? MathX.Clamp01(timeCount / pushDuration) : 1f;
        weightRemain = MathF.Max(Lerp(weight, 0f, f), 0f);
        WriteNumber((int)MathF.Ceiling(weightRemain));
        Runner().SetWeight((int)MathF.Ceiling(Lerp(playerOriginalWeight, playerWeightFinal, f)));
    }

    void OnPushComplete()
    {
        // Summed frame times can fall a hair short of the duration: the count still ends at 0.
        weightRemain = 0f;
        WriteNumber(0);
        // Setting her weight tells the HUD and, when it changes, reshapes her body.
        Runner().SetWeight((int)playerWeightFinal);
        DestroyThisWall();
        PlayerFinishPush();
    }

    /// <summary>The burst: the block goes, the effect shows, the wall is let go and removed a little later.</summary>
    public void DestroyThisWall()
    {
        Runner().animation?.SetAnimation(AnimState.PushingWall, false);
        wallGraphics?.SetActive(false);
        breakingEffect?.SetActive(true);
        Transform.SetParent(null, true);
        Destroy(GameObject, RemoveAfter);
    }

    /// <summary>Gives her back her run.</summary>
    public void PlayerFinishPush()
    {
        var p = Runner();
        var m = p.Movement;
        m.IsMoving = m.IsTouchScreen;
        p.SetPlayerState(m.IsTouchScreen ? PlayerState.Walking : PlayerState.Idle);
        m.IsEnableControlling = true;
        EventDispatcher.Push(EventID.StartFollow);
        isPlayerPushing = false;
    }

    PlayerController Runner() => player ?? throw new InvalidOperationException(
        $"HeavyWall on '{GameObject.Name}' has no runner: the scene registry needs its player.");

    static float Lerp(float a, float b, float t) => a + (b - a) * MathX.Clamp01(t);

    void WriteNumber(int value)
    {
        if (heavyText is not null) heavyText.Text = Number(value);
    }

    // The numbers a wall shows, made once: the count-down writes one every frame.
    static readonly string[] Numbers = Enumerable.Range(0, 101).Select(static n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] FinalWeights = Enumerable.Range(0, 101).Select(static n => $"Final weight: {n}").ToArray();

    internal static string Number(int value) =>
        (uint)value < (uint)Numbers.Length ? Numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string FinalWeightLine(int value) =>
        (uint)value < (uint)FinalWeights.Length ? FinalWeights[value] : $"Final weight: {value}";

    // ---- the built-in player ----

    public float HalfWidth { get; set; } = 1.3f;

    /// <summary>Without the weight: worth it only to get lighter.</summary>
    public AutoplayWish Wish(bool wantLighter) => isPushed ? AutoplayWish.Ignore : wantLighter ? AutoplayWish.Seek : AutoplayWish.Avoid;

    /// <summary>
    /// A wall of a row is taken when it leaves her nearest her aim of the row (the others are
    /// left alone: one of them must be pushed); a wall on its own when pushing it brings her nearer.
    /// </summary>
    public AutoplayWish Wish(int weight, int aim)
    {
        if (isPushed) return AutoplayWish.Ignore;
        int miss = Miss(this.weight, weight, aim);
        if (group is not null)
        {
            var walls = group.walls;
            for (int i = 0; i < walls.Count; i++)
            {
                var other = walls[i].wall;
                if (other is null || other == this || other.isPushed || other.IsDestroyed) continue;
                int theirs = Miss(other.weight, weight, aim);
                // Ties go to the first wall of the row.
                if (theirs < miss || (theirs == miss && group.IndexOf(other) < group.IndexOf(this))) return AutoplayWish.Ignore;
            }
            return AutoplayWish.Seek;
        }
        if (miss < Math.Abs(weight - aim)) return AutoplayWish.Seek;
        return this.weight > 0 ? AutoplayWish.Avoid : AutoplayWish.Ignore;
    }

    static int Miss(int number, int weight, int aim) => Math.Abs(Math.Max(weight - number, 0) - aim);
}
