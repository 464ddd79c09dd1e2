using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.EndOfLevel;

/// <summary>
/// The tap-race road on a headless host (a fresh session: dispatcher, counters, level numbers)
/// with a recording analytics service.
/// </summary>
sealed class TapRaceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TapRaceParts Parts;
    public int WinPanels;

    public TapRaceFixture(Action<ButtBattle>? tune = null, TestRoadOptions? options = null, int seed = 12345)
    {
        Host = TestHost.Create(seed);
        Game.Analytics.Current = new RecordingAnalytics();
        TapRaceParts? parts = null;
        Host.Runtime.Scenes.AddToBuild(TestTapRace.Name, s =>
        {
            parts = TestTapRace.Build(s, options);
            tune?.Invoke(parts.Template.GetComponent<ButtBattle>()!);
        });
        Host.Runtime.Scenes.LoadNow(TestTapRace.Name);
        Parts = parts!;
        Parts.Road.Helper.WinHubOpener += () => WinPanels++;
        Host.Step();
    }

    public ButtBattle Battle => Parts.Controller.CurrentObject!.GetComponent<ButtBattle>()!;
    public PlayerController Player => Parts.Road.Player;
    public Transform CameraRig => Parts.Road.CameraRig.Transform;
    public Vector2 Corner => new(20f, 20f);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    /// <summary>What the stop line does when the runner crosses it.</summary>
    public void CrossStopLine() => EventDispatcher.Push(EventID.StartEndOfLevel);

    /// <summary>Runs to the moment the race opens: set-up and camera (2.2 s), countdown (3 s).</summary>
    public void RunToRace()
    {
        CrossStopLine();
        Host.RunUntil(() => Battle.CanClick, 400);
    }

    /// <summary>A press and release at <paramref name="at"/>; two frames.</summary>
    public void Tap(Vector2 at)
    {
        Host.TouchDown(at);
        Host.Step();
        Host.TouchUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
