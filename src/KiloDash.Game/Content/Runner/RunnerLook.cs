using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>What hangs from the back of a figure's head.</summary>
public enum HairStyle
{
    Ponytail = 0,
    Bun = 1,

    /// <summary>Short hair round the face; nothing hangs.</summary>
    Bob = 2,
    Pigtails = 3,
}

/// <summary>What a figure wears below the waist.</summary>
public enum Legwear
{
    Shorts = 0,
    Skirt = 1,
    LongSkirt = 2,
}

/// <summary>What is on her feet.</summary>
public enum ShoeStyle
{
    Sneakers = 0,

    /// <summary>Sneakers that reach over the ankle.</summary>
    HighTops = 1,

    /// <summary>Boots up to the middle of the shin.</summary>
    Boots = 2,
}

/// <summary>What sits on her head.</summary>
public enum HatStyle
{
    None = 0,
    Cap = 1,

    /// <summary>A wide-brimmed sun hat with a ribbon.</summary>
    SunHat = 2,
}

/// <summary>What she carries on her back.</summary>
public enum BagStyle
{
    None = 0,
    Backpack = 1,

    /// <summary>A round backpack with two long ears.</summary>
    Bunny = 2,
}

/// <summary>
/// The colours and styles a figure on the runner's rig is built in. The default is the runner's
/// own look; other figures (the crowd on the road, rivals) change what makes them someone else.
/// <see cref="Name"/> tells shared meshes apart, so two looks with different colours need different names.
/// </summary>
public sealed record RunnerLook
{
    public static readonly RunnerLook Runner = new();

    public string Name { get; init; } = "runner";
    public Color Skin { get; init; } = RunnerModel.Skin;
    public Color Hair { get; init; } = RunnerModel.Hair;
    public Color Top { get; init; } = RunnerModel.Top;

    /// <summary>Upper and lower arms below the shoulder cap: bare skin, or a sleeve.</summary>
    public Color Sleeve { get; init; } = RunnerModel.Skin;

    /// <summary>The waist and belly: bare, or covered by the top.</summary>
    public Color Midriff { get; init; } = RunnerModel.Skin;

    /// <summary>Shorts or skirt.</summary>
    public Color Bottom { get; init; } = RunnerModel.Shorts;

    /// <summary>Thighs and shins: bare skin, or tights.</summary>
    public Color Legs { get; init; } = RunnerModel.Skin;
    public Color Sock { get; init; } = RunnerModel.Sock;
    public Color Shoe { get; init; } = RunnerModel.Shoe;
    public Color Sole { get; init; } = RunnerModel.Sole;

    /// <summary>Hair tie, shoe stripe, waistband.</summary>
    public Color Accent { get; init; } = RunnerModel.Accent;
    public Color Lip { get; init; } = RunnerModel.Lip;
    public Color Blush { get; init; } = RunnerModel.Blush;
    public HairStyle HairStyle { get; init; } = HairStyle.Ponytail;
    public Legwear Legwear { get; init; } = Legwear.Shorts;

    /// <summary>Knee to ankle when it differs from <see cref="Legs"/> (knee socks).</summary>
    public Color? Shins { get; init; }

    public ShoeStyle ShoeStyle { get; init; } = ShoeStyle.Sneakers;
    public HatStyle Hat { get; init; } = HatStyle.None;
    public Color HatColor { get; init; } = RunnerModel.Accent;
    public BagStyle Bag { get; init; } = BagStyle.None;
    public Color BagColor { get; init; } = RunnerModel.Accent;
}
