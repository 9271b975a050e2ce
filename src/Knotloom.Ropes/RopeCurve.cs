using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// The rope as it is drawn: a Catmull-Rom curve through its particles, and the length of that curve.
/// Recomputed lazily, at most once per solver step.
/// </summary>
public sealed class RopeCurve
{
    private Vector3[] _points = [];
    private int _pointCount;
    private float _length;
    private long _computedAtStep = -1;

    /// <summary>Creates a smoother for <paramref name="rope"/> with <paramref name="subdivisions"/> curve points per segment.</summary>
    public RopeCurve(RopeBody rope, int subdivisions = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisions, 1);
        Rope = rope;
        Subdivisions = subdivisions;
    }

    /// <summary>The rope being smoothed.</summary>
    public RopeBody Rope { get; }

    /// <summary>Curve points per segment between two particles.</summary>
    public int Subdivisions { get; }

    /// <summary>The rendered path, from the rope's start to its end.</summary>
    public ReadOnlySpan<Vector3> Path
    {
        get
        {
            Refresh();
            return _points.AsSpan(0, _pointCount);
        }
    }

    /// <summary>Length of the rendered path.</summary>
    public float SmoothedLength
    {
        get
        {
            Refresh();
            return _length;
        }
    }

    /// <summary>Rest length of the rope.</summary>
    public float RestLength => Rope.RestLength;

    private void Refresh()
    {
        RopeSolver? solver = Rope.Solver;
        if (solver is null || solver.StepCount == _computedAtStep && _pointCount > 0) return;
        _computedAtStep = solver.StepCount;

        ReadOnlySpan<Vector3> p = solver.Positions.Slice(Rope.FirstParticle, Rope.ParticleCount);
        int segments = p.Length - 1;
        _pointCount = segments * Subdivisions + 1;
        if (_points.Length < _pointCount) _points = new Vector3[_pointCount];

        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            Vector3 p0 = p[Math.Max(s - 1, 0)], p1 = p[s], p2 = p[s + 1], p3 = p[Math.Min(s + 2, segments)];
            for (int j = 0; j < Subdivisions; j++)
                _points[k++] = CatmullRom(p0, p1, p2, p3, j / (float)Subdivisions);
        }
        _points[k] = p[segments];

        float length = 0f;
        for (int i = 1; i < _pointCount; i++) length += Vector3.Distance(_points[i - 1], _points[i]);
        _length = length;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
