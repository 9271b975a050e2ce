using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Answers whether any skin is left for a gift to grant. The candidates of a list of n
/// records are the skins numbered 2 to n + 1 of its kind (the first skin is everyone's already).</summary>
public sealed class CheckItemGift : Component
{
    public PinSkinType pin_SkinType;
    public RopeSkinType rope_SkinType;
    public BackgroundSkinType bg_SkinType;
    public List<RopeItemScrollData> rope_ItemDatas = new();
    public List<PinSkinData> pin_ItemDatas = new();
    public List<BackgroundSkinData> bg_ItemDatas = new();

    /// <summary>True when every candidate of every kind is owned.</summary>
    public bool CheckItemGiftNull()
    {
        for (int v = 2; v <= rope_ItemDatas.Count + 1; v++)
        {
            rope_SkinType = (RopeSkinType)v;
            if (!GiftRules.Owned(GiftKind.Rope, rope_SkinType.ToString())) return false;
        }
        for (int v = 2; v <= pin_ItemDatas.Count + 1; v++)
        {
            pin_SkinType = (PinSkinType)v;
            if (!GiftRules.Owned(GiftKind.Pin, pin_SkinType.ToString())) return false;
        }
        for (int v = 2; v <= bg_ItemDatas.Count + 1; v++)
        {
            bg_SkinType = (BackgroundSkinType)v;
            if (!GiftRules.Owned(GiftKind.Background, bg_SkinType.ToString())) return false;
        }
        return true;
    }
}

/// <summary>The three kinds a gift rotates through, in order.</summary>
public enum GiftKind { Rope = 0, Pin = 1, Background = 2 }

/// <summary>The stored keys of each kind of gift.</summary>
public static class GiftRules
{
    public static string BoughtKey(GiftKind kind) => kind switch
    {
        GiftKind.Rope => UtilGame.BOUGHT_ROPE_KEY,
        GiftKind.Pin => UtilGame.BOUGHT_PIN_KEY,
        _ => UtilGame.BOUGHT_BG_KEY,
    };

    public static string UsingKey(GiftKind kind) => kind switch
    {
        GiftKind.Rope => UtilGame.USING_ROPE_KEY,
        GiftKind.Pin => UtilGame.USING_PIN_KEY,
        _ => UtilGame.USING_BG_KEY,
    };

    public static bool Owned(GiftKind kind, string skinName) => UtilGame.GetBool(BoughtKey(kind) + skinName, false);
}
