using System.Collections;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The game's own rating panel: five stars, a comment and a submit button. It slides up to open
/// and down to close; a submission closes it at once and the rating is sent in the background.
/// </summary>
public sealed class InAppReviewHub : Behaviour
{
    public const float OPEN_Y = 446f;
    public const float CLOSED_Y = -550f;
    public const float SLIDE_SECONDS = 0.3f;
    public const string SUBMIT_LOG = "Vao do submit";
    public const string FEEDBACK_OFF_LOG = "Feedback is off (no service address or project id in the settings): the rating is not sent.";

    /// <summary>The installation file whose identifier stands for the device in a rating.</summary>
    public const string DEVICE_ID_FILE = "device-id";

    /// <summary>Authored: the sliding card.</summary>
    public RectTransform? main;

    /// <summary>Authored: the player's comment.</summary>
    public InputField? feedback;

    /// <summary>A slide is running; close requests are ignored meanwhile.</summary>
    public bool isTransforming;

    /// <summary>0 until a star is tapped, then the tapped star's position counted from 1.</summary>
    public int star;

    /// <summary>Authored: enabled only once a star has been chosen.</summary>
    public Button? submitBtn;

    /// <summary>Authored: the star images, left to right.</summary>
    public List<Image> stars = new();

    public Sprite? fullStar;
    public Sprite? emptyStar;

    /// <summary>A submission is under way; star taps are ignored.</summary>
    public bool isSubmiting;

    Action? _opened, _closed;

    /// <summary>Makes the slides' callbacks; the builder calls it, so the panel's first opening makes no garbage.</summary>
    public void Prepare()
    {
        _opened ??= Opened;
        _closed ??= Closed;
    }

    void Opened() => isTransforming = false;

    void Closed()
    {
        isTransforming = false;
        GameObject.SetActive(false);
    }

    public void Open()
    {
        star = 0;
        if (submitBtn is not null) submitBtn.Interactable = false;
        GameObject.SetActive(true);
        // Starts from the look of an untouched panel, whatever the last one showed.
        for (int i = 0; i < stars.Count; i++) stars[i].Sprite = emptyStar;
        if (feedback is not null) feedback.Text = "";
        isTransforming = true;
        Slide(OPEN_Y, _opened ??= Opened);
    }

    public void OnClose()
    {
        if (isTransforming) return;
        Close();
    }

    public void OnStarClick(int index)
    {
        if (isSubmiting) return;
        if (submitBtn is not null) submitBtn.Interactable = true;
        star = index + 1;
        for (int i = 0; i < stars.Count; i++) stars[i].Sprite = i <= index ? fullStar : emptyStar;
    }

    public void OnSubmitClicked()
    {
        isSubmiting = true;
        if (submitBtn is not null) submitBtn.Interactable = false;
        StartCoroutine(Submit());
    }

    IEnumerator Submit()
    {
        yield return null;
        Log.Info(SUBMIT_LOG);
        var settings = GameSettings.Current.Feedback;
        if (settings is { Enabled: true, ProjectId: { } projectId })
        {
            // A folder that cannot keep the identifier sends none rather than one that changes per run.
            string adId = InstallIdentity.Get(DEVICE_ID_FILE) ?? "";
            new APIController().SendFeedback(projectId, adId, star, feedback?.Text ?? "", OnFeedbackAnswer);
        }
        else Log.Info(FEEDBACK_OFF_LOG);
        isSubmiting = false;
        Close();
    }

    /// <summary>Runs when the request completes, possibly after this panel (or its scene) is gone.</summary>
    static void OnFeedbackAnswer(string? error, ResBase? result)
    {
        if (error is not null)
        {
            Log.Info($"Feedback was not delivered: {error}");
            return;
        }
        if (DBController.Instance is { } db) db.IS_REVIEW = true;
        else Log.Warning("Feedback was delivered but there is no saved player data to mark it in.");
    }

    void Close()
    {
        isTransforming = true;
        Slide(CLOSED_Y, _closed ??= Closed);
    }

    void Slide(float y, Action done)
    {
        if (main is null)
        {
            done();
            return;
        }
        // The slide under way gives way, so its end cannot undo this one.
        main.DOKill();
        main.DOAnchorPosY(y, SLIDE_SECONDS).OnComplete(done);
    }

    // A submission stopped with its panel must not lock the stars of the next opening.
    protected override void OnDisable() => isSubmiting = false;
}
