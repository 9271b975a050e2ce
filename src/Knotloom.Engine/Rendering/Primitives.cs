using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>Meshes built by code, centred on the origin with y up unless a method says otherwise.
/// Every solid has outward normals and counter-clockwise front faces.</summary>
public static class Primitives
{
    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 1);

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var b = new Builder("RoundedBox");
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        segments = radius <= 0 ? 1 : Math.Max(1, segments);

        // Each face is a grid over the box's face; grid points inside the rounding band are pushed
        // out onto the rounded surface. Neighbouring faces meet exactly on the 45-degree seam.
        var axes = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in axes)
        {
            float hu = MathF.Abs(Vector3.Dot(half, u)), hv = MathF.Abs(Vector3.Dot(half, v)), hn = MathF.Abs(Vector3.Dot(half, n));
            var us = Ticks(hu, radius, segments);
            var vs = Ticks(hv, radius, segments);
            int start = b.Count;
            foreach (var tv in vs)
                foreach (var tu in us)
                {
                    var p = n * hn + u * tu + v * tv;
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    var pos = radius > 0 ? c + normal * radius : p;
                    b.Vertex(pos, radius > 0 ? normal : n, new Vector2((tu + hu) / (2 * hu), (tv + hv) / (2 * hv)));
                }
            b.Grid(start, us.Length, vs.Length);
        }
        return b.Build();
    }

    static float[] Ticks(float half, float radius, int segments)
    {
        if (radius <= 0) return new[] { -half, half };
        var list = new List<float>();
        for (int i = 0; i <= segments; i++) list.Add(-half + radius * i / segments);
        for (int i = 0; i <= segments; i++)
        {
            float t = half - radius * (segments - i) / segments;
            if (t > list[^1] + 1e-6f) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>A flat rectangle facing +y, subdivided into a grid.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        var b = new Builder("Plane");
        int n = Math.Max(1, subdivisions) + 1;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)(n - 1), v = j / (float)(n - 1);
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        b.Grid(0, n, n);
        return b.Build();
    }

    /// <summary>A flat disc facing +y; with two colours it shades from centre to rim (a hole's depth).</summary>
    public static Mesh Disc(float radius, int segments = 32, Color? centre = null, Color? rim = null)
    {
        var b = new Builder("Disc");
        segments = Math.Max(3, segments);
        var cc = centre ?? Color.White;
        var rc = rim ?? cc;
        // Three rings so the colour ramp is not a straight line from centre to edge.
        float[] radii = { 0f, 0.55f, 0.85f, 1f };
        for (int r = 0; r < radii.Length; r++)
        {
            var col = Color.Lerp(cc, rc, radii[r] * radii[r]);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(dir * radius * radii[r], Vector3.UnitY, new Vector2(0.5f + dir.X * radii[r] * 0.5f, 0.5f - dir.Z * radii[r] * 0.5f), col);
            }
        }
        for (int r = 0; r < radii.Length - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = r * (segments + 1) + i, c = a + segments + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.Build();
    }

    /// <summary>A flat ring facing +y (drop-target outlines).</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 48)
    {
        var b = new Builder("Ring");
        segments = Math.Max(3, segments);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(dir * innerRadius, Vector3.UnitY, new Vector2(i / (float)segments, 0));
            b.Vertex(dir * outerRadius, Vector3.UnitY, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        return b.Build();
    }

    /// <summary>A sphere of <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public static Mesh Sphere(float radius, int segments = 32, int rings = 16)
        => Capsule(radius, 2 * radius, segments, rings);

    /// <summary>A capsule along y: <paramref name="height"/> is the full length, caps included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 12)
    {
        var b = new Builder("Capsule");
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + rings % 2);
        float half = MathF.Max(0, height * 0.5f - radius);
        float total = height <= 0 ? 1 : MathF.Max(height, 2 * radius);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top pole
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float centreY = r <= rings / 2 ? half : -half;
            // The equator ring is doubled so the straight part has its own band.
            int copies = r == rings / 2 && half > 0 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float cy = copies == 2 ? (k == 0 ? half : -half) : centreY;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var n = new Vector3(s * MathF.Cos(a), y, -s * MathF.Sin(a));
                    var p = n * radius + new Vector3(0, cy, 0);
                    b.Vertex(p, n, new Vector2(i / (float)segments, 0.5f - p.Y / total));
                }
            }
        }
        int ringCount = b.Count / (segments + 1);
        for (int r = 0; r < ringCount - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = r * (segments + 1) + i, c = a + segments + 1;
                b.Quad(a, c, c + 1, a + 1);
            }
        return b.Build();
    }

    /// <summary>A cylinder along y from -height/2 to +height/2, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32, bool caps = true)
        => Frustum("Cylinder", radius, radius, height, segments, caps);

    /// <summary>A cone along y: the base at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 32)
        => Frustum("Cone", radius, 0f, height, segments, true);

    /// <summary>A cylinder whose top radius differs from its bottom radius.</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments = 32, bool caps = true)
    {
        var b = new Builder(name);
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        for (int k = 0; k < 2; k++)
        {
            float y = k == 0 ? -h : h, r = k == 0 ? bottomRadius : topRadius;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                b.Vertex(dir * r + new Vector3(0, y, 0), n, new Vector2(i / (float)segments, 1 - k));
            }
        }
        for (int i = 0; i < segments; i++) b.Quad(i, i + 1, i + segments + 2, i + segments + 1);
        if (caps)
        {
            for (int k = 0; k < 2; k++)
            {
                float y = k == 0 ? -h : h, r = k == 0 ? bottomRadius : topRadius;
                if (r <= 0) continue;
                var n = k == 0 ? -Vector3.UnitY : Vector3.UnitY;
                int centre = b.Count;
                b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                    b.Vertex(dir * r + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
                }
                for (int i = 0; i < segments; i++)
                {
                    if (k == 1) b.Triangle(centre, centre + 1 + i, centre + 2 + i);
                    else b.Triangle(centre, centre + 2 + i, centre + 1 + i);
                }
            }
        }
        return b.Build();
    }

    /// <summary>A ring doughnut lying in the xz plane.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 48, int sides = 16)
    {
        var b = new Builder("Torus");
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = j * MathF.Tau / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * majorRadius + n * minorRadius, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = a + sides + 1;
                b.Quad(a, c, c + 1, a + 1);
            }
        return b.Build();
    }

    /// <summary>Collects vertices and triangles, then makes one mesh.</summary>
    sealed class Builder
    {
        readonly string _name;
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<Color> _c = new();
        readonly List<int> _t = new();
        bool _hasColors;

        public Builder(string name) => _name = name;
        public int Count => _v.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? c = null)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            _c.Add(c ?? Color.White);
            _hasColors |= c.HasValue;
        }

        public void Triangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>Quad a-b-c-d, counter-clockwise (or the other way with <paramref name="flip"/>).</summary>
        public void Quad(int a, int b, int c, int d, bool flip = false)
        {
            if (flip) { Triangle(a, c, b); Triangle(a, d, c); }
            else { Triangle(a, b, c); Triangle(a, c, d); }
        }

        /// <summary>Rows of <paramref name="columns"/> vertices, u to the right and v upward on the face.</summary>
        public void Grid(int start, int columns, int rows)
        {
            for (int j = 0; j < rows - 1; j++)
                for (int i = 0; i < columns - 1; i++)
                {
                    int a = start + j * columns + i;
                    Quad(a, a + 1, a + columns + 1, a + columns);
                }
        }

        public Mesh Build()
        {
            var m = new Mesh(_name);
            m.SetData(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray(), _hasColors ? _c.ToArray() : null);
            return m;
        }
    }
}
