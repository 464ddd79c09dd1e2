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

/// <summary>The desktop has no store sheet: a request ends at once with an error, so the flow stops.</summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const string NoStore = "no store review on this platform";

    public void RequestReviewFlow(Action<StoreReviewInfo?, string?> completed) => completed(null, NoStore);

    public void LaunchReviewFlow(StoreReviewInfo info, Action<string?> completed) => completed(NoStore);
}

/// <summary>The store review service in use.</summary>
public static class StoreReview
{
    static IStoreReview current = new DesktopStoreReview();

    public static IStoreReview Current
    {
        get => current;
        set => current = value ?? new DesktopStoreReview();
    }
}
