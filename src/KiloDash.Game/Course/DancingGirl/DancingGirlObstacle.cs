using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>One look of a dancing girl: her hair and her body, switched on together.</summary>
[Serializable]
public sealed class DanceGirlSkin
{
    public GameObject? hair;
    public GameObject? body;
}

/// <summary>
/// A girl dancing on the road with a weight of her own. A runner at least as heavy steps to her
/// hip, bumps her with her own and sends her flying off the road in a long arc; a lighter runner
/// is knocked back (and loses weight), and the girl dances on, armed for the next try.
/// </summary>
public sealed class DancingGirlObstacle : Behaviour, IAutoplayHint
{
    // This engine names animator parameters by text, so the names are the identifiers.
    public static readonly string danceParam = "dance_1";
    public static readonly string pushOutParam = "push_out_of_screen";

    /// <summary>From the runner's hip bump to the girl taking off, seconds.</summary>
    public const float PUSH_DELAY = 0.2f;

    /// <summary>Her flight: this far across, this high, this long (most of the way early).</summary>
    public const float FLIGHT_DISTANCE = 20f, FLIGHT_POWER = 4f, FLIGHT_TIME = 15f;

    public Animator? animator;

    /// <summary>Her weight; a runner of at least this weight wins. Left at 0, every runner wins.</summary>
    public float weight;

    /// <summary>Where a runner coming from her left (smaller x) stands to bump her.</summary>
    public Transform? leftHip;

    /// <summary>Where a runner coming from her right stands.</summary>
    public Transform? rightHip;

    /// <summary>Her looks; one is shown.</summary>
    public List<DanceGirlSkin> skins = new();

    /// <summary>Her weight in large type over her head, coloured by whether the runner can bump her.</summary>
    public TextMesh? weightLabel;

    public static readonly Color BeatableInk = Color.FromHex("#6BFF9A"), TooHeavyInk = Color.FromHex("#FF5C72");

    bool _pushed;
    float _pushAt = -1f;
    bool _pushRight;
    PlayerController? _runner;
    IWatchedValue? _watched;
    Vector3 _flightFrom, _flightTo;

    // Made once, so an encounter allocates nothing.
    Action? _afterLoss;
    Action<float>? _flightStep;
    Action? _flightDone;
    Action<int>? _runnerWeightChanged;

    /// <summary>Whether a runner has bumped her away (she is flying, or gone).</summary>
    public bool IsPushed => _pushed;

    protected override void Awake()
    {
        _afterLoss = AfterLoss;
        _flightStep = FlightStep;
        _flightDone = () => GameObject.SetActive(false);
        _runnerWeightChanged = RunnerWeightChanged;
    }

    protected override void Start()
    {
        TrackingData.TOTAL_DANCING_GIRL++;
        animator?.SetTrigger(danceParam);
        int r = Rng.Range(0, 100);
        int n = skins.Count;
        for (int i = 0; i < n; i++)
        {
            bool shown = i == r % n;
            skins[i].body?.SetActive(shown);
            skins[i].hair?.SetActive(shown);
        }
        if (weightLabel is not null)
        {
            weightLabel.Text = $"{weight.ToString("0", System.Globalization.CultureInfo.InvariantCulture)}kg";
            _watched = GameHelper.Instance?.player?.Weight;
            _watched?.Subscribe(_runnerWeightChanged!);
        }
    }

    protected override void OnDestroy() => _watched?.Unsubscribe(_runnerWeightChanged!);

    void RunnerWeightChanged(int runnerWeight)
    {
        if (weightLabel is not null) weightLabel.Color = Beats(runnerWeight) ? BeatableInk : TooHeavyInk;
    }

    /// <summary>Whether a runner of <paramref name="runnerWeight"/> bumps her away (equal weight wins).</summary>
    public bool Beats(int runnerWeight) => !(weight > runnerWeight);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_pushed || other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        TrackingData.DANCING_GIRL++;
        var movement = player.Movement;
        movement.IsEnableControlling = false;
        if (!Beats(player.Weight.Value))
        {
            movement.IsInputEnable = false;
            movement.IsMoving = false;
            _runner = player;
            player.DoFallBack(_afterLoss);
            return;
        }
        movement.IsMoving = false;
        // Level with her counts as her right: the runner takes her right hip and bumps her toward -x.
        bool fromRight = player.Transform.Position.X - Transform.Position.X >= 0f;
        var stand = fromRight ? rightHip : leftHip;
        movement.MoveTo(stand is not null ? stand.Position : player.Transform.Position);
        StartPush(player, !fromRight);
    }

    void AfterLoss()
    {
        if (_runner?.movement is not { } movement) return;
        movement.IsEnableControlling = true;
        movement.IsInputEnable = true;
        if (movement.IsTouchScreen) movement.IsMoving = true;
    }

    // The push, run by Update rather than as a routine so that a push allocates nothing.
    void StartPush(PlayerController player, bool pushRight)
    {
        _pushed = true;
        _runner = player;
        _pushRight = pushRight;
        player.PushAss(pushRight);
        _pushAt = Time.Elapsed + PUSH_DELAY;
    }

    protected override void Update()
    {
        if (_pushAt < 0f || Time.Elapsed < _pushAt) return;
        _pushAt = -1f;
        animator?.SetTrigger(pushOutParam);
        _flightFrom = Transform.Position;
        _flightTo = _flightFrom + new Vector3(_pushRight ? FLIGHT_DISTANCE : -FLIGHT_DISTANCE, 0f, 0f);
        Tweens.Float(0f, 1f, FLIGHT_TIME, _flightStep!).SetEase(Ease.Linear).SetOwner(GameObject).SetTarget(Transform).OnComplete(_flightDone).SetRecyclable();
        // The runner goes on at once; she does not wait for the flight.
        if (_runner?.movement is { } movement)
        {
            movement.IsEnableControlling = true;
            if (movement.IsTouchScreen) movement.IsMoving = true;
        }
    }

    // A jump of one arc: across with an out-circ ease (most of the way at the start), up and down over the whole time.
    void FlightStep(float t)
    {
        var p = Vector3.Lerp(_flightFrom, _flightTo, Easing.Evaluate(Ease.OutCirc, t));
        if (t > 0f && t < 1f) p.Y += FLIGHT_POWER * MathF.Abs(MathF.Sin(MathF.PI * t));
        Transform.Position = p;
    }

    /// <summary>Push through a girl she can bump, go round one she cannot.</summary>
    public AutoplayWish Wish(bool wantLighter)
    {
        if (_pushed || GameHelper.Instance?.player is not { } player) return AutoplayWish.Ignore;
        return Beats(player.Weight.Value) ? AutoplayWish.Seek : AutoplayWish.Avoid;
    }
}
