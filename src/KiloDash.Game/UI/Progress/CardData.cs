using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>What a key card hides.</summary>
public enum CardType
{
    Empty = 0,
    Skin = 1,
}

/// <summary>Authored: one piece of clothing of the shop (or nothing) as a key card and a level reward show it.</summary>
public sealed class CardDataAsset
{
    /// <summary>Category index in <see cref="ShopData.ranks"/>.</summary>
    public int beautyLevelId;

    /// <summary>Skin index within the category.</summary>
    public int skinOfLevel;

    public CardType type;

    /// <summary>The card's face.</summary>
    public Sprite? sprite;

    /// <summary>The piece's silhouette, which the level reward fills.</summary>
    public Sprite? shopSprite;
}

/// <summary>One slot of the key-card grid and the card that belongs to it.</summary>
public sealed class CardPointAsset
{
    public Transform? point;
    public CardItem? card;
}
