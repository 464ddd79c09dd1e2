using System.Collections;
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A bed on the road. When the runner reaches it the camera swings to a close view, she is shown
/// tucked in (her own model is hidden) and the bed panel opens: tap fast enough and she jumps
/// out of bed, the screen whites out and she runs on from <see cref="endPoint"/>. Too slow and the
/// screen whites out on the bed's view; she then wakes up late at the same end point and runs on,
/// with nothing earned. The faster the bar fills, the faster the duvet wobbles.
/// </summary>
public sealed class BedController : Behaviour
{
    public const string SwitchNextTrigger = "SwitchNext";

    /// <summary>Authored: the camera pose of the bed view (world position; Euler angles relative to its parent).</summary>
    public Transform? cameraPoint;

    /// <summary>Authored: where she runs on after the bed; also the revive point.</summary>
    public Transform? endPoint;

    /// <summary>Authored: the bed's animator, with the trigger "SwitchNext".</summary>
    public Animator? animator;

    /// <summary>The camera that is moved; the main camera, looked up on creation.</summary>
    public Camera? cam;

    /// <summary>The camera's local pose before the bed view, saved when the bed starts.</summary>
    public Vector3 cameraLocalPos;
    public Quaternion cameraLocalRotate = Quaternion.Identity;

    /// <summary>Authored per level, optional: the panel's marker advance per tap while this bed plays.</summary>
    public float? plusAmount;

    /// <summary>Authored per level, optional: the panel's marker loss per decay tick while this bed plays.</summary>
    public float? minusAmount;

    /// <summary>Seconds of the camera swing.</summary>
    public const float CameraMoveSeconds = 0.5f;

    Action<bool>? onCompleted;
    Action<float>? setSpeed;
    Action? startGetUp;

    /// <summary>Which way the last game ended: null while none has, or one is being played.</summary>
    public bool? LastOutcome { get; private set; }

