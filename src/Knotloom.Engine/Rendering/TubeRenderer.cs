using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>A round tube along a path of world points, with rounded ends: how ropes are drawn.
/// The rope components hand it their smoothed path every frame through <see cref="SetPath"/>.</summary>
public sealed class TubeRenderer : Renderer
{
    Vector3[] _points = Array.Empty<Vector3>();
    int _count;

    public Material? Material;
    public float Radius = 0.12f;
    /// <summary>Vertices around the tube.</summary>
    public int Sides = 10;
    /// <summary>Texture repeats along the tube per unit of length, over one turn around it.</summary>
    public float TextureRepeatPerUnit = 1f;

    /// <summary>Changes with every new path.</summary>
    public int Version { get; private set; }

    public int PointCount => _count;
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    /// <summary>Copies the path (world space). Reuses its buffer, so a rope of fixed size allocates once.</summary>
    public void SetPath(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length < points.Length) _points = new Vector3[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _count = points.Length;
        Version++;
    }

    /// <summary>Length of the path.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < _count; i++) len += Vector3.Distance(_points[i - 1], _points[i]);
            return len;
        }
    }
}
