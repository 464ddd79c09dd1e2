using System.Runtime.CompilerServices;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// What a level's play first touches and would otherwise make while she runs: the tables some
/// types build once, and the loading thread's own working arrays. Run as a level is built.
/// </summary>
public static class PlayPreparation
{
    public static void Run()
    {
        RuntimeHelpers.RunClassConstructor(typeof(EventDispatcher).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(LevelRewardController).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(OutfitPictures).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(StepRoutine).TypeHandle);
        // The shared waits play's routines yield: the first slip, bed or fall of a process would
        // otherwise make its wait while she runs.
        foreach (float seconds in PlayWaits) _ = WaitForSeconds.Of(seconds);
        TrackingHelper.Prepare();
        MobileAnalytic.Prepare();
        // The level bar finds its nodes in lists as the win panel opens.
        _ = EqualityComparer<StateLevelItem>.Default;
    }

    /// <summary>Every wait a routine of the course, the minigames or the level's end yields.</summary>
    static ReadOnlySpan<float> PlayWaits =>
    [
        0f, 0.1f, 0.2f, 0.3f, 0.5f, 1f, 1.5f, 2f,
        LevelBarController.REBUILD_DELAY, ButtBattle.WinPopupDelay, ButtImpact.WinPopupDelay,
        PlayerWalkingOnGlass.FAIL_PANEL_DELAY, JumpMattressController.FAIL_PANEL_DELAY,
    ];
}
