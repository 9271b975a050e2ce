using Knotloom.Engine;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Screens;

/// <summary>Answers whether any skin is left for a gift to grant. The candidates of a list of n
/// records are the skins numbered 2 to n + 1 of its kind (the first skin is everyone's already).</summary>
public sealed class CheckItemGift : Component
{
    public PinSkinType PinSkinType;
    public RopeSkinType RopeSkinType;
    public BackgroundSkinType BackgroundSkinType;
    public List<RopeItemScrollData> RopeItems = new();
    public List<PinSkinData> PinItems = new();
    public List<BackgroundSkinData> BackgroundItems = new();

    /// <summary>True when every candidate of every kind is owned.</summary>
    public bool CheckItemGiftNull()
    {
        for (int v = 2; v <= RopeItems.Count + 1; v++)
        {
            RopeSkinType = (RopeSkinType)v;
            if (!GiftRules.Owned(GiftKind.Rope, RopeSkinType.ToString())) return false;
        }
        for (int v = 2; v <= PinItems.Count + 1; v++)
        {
            PinSkinType = (PinSkinType)v;
            if (!GiftRules.Owned(GiftKind.Pin, PinSkinType.ToString())) return false;
        }
        for (int v = 2; v <= BackgroundItems.Count + 1; v++)
        {
            BackgroundSkinType = (BackgroundSkinType)v;
            if (!GiftRules.Owned(GiftKind.Background, BackgroundSkinType.ToString())) return false;
        }
        return true;
    }
}

/// <summary>The three kinds a gift rotates through, in order.</summary>
public enum GiftKind { Rope = 0, Pin = 1, Background = 2 }

/// <summary>A gift's kind as a skin family: the gift grants and asks through the same ownership
/// rules as the shop.</summary>
public static class GiftRules
{
    public static SkinFamily Family(GiftKind kind) => kind switch
    {
        GiftKind.Rope => SkinFamily.Ropes,
        GiftKind.Pin => SkinFamily.Pins,
        _ => SkinFamily.Backgrounds,
    };

    public static bool Owned(GiftKind kind, string skinName) => Family(kind).IsOwned(skinName);

    /// <summary>Makes the skin owned and the one in use.</summary>
    public static void Grant(GiftKind kind, string skinName)
    {
        var family = Family(kind);
        family.Grant(skinName);
        family.PutInUse(skinName);
    }
}
