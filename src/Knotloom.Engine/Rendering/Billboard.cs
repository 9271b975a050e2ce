using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>A picture on a card: turned to the camera, or lying in the object's own xz plane
/// (a hand resting over the board).</summary>
public sealed class Billboard : Renderer
{
    public Texture2D? Texture;
    /// <summary>Size in world units (times the object's scale).</summary>
    public Vector2 Size = Vector2.One;
    public Color Color = Color.White;
    /// <summary>Where on the card the object's position sits: (0.5, 0.5) is the centre, (0, 0) the top left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public bool FaceCamera = true;

    public Billboard() => CastShadows = false;
}
