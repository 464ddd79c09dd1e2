using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Authored: the groups of real levels the level bar shows, in order.</summary>
public sealed class LevelBarData
{
    public List<LevelBarAsset> assets = new();
}

/// <summary>One group of the level bar: its marker pictures, its levels left to right and the group after it.</summary>
public sealed class LevelBarAsset
{
    /// <summary>The group's marker once reached.</summary>
    public Sprite? spriteOn;

    /// <summary>The group's marker while still ahead.</summary>
    public Sprite? spriteOff;

    /// <summary>Real level numbers in bar order.</summary>
    public List<int> levels = new();

    /// <summary>Index in <see cref="LevelBarData.assets"/> of the next group; the levels cycle, so the last names the first.</summary>
    public int nextDataIndex;
}
