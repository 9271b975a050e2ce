using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>A flat ribbon through a list of points, turned toward the camera (the tutorial's guide line).
/// Points are in the object's space unless <see cref="UseWorldSpace"/> is set.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions = new();
    public bool UseWorldSpace;
    /// <summary>Width in world units at the first and the last point.</summary>
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.White, EndColor = Color.White;
    /// <summary>Round ends and joints.</summary>
    public bool RoundCaps = true;

    public LineRenderer() => CastShadows = false;

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (Positions.Count > value) Positions.RemoveAt(Positions.Count - 1);
            while (Positions.Count < value) Positions.Add(Positions.Count > 0 ? Positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index >= Positions.Count) PositionCount = index + 1;
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>A point in world space, whichever space the list is in.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);
}
