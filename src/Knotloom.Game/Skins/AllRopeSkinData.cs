using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>The rope catalogue: a material for every rope skin in every colour it comes in.</summary>
public sealed class AllRopeSkinData
{
    /// <summary>Used whenever the skin in use has no material in the colour asked for.</summary>
    public RopeSkinData DefaultRopeSkinData = new();
    public RopeSkinData[] RopeSkins = Array.Empty<RopeSkinData>();
    /// <summary>Skin, then colour, to material; filled at the first look-up and kept.</summary>
    public Dictionary<RopeSkinType, Dictionary<RopeColorType, Material?>> SkinDictionary = new();

    public void InitSkinDictionary()
    {
        foreach (var data in RopeSkins)
        {
            if (SkinDictionary.TryGetValue(data.SkinType, out var colours))
                colours.TryAdd(data.ColorType, data.Material); // a repeated pair keeps its first material
            else
                SkinDictionary.Add(data.SkinType, new Dictionary<RopeColorType, Material?> { { data.ColorType, data.Material } });
        }
    }

    /// <summary>The material of the rope skin in use (read from the store at every call) in <paramref name="ropeColorType"/>.</summary>
    public Material? GetUsingRopeMaterial(RopeColorType ropeColorType)
    {
        if (SkinDictionary.Count == 0) InitSkinDictionary();
        var skin = SkinNames.UsingRopeSkin;
        if (SkinDictionary.TryGetValue(skin, out var colours) &&
            colours.TryGetValue(ropeColorType, out var material) && material != null)
            return material;
        return DefaultRopeSkinData.Material;
    }
}
