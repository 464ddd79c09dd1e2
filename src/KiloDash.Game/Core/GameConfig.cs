using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Tuning constants of the whole game.</summary>
public static class GameConfig
{
    public const float ENERGY_TIMER = 2.0f;
    public const int ENERGY_SPENT_BY_TIME = 5;
    public const int WEIGHT_START_DROP_TO_WATER_ON_HORIZONTAL_BAR = 75;
    public const int MAX_LEVEL = 9;
    public const int NUMBER_OF_CATEGORIES_ON_SHOP = 7;
    public const int MAX_NUMBER_OF_SKINS_IN_A_CATEGORY = 3;
    public const int SHOP_NUM_REWARD_AD_UNLOCK_CLOTH_SET = 5;
    public const float LEVEL_REWARD_GROW_PERCENT = 20.0f;
    public const int WEIGHT_DECREASE_PER_FALL_BACK = 25;
}

/// <summary>The level number shown to the player; it grows with every finished level and never wraps.</summary>
public static class LevelGame
{
    public static int LEVEL { get => GameSession.Current.LEVEL; set => GameSession.Current.LEVEL = value; }
}

public static class RotateExtension
{
    /// <summary>Local Euler angles folded into (-180, 180] on each axis.</summary>
    public static Vector3 LocalSingleAngle(this Transform transform)
    {
        var e = transform.LocalEulerAngles;
        static float Fold(float a) => a > 180f ? a - 360f : a;
        return new Vector3(Fold(e.X), Fold(e.Y), Fold(e.Z));
    }
}

/// <summary>A wait object completed by a callback that hands over three results.</summary>
public sealed class WaitForCallback<T1, T2, T3> : CustomYieldInstruction
{
    bool done;

    public WaitForCallback(Action<Action<T1, T2, T3>>? callback)
    {
        callback?.Invoke((r1, r2, r3) =>
        {
            result1 = r1;
            result2 = r2;
            result3 = r3;
            done = true;
        });
    }

    public T1 result1 { get; private set; } = default!;
    public T2 result2 { get; private set; } = default!;
    public T3 result3 { get; private set; } = default!;
    public bool keepWaiting => !done;
    public override bool KeepWaiting => keepWaiting;
}
