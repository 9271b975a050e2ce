namespace Knotloom.Game;

/// <summary>The pin catalogue.</summary>
public sealed class AllPinSkinData
{
    public PinSkinData m_DefaultPinSkinData = new();
    public PinSkinData[] m_PinSkinDatas = Array.Empty<PinSkinData>();

    /// <summary>The pin skin in use (read from the store at every call): the first entry of its
    /// type, even one without a model; the default when none matches.</summary>
    public PinSkinData GetUsingPinSkinData()
    {
        var skin = SkinNames.UsingPinSkin;
        foreach (var data in m_PinSkinDatas)
            if (data.m_SkinType == skin) return data;
        return m_DefaultPinSkinData;
    }
}
