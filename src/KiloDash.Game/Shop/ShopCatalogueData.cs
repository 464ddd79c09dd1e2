using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>One shop category as the shop scene authors it: its products, its tab, its page.</summary>
[Serializable]
public class ShopCategory
{
    /// <summary>The products of this rank, in display order.</summary>
    public List<SkinProduct> skinProducts = new();

    /// <summary>Product id previewed when the category opens; read from storage when the shop starts.</summary>
    public int selectedSkin;

    public CategoryUI categoryUI = new();

    /// <summary>Container the items are created in.</summary>
    public Transform? shopItemsContent;

    /// <summary>The items created for this category (filled at start).</summary>
    public List<ShopItem> shopItems = new();
}

/// <summary>One product of a category and the piece it puts on the preview model.</summary>
[Serializable]
public class SkinProduct
{
    /// <summary>Its stored record; after loading it is the stored record itself.</summary>
    public Skin skinData = new();

    /// <summary>The piece on the preview model: shown while this product is previewed.</summary>
    public GameObject? skinOnScene;

    /// <summary>The piece's picture (<see cref="OutfitPictures"/>); none without a window.</summary>
    public RenderTexture? thumbnail;

    public RenderTexture? lockedThumbnail;

    /// <summary>The piece's name under its picture.</summary>
    public string title = "";
}

/// <summary>A category's tab and page. The tab's two looks are colours: the shop draws its tabs as shapes.</summary>
[Serializable]
public class CategoryUI
{
    public Button? categoryButton;
    public Color active = Palette.Accent;
    public Color inactive = Palette.Field;

    /// <summary>The category's page, shown only while the category is open.</summary>
    public GameObject? categoryObject;
}
