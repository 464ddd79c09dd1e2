using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>What the built-in player makes of a course object.</summary>
public enum AutoplayWish
{
    Ignore = 0,

    /// <summary>Steer into it.</summary>
    Seek = 1,

    /// <summary>Steer round it.</summary>
    Avoid = 2,
}

/// <summary>
/// Put on a course kit's behaviour so the built-in player knows what to do with it; the player
/// finds every hint in the scene and asks it each frame (so the answer may change with the
/// object's state or the runner's weight). The answer must not allocate.
/// </summary>
public interface IAutoplayHint
{
    GameObject GameObject { get; }
    Transform Transform { get; }

    /// <param name="wantLighter">The runner is above the weight the player aims for.</param>
    AutoplayWish Wish(bool wantLighter);
}

/// <summary>Put on an end-of-level minigame so the built-in player knows where to tap during it.</summary>
public interface IAutoplayMinigame
{
    /// <summary>Where to tap, as a share of the screen's width and height from the top left.</summary>
    System.Numerics.Vector2 TapPoint { get; }

    /// <summary>False while a press would come at the wrong moment; the finger then waits, lifted.</summary>
    bool TapNow => true;
}

/// <summary>Put on a course object that moves across the road, so the built-in player steers round where it will be.</summary>
public interface IAutoplayMover
{
    /// <summary>Its x in <paramref name="seconds"/> from now.</summary>
    float XAt(float seconds);
}
