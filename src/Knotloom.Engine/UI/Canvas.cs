using System.Numerics;

namespace Knotloom.Engine.UI;

/// <summary>The root of an interface tree. Its children are laid out in a frame of
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> reference pixels scaled to the screen:
/// the scale factor is the smaller of the two screen/reference ratios, so the whole reference frame is
/// always visible. The canvas itself covers the whole screen, which makes one side longer than the
/// reference; the reference frame sits centred in it (<see cref="ReferenceFrame"/>).
/// <para>Canvas units: origin at the bottom-left of the screen, y up. Screen pixels: origin top-left,
/// y down. Widgets draw in hierarchy order (depth first, parents before children); canvases with a
/// higher <see cref="SortOrder"/> draw on top and are hit first.</para></summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases with a higher order draw above those with a lower one.</summary>
    public int SortOrder;

    internal int RegistrationIndex;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>The 1080 × 1920 reference frame in canvas units, centred on the canvas.</summary>
    public Rect ReferenceFrame
    {
        get
        {
            var size = Size;
            return new Rect((size.X - ReferenceWidth) * 0.5f, (size.Y - ReferenceHeight) * 0.5f, ReferenceWidth, ReferenceHeight);
        }
    }

    public UiRect RectTransform => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    public static float ScaleFor(int screenWidth, int screenHeight)
    {
        float s = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        return s > 0 ? s : 1f;
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Screen.Height - canvasPoint.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        float s = ScaleFactor;
        return new Vector2(screenPoint.X / s, (Screen.Height - screenPoint.Y) / s);
    }

    /// <summary>The canvas-to-screen mapping as a matrix (row vectors).</summary>
    public Matrix3x2 CanvasToScreenMatrix
    {
        get
        {
            float s = ScaleFactor;
            return new Matrix3x2(s, 0, 0, -s, 0, Screen.Height);
        }
    }

    protected internal override void Awake()
    {
        if (SceneObject.Layer == 0) SceneObject.Layer = UiSystem.UiLayer;
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);
}
