using System.Collections;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Testers' access to the ad SDK's mediation debugger. On creation it sets the debug-log switch
/// to <see cref="enable"/>; where a <see cref="LoggerStatus"/> is also present, the one created
/// last decides.
/// </summary>
public class TestSuite : Behaviour
{
    public const float OpenDelaySeconds = 0.1f;

    /// <summary>Authored.</summary>
    public bool enable;

    protected override void Awake() => Log.Enabled = enable;

    /// <summary>Bound to a tester button: opens the mediation debugger after a short wait, only while the log is on.</summary>
    public void ShowApplovinTestSuite()
    {
        if (!Log.Enabled) return;
        StartCoroutine(OpenAfterWait());
    }

    IEnumerator OpenAfterWait()
    {
        // Real time: a paused game (an ad on screen) must not hold the debugger back.
        yield return new WaitForSecondsRealtime(OpenDelaySeconds);
        MaxSdk.Current.ShowMediationDebugger();
    }
}
