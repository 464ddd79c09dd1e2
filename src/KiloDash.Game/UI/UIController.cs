using System.Globalization;
using System.Numerics;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>
/// The HUD of a level scene: title screen, tap-to-play, jump guide, weight bar, level label, shop
/// and upgrade buttons, and the result panels. It decides nothing; it shows what it is told and
/// the weight pushed through <see cref="EventID.UpdateWeight"/>.
/// </summary>
public sealed class UIController : Singleton<UIController>
{
    /// <summary>The animator parameter of the weight bar's warning look.</summary>
    public const string FIRED = "fired";

    /// <summary>From this weight up the weight bar warns.</summary>
    public const int FIRED_WEIGHT = 90;

    public GameObject? tapToPlayBtn;
    public GameObject? jumpGuide;
    public Image? weightAmount;
    public GameObject? weightBar;
    public Animator? fireWeightAnim;
    public Text? weightTxt;
    public RectTransform? playBtnTran;
    public RectTransform? logotran;
    public WinHub? winHub;
    public FailHub? failHub;
    public Button? shopBtn;
    public Button? upgradeBtn;
    public Text? levelTxt;

    /// <summary>The title screen's "LEVEL 3 · Pizza Plaza" under the logo.</summary>
    public Text? levelTitleTxt;

    /// <summary>The level's name from its file; empty for a level without one.</summary>
    public string levelName = "";

    /// <summary>Authored: the revive offer, opened from the fail panel.</summary>
    public ReviveHub? reviveHub;

    Action<object?>? weightHandler;

    protected override void CustomAwake()
    {
        weightHandler = OnUpdateWeight;
        EventDispatcher.Register(EventID.UpdateWeight, weightHandler);
    }

    protected override void OnDestroy()
    {
        // Only the registered copy has a listener to take away.
        if (weightHandler is null) return;
        EventDispatcher.RemoveListener(EventID.UpdateWeight, weightHandler);
        weightHandler = null;
    }

    public void SetEnableTapToPlayBtn(bool enable) => tapToPlayBtn?.SetActive(enable);

    public void SetJumpGuide(bool status) => jumpGuide?.SetActive(status);

    public void SetLevelText()
    {
        if (levelTxt is not null) levelTxt.Content = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", LevelGame.LEVEL);
        if (levelTitleTxt is not null) levelTitleTxt.Content = TitleText(LevelGame.LEVEL, levelName);
    }

    /// <summary>"LEVEL 3 · Pizza Plaza", or "LEVEL 3" for a level without a name.</summary>
    public static string TitleText(int level, string name) => string.IsNullOrWhiteSpace(name)
        ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level)
        : string.Format(CultureInfo.InvariantCulture, "LEVEL {0} \u00B7 {1}", level, name.Trim());

    public void SetActiveLevelText(bool enable) => levelTxt?.GameObject.SetActive(enable);

    public void OpenWinHub() => winHub?.Open();

    public void OpenFailHub() => failHub?.Open();

    /// <summary>Closes the fail panel and offers the revive.</summary>
    public void OpenReviveHub()
    {
        failHub?.Close();
        reviveHub?.Open();
    }

    /// <summary>Closes whichever result panels are open (a revive goes back to the run).</summary>
    public void CloseResultHubs()
    {
        if (failHub is { GameObject.ActiveSelf: true }) failHub.Close();
        if (reviveHub is { GameObject.ActiveSelf: true }) reviveHub.Close(false);
        if (winHub is { GameObject.ActiveSelf: true }) winHub.Close();
    }

    public void ShowEnergyBar(bool isShow) => weightBar?.SetActive(isShow);

    /// <summary>The run's HUD (weight bar and level label): off while a minigame has the screen.</summary>
    public void ShowRunHud(bool isShow)
    {
        ShowEnergyBar(isShow);
        SetActiveLevelText(isShow);
    }

    /// <summary>Slides the title screen's play button and logo in (OutBack) or out to the sides (InBack) in 0.5 s.</summary>
    public void ShowGamePlayUI(bool isShow)
    {
        var ease = isShow ? Ease.OutBack : Ease.InBack;
        if (playBtnTran is not null)
        {
            playBtnTran.DOKill();
            playBtnTran.DOAnchorPosX(isShow ? 0f : -2000f, 0.5f).SetEase(ease).SetRecyclable();
        }
        if (logotran is not null)
        {
            logotran.DOKill();
            logotran.DOAnchorPosX(isShow ? 0f : 2000f, 0.5f).SetEase(ease).SetRecyclable();
        }
    }

    public void SetUpgradeBtnInteraction(bool interact)
    {
        if (upgradeBtn is not null) upgradeBtn.Interactable = interact;
    }

    public void DoScaleShopBtn(Vector3 scale) => shopBtn?.Transform.DOScale(scale, 0.3f).SetRecyclable();

    public void DoScaleUpgradeBtn(Vector3 scale) => upgradeBtn?.Transform.DOScale(scale, 0.3f).SetRecyclable();

    /// <summary>Shows the weight: the warning look from 90 kg, the "{0}kg" figure and a 0.2 s fill tween.</summary>
    public void OnUpdateWeight(object? data)
    {
        if (data is not int w || fireWeightAnim is null || weightTxt is null || weightAmount is null)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Can not cast {0} to Int at update engergy: {1}, {2}", data?.GetType().Name ?? "null", GameObject.Name, nameof(UIController)));
        fireWeightAnim.SetBool(FIRED, w >= FIRED_WEIGHT);
        weightTxt.Content = WeightText(w);
        weightAmount.DOKill();
        // A tween on the hidden bar (before the run) would die at once: the fill is set outright.
        if (!weightAmount.GameObject.ActiveInHierarchy) weightAmount.FillAmount = Math.Clamp(w / 100f, 0f, 1f);
        else weightAmount.DOFillAmount(w / 100f, 0.2f).SetRecyclable();
    }

    // The labels of every weight the runner can have, made with the type (before the first HUD
    // exists) so a weight change allocates nothing.
    static readonly string[] WeightTexts;

    static UIController() => WeightTexts = Enumerable.Range(0, 101).Select(FormatWeight).ToArray();

    static string FormatWeight(int w) => string.Format(CultureInfo.InvariantCulture, "{0}kg", (float)w);

    static string WeightText(int w) => (uint)w < (uint)WeightTexts.Length ? WeightTexts[w] : FormatWeight(w);
}
