using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game;

/// <summary>On the root of each rope of a level: gives the rope's renderer the material of the
/// rope skin in use in this rope's colour, once, before the rope's first frame.</summary>
public sealed class RopeSkinController : Component
{
    public RopeColorType m_RopeColorType;
    public Color m_RopeColor;
    /// <summary>When set, the renderer is the one on this object's first child.</summary>
    public bool isAutoReference = true;
    public Renderer? m_RopeMesh;

    public RopeColorType RopeColorType => m_RopeColorType;

    protected override void Start()
    {
        InitReferences();
        InitSkin();
    }

    public void InitReferences()
    {
        if (!isAutoReference) return;
        m_RopeMesh = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Renderer>() : null;
    }

    public void InitSkin()
    {
        var manager = GameDataManager.Instance;
        if (manager?.allRopeSkinData == null || m_RopeMesh == null) return;
        SkinRenderers.SetMaterial(m_RopeMesh, manager.allRopeSkinData.GetUsingRopeMaterial(m_RopeColorType));
    }

    // ---- level authoring ----------------------------------------------------------------

    /// <summary>The renderer field is edited by hand only when the automatic look-up is off.</summary>
    public bool CheckCanShowFields() => !isAutoReference;

    public void UpdateRopeColor()
    {
        var parts = m_RopeColorType.ToString().Split('_');
        if (parts.Length >= 2) m_RopeColor = HexToColor(parts[1]);
    }

    public Color GetRopeColor()
    {
        UpdateRopeColor();
        return m_RopeColor;
    }

    /// <summary>Picks the colour name whose digits match the rope material's colour.</summary>
    public void AutoSetColorType()
    {
        InitReferences();
        var material = SkinRenderers.GetMaterial(m_RopeMesh);
        if (material == null) return;
        var hex = SkinNames.ToHex(material.Color);
        foreach (var c in Enum.GetValues<RopeColorType>())
            if (c.ToString().Contains(hex, StringComparison.Ordinal)) { m_RopeColorType = c; return; }
    }

    public Color HexToColor(string hex) => SkinNames.HexToColor(hex);
}
