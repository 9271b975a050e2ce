using Knotloom.Engine.UI;

namespace Knotloom.Game.Skins;

/// <summary>What a shop page needs of one catalogue record, whatever its kind. The picture is made
/// when first asked for.</summary>
public sealed record ShopCatalogueItem(string Skin, int Price, bool IsBought, bool IsAds, bool IsNativeAds, Func<Sprite?> Picture);
