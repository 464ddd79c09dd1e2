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
        TrackingHelper.Prepare();
        MobileAnalytic.Prepare();
        // The level bar finds its nodes in lists as the win panel opens.
        _ = EqualityComparer<StateLevelItem>.Default;
    }
}
