using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// A result panel: hidden means inactive with its body at scale 0; it opens and closes with a
/// 0.5 s scale tween of the body.
/// </summary>
public abstract class ResultHub : Behaviour
{
    /// <summary>Authored: the panel body.</summary>
    public Transform? main;

    public void Open()
    {
        GameObject.SetActive(true);
        if (main is null) return;
        // A close still running must not switch the panel off after this opening.
        main.DOKill();
        main.DOScale(Vector3.One, 0.5f);
    }

    public void Close()
    {
        if (main is null)
        {
            GameObject.SetActive(false);
            return;
        }
        main.DOKill();
        main.DOScale(Vector3.Zero, 0.5f).OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>The win panel; its button goes on to the next level.</summary>
public sealed class WinHub : ResultHub;

/// <summary>The fail panel; its buttons replay the level or offer the revive.</summary>
public sealed class FailHub : ResultHub;

/// <summary>The revive offer: a rewarded ad puts the runner back; "No thanks" grows in three seconds after it opens.</summary>
public sealed class ReviveHub : Behaviour
{
    public const string OPEN_LOG = "open revive hub";

    public Transform? main;
    public Transform? noThanksBtn;

    public void Open()
    {
        UIController.Instance?.SetEnableTapToPlayBtn(false);
        Log.Info(OPEN_LOG);
        GameObject.SetActive(true);
        if (main is not null)
        {
            main.DOKill();
            main.DOScale(Vector3.One, 0.5f);
        }
        if (noThanksBtn is not null)
        {
            noThanksBtn.DOKill();
            noThanksBtn.DOScale(Vector3.One, 1f).SetEase(Ease.OutBack).SetDelay(3f);
        }
    }

    /// <summary>Closes the offer; <paramref name="showFailHub"/> has no effect.</summary>
    public void Close(bool showFailHub)
    {
        // A refusal button still waiting to grow must stay hidden for the next opening.
        noThanksBtn?.DOKill();
        if (main is null)
        {
            Hidden();
            return;
        }
        main.DOKill();
        main.DOScale(Vector3.Zero, 0.5f).OnComplete(Hidden);
    }

    void Hidden()
    {
        GameObject.SetActive(false);
        if (noThanksBtn is not null) noThanksBtn.LocalScale = Vector3.Zero;
    }
}
