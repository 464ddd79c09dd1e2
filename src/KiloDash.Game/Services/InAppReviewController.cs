using System.Collections;
using Utils;

namespace KiloDash.Game;

/// <summary>Runs the store's review flow; whether the player rated is never known.</summary>
public sealed class InAppReviewController : Singleton<InAppReviewController>
{
    /// <summary>How many review routines have been started (the flow itself reports nothing back).</summary>
    public int RequestCount { get; private set; }

    public void ReviewRequest() => StartCoroutine(RequestReview());

    public void ReviewRequestForiOS() { }

    /// <summary>The store review routine: request a flow, and launch it when the store offers one.</summary>
    public IEnumerator RequestReview()
    {
        RequestCount++;
        yield return null;
        var request = new WaitForCallback<StoreReviewInfo?, string?, bool>(
            done => StoreReview.Current.RequestReviewFlow((info, error) => done(info, error, true)));
        yield return request;
        if (request.result2 is not null || request.result1 is not { } info) yield break;
        var launch = new WaitForCallback<string?, bool, bool>(
            done => StoreReview.Current.LaunchReviewFlow(info, error => done(error, true, true)));
        yield return launch;
    }
}
