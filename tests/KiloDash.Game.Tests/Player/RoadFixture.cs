using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

/// <summary>
/// A test road on a headless host (a fresh session: dispatcher, counters, level numbers) with a
/// recording analytics service and a listener of the weight pushes.
/// </summary>
sealed class RoadFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TestRoadParts Parts;
    public readonly RecordingAnalytics Analytics = new();
    public readonly List<int> WeightPushes = new();
    public int ReviewRequests => InAppReviewController.Instance?.RequestCount ?? 0;
    public int WinPanels;
    public int FailPanels;

    public RoadFixture(TestRoadOptions? options = null)
    {
        Host = TestHost.Create();
        Game.Analytics.Current = Analytics;
        EventDispatcher.Register(EventID.UpdateWeight, d => WeightPushes.Add((int)d!));

        TestRoadParts? parts = null;
        Host.Runtime.Scenes.AddToBuild(TestRoad.Name, s => parts = TestRoad.Build(s, options));
        Host.Runtime.Scenes.LoadNow(TestRoad.Name);
        Parts = parts!;
        Parts.Helper.WinHubOpener += () => WinPanels++;
        Parts.Helper.FailHubOpener += () => FailPanels++;
        Host.Step();
    }

    public PlayerController Player => Parts.Player;
    public PlayerMovement Movement => Parts.Movement;
    public Transform Runner => Parts.Player.Transform;
    public float Now => Time.Elapsed;

    /// <summary>What the tap-to-play button does: input on, moving, walking.</summary>
    public void TapToPlay()
    {
        Movement.IsInputEnable = true;
        Movement.IsMoving = true;
        Player.SetPlayerState(PlayerState.Walking);
        Host.Step();
    }

    /// <summary>A road whose runner of <paramref name="weight"/> runs on with a finger held down.</summary>
    public static RoadFixture Running(int weight)
    {
        var f = new RoadFixture(new TestRoadOptions { Weight = weight });
        f.TapToPlay();
        f.Host.TouchDown(f.Centre);
        f.Host.Step();
        return f;
    }

    public Vector2 Centre => new(Host.Runtime.ScreenWidth / 2f, Host.Runtime.ScreenHeight / 2f);

    /// <summary>Names of the clips played, in order.</summary>
    public List<string> Played => Host.Audio.Calls.Where(c => c.Action == "play").Select(c => c.Clip).ToList();

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => Host.Dispose();
}
