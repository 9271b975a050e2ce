using System.Numerics;

namespace Knotloom.Engine.UI;

/// <summary>The layout of an interface element inside its parent element (the canvas at the top).
/// Canvas units are reference pixels with the origin at the canvas's bottom-left corner and y up,
/// so anchor (0,0) is the parent's bottom-left and (1,1) its top-right, like the board's world.
/// <para>The anchors mark a box in the parent; the element's size is that box plus
/// <see cref="SizeDelta"/>, and its pivot sits at the box point picked by <see cref="Pivot"/> plus
/// <see cref="AnchoredPosition"/>. The object's <see cref="Transform.LocalPosition"/> is kept equal to
/// the pivot's position relative to the parent's pivot, so moving the transform (a tween) moves the
/// element and world positions of interface objects are canvas units. Local scale and the rotation
/// about z act about the pivot and are inherited by children.</para></summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);

    // The anchor reference point (relative to the parent's pivot) last used to place the transform.
    Vector2 _anchorRef;
    Rect _rect;
    Matrix3x2 _toCanvas = Matrix3x2.Identity;

    /// <summary>Offset of the pivot from its anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - _anchorRef;
        set
        {
            var p = _anchorRef + value;
            Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The element's rectangle in its own units, origin at the pivot (as of the last layout).</summary>
    public Rect Rect => _rect;

    /// <summary>Local units to canvas units (as of the last layout).</summary>
    public Matrix3x2 LocalToCanvas => _toCanvas;

    /// <summary>The rectangle's bounds in canvas units (as of the last layout).</summary>
    public Rect CanvasRect => _rect.TransformBounds(_toCanvas);

    /// <summary>Fills the parent: anchors at its corners, no size change.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets the anchors, pivot, position and size in one go.</summary>
    public UiRect Set(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivotPoint ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The element's current size in canvas units before scale.</summary>
    public Vector2 Size => _rect.Size;

    /// <summary>Canvas point to this element's local units (null when the transform is degenerate).</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint)
        => Matrix3x2.Invert(_toCanvas, out var inv) ? Vector2.Transform(canvasPoint, inv) : null;

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
    }

    /// <summary>Places this element in a parent whose rectangle (in the parent's local units) and
    /// local-to-canvas transform are given.</summary>
    internal void Layout(Rect parentRect, in Matrix3x2 parentToCanvas)
    {
        var boxMin = parentRect.PointAt(AnchorMin);
        var boxMax = parentRect.PointAt(AnchorMax);
        var size = boxMax - boxMin + SizeDelta;
        var reference = boxMin + (boxMax - boxMin) * Pivot;

        // Keep the anchored position while the anchor reference moves (parent resized, screen changed).
        var anchored = AnchoredPosition;
        _anchorRef = reference;
        var local = reference + anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);

        _rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        _toCanvas = LocalMatrix(Transform) * parentToCanvas;
    }

    /// <summary>The canvas's own rectangle: origin at its bottom-left corner, untransformed.</summary>
    internal void LayoutAsRoot(Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        SizeDelta = size;
        _anchorRef = Vector2.Zero;
        _rect = new Rect(0, 0, size.X, size.Y);
        _toCanvas = Matrix3x2.Identity;
    }

    /// <summary>Scale, then rotation about z, then translation, from a transform's local values.</summary>
    internal static Matrix3x2 LocalMatrix(Transform t)
    {
        var s = t.LocalScale;
        var x = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        float angle = MathF.Atan2(x.Y, x.X);
        var p = t.LocalPosition;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }
}
