using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Heavy walls that stand together: the group gives each its number when it starts.</summary>
public sealed class WallGroup : Behaviour
{
    /// <summary>One wall of the group and the number it starts with.</summary>
    [Serializable]
    public sealed class WallElement
    {
        public HeavyWall? wall;
        public int initialWeight;
    }

    public List<WallElement> walls = new();

    protected override void Start()
    {
        foreach (var element in walls)
            element.wall?.SetWeight(element.initialWeight);
    }

    /// <summary>Where <paramref name="wall"/> stands in the list; -1 when it is not there.</summary>
    public int IndexOf(HeavyWall wall)
    {
        for (int i = 0; i < walls.Count; i++)
            if (walls[i].wall == wall) return i;
        return -1;
    }
}
