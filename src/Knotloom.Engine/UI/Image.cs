using System.Numerics;

namespace Knotloom.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or, without one, a plain colour with optionally rounded corners) stretched over
/// the element's rectangle. Filled images show the part given by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    float _fillAmount = 1f;
    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect;
    /// <summary>Sliced images: canvas units per border pixel.</summary>
    public float SliceScale = 1f;
    /// <summary>Corner radius, in canvas units, of an image without a sprite.</summary>
    public float CornerRadius;
    /// <summary>Draw a soft shadow under the image (buttons get one by default).</summary>
    public bool DropShadow;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Size the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>The rectangle the picture covers inside <paramref name="rect"/> (aspect kept when asked).</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = Sprite.Aspect, rectAspect = rect.Width / rect.Height;
        if (rectAspect > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>For a horizontal or vertical fill: the shown part of <paramref name="rect"/> and of the
    /// picture (normalised, 0,0 = bottom-left of the sprite).</summary>
    public (Rect Part, Rect Uv) LinearFill(Rect rect)
    {
        float f = Type == ImageType.Filled ? _fillAmount : 1f;
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return (rect, new Rect(0, 0, 1, 1));
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            return FillOrigin == 1
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1 - f, 0, f, 1))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0, 0, f, 1));
        }
        float h = rect.Height * f;
        return FillOrigin == 1
            ? (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0, 1 - f, 1, f))
            : (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0, 0, 1, f));
    }

    /// <summary>For a radial fill: the outline of the shown sector in normalised coordinates
    /// (0,0 = bottom-left, 1,1 = top-right), as a fan: the centre first, then the rim in order.</summary>
    public void RadialFillPolygon(List<Vector2> into)
    {
        into.Clear();
        if (_fillAmount <= 0f) return;
        // Start angle (radians, counter-clockwise from +x) of each origin: bottom, right, top, left.
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = _fillAmount * MathF.Tau * (FillClockwise ? -1f : 1f);
        var center = new Vector2(0.5f, 0.5f);
        into.Add(center);
        const int steps = 72;
        int n = Math.Max(2, (int)MathF.Ceiling(steps * _fillAmount));
        float prev = start;
        AddRim(into, start);
        for (int i = 1; i <= n; i++)
        {
            float a = start + sweep * i / n;
            // Keep the square's corners that the sweep passes, so the fan hugs the rectangle.
            for (int k = -8; k <= 8; k++)
            {
                float corner = MathF.PI / 4 + k * MathF.PI / 2;
                if ((sweep < 0 && corner < prev && corner > a) || (sweep > 0 && corner > prev && corner < a)) AddRim(into, corner);
            }
            AddRim(into, a);
            prev = a;
        }
    }

    static void AddRim(List<Vector2> into, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        into.Add(new Vector2(0.5f, 0.5f) + d / m * 0.5f);
    }
}
