using System.Numerics;

namespace Knotloom.Engine;

/// <summary>A perspective camera looking along its transform's forward (+Z local), up along +Y local.
/// The main camera is the first enabled camera tagged "MainCamera", else the first enabled one.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    public float NearClip = 0.1f;
    public float FarClip = 100f;
    /// <summary>Colour the view is cleared to (RGBA 0..1).</summary>
    public Color BackgroundColor = new(0.93f, 0.95f, 0.98f, 1f);
    /// <summary>Offset added to the position when drawing: the desktop's camera shake.</summary>
    public Vector3 ShakeOffset;

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => World.Current.Cameras.Add(this);
    protected internal override void OnDisable() => World.Current.Cameras.Remove(this);

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>The ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        var forward = Vector3.Normalize(t.Forward);
        var up = Vector3.Normalize(t.Up);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        float tanHalf = MathF.Tan(FieldOfView * EulerMath.Deg2Rad * 0.5f);
        float nx = (2f * screen.X / Math.Max(1, Screen.Width) - 1f) * tanHalf * Aspect;
        float ny = (1f - 2f * screen.Y / Math.Max(1, Screen.Height)) * tanHalf;
        var dir = Vector3.Normalize(forward + right * nx + up * ny);
        return new Ray(t.Position, dir);
    }

    /// <summary>Screen point (pixels, origin top-left) of a world point; z is the distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var forward = Vector3.Normalize(t.Forward);
        var up = Vector3.Normalize(t.Up);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var d = world - t.Position;
        float z = Vector3.Dot(d, forward);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float tanHalf = MathF.Tan(FieldOfView * EulerMath.Deg2Rad * 0.5f);
        float nx = Vector3.Dot(d, right) / (z * tanHalf * Aspect);
        float ny = Vector3.Dot(d, up) / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, z);
    }

    /// <summary>Where the ray through a screen point meets the plane y = <paramref name="height"/>.</summary>
    public bool ScreenToPlane(Vector2 screen, float height, out Vector3 point)
    {
        var ray = ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }

}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A colour as four floats, 0 to 1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
}
