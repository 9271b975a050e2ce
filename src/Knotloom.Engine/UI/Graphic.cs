namespace Knotloom.Engine.UI;

/// <summary>Something drawn on a canvas: a colour and whether the pointer can hit it.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>When false the pointer passes through this graphic to whatever lies beneath.</summary>
    public bool RaycastTarget = true;

    /// <summary>Tint laid over <see cref="Color"/> by a button's pressed or disabled look.</summary>
    internal Color Tint = Color.White;

    public UiRect RectTransform => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The colour to draw with: colour × tint, alpha multiplied by the canvas groups' alpha.</summary>
    public Color DrawColor(float groupAlpha) =>
        new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A * groupAlpha);

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }
}

/// <summary>Fades a subtree and switches its pointer handling: <see cref="Alpha"/> multiplies the
/// children's colours, <see cref="Interactable"/> false makes its buttons, sliders and fields inert,
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through the whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>When set, groups above this one have no effect on its subtree.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips this element's children (and its own graphic) to its rectangle, for drawing and for
/// the pointer alike. The scroll list's viewport carries one.</summary>
public sealed class Mask : Component
{
    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }
}

/// <summary>Receives a click: press and release over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