    protected override void Awake()
    {
        cam ??= Camera.Main;
        onCompleted = OnCompleted;
        setSpeed = SetSpeedQuietly;
        startGetUp = StartGetUp;
        // Made with the bed, so her lying down, getting up or oversleeping make no garbage.
        bedRoutine = BedRoutine();
        getUpRoutine = GetUpRoutine(1f);
        lostRoutine = LostRoutine();
        stayInBedRoutine = StayInBedRoutine();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<PlayerController>() is not { } player) return;
        if (GameHelper.Instance is { } registry)
        {
            registry.revivePoint = endPoint;
            registry.CurrentBed = this;
        }
        LastOutcome = null;
        player.SetPlayerState(PlayerState.KickHentaiMan);
        player.Movement.IsMoving = false;
        // Taps on the panel are not steps on the road: she waits in bed until the bed lets her go.
        player.Movement.SetMoveControlEnable(false);
        RunCoroutine(bedRoutine ?? BedRoutine());
        bedRoutine = null;
    }

    IEnumerator? bedRoutine, getUpRoutine, lostRoutine, stayInBedRoutine;

    /// <summary>Writes the speed as a debug line and plays the bed's animation at it.</summary>
    public void SetAnimSpeed(float speed)
    {
        if (Log.Enabled) Log.Info(SpeedLine(speed));
        SetSpeedQuietly(speed);
    }

    void SetSpeedQuietly(float speed)
    {
        if (animator is not null) animator.Speed = speed;
    }

    IEnumerator BedRoutine()
    {
        var camera = Cam();
        if (camera is not null && cameraPoint is not null)
        {
            var t = camera.Transform;
            cameraLocalPos = t.LocalPosition;
            cameraLocalRotate = t.LocalRotation;
            t.DOMove(cameraPoint.Position, CameraMoveSeconds);
            t.DORotate(cameraPoint.LocalEulerAngles, CameraMoveSeconds);
        }
        yield return WaitForSeconds.Of(0.3f);

        animator?.SetTrigger(SwitchNextTrigger);
        RunnerModel()?.SetActive(false);
        yield return WaitForSeconds.Of(0.2f);

        if (GameHelper.Instance?.bedTapTapController is { } panel)
        {
            if (plusAmount is float plus) panel.plusAmount = plus;
            if (minusAmount is float minus) panel.minusAmount = minus;
            panel.onCompleted = onCompleted;
            panel.Open();
        }
        else Log.Warning($"Bed '{GameObject.Name}' has no tap panel in the scene registry; she stays in bed.");
    }

    /// <summary>The panel's verdict: out of bed in time, or not.</summary>
    public void OnCompleted(bool outOfBed)
    {
        LastOutcome = outOfBed;
        if (!outOfBed)
        {
            RunCoroutine(lostRoutine ?? LostRoutine());
            lostRoutine = null;
            return;
        }
        float from = animator?.Speed ?? 1f;
        Tweens.Float(from, 0.2f, 1f, setSpeed!).SetOwner(GameObject).OnComplete(startGetUp);
    }

    void StartGetUp()
    {
        RunCoroutine(getUpRoutine ?? GetUpRoutine(1f));
        getUpRoutine = null;
    }

    /// <summary>White-out, the view comes back and she is put at the end point; then she is shown and runs on.</summary>
    public IEnumerator GetUpRoutine(float d)
    {
        var (fade, image) = Fade();
        fade?.DOScale(8f, d);
        image?.DOColor(Color.White, d);
        yield return WaitForSeconds.Of(d);

        RestoreCamera();
        SetSpeedQuietly(1f);
        animator?.SetTrigger(SwitchNextTrigger);
        if (Runner() is { } player && endPoint is not null) player.Transform.Position = endPoint.Position;
        yield return WaitForSeconds.Of(d);

        LetHerGo();
        ClearFade(fade, image);
    }

    /// <summary>White-out on the bed's view, then the view comes back; she is neither shown nor moved.</summary>
    public IEnumerator StayInBedRoutine()
    {
        var (fade, image) = Fade();
        fade?.DOScale(8f, 1f);
        image?.DOColor(Color.White, 1f);
        yield return WaitForSeconds.Of(1f);

        animator?.SetTrigger(SwitchNextTrigger);
        RestoreCamera();
        ClearFade(fade, image);
    }

    // A lost bed: after the white-out she has overslept, and gets up at the end point with nothing
    // earned, so the level goes on.
    IEnumerator LostRoutine()
    {
        yield return stayInBedRoutine ?? StayInBedRoutine();
        stayInBedRoutine = null;
        SetSpeedQuietly(1f);
        if (Runner() is { } player && endPoint is not null) player.Transform.Position = endPoint.Position;
        LetHerGo();
    }

    void LetHerGo()
    {
        RunnerModel()?.SetActive(true);
        if (Runner() is { } player)
        {
            player.SetPlayerState(PlayerState.Walking);
            player.Movement.SetMoveControlEnable(true);
        }
    }

    void RestoreCamera()
    {
        if (Cam() is not { } camera) return;
        var t = camera.Transform;
        t.DOKill();
        t.LocalPosition = cameraLocalPos;
        t.LocalRotation = cameraLocalRotate;
    }

    (Transform? Fade, Image? Image) Fade()
    {
        var fade = GameHelper.Instance?.bedTapTapController?.FadeImg;
        return (fade, fade?.GameObject.GetComponent<Image>());
    }

    static void ClearFade(Transform? fade, Image? image)
    {
        fade?.DOKill();
        image?.DOKill();
        if (fade is not null) fade.LocalScale = Vector3.Zero;
        if (image is not null) image.Color = Color.White.WithAlpha(0f);
    }

    Camera? Cam() => cam ??= Camera.Main;

    static PlayerController? Runner() => GameHelper.Instance?.player;

    static GameObject? RunnerModel() => Runner()?.animation?.GameObject;

    // The speeds the panel writes (1 to 3), to a hundredth, made once: it writes one every frame.
    static readonly string[] SpeedLines = Enumerable.Range(0, 301).Select(static n => (n / 100f).ToString("0.00", CultureInfo.InvariantCulture)).ToArray();

    internal static string SpeedLine(float speed)
    {
        int n = (int)MathF.Round(speed * 100f);
        return (uint)n < (uint)SpeedLines.Length ? SpeedLines[n] : speed.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
