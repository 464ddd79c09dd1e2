using System.Collections;
using KiloDash.Engine;
using Utils;

namespace KiloDash.Game;

/// <summary>Runs the store's review flow; whether the player rated is never known.</summary>
public sealed class InAppReviewController : Singleton<InAppReviewController>
{
    /// <summary>How many review routines have been started (the flow itself reports nothing back).</summary>
    public int RequestCount { get; private set; }

    // The flow as steps, with its callbacks and its wait, made with the manager: the review a level's
    // end asks for makes no garbage. A request while one is under way runs as a routine of its own.
    StepRoutine? flow;
    bool flowRunning;
    readonly Answer answer = new();
    Action<StoreReviewInfo?, string?>? requested;
    Action<string?>? launched;
    StoreReviewInfo? offered;
    string? requestError;

    sealed class Answer : CustomYieldInstruction
    {
        public bool done;
        public override bool KeepWaiting => !done;
    }

    protected override void CustomAwake()
    {
        Prepare();
        // The session makes its store service on first use: here, not at the first level's end.
        _ = StoreReview.Current;
    }

    void Prepare()
    {
        flow ??= new StepRoutine(FlowStep);
        requested ??= (info, error) =>
        {
            offered = info;
            requestError = error;
            answer.done = true;
        };
        launched ??= _ => answer.done = true;
    }

    public void ReviewRequest()
    {
        if (flowRunning || !GameObject.ActiveInHierarchy || IsDestroyed)
        {
            StartCoroutine(RequestReview());
            return;
        }
        Prepare();
        flowRunning = true;
        RunCoroutine(flow!.Restart());
    }

    public void ReviewRequestForiOS() { }

    // The steps of RequestReview: wait a frame, request a flow, launch it when the store offers one.
    object? FlowStep(int step)
    {
        switch (step)
        {
            case 0:
                RequestCount++;
                return null;
            case 1:
                answer.done = false;
                offered = null;
                requestError = null;
                StoreReview.Current.RequestReviewFlow(requested!);
                return answer;
            case 2:
                if (requestError is not null || offered is not { } info) break;
                answer.done = false;
                offered = null;
                StoreReview.Current.LaunchReviewFlow(info, launched!);
                return answer;
        }
        flowRunning = false;
        return StepRoutine.End;
    }

    // A routine stopped with its object leaves the next request free to use the steps.
    protected override void OnDisable() => flowRunning = false;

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
