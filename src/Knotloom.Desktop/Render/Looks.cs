using System.Numerics;
using EColor = Knotloom.Engine.Color;
using EMesh = Knotloom.Engine.Rendering.Mesh;
using EMaterial = Knotloom.Engine.Rendering.Material;
using ETexture = Knotloom.Engine.Rendering.Texture2D;

namespace Knotloom.Desktop.Render;

/// <summary>The parts of a material that show on screen, its texture's version among them.</summary>
public readonly record struct MaterialLook(EMaterial? Material, EColor Color, ETexture? Texture, int TextureVersion,
    Vector2 Scale, Vector2 Offset, float Gloss, EColor Emission, bool Unlit, bool DoubleSided);

/// <summary>Everything that decides how a solid, a rope or a shadow disc comes out on screen.</summary>
public readonly record struct SolidLook(Matrix4x4 World, EMesh? Mesh, int Version, MaterialLook Material, bool CastShadows,
    (Vector3, float, float) Extra = default);

/// <summary>Each drawn thing's look in the last frame and how many frames it has kept it; and
/// whether the still layer, as drawn, holds what is still now.</summary>
public sealed class Looks
{
    /// <summary>Frames a thing must keep its look before it first joins the still layer.</summary>
    public const int StillAfter = 8;

    sealed class State
    {
        public SolidLook Look;
        public int Frames, Seen, Wait = StillAfter;
        public bool Still, InLayer;
    }

    readonly Dictionary<object, State> _states = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _gone = new();
    int _frame;

    /// <summary>True when the layer no longer matches what is still. It stays set until the layer is
    /// drawn again: a thing that moved while the layer was not in use (the camera shaking) and came
    /// to rest somewhere else must not be left where the layer last saw it.</summary>
    public bool Dirty { get; private set; }

    public void Begin(int frame) => _frame = frame;

    /// <summary>Records this frame's look; true when it has not changed for long enough.</summary>
    public bool Observe(object thing, in SolidLook look)
    {
        if (!_states.TryGetValue(thing, out var s)) _states[thing] = s = new State { Look = look, Frames = -1 };
        if (s.Seen == _frame && s.Frames >= 0) return s.Still;
        if (s.Frames >= 0 && s.Look == look) s.Frames++;
        else
        {
            // Something that keeps stirring waits longer each time before it rejoins the layer,
            // so it does not cost a redraw of the layer every few frames.
            if (s.Still) s.Wait = Math.Min(s.Wait * 2, 128);
            s.Look = look;
            s.Frames = 0;
        }
        s.Seen = _frame;
        s.Still = s.Frames >= s.Wait;
        if (s.Still != s.InLayer) Dirty = true;
        return s.Still;
    }

    public bool IsStill(object thing) => _states.TryGetValue(thing, out var s) && s.Seen == _frame && s.Still;

    /// <summary>Things in the layer that were not drawn this frame make it stale; long-gone ones are forgotten.</summary>
    public void End()
    {
        _gone.Clear();
        foreach (var (thing, s) in _states)
        {
            if (s.Seen == _frame) continue;
            if (s.InLayer) Dirty = true;
            if (_frame - s.Seen > 240) _gone.Add(thing);
        }
        foreach (var thing in _gone) _states.Remove(thing);
    }

    /// <summary>The layer has just been drawn from this frame's still things.</summary>
    public void Commit()
    {
        foreach (var s in _states.Values) s.InLayer = s.Seen == _frame && s.Still;
        Dirty = false;
    }
}
