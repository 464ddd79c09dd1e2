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

/// <summary>
/// The pictures of the outfit's pieces as the shop renders them, for the key cards and the level
/// reward: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>, or null where there is
/// none, in which case the panels show their own plain silhouettes.
/// </summary>
public interface IOutfitPictures
{
    object? Picture(int category, int piece);
}

/// <summary>The outfit pictures of one host; none until the shop hands its thumbnails over.</summary>
public sealed class OutfitPictures : IOutfitPictures
{
    public static OutfitPictures Current => Runtime.Current.Session<OutfitPictures>();

    /// <summary>Where the pictures come from; null shows the plain silhouettes.</summary>
    public IOutfitPictures? Source { get; set; }

    public object? Picture(int category, int piece) => Source?.Picture(category, piece);
}
