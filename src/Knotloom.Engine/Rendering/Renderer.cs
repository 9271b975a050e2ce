namespace Knotloom.Engine.Rendering;

/// <summary>Something the desktop draws. A renderer is drawn while it is enabled on an active object
/// and <see cref="Visible"/> is set.</summary>
public abstract class Renderer : Component
{
    /// <summary>Hides the drawing without stopping the component.</summary>
    public bool Visible = true;

    /// <summary>Lays a soft shadow on the board beneath it.</summary>
    public bool CastShadows = true;

    /// <summary>Transparent things are drawn in this order first, then back to front.</summary>
    public int SortingOrder;

    public bool IsDrawn => Visible && IsActiveAndEnabled;
}

/// <summary>A mesh drawn at its object's transform with one material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    public Material? Material;
}
