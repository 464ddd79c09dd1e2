using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.EndOfLevel;

/// <summary>The timing-strike road on a headless host at a chosen frame time, with the runner placed just before the stop mark.</summary>
sealed class TimingStrikeFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TimingStrikeParts Parts;
    public int WinPanels;

    public TimingStrikeFixture(int weight = 60, float frameTime = 1f / 60f, int seed = 12345)
    {
        Log.SetConsole(TextWriter.Null);
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, RethrowExceptions = true, FrameTime = frameTime });
        Game.Analytics.Current = new RecordingAnalytics();
        TimingStrikeParts? parts = null;
        Host.Runtime.Scenes.AddToBuild(TestTimingStrike.Name, s => parts = TestTimingStrike.Build(s, new TestRoadOptions { Weight = weight }));
        Host.Runtime.Scenes.LoadNow(TestTimingStrike.Name);
        Parts = parts!;
        Parts.Road.Helper.WinHubOpener += () => WinPanels++;
        Host.Step();
    }

    public ButtImpact Strike => Parts.Controller.CurrentObject!.GetComponent<ButtImpact>()!;
    public PlayerController Player => Parts.Road.Player;
    public float FrameTime => Host.FrameTime;

    public int Frames(float seconds) => (int)MathF.Round(seconds / Host.FrameTime);

    public void StepSeconds(float seconds) => Host.Step(Frames(seconds));

    /// <summary>What the stop line does when the runner crosses it, with her a little before the woman.</summary>
    public void CrossStopLine()
    {
        Player.Transform.Position = new Vector3(0f, 0f, TestTimingStrike.StartLineZ);
        Host.Step();
        EventDispatcher.Push(EventID.StartEndOfLevel);
    }

    public void Dispose() => Host.Dispose();
}
