using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>The scene's key light (a sun) and its sky: one per scene; the first enabled one counts.</summary>
public sealed class Light : Component
{
    /// <summary>Direction the light travels, in world space (down and across the board).</summary>
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public Color Color = new(1f, 0.97f, 0.92f);
    public float Intensity = 0.78f;
    /// <summary>Light from above (the sky) and from below (the table), blended by the surface's facing.</summary>
    public Color Ambient = new(0.5f, 0.52f, 0.6f);
    public Color GroundAmbient = new(0.36f, 0.32f, 0.3f);
    /// <summary>Height of the surface that receives blob and rope shadows.</summary>
    public float ShadowPlaneHeight;

    public static Light? Main
    {
        get
        {
            var lights = World.Current.Lights;
            lights.RemoveAll(static l => l.IsDestroyed);
            foreach (var l in lights)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void OnEnable() => World.Current.Lights.Add(this);
    protected internal override void OnDisable() => World.Current.Lights.Remove(this);
}
