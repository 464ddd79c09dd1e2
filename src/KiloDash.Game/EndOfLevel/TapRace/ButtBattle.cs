using System.Collections;
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The tap race: a figure of the runner and a rival shake side by side; after a 3-2-1
/// countdown every accepted tap scores a point while the rival scores at a steady random rate.
/// When time is up the one ahead shoves the other off. The level is won in every outcome.
/// </summary>
public sealed class ButtBattle : IEndOfLevel, IAutoplayMinigame
{
    public const string ShakeState = "Shake";
    public const string ShakeAssState = "Shake Ass";
    public const string PushAssState = "Push Ass";

    /// <summary>Direction of the shove that throws the rival off to +x (24.08 degrees up); the player's mirrors it.</summary>
    public static readonly Vector3 PushDirection = new(0.9129453f, 0.40808207f, 0f);
    public const float PushImpulse = 30f;
    public const float WinPopupDelay = 4f;
    public const float TapCooldown = 0.1f;

    public SkinnedMeshRenderer? playerMesh;
    public SkinnedMeshRenderer? npcMesh;
    public Rigidbody? playerRigid;
    public Rigidbody? npcRigid;
    public Transform? camPos;
    public Animator? playerAnim;
    public Animator? npcAnim;
    public Image? countDownImg;
    public Text? startPlayTxt;
    public GameObject? tapBtnObject;
    public Text? playerScoreTxt;
    public Text? npcScoreTxt;
    public GameObject? buttEffect;

    /// <summary>Authored, optional: share of the points that are the player's, as a fill (0.5 when level).</summary>
    public Image? powerBar;

    /// <summary>Authored, optional: the outcome banner, outside <see cref="IEndOfLevel.uiPanel"/> so it stays up during the shove.</summary>
    public Text? resultTxt;

    public float minSpeed = 0.1f;
    public float maxSpeed = 2f;
    public float plusSpeedOnClick = 0.1f;
    public float startCdr = 3f;
    public float countDownTime = 5f;
    public int maxTimeNpc = 30;
    public int minTimeNpc = 20;

    bool canClick;
    bool isCountDown;
    bool isStart;
    bool endGame;
    float maxTimeCount;
    float intervalNpcShake;
    float playerSpeed;
    float npcSpeed;
    int playerScore;
    int npcScore;

    Action<object?>? startHandler;
    int npcSteps;
    int npcPointCount;
    float tapOpensAt = -1f;
    int shownCountdown = int.MinValue;

    public bool CanClick => canClick;
    public bool IsCountDown => isCountDown;
    public bool IsStart => isStart;
    public bool EndGame => endGame;
    public float IntervalNpcShake => intervalNpcShake;
    public float PlayerSpeed => playerSpeed;
    public float NpcSpeed => npcSpeed;
    public int PlayerScore => playerScore;
    public int NpcScore => npcScore;

    public const string OutcomePlayer = "YOU WIN!";
    public const string OutcomeNpc = "RIVAL WINS!";
    public const string OutcomeDraw = "DRAW!";
    public const string GoLabel = "GO!";

    /// <summary>A tap anywhere counts; the built-in player taps a little above the middle.</summary>
    public Vector2 TapPoint => new(0.5f, 0.45f);

    protected override void Start()
    {
        startHandler = SetupEOL;
        EventDispatcher.Register(EventID.StartEndOfLevel, startHandler);
        // The panel's button reaches this copy, not the template it was authored on.
        tapBtnObject?.GetComponent<Button>()?.OnClick.AddListener(TapToPlayAnim);
        playerAnim?.Play(ShakeState);
        npcAnim?.Play(ShakeState);
        // Drawn as the level is laid out, so the way to the line (what she ate, which sounds
        // played, how many frames it took) does not change the rival she meets.
        npcPointCount = Rng.Range(minTimeNpc, maxTimeNpc + 1);
        // Made now so the race's start and end make no garbage.
        startCdrText = string.Format(CultureInfo.InvariantCulture, "{0}", startCdr);
        cameraRoutine = CameraRoutine();
        finishRoutine = FinishRoutine();
        hideResult = HideResult;
    }

    string? startCdrText;
    IEnumerator? cameraRoutine, finishRoutine;
    Action? hideResult;

    protected override void OnDestroy()
    {
        if (startHandler is not null && EventDispatcher.HasExist(EventID.StartEndOfLevel))
            EventDispatcher.RemoveListener(EventID.StartEndOfLevel, startHandler);
    }

