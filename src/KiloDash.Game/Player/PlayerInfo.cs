using System.Numerics;

namespace KiloDash.Game;

/// <summary>The runner's numbers. Weight and energy stay in 0..100 after every change the controller makes.</summary>
[Serializable]
public sealed class PlayerInfo
{
    /// <summary>Raised by food, kept in 0..100; nothing else reads it.</summary>
    public int energy;

    /// <summary>Kilograms shown on the HUD; drives the body shape and the obstacles.</summary>
    public int weight;

    /// <summary>Beauty level, 0 to 10; the upgrade button raises it and stops being offered past 9.</summary>
    public int beauty;
}

/// <summary>What the runner is doing; the controller re-applies each state's effects every frame.</summary>
public enum PlayerState
{
    Thinking = 0,
    Idle = 1,
    Walking = 2,
    Congrate = 3,
    Dead = 4,
    Slip = 5,
    Endline = 6,
    Jumping = 7,
    EnterHorizontalBar = 8,
    MovingOnGlass = 9,
    PushingWall = 10,
    WinStory1 = 11,
    Falling = 12,
    KickHentaiMan = 13,
    EOLWalking = 14,
}

/// <summary>Kinds of food; the two "without tracking" kinds act the same but are not counted for analytics.</summary>
public enum FoodType
{
    FastFood = 0,
    HealthFood = 1,
    FastFoodWithoutTracking = 2,
    HealthFoodWithoutTracking = 3,
}

/// <summary>What one food pickup does to the runner.</summary>
[Serializable]
public sealed class Food
{
    public FoodType type;

    /// <summary>Added to her energy.</summary>
    public int energy;

    /// <summary>Added to her weight; healthy food carries a negative value.</summary>
    public int calo;
}

/// <summary>The beauty change a beauty pickup carries.</summary>
[Serializable]
public sealed class Beauty
{
    public int beauty;
}

/// <summary>Receives food pickups.</summary>
public interface IEatFood
{
    void DoEat(Food info);
}

/// <summary>Receives beauty pickups.</summary>
public interface IBeauty
{
    void DoBeauty(Beauty beauty);
}

/// <summary>Receives slippery items.</summary>
public interface ISlip
{
    void DoSlip();
}

/// <summary>Receives the start of a horizontal bar at its world start position.</summary>
public interface IStartHorizontalBar
{
    void DoStartHorizontal(Vector3 pos);
}
