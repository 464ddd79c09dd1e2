using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>
/// What the runner wears: the stored shop selection of every category. Figure builders either
/// build her in <see cref="Worn"/> or dress a figure they have built with <see cref="Apply(GameObject, ShopData?)"/>.
/// </summary>
public static class RunnerOutfit
{
    /// <summary>Her look from the stored selection of the current player, or her own look when there is no saved data.</summary>
    public static RunnerLook Worn => LookOf(DBController.Instance?.ShopData);

    /// <summary>Her look in the selection of every category of <paramref name="data"/> (her own look for null).</summary>
    public static RunnerLook LookOf(ShopData? data) => OutfitCatalogue.Look(c => Selected(data, c));

    /// <summary>
    /// Her look in <paramref name="data"/>'s selection, except <paramref name="category"/>, which
    /// shows <paramref name="piece"/>: what trying a piece on shows.
    /// </summary>
    public static RunnerLook LookWith(ShopData? data, int category, int piece) =>
        OutfitCatalogue.Look(c => c == category ? piece : Selected(data, c));

    /// <summary>The stored selection of one category, or 0 (her own piece) when there is none.</summary>
    public static int Selected(ShopData? data, int category) =>
        data is not null && (uint)category < (uint)data.ranks.Count && data.ranks[category] is { } rank ? rank.selectedSkin : 0;

    /// <summary>
    /// Dresses the runner figure under <paramref name="figureRoot"/> (built by <see cref="RunnerModel"/>,
    /// <see cref="RunnerTemplate"/> or any builder on her rig) in the selection of <paramref name="data"/>;
    /// pass <c>DBController.Instance?.ShopData</c> for the player's own. False when there is no figure there.
    /// </summary>
    public static bool Apply(GameObject figureRoot, ShopData? data)
    {
        ArgumentNullException.ThrowIfNull(figureRoot);
        if (figureRoot.GetComponentInChildren<RunnerRig>(true) is not { } rig) return false;
        Apply(rig, data);
        return true;
    }

    /// <summary>Dresses <paramref name="rig"/> in the selection of <paramref name="data"/>; nothing is rebuilt when she already wears it.</summary>
    public static void Apply(RunnerRig rig, ShopData? data)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var look = LookOf(data);
        if (rig.Look == look) return;
        RunnerModel.Dress(rig, look);
    }
}
