using Knotloom.Engine.Rendering;

namespace Knotloom.Game;

/// <summary>The rope catalogue: a material for every rope skin in every colour it comes in.</summary>
public sealed class AllRopeSkinData
{
    /// <summary>Used whenever the skin in use has no material in the colour asked for.</summary>
    public RopeSkinData defaultRopeSkinData = new();
    public RopeSkinData[] m_RopeSkinDatas = Array.Empty<RopeSkinData>();
    /// <summary>Skin, then colour, to material; filled at the first look-up and kept.</summary>
    public Dictionary<RopeSkinType, Dictionary<RopeColorType, Material?>> m_SkinDictionary = new();

    public void InitSkinDictionary()
    {
        foreach (var data in m_RopeSkinDatas)
        {
            if (m_SkinDictionary.TryGetValue(data.m_SkinType, out var colours))
                colours.TryAdd(data.m_ColorType, data.m_Material); // a repeated pair keeps its first material
            else
                m_SkinDictionary.Add(data.m_SkinType, new Dictionary<RopeColorType, Material?> { { data.m_ColorType, data.m_Material } });
        }
    }

    /// <summary>The material of the rope skin in use (read from the store at every call) in <paramref name="ropeColorType"/>.</summary>
    public Material? GetUsingRopeMaterial(RopeColorType ropeColorType)
    {
        if (m_SkinDictionary.Count == 0) InitSkinDictionary();
        var skin = SkinNames.UsingRopeSkin;
        if (m_SkinDictionary.TryGetValue(skin, out var colours) &&
            colours.TryGetValue(ropeColorType, out var material) && material != null)
            return material;
        return defaultRopeSkinData.m_Material;
    }
}
