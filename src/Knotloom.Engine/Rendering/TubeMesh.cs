using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>Builds the triangles of a round tube with hemispherical caps along a path, into arrays it
/// keeps and reuses: a rope redrawn every frame costs no allocation once its size is known.</summary>
public sealed class TubeMesh
{
    Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _t = Array.Empty<int>();
    // The triangles depend on the ring count and the sides alone: written again only when either changes.
    int _trianglesForRings = -1, _trianglesForSides = -1;
    // Around-the-tube cosines, sines and texture u for the current side count.
    float[] _cos = Array.Empty<float>(), _sin = Array.Empty<float>(), _u = Array.Empty<float>();
    int _tableSides = -1;
    // What the mesh was last built from: a rope at rest still creeps by a few millionths a step,
    // and a path none of whose points has moved RestTolerance since is not worth building again.
    Vector3[] _builtPath = Array.Empty<Vector3>();
    int _builtCount = -1, _builtSides;
    float _builtRadius, _builtRepeat;

    /// <summary>How far every path point may stray from the path last built before the tube is built
    /// again: a hundredth of a pixel or so at the largest view.</summary>
    public const float RestTolerance = 1e-4f;

    /// <summary>Rings in each rounded end; the outermost has no radius and closes the end.</summary>
    public const int CapRings = 4;

    public Mesh Mesh { get; } = new("Tube");

