using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class StoreReviewTests
{
    sealed class FakeStore(string? requestError) : IStoreReview
    {
        public readonly List<string> Calls = new();
        public void RequestReviewFlow(Action<StoreReviewInfo?, string?> completed)
        {
            Calls.Add($"request@{Time.FrameCount}");
            completed(requestError is null ? new StoreReviewInfo("t") : null, requestError);
        }
        public void LaunchReviewFlow(StoreReviewInfo info, Action<string?> completed)
        {
            Calls.Add($"launch {info.Token}");
            completed(null);
        }
    }

    [Theory]
    [InlineData(null, new[] { "request@1", "launch t" })]
    [InlineData("no flow", new[] { "request@1" })]
    public void Review_waits_a_frame_then_launches_only_a_flow_the_store_offers(string? error, string[] expected)
    {
        var store = new FakeStore(error);
        StoreReview.Current = store;
        try
        {
            using var host = TestHost.Create();
            var review = new GameObject("review").AddComponent<InAppReviewController>();
            review.ReviewRequest();
            Assert.Empty(store.Calls);
            host.Step(3);
            Assert.Equal(expected, store.Calls);
        }
        finally { StoreReview.Current = new DesktopStoreReview(); }
    }
}
