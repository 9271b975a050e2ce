/*
 * Projects a rope's path onto the board plane as a flat strip of three vertices a row. Build fills
 * the rows through Set, joins neighbouring rows with triangles and hands the result to Mesh. The
 * arrays are kept between calls and only grow, so SetData is told how many entries count; a path
 * under two points sets both counts to zero.
 */
using System.Numerics;
using Knotloom.Engine.Rendering;
using EColor = Knotloom.Engine.Color;

namespace Knotloom.Desktop.Render;

/// <summary>The soft shadow of a rope: a flat strip on the board under the path, pushed away from the
/// light by the rope's height, dark along its middle and clear at its edges and ends.</summary>
sealed class ShadowRibbon
{
    Vector3[] _v = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    EColor[] _c = Array.Empty<EColor>();
    int[] _t = Array.Empty<int>();

    public Mesh Mesh { get; } = new("RopeShadow");

    public void Build(ReadOnlySpan<Vector3> path, float radius, Vector3 lightDir, float planeY, float opacity = 0.45f)
    {
        int n = path.Length;
        if (n < 2) { Mesh.SetData(_v, _n, _uv, _t, _c, 0, 0); return; }
        // One extra row at each end lets the strip fade out: 2 points give 4 rows, 12 vertices and
        // 36 indices.
        int rows = n + 2, vc = rows * 3, ic = (rows - 1) * 12;
        if (_v.Length < vc)
        {
            _v = new Vector3[vc]; _n = new Vector3[vc]; _uv = new Vector2[vc]; _c = new EColor[vc];
        }
        if (_t.Length < ic) _t = new int[ic];

        var dir = Vector3.Normalize(lightDir);
        // Sideways shift per unit of height. A level or rising light would divide by nearly zero
        // or reverse the shift, so it gets none.
        var push = dir.Y < -0.05f ? new Vector3(dir.X / -dir.Y, 0, dir.Z / -dir.Y) : Vector3.Zero;
        float y = planeY + 0.004f;
        var clear = new EColor(1, 1, 1, 0);
        var dark = new EColor(1, 1, 1, opacity);
        for (int r = 0; r < rows; r++)
        {
            int i = Math.Clamp(r - 1, 0, n - 1);
            var p = path[i];
            float h = MathF.Max(0, p.Y - planeY);
            var centre = new Vector3(p.X, y, p.Z) + push * (h * 0.6f);
            var d = i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1];
            d.Y = 0;
            // A vertical or repeated stretch has no flat direction; X stands in to avoid NaN.
            d = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitX;
            var side = new Vector3(-d.Z, 0, d.X);
            float w = radius * 1.6f + h * 0.35f;
            bool end = r == 0 || r == rows - 1;
            if (r == 0) centre -= d * w;
            if (r == rows - 1) centre += d * w;
            // At height 1 the fade is 0.6; from height 2 up it stays at 0.2.
            float fade = Math.Clamp(1 - h / 2.5f, 0.2f, 1);
            var mid = end ? clear : dark with { A = opacity * fade };
            Set(r * 3, centre - side * w, clear);
            Set(r * 3 + 1, centre, mid);
            Set(r * 3 + 2, centre + side * w, clear);
        }
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < 2; s++)
            {
                int a = r * 3 + s, b = a + 3;
                _t[k++] = a; _t[k++] = a + 1; _t[k++] = b;
                _t[k++] = a + 1; _t[k++] = b + 1; _t[k++] = b;
            }
        Mesh.SetData(_v, _n, _uv, _t, _c, vc, ic);
    }

    void Set(int i, Vector3 p, EColor c)
    {
        _v[i] = p; _n[i] = Vector3.UnitY; _uv[i] = Vector2.Zero; _c[i] = c;
    }
}
