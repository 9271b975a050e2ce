using System.Numerics;
using Lib = Knotloom.Ropes;

namespace Knotloom.Engine.Ropes;

/// <summary>The rope's rendered path: a smooth curve through its particles, refreshed after every
/// solver step, and the length of that curve.</summary>
public sealed class RopePathSmoother : Component
{
    /// <summary>Curve points between two particles.</summary>
    public int Smoothing = 3;

    internal List<Vector3> _path = new();
    Lib.RopeCurve? _smoother;

    /// <summary>Length of the smoothed path.</summary>
    public float SmoothLength { get; internal set; }

    public IReadOnlyList<Vector3> Path => _path;

    internal void Refresh(Lib.RopeBody body)
    {
        if (_smoother == null || _smoother.Rope != body) _smoother = new Lib.RopeCurve(body, Math.Max(1, Smoothing));
        _path.Clear();
        _path.AddRange(_smoother.Path);
        SmoothLength = _smoother.SmoothedLength;
    }
}
