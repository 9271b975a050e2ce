using Knotloom.Game.Foundation;

namespace Knotloom.Game.Skins;

/// <summary>One kind of skin the shop sells (ropes, pins or backgrounds): its stored keys, its first
/// skin, its advert items and where its shop items come from. Every part that grants, chooses or
/// asks about a skin goes through these rules, so the shop, the gift panel and the older rope item
/// agree on who owns what.</summary>
public sealed class SkinFamily
{
    public static readonly SkinFamily Ropes = new("Ropes", "R1", UtilGame.UsingRopeKey, UtilGame.BoughtRopeKey,
        "RopeBoughtR1", "IS_USING_ROPE_KEY", ["R14", "R15"], RopeItems);

    public static readonly SkinFamily Pins = new("Pins", "P1", UtilGame.UsingPinKey, UtilGame.BoughtPinKey,
        "PinBoughtP1", "IS_USING_PIN_KEY", ["P13", "P14", "P15"], PinItems);

    public static readonly SkinFamily Backgrounds = new("Backgrounds", "B1", UtilGame.UsingBackgroundKey, UtilGame.BoughtBackgroundKey,
        "BGBoughtB1", "IS_USING_BG_KEY", ["B10", "B11"], BackgroundItems);

    /// <summary>The three, in the order of the shop's tabs.</summary>
    public static IReadOnlyList<SkinFamily> All { get; } = [Ropes, Pins, Backgrounds];

    readonly HashSet<string> _advertItems;
    readonly Func<SkinCatalogues, IEnumerable<ShopCatalogueItem>> _items;

    SkinFamily(string title, string firstSkin, string usingKey, string boughtKey, string firstOwnedKey, string inUseMirrorKey,
        string[] advertItems, Func<SkinCatalogues, IEnumerable<ShopCatalogueItem>> items)
    {
        Title = title;
        FirstSkin = firstSkin;
        UsingKey = usingKey;
        BoughtKey = boughtKey;
        FirstOwnedKey = firstOwnedKey;
        InUseMirrorKey = inUseMirrorKey;
        _advertItems = new HashSet<string>(advertItems, StringComparer.Ordinal);
        _items = items;
    }

    public string Title { get; }
    /// <summary>The skin every player owns from the start ("R1", "P1", "B1").</summary>
    public string FirstSkin { get; }
    /// <summary>Key of the name of the skin in use.</summary>
    public string UsingKey { get; }
    /// <summary>Prefix of the ownership key of every skin but the first.</summary>
    public string BoughtKey { get; }
    /// <summary>The first skin's ownership lives under a fixed key of its own.</summary>
    public string FirstOwnedKey { get; }
    /// <summary>Prefix of the per-item mirror of "this is the one in use" that the item views keep.</summary>
    public string InUseMirrorKey { get; }

    /// <summary>The items unlocked by watching a rewarded advert, fixed by name (the catalogue's
    /// advert flag does not decide it).</summary>
    public IReadOnlyCollection<string> AdvertItems => _advertItems;

    public bool IsAdvertItem(string skin) => _advertItems.Contains(skin);

    /// <summary>Raised with the skin's name whenever a skin of this family is put in use, and when an
    /// item view comes up; every item view of the family on screen listens.</summary>
    public event Action<string>? SkinSelected;

    /// <summary>Whether the player owns <paramref name="skin"/>. The first skin is always owned.</summary>
    public bool IsOwned(string skin)
    {
        if (skin == FirstSkin)
        {
            UtilGame.SetBool(FirstOwnedKey, true);
            return UtilGame.GetBool(FirstOwnedKey, true);
        }
        return UtilGame.GetBool(BoughtKey + skin, false);
    }

    /// <summary>Makes <paramref name="skin"/> owned. Ownership is never taken back.</summary>
    public void Grant(string skin) => UtilGame.SetBool(skin == FirstSkin ? FirstOwnedKey : BoughtKey + skin, true);

    /// <summary>The name of the skin in use.</summary>
    public string InUse => UtilGame.GetString(UsingKey, FirstSkin);

    public bool IsInUse(string skin) => InUse == skin;

    /// <summary>Stores <paramref name="skin"/> as the one in use and tells every listening item view.
    /// Callers grant the skin first: the skin in use is always one the player owns.</summary>
    public string PutInUse(string skin)
    {
        UtilGame.SetString(UsingKey, skin);
        var stored = InUse;
        RaiseSelected(stored);
        return stored;
    }

    public void RaiseSelected(string skin) => SkinSelected?.Invoke(skin);

    /// <summary>This family's shop items, in catalogue order.</summary>
    public List<ShopCatalogueItem> ItemsOf(SkinCatalogues catalogues) => _items(catalogues).ToList();

    public override string ToString() => Title;

    static IEnumerable<ShopCatalogueItem> RopeItems(SkinCatalogues c) => c.RopeItems.Select(r =>
        new ShopCatalogueItem(r.RopeSkinType.ToString(), r.PriceRope, r.IsBoughtRope, r.IsAdsRope, r.IsNativeAds, () => r.SpriteRope));

    static IEnumerable<ShopCatalogueItem> PinItems(SkinCatalogues c) => c.Pins.PinSkins.Select(p =>
        new ShopCatalogueItem(p.SkinType.ToString(), p.PricePin, p.IsBoughtPin, p.IsAdsPin, p.IsNativeAdsPin, () => p.SpritePin));

    static IEnumerable<ShopCatalogueItem> BackgroundItems(SkinCatalogues c) => c.Backgrounds.BackgroundSkins.Select(b =>
        new ShopCatalogueItem(b.SkinType.ToString(), b.PriceBackground, b.IsBoughtBackground, b.IsAdsBackground, b.IsNativeAdsBackground, () => b.SpriteBackground));
}
