using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>On the board of a scene: gives it the material of the background in use, and the view
/// behind it the background's scene colour, once, before the board's first frame.</summary>
public sealed class BackgroundSkinController : Component
{
    public MeshRenderer? BackgroundMeshRenderer;
    /// <summary>The camera whose clear colour follows the background; the main camera when unset.</summary>
    public Camera? Camera;

    protected override void Start()
    {
        var backgrounds = GameDataManager.Instance?.AllBackgroundSkinData;
        if (backgrounds == null) return;
        if (BackgroundMeshRenderer != null) BackgroundMeshRenderer.Material = backgrounds.GetUsingBackgroundMaterial();
        var camera = Camera ?? Camera.Main;
        if (camera != null) camera.BackgroundColor = backgrounds.GetUsingSceneColor();
    }
}
