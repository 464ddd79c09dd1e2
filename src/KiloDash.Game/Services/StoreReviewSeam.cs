using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Where gameplay asks for a store review. The store review controller attaches its request
/// here when it is created (and clears it when destroyed); without one a request is only logged.
/// </summary>
public static class StoreReviewSeam
{
    /// <summary>The review request of the store review controller, or null.</summary>
    public static Action? Handler { get; set; }

    public static void ReviewRequest()
    {
        if (Handler is { } request) request();
        else Log.Info("Store review requested, but no store review controller is attached.");
    }
}
