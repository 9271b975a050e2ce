using System.Numerics;
using Knotloom.Engine.Rendering;

namespace Knotloom.Engine.UI;

/// <summary>A picture for an <see cref="Image"/>: a texture, the part of it to show (pixels, origin
/// top-left) and, for sliced images, the border in pixels that keeps its size (left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? pixelRect = null, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect PixelRect { get; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public float Width => PixelRect.Width;
    public float Height => PixelRect.Height;
    public float Aspect => PixelRect.Height <= 0 ? 1f : PixelRect.Width / PixelRect.Height;

    public override string ToString() => Name;
}
