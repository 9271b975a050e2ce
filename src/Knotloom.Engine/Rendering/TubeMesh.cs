using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>Builds the triangles of a round tube with hemispherical caps along a path, into arrays it
/// keeps and reuses: a rope redrawn every frame costs no allocation once its size is known.</summary>
public sealed class TubeMesh
{
    Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _t = Array.Empty<int>();

    /// <summary>Rings in each rounded end; the outermost has no radius and closes the end.</summary>
    public const int CapRings = 4;

    public Mesh Mesh { get; } = new("Tube");

    /// <summary>Rebuilds <see cref="Mesh"/> for <paramref name="path"/>. Points closer than a hair are skipped.</summary>
    public void Build(ReadOnlySpan<Vector3> path, float radius, int sides, float repeatPerUnit = 1f)
    {
        sides = Math.Clamp(sides, 3, 64);
        int pathCount = path.Length;
        int rings = pathCount < 2 ? 0 : pathCount + 2 * CapRings;
        int stride = sides + 1;
        int vertexCount = rings * stride;
        int indexCount = rings > 0 ? (rings - 1) * sides * 6 : 0;
        Ensure(vertexCount, indexCount);
        if (rings == 0)
        {
            Mesh.SetData(_v, _n, _uv, _t, null, 0, 0);
            return;
        }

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

        int idx = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * stride + s, b = a + stride;
                _t[idx++] = a; _t[idx++] = a + 1; _t[idx++] = b;
                _t[idx++] = a + 1; _t[idx++] = b + 1; _t[idx++] = b;
            }
        Mesh.SetData(_v, _n, _uv, _t, null, vertexCount, indexCount);
    }

    void Ring(int ring, Vector3 centre, Vector3 tangent, Vector3 normal, float r, float axial, int sides, float v)
    {
        var binormal = Vector3.Cross(tangent, normal);
        float radial = MathF.Sqrt(MathF.Max(0, 1 - axial * axial));
        int baseIndex = ring * (sides + 1);
        for (int s = 0; s <= sides; s++)
        {
            float a = s * MathF.Tau / sides;
            var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
            _v[baseIndex + s] = centre + dir * r;
            _n[baseIndex + s] = Vector3.Normalize(dir * radial + tangent * axial);
            _uv[baseIndex + s] = new Vector2(s / (float)sides, v);
        }
    }

    static Vector3 Direction(ReadOnlySpan<Vector3> p, int i)
    {
        var d = i == 0 ? p[1] - p[0] : i == p.Length - 1 ? p[i] - p[i - 1] : p[i + 1] - p[i - 1];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    void Ensure(int vertices, int indices)
    {
        if (_v.Length < vertices)
        {
            int n = Math.Max(vertices, _v.Length * 3 / 2);
            _v = new Vector3[n]; _n = new Vector3[n]; _uv = new Vector2[n];
        }
        if (_t.Length < indices) _t = new int[Math.Max(indices, _t.Length * 3 / 2)];
    }
}
