using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>A soft round shadow on the board under its object. It fades and widens as the object
/// rises, so a lifted pin reads as lifted.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius on the board when the object rests on it.</summary>
    public float Radius = 0.35f;
    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity = 0.35f;
    /// <summary>Height above the board at which the shadow has faded to nothing.</summary>
    public float FadeHeight = 3f;
    /// <summary>Shift of the shadow in world space (away from the light, say).</summary>
    public Vector3 Offset;

    /// <summary>The shadow as drawn: centre on the plane, radius and opacity for the object's height.</summary>
    public (Vector3 Centre, float Radius, float Opacity) Evaluate(float planeHeight)
    {
        var p = Transform.Position + Offset;
        float h = MathF.Max(0, p.Y - planeHeight);
        float k = Math.Clamp(1 - h / MathF.Max(1e-3f, FadeHeight), 0, 1);
        return (new Vector3(p.X, planeHeight, p.Z), Radius * (1 + 0.5f * (1 - k)), Opacity * k);
    }
}
