using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Board;

/// <summary>Gives a hole (or any board mesh) the look that goes with the background in use: the
/// light material on the backgrounds listed for it, the default one on every other. Applied each
/// time a level is placed.</summary>
public sealed class SetPointMaterial : Component
{
    public Material? DefaultMaterial;
    public Material? LightMaterial;
    public MeshRenderer? MeshRenderer;
    /// <summary>The backgrounds that want the light material.</summary>
    public BackgroundSkinType[] UseLightMaterialBackgrounds = [];

    protected override void OnEnable() => LevelManager.OnLoadNewLevel += UpdateMaterial;

    protected override void OnDisable() => LevelManager.OnLoadNewLevel -= UpdateMaterial;

    public void UpdateMaterial()
    {
        if (MeshRenderer == null) return;
        var background = SkinNames.UsingBackgroundSkin;
        var material = Array.IndexOf(UseLightMaterialBackgrounds, background) >= 0 ? LightMaterial : DefaultMaterial;
        if (material != null) MeshRenderer.Material = material;
    }
}