    public override void SetupEOL(object? data)
    {
        base.SetupEOL(data);
        // The race's panel takes the top of the screen; the run is over, so its HUD stays off.
        UIController.Instance?.ShowRunHud(false);
        if (GameHelper.Instance?.player is { } player)
        {
            player.SetPlayerState(PlayerState.EOLWalking);
            var movement = player.Movement;
            movement.InputHandle.IsStarting = false;
            movement.IsMoving = false;
            movement.IsEnableControlling = false;
            movement.MoveXToPos(0f, 0.1f);
            // She waits at the line while her figure plays.
            player.animation?.SetAnimation(AnimState.Running, false);
        }
        else Log.Warning("The tap race started without a runner in the scene registry.");

        intervalNpcShake = 1f / (npcPointCount / countDownTime);
        maxTimeCount = countDownTime;

        int weight = GameHelper.Instance?.player?.Weight.Value ?? 0;
        SetBodyWeight(playerMesh, weight);
        SetBodyWeight(npcMesh, weight);

        if (startPlayTxt is not null) startPlayTxt.Content = startCdrText ?? string.Format(CultureInfo.InvariantCulture, "{0}", startCdr);
        isCountDown = false;
        playerSpeed = npcSpeed = minSpeed;
        RunCoroutine(cameraRoutine ?? CameraRoutine());
        cameraRoutine = null;
    }

    public override void ShowUIEOL()
    {
        base.ShowUIEOL();
        isStart = true;
    }

    public override void EOLAction() => base.EOLAction();

    /// <summary>The tap button's press handler; at most one tap per <see cref="TapCooldown"/> counts.</summary>
    public void TapToPlayAnim()
    {
        if (endGame) return;
        ReopenAfterTap();
        if (!canClick) return;
        canClick = false;
        playerSpeed = MathF.Min(playerSpeed + plusSpeedOnClick, maxSpeed);
        if (playerAnim is not null) playerAnim.Speed = playerSpeed;
        playerScore += 1;
        if (playerScoreTxt is not null) playerScoreTxt.Content = ScoreText(playerScore);
        tapOpensAt = Time.Elapsed + TapCooldown;
    }

    // The tap's wait: clicks open again once its time has passed. A tap is held to the time of the
    // frame it arrives in, so at any frame rate two taps count when they arrive 0.1 s apart or more.
    void ReopenAfterTap()
    {
        if (!canClick && tapOpensAt >= 0f && !endGame && Time.Elapsed >= tapOpensAt - 1e-4f)
        {
            canClick = true;
            tapOpensAt = -1f;
        }
    }

