using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>On each pin of a rope: swaps the default pin mesh for the model of the pin skin in
/// use, tinted in the colour of the pin's rope, once, before the pin's first frame.</summary>
public sealed class PinSkinController : Component
{
    public PinColorType PinColorType;
    public Color PinColor;
    /// <summary>The node the pin's mesh hangs under; its first child is the default pin mesh.</summary>
    public Transform? MeshContainNode;
    public SceneObject? Model;

    protected override void Start()
    {
        InitPinColor();
        InitSkin();
    }

    /// <summary>A pin below a rope takes the rope's colour value; a pin without one keeps its own.</summary>
    public void InitPinColor()
    {
        var rope = GetComponentInParent<RopeSkinController>(true);
        if (rope != null) PinColorType = (PinColorType)(int)rope.ColorType;
    }

    public void InitSkin()
    {
        var manager = GameDataManager.Instance;
        if (manager?.AllPinSkinData == null || MeshContainNode == null) return;
        if (Art.RopePatterns.Enabled) Art.RopePatterns.AddBadge(MeshContainNode, PinColorType);
        var skin = manager.AllPinSkinData.GetUsingPinSkinData();
        var template = skin.PinModelTemplate;
        // A skin without a model leaves the default pin showing rather than no pin at all.
        if (template == null) return;
        if (MeshContainNode.ChildCount > 0) MeshContainNode.GetChild(0).SceneObject.SetActive(false);
        Model = SceneObject.Instantiate(template, MeshContainNode, false);
        Model.GetComponent<ChangeColorGroup>()?.ChangeColor(skin.SkinType, PinColorType);
    }

    // ---- level authoring ----------------------------------------------------------------

    public Color GetPinColor()
    {
        var parts = PinColorType.ToString().Split('_');
        return parts.Length < 2 ? new Color(1f, 0f, 0f, 1f) : HexToColor(parts[1]);
    }

    /// <summary>Takes the colour of the rope drawn by the first child of this pin's parent.</summary>
    public void AutoSetPinColor()
    {
        var parent = Transform.Parent;
        if (parent == null || parent.ChildCount == 0) return;
        var material = SkinRenderers.GetMaterial(parent.GetChild(0).SceneObject.GetComponent<Renderer>());
        if (material == null) return;
        var hex = SkinNames.ToHex(material.Color);
        foreach (var c in Enum.GetValues<RopeColorType>())
        {
            if (!c.ToString().Contains(hex, StringComparison.Ordinal)) continue;
            PinColorType = (PinColorType)(int)c;
            var parts = PinColorType.ToString().Split('_');
            PinColor = HexToColor(parts[^1]);
            return;
        }
    }

    public Color HexToColor(string hex) => SkinNames.HexToColor(hex);
}
