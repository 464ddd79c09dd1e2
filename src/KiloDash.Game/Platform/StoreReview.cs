namespace KiloDash.Game;

/// <summary>What the store hands back for one review flow.</summary>
public sealed record StoreReviewInfo(string Token);

/// <summary>The store's own rating sheet: request a review flow, then launch it. Both complete later.</summary>
public interface IStoreReview
{
    /// <summary>Completes with the review info, or with an error text.</summary>
    void RequestReviewFlow(Action<StoreReviewInfo?, string?> completed);

    /// <summary>Completes with null, or with an error text.</summary>
    void LaunchReviewFlow(StoreReviewInfo info, Action<string?> completed);
}

/// <summary>
/// The desktop has no store sheet, so the game's own rating panel stands in for it: a flow is
/// offered while the current level scene has a panel, and launching it opens the panel. Without
/// one the request ends at once with an error, so the review routine stops.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const string NoPanel = "no rating panel in this scene";

    static readonly StoreReviewInfo OwnPanel = new("rating-panel");

    // Run with the first instance (the session makes it ahead of play), not at the first request.
    static DesktopStoreReview() { }

    public void RequestReviewFlow(Action<StoreReviewInfo?, string?> completed)
    {
        if (Panel() is null) completed(null, NoPanel);
        else completed(OwnPanel, null);
    }

    public void LaunchReviewFlow(StoreReviewInfo info, Action<string?> completed)
    {
        // The scene may have changed between the request and the launch.
        if (Panel() is not { } panel)
        {
            completed(NoPanel);
            return;
        }
        panel.Open();
        completed(null);
    }

    static InAppReviewHub? Panel() =>
        GameHelper.Instance is { inAppReviewHub: { IsDestroyed: false } } helper ? helper.InAppReviewHub : null;
}

/// <summary>The store review service in use (the host's session keeps it).</summary>
public static class StoreReview
{
    /// <summary>The current runtime's service; setting null goes back to the desktop one.</summary>
    public static IStoreReview Current
    {
        get => GameSession.Current.StoreReview;
        set => GameSession.Current.StoreReview = value;
    }
}
