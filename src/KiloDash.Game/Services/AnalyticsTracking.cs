namespace KiloDash.Game;

/// <summary>Why a level was lost; its name is the level-end status sent to analytics.</summary>
public enum FailReason
{
    UNKNOW = 0,
    FAIL_GLASS = 1,
    FAIL_MATRESS = 2,
}

/// <summary>Analytics event names, sent exactly as declared.</summary>
public enum TrackingName
{
    FINISH_3_GAMEPLAY = 0,
    FINISH_5_GAMEPLAY = 1,
    FINISH_10_GAMEPLAY = 2,
    FINISH_15_GAMEPLAY = 3,
    FINISH_20_GAMEPLAY = 4,
    LEVEL_LENGTH = 5,
    SHOP_BUTTON = 6,
}

/// <summary>Analytics parameter keys, sent exactly as declared.</summary>
public enum TrackingKey
{
    FINISH_3_GAMEPLAY = 0,
    FINISH_5_GAMEPLAY = 1,
    FINISH_10_GAMEPLAY = 2,
    FINISH_15_GAMEPLAY = 3,
    FINISH_20_GAMEPLAY = 4,
    LEVEL_LENGTH = 5,
    LEVEL_UP = 6,
    LEVEL_MODE = 7,
    LEVEL_STATUS = 8,
    REMOTE_NUMBER = 9,
    BROCCOLI = 10,
    HOTDOG = 11,
    OLD_WOMAN = 12,
    BRICK_WALL = 13,
    DANCING_GIRL = 14,
    GATE_DOWN_WEIGHT = 15,
    GATE_UP_WEIGHT = 16,
    HORIZONTAL_WALL = 17,
}

/// <summary>One key and text value of an event.</summary>
[Serializable]
public class TrackingParam
{
    public TrackingKey key;
    public string value = "";

    public TrackingParam() { }

    public TrackingParam(TrackingKey key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>
/// What the runner met during the current level, for the level-end event. Cleared at level
/// start; every obstacle adds itself to its total when it starts, so the clearing must come first.
/// </summary>
public static class TrackingData
{
    public static int CAULIFLOWER;
    public static int HOTDOG;
    public static int OLD_WOMAN;
    public static int BRICK_WALL;
    public static int DANCING_GIRL;
    public static int GATE_DOWN_WEIGHT;
    public static int GATE_UP_WEIGHT;
    public static int HORIZONTAL_WALL;
    public static int TOTAL_OLD_WOMAN;
    public static int TOTAL_DANCING_GIRL;
    public static int TOTAL_HORIZONTAL_WALL;

    /// <summary>Game time of the last tap to play, in seconds.</summary>
    public static float START_TIME;

    public static void Reset()
    {
        CAULIFLOWER = 0;
        HOTDOG = 0;
        OLD_WOMAN = 0;
        BRICK_WALL = 0;
        DANCING_GIRL = 0;
        GATE_DOWN_WEIGHT = 0;
        GATE_UP_WEIGHT = 0;
        HORIZONTAL_WALL = 0;
        TOTAL_OLD_WOMAN = 0;
        TOTAL_DANCING_GIRL = 0;
        TOTAL_HORIZONTAL_WALL = 0;
        START_TIME = 0f;
    }
}

/// <summary>Turns a tracking event into a call of the analytics service.</summary>
public static class TrackingHelper
{
    public static void TrackingEvent(TrackingName name, TrackingParam[] param)
    {
        var parameters = new AnalyticsParameter[param?.Length ?? 0];
        for (int i = 0; i < parameters.Length; i++)
            parameters[i] = new AnalyticsParameter(param![i].key.ToString(), param[i].value ?? "");
        Analytics.Current.LogEvent(name.ToString(), parameters);
    }
}
