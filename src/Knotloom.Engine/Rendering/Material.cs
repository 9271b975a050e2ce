using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>How a surface looks: colour times texture, lit by the key light with a gloss highlight,
/// plus an emission that glows regardless of light. Plain data; the desktop's shader reads it each frame.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    /// <summary>A copy that can be changed without touching the original (a rope's own tint, say).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Glossiness = other.Glossiness;
        Emission = other.Emission;
        Unlit = other.Unlit;
        Transparent = other.Transparent;
        DoubleSided = other.DoubleSided;
    }

    public string Name { get; set; }

    /// <summary>Base colour; its alpha counts only when <see cref="Transparent"/> is set.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Texture repeats across the mesh's UVs, and their shift.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>0 is matte, 1 a tight bright highlight.</summary>
    public float Glossiness { get; set; } = 0.3f;

    /// <summary>Light the surface gives off on its own (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Colour and texture as they are, no lighting.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended over what is behind it, drawn after the solid surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both faces drawn (flat cards, markers).</summary>
    public bool DoubleSided { get; set; }

    public override string ToString() => Name;
}
