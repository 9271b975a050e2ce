using System.Numerics;

namespace Knotloom.Engine.Ropes;

/// <summary>The rope's rendered path: a smooth curve through its particles, refreshed after every
/// solver step, and the length of that curve.</summary>
public sealed class RopePathSmoother : Component
{
    /// <summary>Curve points between two particles.</summary>
    public int Smoothing = 3;

    internal readonly List<Vector3> _path = new();

    /// <summary>Length of the smoothed path.</summary>
    public float SmoothLength { get; internal set; }

    public IReadOnlyList<Vector3> Path => _path;
}
