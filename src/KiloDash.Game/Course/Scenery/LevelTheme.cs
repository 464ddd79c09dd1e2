using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>The props scenery is made of; each is one small procedural mesh painted in three colours.</summary>
public enum PropKind
{
    Tree, Pine, Palm, Bush, Lamp, House, Tower, Stall, Umbrella, Snowman, Tent, Lantern, Carousel,
    FerrisWheel, Barn, HayBale, Boat, Crate, Bench, Kiosk, Column, Lolly, Gumdrop, Fountain,
    Lighthouse, Windmill, Arch, FinishPost,
}

/// <summary>How far from the road a prop stands: beside the kerb, a little way off, or at the back.</summary>
public enum PropBand { Near, Mid, Back }

/// <summary>One prop of a theme: its shape, its three colours, where it stands and how often it is picked.</summary>
public sealed record ThemeProp(PropKind Kind, Color A, Color B, Color C, PropBand Band, int Weight = 1)
{
    public static ThemeProp Of(PropKind kind, string a, string b, string c, PropBand band, int weight = 1) =>
        new(kind, Color.FromHex(a), Color.FromHex(b), Color.FromHex(c), band, weight);
}

/// <summary>The road's colours: two alternating tops, the kerbs and the water under its fall zones.</summary>
public sealed record RoadLook(Color TopA, Color TopB, Color Kerb, Color Water)
{
    public Material TopMaterial(int index) => CourseMeshes.Flat(index % 2 == 0 ? TopA : TopB);
    public Material KerbMaterial => CourseMeshes.Flat(Kerb);
    public Material WaterMaterial => CourseMeshes.Flat(Water);
}

/// <summary>
/// The look of a level: sky from horizon to zenith (the fog is the horizon's colour), light,
/// road and ground colours, the props along both sides, the start arch and the landmark at the
/// finish. A level file chooses one by name.
/// </summary>
public sealed record LevelTheme(
    string Name,
    string Meaning,
    Color SkyTop,
    Color Horizon,
    Color Light,
    Color Ambient,
    Vector3 LightDirection,
    RoadLook Road,
    Color Verge,
    Color Ground,
    Color? Sea,
    ThemeProp[] Props,
    ThemeProp Arch,
    ThemeProp Landmark,
    float LandmarkScale)
{
    /// <summary>The colour of the fog, the sky at the horizon and the screen behind everything.</summary>
    public Color Fog => Horizon;
}
