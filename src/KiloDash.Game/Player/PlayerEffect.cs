using System.Collections;
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Beauty feedback over the runner: a particle burst, an effect object, and a title that flies up and fades.</summary>
public sealed class PlayerEffect : Behaviour
{
    public const float HiddenBelowY = -1f;

    public GameObject? beautyFx;
    public ParticleSystem? beautyVFX;

    /// <summary>Titles for a rising beauty level: level L shows entry L - 1.</summary>
    public List<Sprite> beautyTitle = new();

    /// <summary>Titles for a falling beauty level: level L shows entry L.</summary>
    public List<Sprite> uglyTitle = new();

    public SpriteRenderer? beautySpriteRender;
    public int currentBeauty;
    public Coroutine? beautySpriteCoroutine;

    /// <summary>The title's local position when the object started: its rest position.</summary>
    public Vector3 originPos;

    protected override void Awake() => beautyVFX?.Stop();

    protected override void Start()
    {
        if (beautySpriteRender is null) return;
        originPos = beautySpriteRender.Transform.LocalPosition;
        HideBeautyRender();
    }

    public void EnableBeautyEffect(bool enable) => beautyFx?.SetActive(enable);

    public void PlayVfxBeauty()
    {
        if (beautyVFX is null) return;
        // Restart the cycle so every call bursts, even while the last burst still plays.
        beautyVFX.Stop();
        beautyVFX.Play();
    }

    /// <summary>Shows the title for a beauty level and flies it up over the runner.</summary>
    public void SetCurrentBeautyTitle(int beauty)
    {
        var title = Title();
        if (title.Transform.LocalPosition.Y > HiddenBelowY)
        {
            // A flight may be under way: start again from rest.
            title.Transform.DOKill();
            title.DOKill();
            StopFly();
            ResetTitle();
        }
        else StopFly();

        if (beautyTitle.Count == 0) return;
        int level = Math.Clamp(beauty, 0, beautyTitle.Count - 1);
        Sprite? sprite = level < currentBeauty ? uglyTitle[level] : level >= 1 ? beautyTitle[level - 1] : null;
        currentBeauty = level;
        // Level 0 reached without falling has no title: nothing flies.
        if (sprite is null) return;
        title.Sprite = sprite;
        beautySpriteCoroutine = StartCoroutine(FlyTitle(0f));
    }

    IEnumerator FlyTitle(float delay)
    {
        var title = Title();
        yield return new WaitForSeconds(delay);
        title.Color = Color.White;
        title.Transform.DOLocalMoveY(5f, 1f).SetEase(Ease.OutBack).SetRecyclable();
        yield return new WaitForSeconds(1.5f);
        title.Transform.DOLocalMoveY(7f, 1f).SetRecyclable();
        title.DOFade(0f, 1.5f).OnComplete(resetTitle ??= ResetTitle).SetRecyclable();
        beautySpriteCoroutine = null;
    }

    void StopFly()
    {
        if (beautySpriteCoroutine is null) return;
        StopCoroutine(beautySpriteCoroutine);
        beautySpriteCoroutine = null;
    }

    Action? resetTitle;

    void ResetTitle()
    {
        var title = Title();
        title.Color = Color.White.WithAlpha(0f);
        title.Transform.LocalPosition = originPos;
    }

    internal void HideBeautyRender() => Title().DOFade(0f, 0.1f).SetRecyclable();

    SpriteRenderer Title() => beautySpriteRender ?? throw new InvalidOperationException(
        $"PlayerEffect on '{GameObject.Name}' has no beautySpriteRender: author the title's sprite renderer.");
}