    protected override void Update()
    {
        ReopenAfterTap();
        // The tap (Space, the pad's A) counts as a press of the tap area.
        if (isCountDown && GameInput.Tap) TapToPlayAnim();
        if (powerBar is not null)
        {
            int total = playerScore + npcScore;
            float target = total == 0 ? 0.5f : (float)playerScore / total;
            // Eases toward the share the same way at any frame rate (a tenth of the gap left after 0.23 s).
            powerBar.FillAmount += (target - powerBar.FillAmount) * (1f - MathF.Exp(-10f * Time.DeltaTime));
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (isStart)
        {
            startCdr -= dt;
            ShowCountdown();
            if (startCdr <= 0f)
            {
                playerAnim?.Play(ShakeAssState);
                npcAnim?.Play(ShakeAssState);
                isStart = false;
                startPlayTxt?.GameObject.SetActive(false);
                canClick = true;
                isCountDown = true;
                // The rival's first point comes the moment the race opens.
                npcSteps = 0;
                NpcPoint();
            }
        }
        if (isCountDown)
        {
            countDownTime -= dt;
            if (countDownTime > 0f)
            {
                if (countDownImg is not null) countDownImg.FillAmount = countDownTime / maxTimeCount;
                NpcStep();
            }
            else
            {
                tapBtnObject?.SetActive(false);
                // The rival's wait after her last point still ends with its extra step.
                npcSpeed += plusSpeedOnClick;
                endGame = true;
                isCountDown = false;
                RunCoroutine(finishRoutine ?? FinishRoutine());
                finishRoutine = null;
                if (countDownImg is not null) countDownImg.FillAmount = 0f;
            }
        }
    }

    // The label shows the rounded seconds ("{0:0}"), written only when the figure changes; the last half second reads GO!.
    void ShowCountdown()
    {
        if (startPlayTxt is null) return;
        int shown = (int)MathF.Round(startCdr, MidpointRounding.AwayFromZero);
        if (shown == shownCountdown) return;
        shownCountdown = shown;
        // "{0:0}" of the seconds left rounds as shown does, so the kept figure is the same text.
        startPlayTxt.Content = shown == 0 ? GoLabel : ScoreText(shown);
        var rect = startPlayTxt.RectTransform;
        rect.DOKill();
        rect.Transform.LocalScale = new Vector3(1.6f);
        rect.DOScale(1f, 0.35f).SetEase(Ease.OutBack).SetRecyclable();
    }

    IEnumerator CameraRoutine()
    {
        yield return WaitForSeconds.Of(0.2f);
        var registry = GameHelper.Instance;
        if (registry is not null) registry.result.race = playerScore > npcScore ? RaceOutcome.Won : npcScore > playerScore ? RaceOutcome.Lost : RaceOutcome.Draw;
        if (registry?.cameraFollow is { } camera && camPos is not null)
        {
            camera.UnFollow();
            float d = Vector3.Distance(camPos.Position, camera.Transform.Position);
            // Centred on the stage, wherever on the road's width she crossed the stop line.
            camera.MoveZFromCurrentTo(d + 4f, 1.5f, camPos.Position.X);
        }
        if (registry?.player?.movement is { } movement) movement.IsMoving = false;
        yield return WaitForSeconds.Of(2f);
        ShowUIEOL();
    }

    // The rival scores once every intervalNpcShake seconds of race time, her first point as the race
    // opens. Race time is counted in physics steps, as the race timer is, and each point falls due on
    // the step at or past its own time (not an interval after the last one came), so a slow or uneven
    // frame rate neither costs her points nor gives her any.
    void NpcStep()
    {
        float raceTime = npcSteps++ * Time.FixedDeltaTime;
        // Allow for rounding: a point due on a whole number of steps comes on that step.
        while (npcScore * intervalNpcShake <= raceTime + 1e-4f)
        {
            // The wait's end adds a step more, uncapped, before the point adds its own.
            npcSpeed += plusSpeedOnClick;
            NpcPoint();
        }
    }

    void NpcPoint()
    {
        npcSpeed = MathF.Min(npcSpeed + plusSpeedOnClick, maxSpeed);
        if (npcAnim is not null) npcAnim.Speed = npcSpeed;
        npcScore += 1;
        if (npcScoreTxt is not null) npcScoreTxt.Content = ScoreText(npcScore);
    }

    IEnumerator FinishRoutine()
    {
        if (playerAnim is not null) playerAnim.Speed = 1f;
        if (npcAnim is not null) npcAnim.Speed = 1f;
        uiPanel?.SetActive(false);
        yield return WaitForSeconds.Of(0.5f);

        if (playerScore > npcScore)
        {
            ShowResult(OutcomePlayer);
            playerRigid?.Transform.Rotate(0f, -90f, 0f);
            yield return WaitForSeconds.Of(0.5f);
            playerAnim?.Play(PushAssState);
            yield return WaitForSeconds.Of(0.3f);
            Shove(npcRigid, PushDirection);
            yield return WaitForSeconds.Of(1f);
            playerRigid?.Transform.Rotate(0f, -90f, 0f);
            if (playerAnim is not null) playerAnim.Speed = 1f;
            playerAnim?.Play(ShakeState);
        }
        else if (npcScore > playerScore)
        {
            ShowResult(OutcomeNpc);
            npcRigid?.Transform.Rotate(0f, 90f, 0f);
            yield return WaitForSeconds.Of(0.5f);
            npcAnim?.Play(PushAssState);
            yield return WaitForSeconds.Of(0.3f);
            Shove(playerRigid, new Vector3(-PushDirection.X, PushDirection.Y, PushDirection.Z));
            yield return WaitForSeconds.Of(1f);
            npcAnim?.Play(ShakeState);
            npcRigid?.Transform.Rotate(0f, 90f, 0f);
        }
        else
        {
            ShowResult(OutcomeDraw);
            playerAnim?.Play(ShakeState);
            npcAnim?.Play(ShakeState);
        }

        var registry = GameHelper.Instance;
        if (registry?.cameraFollow is { } camera && camPos is not null)
        {
            float d = Vector3.Distance(camPos.Position, camera.Transform.Position);
            camera.MoveZFromCurrentTo(-d, 1.5f, camPos.Position.X);
        }
        if (registry?.player is { } player) player.ShowWinPopup(WinPopupDelay, false);
        else Log.Warning("The tap race ended without a runner in the scene registry: no win panel.");

        // The banner sits where the win panel's title opens; it bows out as the panel comes up.
        yield return WaitForSeconds.Of(WinPopupDelay);
        if (resultTxt is { GameObject.ActiveSelf: true })
        {
            var rect = resultTxt.RectTransform;
            rect.DOKill();
            rect.DOScale(0f, 0.25f).SetEase(Ease.InBack).OnComplete(hideResult ??= HideResult);
        }
    }

    void HideResult() => resultTxt?.GameObject.SetActive(false);

    void Shove(Rigidbody? body, Vector3 direction)
    {
        buttEffect?.SetActive(true);
        if (body is null) return;
        // Held in place until now, so nothing but the shove moves her.
        body.IsKinematic = false;
        body.UseGravity = true;
        body.AddForce(direction * PushImpulse, ForceMode.Impulse);
    }

    void ShowResult(string outcome)
    {
        if (resultTxt is null) return;
        resultTxt.Content = outcome;
        resultTxt.GameObject.SetActive(true);
        var rect = resultTxt.RectTransform;
        rect.Transform.LocalScale = new Vector3(0.2f);
        rect.DOScale(1f, 0.5f).SetEase(Ease.OutBack).SetRecyclable();
    }

    static void SetBodyWeight(SkinnedMeshRenderer? mesh, int weight)
    {
        if (mesh is { BlendShapeCount: > 0 }) mesh.SetBlendShapeWeight(0, weight);
    }

    static readonly string[] ScoreTexts = new string[128];

    // Made with the type, before the first race, so no tap builds a string.
    static ButtBattle()
    {
        for (int i = 0; i < ScoreTexts.Length; i++) ScoreTexts[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    // Scores are shown as "{0}"; the strings are kept so a tap does not build a new one.
    static string ScoreText(int score)
        => (uint)score < (uint)ScoreTexts.Length ? ScoreTexts[score] : score.ToString(CultureInfo.InvariantCulture);
}
