using Knotloom.Engine;
using Knotloom.Game.Skins;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Services;

/// <summary>What the simulated adverts show: the game's own skins, drawn as the shop draws them,
/// one after another through ropes, pins and backgrounds.</summary>
public static class AdCreatives
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public int Next;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();


    public static AdCreative? Next(AdFormat format)
    {
        var shop = SkinCatalogues.Shipped;
        int ropes = shop.RopeItems.Count, pins = shop.Pins.PinSkins.Length, boards = shop.Backgrounds.BackgroundSkins.Length;
        int total = ropes + pins + boards;
        if (total == 0) return null;
        int i = State.Next++ % total;
        string caption = format == AdFormat.Banner ? "In the Knotloom shop" : "Find it in the Knotloom shop, for coins or a watched advert";
        if (i < ropes)
        {
            var r = shop.RopeItems[i];
            return new AdCreative("Rope skin " + r.RopeSkinType.ToString(), caption, r.SpriteRope);
        }
        i -= ropes;
        if (i < pins)
        {
            var p = shop.Pins.PinSkins[i];
            return new AdCreative("Pin skin " + p.SkinType.ToString(), caption, p.SpritePin);
        }
        var b = shop.Backgrounds.BackgroundSkins[i - pins];
        return new AdCreative("Board " + b.SkinType.ToString(), caption, b.SpriteBackground);
    }
}
