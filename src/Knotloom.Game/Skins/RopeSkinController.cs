using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>On the root of each rope of a level: gives the rope's renderer the material of the
/// rope skin in use in this rope's colour, once, before the rope's first frame.</summary>
public sealed class RopeSkinController : Component
{
    public RopeColorType ColorType;
    public Color RopeColor;
    /// <summary>When set, the renderer is the one on this object's first child.</summary>
    public bool IsAutoReference = true;
    public Renderer? RopeMesh;

    public RopeColorType RopeColorType => ColorType;

    protected override void Start()
    {
        InitReferences();
        InitSkin();
    }

    public void InitReferences()
    {
        if (!IsAutoReference) return;
        RopeMesh = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Renderer>() : null;
    }

    public void InitSkin()
    {
        var manager = GameDataManager.Instance;
        if (manager?.AllRopeSkinData == null || RopeMesh == null) return;
        var material = manager.AllRopeSkinData.GetUsingRopeMaterial(ColorType);
        if (material != null && Art.RopePatterns.Enabled) material = Art.RopePatterns.Dress(material, ColorType);
        SkinRenderers.SetMaterial(RopeMesh, material);
    }

    // ---- level authoring ----------------------------------------------------------------

    /// <summary>The renderer field is edited by hand only when the automatic look-up is off.</summary>
    public bool CheckCanShowFields() => !IsAutoReference;

    public void UpdateRopeColor()
    {
        var parts = ColorType.ToString().Split('_');
        if (parts.Length >= 2) RopeColor = HexToColor(parts[1]);
    }

    public Color GetRopeColor()
    {
        UpdateRopeColor();
        return RopeColor;
    }

    /// <summary>Picks the colour name whose digits match the rope material's colour.</summary>
    public void AutoSetColorType()
    {
        InitReferences();
        var material = SkinRenderers.GetMaterial(RopeMesh);
        if (material == null) return;
        var hex = SkinNames.ToHex(material.Color);
        foreach (var c in Enum.GetValues<RopeColorType>())
            if (c.ToString().Contains(hex, StringComparison.Ordinal)) { ColorType = c; return; }
    }

    public Color HexToColor(string hex) => SkinNames.HexToColor(hex);
}
