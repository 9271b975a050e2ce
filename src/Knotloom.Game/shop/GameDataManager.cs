using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game;

/// <summary>Holds the skin catalogues and the pin colour table for the whole run. The scene sets
/// the four catalogues; any it leaves empty are read from the shipped skin content.</summary>
public sealed class GameDataManager : Singleton<GameDataManager>
{
    public AllRopeSkinData? allRopeSkinData;
    public AllBackgroundSkinData? allBackgroundSkinData;
    public AllPinSkinData? allPinSkinData;
    public PinColorData? pinColorData;
    public Dictionary<PinSkinType, Dictionary<PinColorType, Material?>> pinColorDictionary = new();

    protected override void InitAwake()
    {
        if (allRopeSkinData == null || allBackgroundSkinData == null || allPinSkinData == null || pinColorData == null)
        {
            var shipped = SkinCatalogues.Shipped;
            allRopeSkinData ??= shipped.Ropes;
            allBackgroundSkinData ??= shipped.Backgrounds;
            allPinSkinData ??= shipped.Pins;
            pinColorData ??= shipped.PinColors;
        }
        InitPinColorData();
    }

    /// <summary>Rebuilds the skin-and-colour map from the table; the first entry of a pair wins.</summary>
    public void InitPinColorData()
    {
        pinColorDictionary.Clear();
        if (pinColorData == null) return;
        foreach (var entry in pinColorData.materialColorPinDatas)
        {
            if (!pinColorDictionary.TryGetValue(entry.PinSkinType, out var colours))
                pinColorDictionary.Add(entry.PinSkinType, new Dictionary<PinColorType, Material?> { { entry.pinColorType, entry.pinMaterial } });
            else
                colours.TryAdd(entry.pinColorType, entry.pinMaterial);
        }
    }

    public Material? GetPinMaterial(PinSkinType pinSkinType, PinColorType pinColorType)
    {
        if (pinColorDictionary.TryGetValue(pinSkinType, out var colours) && colours.TryGetValue(pinColorType, out var material))
            return material;
        return pinColorData?.defaultPinMaterial;
    }
}
