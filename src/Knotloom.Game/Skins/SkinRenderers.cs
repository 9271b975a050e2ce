using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>The one material of a renderer that draws with one: meshes and rope tubes.</summary>
public static class SkinRenderers
{
    public static Material? GetMaterial(Renderer? renderer) => renderer switch
    {
        MeshRenderer m => m.Material,
        TubeRenderer t => t.Material,
        _ => null,
    };

    /// <summary>Sets the material; false for a renderer kind that has no single material.</summary>
    public static bool SetMaterial(Renderer? renderer, Material? material)
    {
        switch (renderer)
        {
            case MeshRenderer m: m.Material = material; return true;
            case TubeRenderer t: t.Material = material; return true;
            default: return false;
        }
    }
}
