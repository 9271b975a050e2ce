using Knotloom.Engine.Rendering;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Skins;

/// <summary>Holds the skin catalogues and the pin colour table for the whole run. The scene sets
/// the four catalogues; any it leaves empty are read from the shipped skin content.</summary>
public sealed class GameDataManager : Singleton<GameDataManager>
{
    public AllRopeSkinData? AllRopeSkinData;
    public AllBackgroundSkinData? AllBackgroundSkinData;
    public AllPinSkinData? AllPinSkinData;
    public PinColorData? PinColorData;
    public Dictionary<PinSkinType, Dictionary<PinColorType, Material?>> PinColorDictionary = new();

    protected override void InitAwake()
    {
        if (AllRopeSkinData == null || AllBackgroundSkinData == null || AllPinSkinData == null || PinColorData == null)
        {
            var shipped = SkinCatalogues.Shipped;
            AllRopeSkinData ??= shipped.Ropes;
            AllBackgroundSkinData ??= shipped.Backgrounds;
            AllPinSkinData ??= shipped.Pins;
            PinColorData ??= shipped.PinColors;
        }
        InitPinColorData();
    }

    /// <summary>Rebuilds the skin-and-colour map from the table; the first entry of a pair wins.</summary>
    public void InitPinColorData()
    {
        PinColorDictionary.Clear();
        if (PinColorData == null) return;
        foreach (var entry in PinColorData.PinColorMaterials)
        {
            if (!PinColorDictionary.TryGetValue(entry.PinSkinType, out var colours))
                PinColorDictionary.Add(entry.PinSkinType, new Dictionary<PinColorType, Material?> { { entry.PinColorType, entry.PinMaterial } });
            else
                colours.TryAdd(entry.PinColorType, entry.PinMaterial);
        }
    }

    public Material? GetPinMaterial(PinSkinType pinSkinType, PinColorType pinColorType)
    {
        if (PinColorDictionary.TryGetValue(pinSkinType, out var colours) && colours.TryGetValue(pinColorType, out var material))
            return material;
        return PinColorData?.DefaultPinMaterial;
    }
}
