namespace Knotloom.Game.Skins;

/// <summary>The pin catalogue.</summary>
public sealed class AllPinSkinData
{
    public PinSkinData DefaultPinSkinData = new();
    public PinSkinData[] PinSkins = Array.Empty<PinSkinData>();

    /// <summary>The pin skin in use (read from the store at every call): the first entry of its
    /// type, even one without a model; the default when none matches.</summary>
    public PinSkinData GetUsingPinSkinData()
    {
        var skin = SkinNames.UsingPinSkin;
        foreach (var data in PinSkins)
            if (data.SkinType == skin) return data;
        return DefaultPinSkinData;
    }
}
