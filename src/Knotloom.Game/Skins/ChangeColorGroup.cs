using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>On the root of a pin skin model: the parts that take the pin's colour.</summary>
public sealed class ChangeColorGroup : Component
{
    public MeshRenderer[] MeshRenderers = Array.Empty<MeshRenderer>();

    public void ChangeColor(PinSkinType pinSkinType, PinColorType pinColorType)
    {
        var manager = GameDataManager.Instance;
        if (manager == null) return; // no skin data in this run: the model keeps its own materials
        var material = manager.GetPinMaterial(pinSkinType, pinColorType);
        foreach (var renderer in MeshRenderers)
            if (renderer != null) renderer.Material = material;
    }
}
