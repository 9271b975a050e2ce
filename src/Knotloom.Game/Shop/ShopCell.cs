using Knotloom.Engine.UI;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Shop;

/// <summary>One item of a shop page while the page's list holds it: the catalogue values and five
/// selection flags, each telling its subscriber when it changes. The list marks the chosen item's
/// cell by setting all five flags on it and clearing them on every other cell.</summary>
public sealed class ShopCell
{
    readonly Func<Sprite?> _picture;
    Sprite? _sprite;
    bool _pictureMade;
    bool _item, _price, _bought, _ads, _type;

    public ShopCell(ShopCatalogueItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Price = item.Price;
        IsBought = item.IsBought;
        IsAds = item.IsAds;
        IsNativeAds = item.IsNativeAds;
        SkinName = item.Skin;
        _picture = item.Picture;
    }

    /// <summary>The item's picture, made the first time it is shown.</summary>
    public Sprite? Picture
    {
        get
        {
            if (!_pictureMade) { _sprite = _picture(); _pictureMade = true; }
            return _sprite;
        }
    }

    /// <summary>Price in coins.</summary>
    public int Price { get; }
    /// <summary>The catalogue's owned flag; the item views ask the stored ownership instead.</summary>
    public bool IsBought { get; }
    /// <summary>The catalogue's advert flag; which items are advert items is fixed by name in the family.</summary>
    public bool IsAds { get; }
    /// <summary>The slot is a native advert placeholder, not a skin.</summary>
    public bool IsNativeAds { get; }
    /// <summary>The skin's stored name ("R1" ...).</summary>
    public string SkinName { get; }

    public event Action<bool, Sprite?>? ItemChanged;
    public event Action<bool, int>? PriceChanged;
    public event Action<bool, bool>? BoughtChanged;
    public event Action<bool, bool>? AdsChanged;
    public event Action<bool, string>? TypeChanged;

    public bool ItemSelected
    {
        get => _item;
        set { if (_item == value) return; _item = value; ItemChanged?.Invoke(value, Picture); }
    }

    public bool PriceSelected
    {
        get => _price;
        set { if (_price == value) return; _price = value; PriceChanged?.Invoke(value, Price); }
    }

    public bool BoughtSelected
    {
        get => _bought;
        set { if (_bought == value) return; _bought = value; BoughtChanged?.Invoke(value, IsBought); }
    }

    public bool AdsSelected
    {
        get => _ads;
        set { if (_ads == value) return; _ads = value; AdsChanged?.Invoke(value, IsAds); }
    }

    public bool TypeSelected
    {
        get => _type;
        set { if (_type == value) return; _type = value; TypeChanged?.Invoke(value, SkinName); }
    }

    /// <summary>Sets every selection flag, in their fixed order.</summary>
    public void SetSelected(bool selected)
    {
        ItemSelected = selected;
        PriceSelected = selected;
        BoughtSelected = selected;
        AdsSelected = selected;
        TypeSelected = selected;
    }

    /// <summary>Drops every subscriber (the list does this before it rebuilds its cells).</summary>
    public void DetachAll()
    {
        ItemChanged = null;
        PriceChanged = null;
        BoughtChanged = null;
        AdsChanged = null;
        TypeChanged = null;
    }
}