    /// <summary>Rebuilds <see cref="Mesh"/> for <paramref name="path"/>, unless every point is within
    /// <see cref="RestTolerance"/> of the path it was last built for with the same radius, sides and
    /// texture repeat: then the mesh and its version stay as they are.</summary>
    public void Build(ReadOnlySpan<Vector3> path, float radius, int sides, float repeatPerUnit = 1f)
    {
        sides = Math.Clamp(sides, 3, 64);
        if (IsBuiltFor(path, radius, sides, repeatPerUnit)) return;
        Remember(path, radius, sides, repeatPerUnit);
        int pathCount = path.Length;
        int rings = pathCount < 2 ? 0 : pathCount + 2 * CapRings;
        int stride = sides + 1;
        int vertexCount = rings * stride;
        int indexCount = rings > 0 ? (rings - 1) * sides * 6 : 0;
        bool reallocated = Ensure(vertexCount, indexCount);
        if (rings == 0)
        {
            Mesh.SetData(_v, _n, _uv, _t, null, 0, 0);
            return;
        }
        EnsureTable(sides);

        // Parallel-transported frame: the ring never twists as the path bends.
        var tangent0 = Direction(path, 0);
        var normal = Vector3.Cross(tangent0, MathF.Abs(tangent0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        float vScale = repeatPerUnit;
        int ring = 0;
        float along = 0;

        // Start cap: from the pole toward the first path point.
        var t0 = tangent0;
        for (int k = 0; k < CapRings; k++)
        {
            float phi = MathF.PI * 0.5f * (1 - k / (float)CapRings); // 90 deg at the pole side
            var centre = path[0] - t0 * (radius * MathF.Sin(phi));
            Ring(ring++, centre, t0, normal, radius * MathF.Cos(phi), -MathF.Sin(phi), sides, (along - radius * MathF.Sin(phi)) * vScale);
        }
        for (int i = 0; i < pathCount; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i - 1], path[i]);
            var t = Direction(path, i);
            // Carry the normal along: remove its tangent part, renormalise.
            var nn = normal - t * Vector3.Dot(normal, t);
            if (nn.LengthSquared() > 1e-10f) normal = Vector3.Normalize(nn);
            Ring(ring++, path[i], t, normal, radius, 0, sides, along * vScale);
        }
        var t1 = Direction(path, pathCount - 1);
        for (int k = 1; k <= CapRings; k++)
        {
            float phi = MathF.PI * 0.5f * (k / (float)CapRings);
            var centre = path[pathCount - 1] + t1 * (radius * MathF.Sin(phi));
            Ring(ring++, centre, t1, normal, radius * MathF.Cos(phi), MathF.Sin(phi), sides, (along + radius * MathF.Sin(phi)) * vScale);
        }

        if (_trianglesForRings == rings && _trianglesForSides == sides && !reallocated
            && Mesh.VertexCount == vertexCount && Mesh.IndexCount == indexCount && ReferenceEquals(Mesh.Vertices, _v))
        {
            // Same arrays, same triangles: only the vertices moved.
            Mesh.MarkChanged();
            return;
        }
        int idx = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * stride + s, b = a + stride;
                _t[idx++] = a; _t[idx++] = a + 1; _t[idx++] = b;
                _t[idx++] = a + 1; _t[idx++] = b + 1; _t[idx++] = b;
            }
        _trianglesForRings = rings;
        _trianglesForSides = sides;
        Mesh.SetData(_v, _n, _uv, _t, null, vertexCount, indexCount);
    }

    bool IsBuiltFor(ReadOnlySpan<Vector3> path, float radius, int sides, float repeatPerUnit)
    {
        if (path.Length != _builtCount || sides != _builtSides || radius != _builtRadius || repeatPerUnit != _builtRepeat) return false;
        const float tolerance2 = RestTolerance * RestTolerance;
        var built = _builtPath.AsSpan(0, _builtCount);
        for (int i = 0; i < built.Length; i++)
            if (!(Vector3.DistanceSquared(path[i], built[i]) <= tolerance2)) return false;
        return true;
    }

    void Remember(ReadOnlySpan<Vector3> path, float radius, int sides, float repeatPerUnit)
    {
        if (_builtPath.Length < path.Length) _builtPath = new Vector3[Math.Max(path.Length, _builtPath.Length * 3 / 2)];
        path.CopyTo(_builtPath);
        _builtCount = path.Length;
        _builtSides = sides;
        _builtRadius = radius;
        _builtRepeat = repeatPerUnit;
    }

    void EnsureTable(int sides)
    {
        if (_tableSides == sides) return;
        _cos = new float[sides + 1];
        _sin = new float[sides + 1];
        _u = new float[sides + 1];
        for (int s = 0; s <= sides; s++)
        {
            float a = s * MathF.Tau / sides;
            _cos[s] = MathF.Cos(a);
            _sin[s] = MathF.Sin(a);
            _u[s] = s / (float)sides;
        }
        _tableSides = sides;
    }

    void Ring(int ring, Vector3 centre, Vector3 tangent, Vector3 normal, float r, float axial, int sides, float v)
    {
        var binormal = Vector3.Cross(tangent, normal);
        float radial = MathF.Sqrt(MathF.Max(0, 1 - axial * axial));
        int baseIndex = ring * (sides + 1);
        var vertices = _v.AsSpan(baseIndex, sides + 1);
        var normals = _n.AsSpan(baseIndex, sides + 1);
        var uvs = _uv.AsSpan(baseIndex, sides + 1);
        var cos = _cos.AsSpan(0, sides + 1);
        var sin = _sin.AsSpan(0, sides + 1);
        var u = _u.AsSpan(0, sides + 1);
        for (int s = 0; s < vertices.Length; s++)
        {
            var dir = normal * cos[s] + binormal * sin[s];
            vertices[s] = centre + dir * r;
            normals[s] = Vector3.Normalize(dir * radial + tangent * axial);
            uvs[s] = new Vector2(u[s], v);
        }
    }

    static Vector3 Direction(ReadOnlySpan<Vector3> p, int i)
    {
        var d = i == 0 ? p[1] - p[0] : i == p.Length - 1 ? p[i] - p[i - 1] : p[i + 1] - p[i - 1];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    /// <summary>Grows the arrays to fit; true when any was replaced.</summary>
    bool Ensure(int vertices, int indices)
    {
        bool grown = false;
        if (_v.Length < vertices)
        {
            int n = Math.Max(vertices, _v.Length * 3 / 2);
            _v = new Vector3[n]; _n = new Vector3[n]; _uv = new Vector2[n];
            grown = true;
        }
        if (_t.Length < indices)
        {
            _t = new int[Math.Max(indices, _t.Length * 3 / 2)];
            grown = true;
        }
        return grown;
    }
}
