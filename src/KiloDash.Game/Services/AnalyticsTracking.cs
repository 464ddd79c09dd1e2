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
/// What the runner met during the current level, for the level-end event (kept in the host's
/// <see cref="GameSession"/>). Cleared at level start; every obstacle adds itself to its total when it starts, so the clearing must come first.
/// </summary>
public static class TrackingData
{
    static ref LevelTracking T => ref GameSession.Current.Tracking;

    public static int CAULIFLOWER { get => T.CAULIFLOWER; set => T.CAULIFLOWER = value; }
    public static int HOTDOG { get => T.HOTDOG; set => T.HOTDOG = value; }
    public static int OLD_WOMAN { get => T.OLD_WOMAN; set => T.OLD_WOMAN = value; }
    public static int BRICK_WALL { get => T.BRICK_WALL; set => T.BRICK_WALL = value; }
    public static int DANCING_GIRL { get => T.DANCING_GIRL; set => T.DANCING_GIRL = value; }
    public static int GATE_DOWN_WEIGHT { get => T.GATE_DOWN_WEIGHT; set => T.GATE_DOWN_WEIGHT = value; }
    public static int GATE_UP_WEIGHT { get => T.GATE_UP_WEIGHT; set => T.GATE_UP_WEIGHT = value; }
    public static int HORIZONTAL_WALL { get => T.HORIZONTAL_WALL; set => T.HORIZONTAL_WALL = value; }
    public static int TOTAL_OLD_WOMAN { get => T.TOTAL_OLD_WOMAN; set => T.TOTAL_OLD_WOMAN = value; }
    public static int TOTAL_DANCING_GIRL { get => T.TOTAL_DANCING_GIRL; set => T.TOTAL_DANCING_GIRL = value; }
    public static int TOTAL_HORIZONTAL_WALL { get => T.TOTAL_HORIZONTAL_WALL; set => T.TOTAL_HORIZONTAL_WALL = value; }

    /// <summary>Game time of the last tap to play, in seconds.</summary>
    public static float START_TIME { get => T.START_TIME; set => T.START_TIME = value; }

    public static void Reset() => T = default;
}

/// <summary>Turns a tracking event into a call of the analytics service.</summary>
public static class TrackingHelper
{
    // Names and numbers as text, made once: sending an event at the level end makes no garbage.
    static readonly string[] EventNames = Enum.GetNames<TrackingName>();
    static readonly string[] KeyNames = Enum.GetNames<TrackingKey>();
    static readonly string[] Numbers = Enumerable.Range(0, NumberTexts).Select(static n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    const int NumberTexts = 1000;

    [ThreadStatic] static AnalyticsParameter[]?[]? t_parameters;

    static AnalyticsParameter[]?[] ParameterArrays()
    {
        var byCount = new AnalyticsParameter[]?[KeyNames.Length + 1];
        for (int n = 0; n < byCount.Length; n++) byCount[n] = new AnalyticsParameter[n];
        return byCount;
    }

    /// <summary>Makes this thread's parameter arrays, so a level's first events make none.</summary>
    public static void Prepare() => t_parameters ??= ParameterArrays();

    /// <summary>The name of <paramref name="name"/> as sent.</summary>
    public static string Name(TrackingName name) => (uint)name < (uint)EventNames.Length ? EventNames[(int)name] : name.ToString();

    /// <summary>The name of <paramref name="key"/> as sent.</summary>
    public static string Name(TrackingKey key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : key.ToString();

    /// <summary><paramref name="n"/> in invariant digits; 0..999 come from a table made once.</summary>
    public static string Text(int n) => (uint)n < NumberTexts ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void TrackingEvent(TrackingName name, TrackingParam[] param)
    {
        var parameters = new AnalyticsParameter[param?.Length ?? 0];
        for (int i = 0; i < parameters.Length; i++)
            parameters[i] = new AnalyticsParameter(Name(param![i].key), param[i].value ?? "");
        Analytics.Current.LogEvent(Name(name), parameters);
    }

    /// <summary>
    /// Sends an event from key and value pairs through a parameter array kept per count (the
    /// services copy what they keep), so it allocates nothing.
    /// </summary>
    public static void TrackingEvent(TrackingName name, ReadOnlySpan<(TrackingKey Key, string Value)> param)
    {
        var byCount = t_parameters ??= ParameterArrays();
        var parameters = param.Length < byCount.Length ? byCount[param.Length] ??= new AnalyticsParameter[param.Length] : new AnalyticsParameter[param.Length];
        for (int i = 0; i < param.Length; i++) parameters[i] = new AnalyticsParameter(Name(param[i].Key), param[i].Value ?? "");
        Analytics.Current.LogEvent(Name(name), parameters);
    }
}
