/*
 * Follows an in-app review request from the controller to the store. A fake store records the
 * calls and the frame they come in; the desktop store is checked in a real level, where it opens
 * the rating panel, and without one, where it reports an error. The static StoreReview.Current
 * decides which store the controller uses, so the fake is installed before the controller is
 * created.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Services;

public class StoreReviewTests
{
    /// <summary>
    /// Calls back before returning, with either an info or an error, never both. The frame number
    /// in the request entry reveals when the controller asked.
    /// </summary>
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
        using var host = TestHost.Create();
        var store = new FakeStore(error);
        StoreReview.Current = store;
        var review = new GameObject("review").AddComponent<InAppReviewController>();
        review.ReviewRequest();
        Assert.Empty(store.Calls);
        // The request is absent straight after ReviewRequest and carries frame 1 once frames run.
        // With the error "no flow" the list ends there, so no launch was tried.
        host.Step(3);
        Assert.Equal(expected, store.Calls);
    }

    [Fact]
    public void On_the_desktop_the_review_opens_the_level_rating_panel()
    {
        using var level = new Flow.LevelFixture();
        level.Host.Runtime.Scenes.LoadNow("Lv1");
        level.Host.Step(2);
        var panel = level.Registry.InAppReviewHub;
        Assert.False(panel.GameObject.ActiveSelf);
        var review = InAppReviewController.Instance!;
        review.ReviewRequest();
        level.Host.Step(2);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.isTransforming);
        Assert.DoesNotContain(level.LogLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_desktop_without_a_rating_panel_the_review_ends_at_once()
    {
        using var host = TestHost.Create();
        var store = new DesktopStoreReview();
        (StoreReviewInfo? info, string? error, bool called) got = default;
        // The flag starts out false, so finding it true right after the call proves that the
        // callback ran before RequestReviewFlow returned.
        store.RequestReviewFlow((info, error) => got = (info, error, true));
        Assert.Equal((null, DesktopStoreReview.NoPanel, true), got);

        // The panel of a registry that has none is not looked for elsewhere.
        new GameObject("registry").AddComponent<GameHelper>();
        store.RequestReviewFlow((info, error) => got = (info, error, true));
        Assert.Equal(DesktopStoreReview.NoPanel, got.error);
    }
}
