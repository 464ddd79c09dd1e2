using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>One piece of a category: its shop name and what wearing it changes in her look.</summary>
public sealed record OutfitPiece(string Name, Func<RunnerLook, RunnerLook> Wear);

/// <summary>
/// How a category's pictures are taken: the point looked at (in the figure's space, feet at the
/// origin, facing +z), how far away, and from which side (0 in front, 180 behind).
/// </summary>
public readonly record struct PictureShot(Vector3 Target, float Distance, float Yaw, float Pitch = 8f);

/// <summary>One shop category: its tab name, its pieces in shop order and how their pictures are framed.</summary>
public sealed record OutfitCategory(string Name, IReadOnlyList<OutfitPiece> Pieces, PictureShot Shot);

/// <summary>
/// What she can wear: one category per stored shop rank, in rank order, each with as many pieces
/// as a rank stores skins. Piece 0 of every category is her own look, so a fresh player wears
/// exactly the runner of the levels. The pieces of a category change only that category's part
/// of her look, so any mix of pieces makes sense.
/// </summary>
public static class OutfitCatalogue
{
    public const int Hair = 0, Top = 1, Bottom = 2, Legs = 3, Shoes = 4, Hat = 5, Bag = 6;

    public static readonly IReadOnlyList<OutfitCategory> Categories =
    [
        new("HAIR",
        [
            new("Ponytail", l => l),
            new("Golden Bun", l => l with { HairStyle = HairStyle.Bun, Hair = Color.FromHex("#F0C25E") }),
            new("Copper Pigtails", l => l with { HairStyle = HairStyle.Pigtails, Hair = Color.FromHex("#C4552C") }),
        ], new PictureShot(new Vector3(0f, 1.62f, 0f), 0.95f, 150f)),
        new("TOP",
        [
            new("Pink Crop", l => l),
            new("Sunny Tee", l => l with { Top = Color.FromHex("#FFD23F"), Midriff = Color.FromHex("#FFD23F") }),
            new("Violet Hoodie", l => l with { Top = Color.FromHex("#8E6CEF"), Midriff = Color.FromHex("#8E6CEF"), Sleeve = Color.FromHex("#8E6CEF") }),
        ], new PictureShot(new Vector3(0f, 1.22f, 0f), 1.35f, 20f)),
        new("BOTTOM",
        [
            new("Denim Shorts", l => l),
            new("Red Skirt", l => l with { Legwear = Legwear.Skirt, Bottom = Color.FromHex("#F0484F") }),
            new("Long Mint Skirt", l => l with { Legwear = Legwear.LongSkirt, Bottom = Color.FromHex("#4CC9A0") }),
        ], new PictureShot(new Vector3(0f, 0.78f, 0f), 1.5f, 20f)),
        new("LEGS",
        [
            new("Ankle Socks", l => l),
            new("Black Tights", l => l with { Legs = Color.FromHex("#3A3348"), Sock = Color.FromHex("#3A3348") }),
            new("Knee Socks", l => l with { Shins = Color.FromHex("#FFFFFF"), Sock = Color.FromHex("#FF8FB8") }),
        ], new PictureShot(new Vector3(0f, 0.5f, 0f), 1.45f, 20f)),
        new("SHOES",
        [
            new("White Sneakers", l => l),
            new("Red High-Tops", l => l with { ShoeStyle = ShoeStyle.HighTops, Shoe = Color.FromHex("#E8384F"), Sole = Color.FromHex("#FFFFFF") }),
            new("Tan Boots", l => l with { ShoeStyle = ShoeStyle.Boots, Shoe = Color.FromHex("#B9784A"), Sole = Color.FromHex("#5A3A28") }),
        ], new PictureShot(new Vector3(0f, 0.14f, 0.05f), 0.8f, 35f, 20f)),
        new("HAT",
        [
            new("No Hat", l => l),
            new("Blue Cap", l => l with { Hat = HatStyle.Cap, HatColor = Color.FromHex("#3FA7F5") }),
            new("Sun Hat", l => l with { Hat = HatStyle.SunHat, HatColor = Color.FromHex("#F6E3A6") }),
        ], new PictureShot(new Vector3(0f, 1.66f, 0f), 1.05f, 30f, 14f)),
        new("BAG",
        [
            new("No Bag", l => l),
            new("Teal Backpack", l => l with { Bag = BagStyle.Backpack, BagColor = Color.FromHex("#2BB5B0") }),
            new("Bunny Backpack", l => l with { Bag = BagStyle.Bunny, BagColor = Color.FromHex("#FFFFFF") }),
        ], new PictureShot(new Vector3(0f, 1.22f, 0f), 1.45f, 160f)),
    ];

    public static int Count => Categories.Count;

    public static OutfitPiece Piece(int category, int piece) => Categories[category].Pieces[piece];

    /// <summary>True when (category, piece) names a piece of the catalogue.</summary>
    public static bool Has(int category, int piece) =>
        (uint)category < (uint)Categories.Count && (uint)piece < (uint)Categories[category].Pieces.Count;

    /// <summary>
    /// Her look in the pieces <paramref name="pieceOf"/> gives per category (an unknown piece is
    /// her own). All her own pieces give <see cref="RunnerLook.Runner"/> itself; any other mix is
    /// named after its pieces, so figures baked in it share meshes only with the same mix.
    /// </summary>
    public static RunnerLook Look(Func<int, int> pieceOf)
    {
        ArgumentNullException.ThrowIfNull(pieceOf);
        var look = RunnerLook.Runner;
        Span<char> name = stackalloc char[Categories.Count];
        bool own = true;
        for (int c = 0; c < Categories.Count; c++)
        {
            int p = pieceOf(c);
            if (!Has(c, p)) p = 0;
            name[c] = (char)('0' + p);
            if (p == 0) continue;
            own = false;
            look = Categories[c].Pieces[p].Wear(look);
        }
        return own ? RunnerLook.Runner : look with { Name = "outfit." + new string(name) };
    }
}
