using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Every event the game sends itself (the ad events go through the ad controller).</summary>
public static class FirebaseTracking
{
    public static void TrackingFinish3GamePlay() => Milestone(TrackingName.FINISH_3_GAMEPLAY, TrackingKey.FINISH_3_GAMEPLAY);
    public static void TrackingFinish5GamePlay() => Milestone(TrackingName.FINISH_5_GAMEPLAY, TrackingKey.FINISH_5_GAMEPLAY);
    public static void TrackingFinish10GamePlay() => Milestone(TrackingName.FINISH_10_GAMEPLAY, TrackingKey.FINISH_10_GAMEPLAY);
    public static void TrackingFinish15GamePlay() => Milestone(TrackingName.FINISH_15_GAMEPLAY, TrackingKey.FINISH_15_GAMEPLAY);
    public static void TrackingFinish20GamePlay() => Milestone(TrackingName.FINISH_20_GAMEPLAY, TrackingKey.FINISH_20_GAMEPLAY);

    static void Milestone(TrackingName name, TrackingKey key) =>
        TrackingHelper.TrackingEvent(name, [(key, "1")]);

    public static void TrackingShopButton(string number) =>
        TrackingHelper.TrackingEvent(TrackingName.SHOP_BUTTON, [new TrackingParam(TrackingKey.REMOTE_NUMBER, number)]);

    public static void TrackingLevelLength(string levelLength, string levelUp, string levelMode, string levelStatus,
        string cauliFlower, string hotdog, string oldWoman, string brickWall, string gateDownWeight,
        string gateUpWeight, string danceGirl, string horiWall)
    {
        TrackingHelper.TrackingEvent(TrackingName.LEVEL_LENGTH,
        [
            (TrackingKey.LEVEL_LENGTH, levelLength),
            (TrackingKey.LEVEL_UP, levelUp),
            (TrackingKey.LEVEL_MODE, levelMode),
            (TrackingKey.LEVEL_STATUS, levelStatus),
            (TrackingKey.BROCCOLI, cauliFlower),
            (TrackingKey.HOTDOG, hotdog),
            (TrackingKey.OLD_WOMAN, oldWoman),
            (TrackingKey.BRICK_WALL, brickWall),
            (TrackingKey.GATE_DOWN_WEIGHT, gateDownWeight),
            (TrackingKey.GATE_UP_WEIGHT, gateUpWeight),
            (TrackingKey.DANCING_GIRL, danceGirl),
            (TrackingKey.HORIZONTAL_WALL, horiWall),
        ]);
    }
}

/// <summary>The level-end reporting the player controller's win and fail routines run.</summary>
public static class AnalyticsEvents
{
    /// <summary>
    /// Sends "LEVEL_LENGTH" from the counters in <see cref="TrackingData"/>, then the milestone
    /// event if <paramref name="gameplayNum"/> (the finished-level count, this level included)
    /// is 3, 5, 10, 15 or 20.
    /// </summary>
    /// <param name="isFinish">True for a won level.</param>
    /// <param name="reason">Why the level was lost; not read for a won level.</param>
    /// <param name="gameTime">Game time now, in seconds.</param>
    /// <param name="displayedLevel">The level number the player sees.</param>
    /// <param name="gameplayNum">The saved count of finished levels, already including this one.</param>
    public static void SendLevelEnd(bool isFinish, FailReason reason, float gameTime, int displayedLevel, int gameplayNum)
    {
        FirebaseTracking.TrackingLevelLength(
            Text(LevelLengthSeconds(gameTime, TrackingData.START_TIME)),
            Text(displayedLevel),
            "",
            isFinish ? "WIN" : ReasonText(reason),
            Text(TrackingData.CAULIFLOWER),
            Text(TrackingData.HOTDOG),
            Text(EncounterPercent(TrackingData.OLD_WOMAN, TrackingData.TOTAL_OLD_WOMAN)),
            Text(TrackingData.BRICK_WALL),
            Text(TrackingData.GATE_DOWN_WEIGHT),
            Text(TrackingData.GATE_UP_WEIGHT),
            Text(EncounterPercent(TrackingData.DANCING_GIRL, TrackingData.TOTAL_DANCING_GIRL)),
            Text(EncounterPercent(TrackingData.HORIZONTAL_WALL, TrackingData.TOTAL_HORIZONTAL_WALL)));

        switch (gameplayNum)
        {
            case 3: FirebaseTracking.TrackingFinish3GamePlay(); break;
            case 5: FirebaseTracking.TrackingFinish5GamePlay(); break;
            case 10: FirebaseTracking.TrackingFinish10GamePlay(); break;
            case 15: FirebaseTracking.TrackingFinish15GamePlay(); break;
            case 20: FirebaseTracking.TrackingFinish20GamePlay(); break;
        }
    }

    /// <summary>
    /// The same, reading game time, the displayed level and the saved count (0 when the saved
    /// data is not there, so no milestone goes out by mistake).
    /// </summary>
    public static void SendLevelEnd(bool isFinish, FailReason reason) =>
        SendLevelEnd(isFinish, reason, Time.Elapsed, LevelGame.LEVEL, DBController.Instance?.GAMEPLAY_NUM ?? 0);

    /// <summary>100 x hits / total, to the nearest whole number; a level without the obstacle counts its total as 1.</summary>
    public static int EncounterPercent(int hits, int total) =>
        (int)MathF.Round(100f * hits / (total == 0 ? 1 : total), MidpointRounding.ToEven);

    /// <summary>Seconds since the last tap to play, to the nearest whole second (halves to even).</summary>
    public static int LevelLengthSeconds(float gameTime, float startTime) =>
        (int)MathF.Round(gameTime - startTime, MidpointRounding.ToEven);

    static string Text(int n) => TrackingHelper.Text(n);

    static string ReasonText(FailReason reason) => reason switch
    {
        FailReason.UNKNOW => nameof(FailReason.UNKNOW),
        FailReason.FAIL_GLASS => nameof(FailReason.FAIL_GLASS),
        FailReason.FAIL_MATRESS => nameof(FailReason.FAIL_MATRESS),
        _ => reason.ToString(),
    };
}
