namespace KiloDash.Game;

/// <summary>
/// The measures every course shares: how wide the road is, which layer the runner stands on,
/// and the start weight of a level that names none. The level loader, the level builder, the
/// kits, the lint and the level scene all read them here.
/// </summary>
public static class CourseLayout
{
    /// <summary>Width of every road piece, world units.</summary>
    public const float ROAD_WIDTH = 8f;

    /// <summary>The layer of everything the runner can stand on; her movement reads the road's width from its colliders.</summary>
    public const int ROAD_LAYER = 8;

    /// <summary>Entries stand within this distance of the road's centre line.</summary>
    public const float MAX_X = ROAD_WIDTH / 2f;

    /// <summary>The runner's weight at the start of a level that sets none.</summary>
    public const int START_WEIGHT = 30;
}
