using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The built-in player of --autoplay. It plays through the screen as a person would: it presses
/// the buttons it sees, holds a finger to run and drags it to steer toward the pickups and gates
/// it wants, taps through the minigames, lets the ads it is offered run to the end, closes a
/// rating panel unrated, and presses next level on a win panel (replay on a fail panel). What it
/// steers toward or round comes from the course kits' <see cref="IAutoplayHint"/>s, and where it
/// taps in a minigame from the minigame's <see cref="IAutoplayMinigame"/>.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>A finger of its own, apart from the mouse, so a real mouse does not fight it.</summary>
    public const int FingerId = 9;

    /// <summary>Weight the bot steers toward: healthy food and blue gates above it, fast food and red gates below.</summary>
    public int comfortWeight = 55;

    /// <summary>How far ahead (world units) the bot looks for something to steer to.</summary>
    public float lookAhead = 14f;

    readonly List<IAutoplayHint> _hints = new();
    Scene? _scanned;
    Vector2 _finger;
    bool _fingerDown;
    int _pressFrames;
    float _nextPress;
    // A minigame that waits for its moment: the finger was kept lifted for it, and holds its press until then.
    bool _tapCued;
    float _tapHeldUntil;
    float _panelSince = -1f;
    const float PanelReadSeconds = 1.5f;

    protected override void Start()
    {
        if (MaxSdk.Current is HouseAds house) house.AutoWatch = true;
    }

    protected override void Update()
    {
        var scene = SceneManager.ActiveScene;
        if (scene != _scanned) Scan(scene);
        var input = Runtime.Current.Input;

        // A press in progress: hold it a few frames, then lift.
        if (_pressFrames > 0)
        {
            if (--_pressFrames == 0) Lift(input);
            return;
        }

        var ui = UIController.Instance;
        var helper = GameHelper.Instance;
        if (ui is null || helper?.Player is not { } player) { Lift(input); return; }
        if (Time.UnscaledTime < _nextPress) return;
        // A full-screen ad closes itself once watched; a press now would land on the ad's own buttons.
        if (MaxSdk.Current is HouseAds { Showing: not null }) { Lift(input); return; }

        // A rating panel is closed as soon as its slide ends, before anything under it is pressed.
        if (helper.inAppReviewHub is { } review && Active(review.GameObject))
        {
            if (!review.isTransforming) Press(review.GameObject, "CloseButton", 0.3f);
            return;
        }

        if (PlayProgressPanels(helper)) return;

        bool win = Shown(ui.winHub?.GameObject, ui.winHub?.main);
        bool revive = Shown(ui.reviveHub?.GameObject, ui.reviveHub?.noThanksBtn);
        bool fail = Shown(ui.failHub?.GameObject, ui.failHub?.main);
        if (!(win || revive || fail)) _panelSince = -1f;
        else if (_panelSince < 0f) _panelSince = Time.UnscaledTime;
        // A player reads a panel for a moment before pressing on.
        if ((win || revive || fail) && Time.UnscaledTime - _panelSince < PanelReadSeconds) return;
        if (win) { Press(ui.winHub!.GameObject, "NextButton", 0.6f); return; }
        if (revive) { Press(ui.reviveHub!.GameObject, "NoThanksButton", 0.6f); return; }
        if (fail) { Press(ui.failHub!.GameObject, "ReplayButton", 0.6f); return; }
        if (ui.playBtnTran is { } play && play.GameObject.ActiveInHierarchy && MathF.Abs(play.AnchoredPosition.X) < 1f && player.State == PlayerState.Idle && !player.Movement.IsInputEnable)
        {
            Press(play.GameObject, null, 0.3f);
            return;
        }
        if (Active(ui.tapToPlayBtn)) { Press(ui.tapToPlayBtn!, null, 0.3f); return; }

        var movement = player.Movement;
        // A bed's panel takes the taps while it is up.
        if (helper.bedTapTapController is { } bed && Active(bed.GameObject)) Tap(input, bed);
        else if (movement.IsInputEnable && movement.IsEnableControlling) Run(input, player, movement);
        else if (HeldByCourse(player, movement)) Hold(input);
        else if (player.State == PlayerState.EOLWalking || !movement.IsEnableControlling) Tap(input);
        else Lift(input);
    }

    static bool Active(GameObject? go) => go is { ActiveInHierarchy: true };

    bool _keyAdWatched;

    /// <summary>
    /// The key cards and the level reward, before the win panel: every card it has keys for, the
    /// +2 keys ad once a panel, then on; the reward is closed as soon as it can be. True while one is up.
    /// </summary>
    bool PlayProgressPanels(GameHelper helper)
    {
        if (GlobalCanvas.Instance?.LevelReward is { } reward && Active(reward.GameObject))
        {
            if (reward.IsCanClose && reward.closeBtn is { LocalScale.X: > 0.95f }) Press(reward.GameObject, "CloseButton", 0.8f);
            return true;
        }
        if (helper.keyCards is not { } cards || !Active(cards.GameObject))
        {
            _keyAdWatched = false;
            return false;
        }
        if (!cards.IsDealt) return true;
        if ((DBController.Instance?.NUM_OF_KEY ?? 0) > 0 && FirstClosedCard(cards) is { } card)
        {
            Press(card.GameObject, null, 0.8f);
            return true;
        }
        if (!_keyAdWatched && FirstClosedCard(cards) is not null && MaxSdk.Current.IsRewardedAdReady(MaxSdk.Settings.RewardedUnit))
        {
            _keyAdWatched = Press(cards.GameObject, "WatchAdButton", 1.5f);
            return true;
        }
        Press(cards.GameObject, "CloseButton", 1.5f);
        return true;
    }

    static CardItem? FirstClosedCard(CardController cards)
    {
        foreach (var slot in cards.cardData)
            if (slot.card is { IsOpen: false } card) return card;
        return null;
    }

    /// <summary>A panel is there to press once it is active and has grown to full size.</summary>
    static bool Shown(GameObject? panel, Transform? body) => Active(panel) && body is not null && body.LocalScale.X > 0.95f;

    void Scan(Scene scene)
    {
        _scanned = scene;
        _hints.Clear();
        for (int i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(_hints, includeInactive: true);
    }

    /// <summary>Presses a button: the named child's button, or the object's own.</summary>
    /// <returns>Whether the press began.</returns>
    bool Press(GameObject panel, string? child, float settle)
    {
        var target = child is null ? panel.Transform : FindDeep(panel.Transform, child);
        if (target?.GameObject.GetComponent<Button>() is not { } button || !button.IsInteractable()) return false;
        if (Time.UnscaledTime < _nextPress) return false;
        var input = Runtime.Current.Input;
        // A finger that is down must come up for a frame first, or the press reads as a drag.
        if (_fingerDown) { Lift(input); return false; }
        // Lifted where it pressed, so the release lands on the same button.
        _finger = RectTransform.Of(button.GameObject).ScreenRect.Center;
        input.SetPointer(FingerId, true, _finger);
        _pressFrames = 3;
        _nextPress = Time.UnscaledTime + settle;
        return true;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    void Lift(InputState input)
    {
        input.SetPointer(FingerId, false, _finger);
        _fingerDown = false;
        _steering = false;
    }

    void Run(InputState input, PlayerController player, PlayerMovement movement)
    {
        float width = Runtime.Current.ScreenWidth, height = Runtime.Current.ScreenHeight;
        if (!_fingerDown)
        {
            _finger = new Vector2(width * 0.5f, height * 0.35f);
            _fingerDown = true;
            _steering = false;
            input.SetPointer(FingerId, true, _finger);
            return;
        }
        if (movement.IsRotateMovementControl || player.State == PlayerState.EnterHorizontalBar)
        {
            Balance(input, player);
            return;
        }
        // Let go by the course with the finger dragging (after a slip or the bed), she waits for a
        // fresh touch: a player stopped like that lifts the thumb and puts it down again.
        if (player.State == PlayerState.Walking && !movement.IsMoving)
        {
            if (_stalledSince < 0f) _stalledSince = Time.UnscaledTime;
            else if (Time.UnscaledTime - _stalledSince > StallSeconds)
            {
                _stalledSince = -1f;
                Lift(input);
                return;
            }
        }
        else _stalledSince = -1f;
        float desired = ChooseLane(player);
        // In the air her own x lags the drag target: the finger drags on until she is there.
        bool flying = player.GetComponent<PlayerJump>() is { IsStarted: true };
        float error = desired - (flying ? player.Transform.Position.X : movement.TargetX);
        float dx = 0f;
        if (MathF.Abs(error) > 0.08f)
        {
            float dt = MathF.Max(Time.DeltaTime, 1e-3f);
            // On the ground the drag reaches her a frame later, so each frame makes up half the
            // gap: a whole gap a frame would overshoot and swing about the lane for good. In the
            // air she lags the drag by more than a frame, so the drag runs at a rate a second, and
            // a fast frame rate does not pile up drag she has not followed yet.
            float gain = flying ? MathF.Min(FlyingDragRate * dt, 1f) : 0.5f;
            dx = Math.Clamp(error * gain / dt, -35f, 35f);
            if (MathF.Abs(dx) < 1.5f) dx = MathF.CopySign(1.5f, dx);
        }
        // A finger put down again steers nothing until it drags: with the lane already set she
        // would run on off it, so it drags by a hair toward where she is meant to be.
        else if (!_steering && !flying && MathF.Abs(player.Transform.Position.X - movement.TargetX) > 0.1f)
            dx = MathF.CopySign(1.5f, movement.TargetX - player.Transform.Position.X);
        if (MathF.Abs(dx) > 1f) _steering = true;
        float x = _finger.X + dx;
        // A drag covers fewer world units a pixel the higher the frame rate, so the finger can
        // reach the screen's edge with her still short of her lane: on the ground it lets go and
        // takes hold again in the middle, as a player's thumb would.
        if (!flying && (x < EdgePixels || x > width - EdgePixels) && MathF.Abs(_finger.X - width * 0.5f) > width * 0.25f)
        {
            Lift(input);
            return;
        }
        _finger.X = Math.Clamp(x, EdgePixels, width - EdgePixels);
        input.SetPointer(FingerId, true, _finger);
    }

    /// <summary>Share of the gap to her lane a second that the finger drags in the air, at most all of it a frame.</summary>
    const float FlyingDragRate = 60f;

    float _stalledSince = -1f;
    // Whether the finger has dragged since it went down, so her steering follows it.
    bool _steering;
    const float StallSeconds = 0.25f;

    /// <summary>How near the screen's edge (pixels) the steering finger goes.</summary>
    const float EdgePixels = 4f;

    bool _corrected;

    /// <summary>
    /// On a beam: the finger keeps moving by a hair, so no drag direction is left set and her roll
    /// holds; a lean of more than a few degrees gets one drag frame against it (a drag to the
    /// right rolls her toward negative angles), then holds again.
    /// </summary>
    void Balance(InputState input, PlayerController player)
    {
        const float Lean = 4f;
        float roll = player.Transform.LocalSingleAngle().Z;
        float dx = _finger.X > Runtime.Current.ScreenWidth * 0.5f ? -0.5f : 0.5f;
        if (!_corrected && MathF.Abs(roll) > Lean) dx = roll > 0f ? 3f : -3f;
        _corrected = MathF.Abs(dx) > 1f;
        _finger.X = Math.Clamp(_finger.X + dx, 4f, Runtime.Current.ScreenWidth - 4f);
        input.SetPointer(FingerId, true, _finger);
    }

    /// <summary>
    /// A wall stopping her (pushing a heavy wall, knocked back with her input off): the finger
    /// stays down as a player's would, so she runs on as soon as she is let go.
    /// </summary>
    static bool HeldByCourse(PlayerController player, PlayerMovement movement) =>
        HeavyWall.isPlayerPushing || (!movement.IsInputEnable && player.State is PlayerState.Walking or PlayerState.Jumping);

    void Hold(InputState input)
    {
        if (_fingerDown) input.SetPointer(FingerId, true, _finger);
    }

    /// <summary>What the bot makes of a hint at this weight: the weight-aware form when the object has it.</summary>
    AutoplayWish WishOf(IAutoplayHint h, int weight, bool wantLighter) =>
        h is IAutoplayWeighHint weighed ? weighed.Wish(weight, comfortWeight) : h.Wish(wantLighter);

    /// <summary>The x to steer to: the nearest wanted object ahead, or the nearest x beside it clear of the ones to avoid.</summary>
    float ChooseLane(PlayerController player)
    {
        var p = player.Transform.Position;
        int weight = player.Info.weight;
        bool wantLighter = weight > comfortWeight || TooHeavyAhead(weight, p);
        _laneSpeed = MathF.Max(player.Movement.Speed, 1f);
        float bestZ = float.MaxValue, bestX = 0f;
        foreach (var h in _hints)
        {
            if (!h.GameObject.ActiveInHierarchy || WishOf(h, weight, wantLighter) != AutoplayWish.Seek) continue;
            Consider(h.Transform.Position, p, ref bestZ, ref bestX);
        }
        if (bestZ == float.MaxValue) bestX = 0f;
        FindObstacles(p, weight, wantLighter);
        float lane = Blocked(bestX) ? NearestClear(bestX, p, false) ?? bestX : bestX;
        // Across the path of a peel or an old lady just ahead she waits on a clear x of her own side.
        if (CutsAcross(p, lane) && NearestClear(p.X, p, true) is float side) lane = side;
        return KeepOffLimits(weight, p, lane);
    }

    const float LaneStep = 0.35f;

    /// <summary>How far ahead (world units) a peel or an old lady is too near to run across in front of.</summary>
    const float CrossAhead = 4f;

    /// <summary>
    /// The clear x nearest <paramref name="from"/> in small steps both ways (optionally one that
    /// cuts across nothing), one step further when that is clear too: at the very edge of the
    /// clear way her steering wavers her into what she steers round.
    /// </summary>
    float? NearestClear(float from, Vector3 runner, bool noCutting)
    {
        for (int i = noCutting ? 0 : 1; i <= 20; i++)
            foreach (float x in (ReadOnlySpan<float>)[from - i * LaneStep, from + i * LaneStep])
            {
                if (!Clear(x) || (noCutting && CutsAcross(runner, x))) continue;
                float further = x == from ? x : x + MathF.CopySign(LaneStep, x - from);
                return Clear(further) && !(noCutting && CutsAcross(runner, further)) ? further : x;
            }
        return null;
    }

    bool Clear(float x) => MathF.Abs(x) <= MaxLaneX && !Blocked(x);

    /// <summary>Whether steering from where she is to <paramref name="x"/> runs across something small to avoid just ahead.</summary>
    bool CutsAcross(Vector3 runner, float x)
    {
        float lo = MathF.Min(runner.X, x), hi = MathF.Max(runner.X, x);
        if (hi - lo < LaneStep) return false;
        foreach (var o in _obstacles)
            if (!o.Wall && o.Ahead <= CrossAhead && o.X > lo && o.X < hi) return true;
        return false;
    }

    /// <summary>Something to avoid near enough ahead to matter for the lane: where it is (or will be), and how near running past it is too near.</summary>
    readonly record struct Obstacle(float X, float Ahead, float Reach, bool Wall);

    // Read once a frame from the hints, for the many lanes the bot weighs.
    readonly List<Obstacle> _obstacles = new(64);

    void FindObstacles(Vector3 runner, int weight, bool wantLighter)
    {
        _obstacles.Clear();
        foreach (var h in _hints)
        {
            if (!h.GameObject.ActiveInHierarchy || WishOf(h, weight, wantLighter) != AutoplayWish.Avoid) continue;
            var sp = h.Transform.Position;
            float ahead = sp.Z - runner.Z;
            // Walls say how wide they are (a runner is about half a unit across) and are seen from further off.
            bool wall = h is IAutoplayWeighHint;
            if (ahead < (wall ? -0.8f : 0f) || ahead > (wall ? 9f : 6f)) continue;
            // Something walking across the road is avoided where it will be when she gets there.
            if (h is IAutoplayMover mover && ahead >= 0f) sp.X = mover.XAt(ahead / _laneSpeed);
            float reach = wall ? ((IAutoplayWeighHint)h).HalfWidth + 0.5f : 1.2f;
            _obstacles.Add(new Obstacle(sp.X, ahead, reach, wall));
        }
    }

    /// <summary>Her speed while the lane is chosen, to tell where a walker will be when she gets there.</summary>
    float _laneSpeed = 1f;

    /// <summary>How far from the road's centre the bot steers at most.</summary>
    const float MaxLaneX = 3.3f;

    /// <summary>Whether running at <paramref name="x"/> meets something to avoid in the next few units.</summary>
    bool Blocked(float x)
    {
        foreach (var o in _obstacles)
            if (MathF.Abs(o.X - x) <= o.Reach) return true;
        return false;
    }

    /// <summary>How far ahead (world units) the bot starts to slim down for, or steer round, an obstacle it is too heavy for.</summary>
    public float limitLookAhead = 40f, limitSteerAhead = 14f;

    /// <summary>
    /// Kilograms kept in hand under a pane ahead: a red gate's portion, so one taken on the way
    /// (or a last burger) does not carry her over its break weight.
    /// </summary>
    public int limitHeadroom = 12;

    bool TooHeavyAhead(int weight, Vector3 runner)
    {
        foreach (var h in _hints)
        {
            if (h is not IAutoplayWeightLimit limit || !h.GameObject.ActiveInHierarchy || weight + limitHeadroom <= limit.MaxWeight) continue;
            float ahead = limit.Span.NearZ - runner.Z;
            if (ahead >= 0f && ahead <= limitLookAhead) return true;
        }
        return false;
    }

    /// <summary>Out of the span of every obstacle ahead it is too heavy for, by the nearer free side; straight on when neither side is free.</summary>
    float KeepOffLimits(int weight, Vector3 runner, float x)
    {
        const float Margin = 0.7f;
        float edge = CourseLayout.MAX_X - 0.6f;
        foreach (var h in _hints)
        {
            if (h is not IAutoplayWeightLimit limit || !h.GameObject.ActiveInHierarchy || weight <= limit.MaxWeight) continue;
            var span = limit.Span;
            if (span.NearZ - runner.Z > limitSteerAhead || span.FarZ < runner.Z || x <= span.MinX - Margin || x >= span.MaxX + Margin) continue;
            float left = span.MinX - Margin, right = span.MaxX + Margin;
            bool leftFree = left >= -edge, rightFree = right <= edge;
            if (leftFree && (!rightFree || MathF.Abs(left - runner.X) <= MathF.Abs(right - runner.X))) x = left;
            else if (rightFree) x = right;
        }
        return x;
    }

    void Consider(Vector3 item, Vector3 runner, ref float bestZ, ref float bestX)
    {
        float ahead = item.Z - runner.Z;
        if (ahead < 0.5f || ahead > lookAhead || ahead >= bestZ) return;
        bestZ = ahead;
        bestX = item.X;
    }

    /// <summary>Seconds from one minigame tap to the next: seven and a half taps a second, whatever the frame rate.</summary>
    const float TapPeriod = 2f / 15f;

    /// <summary>Minigames and the bed panel: tap where the live one says (the middle if none says), about seven times a second.</summary>
    void Tap(InputState input, IAutoplayMinigame? game = null)
    {
        // Down for the first half of each period of game time, up for the second, so the taps
        // come as often at 30 frames a second as at 60.
        float phase = Time.Elapsed / TapPeriod;
        var point = new Vector2(0.5f, 0.45f);
        game ??= EOLController.Instance?.CurrentObject?.GetComponent<IAutoplayMinigame>();
        if (game is not null) point = game.TapPoint;
        // A minigame that has a moment: the lifted finger waits for it, then presses at once and
        // holds for half a period.
        if (game is { TapNow: false } && Time.Elapsed >= _tapHeldUntil)
        {
            _tapCued = true;
            Lift(input);
            return;
        }
        if (_tapCued)
        {
            _tapCued = false;
            _tapHeldUntil = Time.Elapsed + TapPeriod * 0.5f;
        }
        var centre = new Vector2(Runtime.Current.ScreenWidth * point.X, Runtime.Current.ScreenHeight * point.Y);
        _finger = centre;
        input.SetPointer(FingerId, Time.Elapsed < _tapHeldUntil || phase - MathF.Floor(phase) < 0.5f, centre);
        _fingerDown = false;
        _steering = false;
    }
}
