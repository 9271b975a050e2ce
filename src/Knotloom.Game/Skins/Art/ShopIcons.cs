/*
 * Paints small pictures pixel by pixel on the processor, without the renderer. Rope, Pin and
 * Background each start a fresh Canvas, blend onto it from back to front and turn it into a Sprite
 * at the end, so the order of the drawing steps decides what covers what. Rope and Background
 * share DrawRope, which first works out each pixel's distance to a path and then paints a shadow
 * and a lit tube from it. Pin instead projects the model's triangles into a depth buffer at twice
 * the size and averages the result down. Nothing is kept between calls but the constants.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Skins.Art;

/// <summary>The shop pictures of the skins, drawn by code on a transparent 256 x 256 square: ropes
/// as curved tubes in their look, pins as their real model seen from above the board, backgrounds
/// as a tile of the board on its scene colour with two ropes lying on it.</summary>
public static class ShopIcons
{
    /// <summary>
    /// Rope and Pin lay things out in fractions of this, but Background's margin, corner and inset
    /// and DrawRope's extra reach are in pixels, so a new size means checking those too.
    /// </summary>
    public const int Size = 256;

    static readonly Vector3 s_lightDir = Vector3.Normalize(new Vector3(-0.45f, 0.85f, 0.6f)); // towards the light, world
    /// <summary>
    /// Negative y points up here because picture rows grow downwards, so this light comes from the
    /// upper left, as s_lightDir does in a space where y is up. The two cannot be swapped.
    /// </summary>
    static readonly Vector3 s_screenLight = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.75f)); // x right, y down, z out

    // ---- ropes ----------------------------------------------------------------------------

    /// <summary>Three ropes of a rope look in three colours, curving across the picture.</summary>
    public static Sprite Rope(string look, float glossiness, float glow, IReadOnlyList<RopeColorType> colours, string name)
    {
        var canvas = new Canvas(Size);
        for (int i = 0; i < colours.Count; i++)
        {
            // The middles fall at 0.28, 0.5 and 0.72 of the height. The spacing suits three ropes:
            // a fourth would sit at 0.94 and its swing of 0.09 would cross the bottom edge.
            float y0 = Size * (0.28f + 0.22f * i);
            var path = new Vector2[40];
            for (int k = 0; k < path.Length; k++)
            {
                float t = k / (path.Length - 1f);
                path[k] = new Vector2(Size * (0.1f + 0.8f * t), y0 + Size * 0.09f * MathF.Sin(t * MathF.Tau + i * 0.9f));
            }
            // A later rope is painted over the earlier ones and casts its shadow on them.
            DrawRope(canvas, path, Size * 0.075f, look, SkinNames.ColorOf(colours[i]), glossiness, glow, 3.2f);
        }
        return canvas.ToSprite(name);
    }

    /// <summary>Draws a shaded tube along a screen path: u runs along it in rope units
    /// (<paramref name="units"/> over the whole path), v around it.</summary>
    static void DrawRope(Canvas canvas, Vector2[] path, float radius, string look, Color colour, float glossiness, float glow, float units)
    {
        // Two maps are filled before anything is painted: the signed distance to the nearest point
        // of the path, and how far along the path that point lies, from 0 to 1. A pixel no segment
        // reaches keeps float.MaxValue, which both painting passes skip as too far away.
        int n = canvas.N;
        var best = new float[n * n];
        var along = new float[n * n];
        Array.Fill(best, float.MaxValue);
        float total = 0;
        var lengths = new float[path.Length];
        // Running length up to each point. The total is divided by below, so the path needs at
        // least two points and some length.
        for (int i = 1; i < path.Length; i++) lengths[i] = total += Vector2.Distance(path[i - 1], path[i]);

        for (int i = 1; i < path.Length; i++)
        {
            Vector2 a = path[i - 1], b = path[i], ab = b - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            // The box has to hold all that the later passes read. The shadow reaches 1.3 radii, so
            // 8 extra pixels are enough up to a radius of about 26; the ropes here use 19.2 and
            // 11.5.
            float reach = radius + 8;
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - reach)), x1 = Math.Min(n - 1, (int)(MathF.Max(a.X, b.X) + reach));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - reach)), y1 = Math.Min(n - 1, (int)(MathF.Max(a.Y, b.Y) + reach));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // The clamp keeps the nearest point on the segment, which closes the joints
                    // between segments and rounds the rope's two ends.
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    var q = a + ab * t;
                    var d = p - q;
                    // Signed: which side of the path, so the texture wraps round the right way.
                    float side = ab.X * d.Y - ab.Y * d.X < 0 ? -1f : 1f;
                    float dist = d.Length();
                    // The stored value carries a sign, so it is compared by size; otherwise a
                    // pixel on the negative side could not be taken over by a nearer segment.
                    if (dist < MathF.Abs(best[y * n + x]))
                    {
                        best[y * n + x] = dist * side;
                        // Measured by length and not by point number, so the pattern is not
                        // stretched where points lie further apart.
                        along[y * n + x] = (lengths[i - 1] + t * (lengths[i] - lengths[i - 1])) / total;
                    }
                }
        }

        // Shadow first, offset down and right, soft.
        var offset = new Vector2(radius * 0.25f, radius * 0.45f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Looks up the distance at the spot up and to the left whose shadow would land
                // here. A radius of 19.2 moves the shadow 4.8 pixels right and 8.6 down.
                int sx = (int)(x - offset.X), sy = (int)(y - offset.Y);
                if (sx < 0 || sy < 0 || sx >= n || sy >= n) continue;
                float d = MathF.Abs(best[sy * n + sx]);
                if (d > radius * 1.3f) continue;
                canvas.Blend(x, y, new Color(0.1f, 0.08f, 0.12f), 0.28f * (1f - Pattern.SmoothStep(radius * 0.7f, radius * 1.3f, d)));
            }

        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float signed = best[y * n + x];
                float d = MathF.Abs(signed);
                if (d > radius + 1f) continue;
                // The soft edge lies a little beyond the radius, and Asin gives NaN outside -1 to
                // 1.
                float w = Math.Clamp(signed / radius, -1f, 1f);
                // Asin turns the flat offset into an angle round the tube, so the pattern crowds
                // together towards the edges. The visible half covers v from 0 to 0.5: the middle
                // is 0.25, and w = 0.5 gives 0.25 + 0.083 = 0.333.
                float shade = RopeLooks.Shade(look, along[y * n + x] * units, 0.25f + MathF.Asin(w) / (2f * MathF.PI));
                // The tube's normal on screen: across the path, and out of the picture.
                int i = Math.Clamp((int)(along[y * n + x] * (path.Length - 1)), 0, path.Length - 2);
                // The segment is estimated from the share of length, which relies on roughly
                // evenly spaced points. Neighbouring points must differ, or there is no direction
                // to normalize.
                var dir = Vector2.Normalize(path[i + 1] - path[i]);
                var across = new Vector2(-dir.Y, dir.X);
                // Has length 1 by construction: it faces the viewer at the middle (w = 0) and lies
                // flat in the picture at the edge.
                var normal = new Vector3(across * w, MathF.Sqrt(MathF.Max(0f, 1f - w * w)));
                var lit = Light(colour, shade, normal, s_screenLight, glossiness, glow);
                // Coverage falls over one pixel: 1 at half a pixel inside the radius, 0.5 on it, 0
                // at half a pixel outside.
                canvas.Blend(x, y, lit, Math.Clamp(radius + 0.5f - d, 0f, 1f));
            }
    }

    /// <summary>
    /// Lights a rope pixel for a viewer looking straight along z. Shade dims only the ambient and
    /// diffuse part; glow and highlight are added outside it, so dark parts of a pattern still glow
    /// and shine. Raising glossiness from 0 to 1 takes the exponent from 6 to 86 and the strength
    /// from 0.15 to 0.75, a smaller and brighter spot.
    /// </summary>
    static Color Light(Color baseColour, float shade, Vector3 normal, Vector3 light, float glossiness, float glow)
    {
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, light));
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), 6f + glossiness * 80f) * (0.15f + 0.6f * glossiness);
        float k = (0.5f + 0.6f * diffuse) * shade;
        return new Color(
            MathF.Min(1f, baseColour.R * (k + glow) + specular),
            MathF.Min(1f, baseColour.G * (k + glow) + specular),
            MathF.Min(1f, baseColour.B * (k + glow) + specular));
    }

    // ---- pins -----------------------------------------------------------------------------

    /// <summary>A pin model seen from above and in front, its tinted parts in <paramref name="tint"/>.</summary>
    public static Sprite Pin(string model, Material tint, string name)
    {
        const int scale = 2; // drawn at twice the size, then averaged down
        int n = Size * scale;
        var parts = PinModels.Parts(model);
        // Orthographic view from the front and above, as the board camera sees pins.
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 2.2f, 1.6f), new Vector3(0, 0.35f, 0), Vector3.UnitY);

        // Fit the model into the picture.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // Only measures the model's extent in view space. The drawing loop below must use the same
        // transforms, or the model will not fit the frame found here.
        foreach (var (mesh, local, _) in parts)
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = Vector3.Transform(Vector3.Transform(mesh.Vertices[i], local), view);
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
        var centre = (min + max) * 0.5f;
        // The longer side takes 78% of the picture, about 399 of 512 pixels, and one scale for
        // both axes keeps the proportions.
        float fit = n * 0.78f / MathF.Max(max.X - min.X, max.Y - min.Y);

        var colour = new Color[n * n];
        var depth = new float[n * n];
        var covered = new bool[n * n];
        // Larger depth is nearer, so an empty pixel starts at the lowest value.
        Array.Fill(depth, float.MinValue);
        foreach (var (mesh, local, material) in parts)
        {
            // A part without a material of its own is a tinted one.
            var m = material ?? tint;
            // The inverse transpose keeps normals at right angles to surfaces that are scaled
            // unevenly, so the part's matrix has to be invertible.
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var screen = new Vector3[mesh.VertexCount];
            var normals = new Vector3[mesh.VertexCount];
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = Vector3.Transform(Vector3.Transform(mesh.Vertices[i], local), view);
                // View y points up and rows run down, hence the minus. Z stays unscaled because it
                // is only compared with other depths.
                screen[i] = new Vector3(n * 0.5f + (v.X - centre.X) * fit, n * 0.52f - (v.Y - centre.Y) * fit, v.Z);
                // Normals skip the view transform because ShadeWorld works with world directions.
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
            }
            for (int t = 0; t < mesh.IndexCount; t += 3)
                FillTriangle(mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2], screen, normals, m, n, colour, depth, covered);
        }

        var canvas = new Canvas(Size);
        // A soft shadow on the board beneath the pin.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // An ellipse centred at (128, 215) with half axes of about 67 and 18 pixels,
                // fading from 0.3 to nothing at its rim. It is painted before the pin so that the
                // pin covers it.
                float dx = (x - Size * 0.5f) / (Size * 0.26f), dy = (y - Size * 0.84f) / (Size * 0.07f);
                float r = dx * dx + dy * dy;
                if (r < 1f) canvas.Blend(x, y, new Color(0.1f, 0.08f, 0.12f), 0.3f * (1f - r));
            }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Only covered samples enter the colour, and their number sets the alpha. One
                // covered sample of four gives its full colour at alpha 0.25, so empty samples do
                // not darken the outline.
                float r = 0, g = 0, b = 0; int count = 0;
                for (int j = 0; j < scale; j++)
                    for (int i = 0; i < scale; i++)
                    {
                        int k = (y * scale + j) * n + x * scale + i;
                        if (!covered[k]) continue;
                        r += colour[k].R; g += colour[k].G; b += colour[k].B; count++;
                    }
                if (count == 0) continue;
                canvas.Blend(x, y, new Color(r / count, g / count, b / count), count / (float)(scale * scale));
            }
        return canvas.ToSprite(name);
    }

    /// <summary>
    /// Fills one triangle with depth testing, weighting its corners by barycentric coordinates. The
    /// view has no perspective, so depth and normals can be blended linearly across the screen.
    /// </summary>
    static void FillTriangle(int ia, int ib, int ic, Vector3[] s, Vector3[] nrm, Material m, int n,
        Color[] colour, float[] depth, bool[] covered)
    {
        Vector3 a = s[ia], b = s[ib], c = s[ic];
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // A triangle seen edge-on covers nothing and would divide by almost zero.
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding, so back faces are drawn too and depth alone decides what shows.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z; // view space: larger is nearer
                int k = y * n + x;
                // At equal depth the pixel drawn first stays.
                if (z <= depth[k]) continue;
                // A blend of unit normals is shorter than 1 and has to be normalized again before
                // lighting.
                var normal = Vector3.Normalize(w0 * nrm[ia] + w1 * nrm[ib] + w2 * nrm[ic]);
                depth[k] = z;
                covered[k] = true;
                colour[k] = ShadeWorld(m, normal);
            }
    }

    /// <summary>
    /// Lights a pin pixel from the material's colour, emission and glossiness; its texture is not
    /// read. A normal pointing straight up has sky 1 and diffuse 0.75, so k = 0.38 + 0.22 + 0.41,
    /// about 1.01, and the top shows nearly the plain colour.
    /// </summary>
    static Color ShadeWorld(Material m, Vector3 normal)
    {
        // Must match the camera position and target in Pin, or highlights and rim light will not
        // suit the view.
        var eye = Vector3.Normalize(new Vector3(0, 2.2f, 1.6f) - new Vector3(0, 0.35f, 0));
        float diffuse = MathF.Max(0f, Vector3.Dot(normal, s_lightDir));
        float sky = 0.5f + 0.5f * normal.Y;
        var half = Vector3.Normalize(s_lightDir + eye);
        float specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, half)), 8f + m.Glossiness * 90f) * (0.1f + 0.7f * m.Glossiness);
        float rim = MathF.Pow(1f - MathF.Max(0f, Vector3.Dot(normal, eye)), 3f) * 0.15f;
        float k = 0.38f + 0.22f * sky + 0.55f * diffuse;
        var c = m.Color;
        var e = m.Emission;
        return new Color(
            MathF.Min(1f, c.R * k + e.R + specular + rim),
            MathF.Min(1f, c.G * k + e.G + specular + rim),
            MathF.Min(1f, c.B * k + e.B + specular + rim));
    }

    // ---- backgrounds ------------------------------------------------------------------------

    /// <summary>A rounded tile of the board on the scene colour, with two plain ropes on it.</summary>
    public static Sprite Background(Material board, Color scene, string name)
    {
        var canvas = new Canvas(Size);
        var tex = board.MainTexture;
        // The 12 pixels between margin and inset leave a band of scene colour round the board. The
        // inner corner is smaller by the same 12, which gives both corners one centre (18 + 36 =
        // 30 + 24) and the band an even width.
        const float margin = 18f, corner = 36f, inset = 30f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float outer = RoundedRect(x + 0.5f, y + 0.5f, margin, corner);
                if (outer > 1f) continue;
                canvas.Blend(x, y, scene, Math.Clamp(1f - outer, 0f, 1f));
                float inner = RoundedRect(x + 0.5f, y + 0.5f, inset, corner - 12f);
                if (inner > 1f) continue;
                Color c = board.Color;
                if (tex != null)
                {
                    // Show about a third of one tile, so the pattern reads at its real scale.
                    int tx = (int)((x - inset) / (Size - 2 * inset) * tex.Width * 0.5f) % tex.Width;
                    // The 196 pixels of the inner square span half the texture each way; the
                    // remainder keeps the index inside it.
                    int ty = (int)((y - inset) / (Size - 2 * inset) * tex.Height * 0.5f) % tex.Height;
                    // Pixels of the soft edge can lie just left of or above the inset, where the
                    // index may be negative.
                    var p = tex.GetPixel(Math.Max(0, tx), Math.Max(0, ty));
                    c = new Color(p.R * c.R, p.G * c.G, p.B * c.B);
                }
                canvas.Blend(x, y, c, Math.Clamp(1f - inner, 0f, 1f));
            }
        var first = new Vector2[24];
        var second = new Vector2[24];
        for (int k = 0; k < first.Length; k++)
        {
            float t = k / (first.Length - 1f);
            // Half a sine wave: y grows downwards, so this rope sags from 0.38 to 0.48 of the
            // height and comes back.
            first[k] = new Vector2(Size * (0.22f + 0.56f * t), Size * (0.38f + 0.1f * MathF.Sin(t * MathF.PI)));
            second[k] = new Vector2(Size * (0.3f + 0.44f * t), Size * (0.72f - 0.2f * t));
        }
        DrawRope(canvas, first, Size * 0.045f, "plain", SkinNames.ColorOf(RopeColorType.Yellow_F8EB89), 0.35f, 0f, 1f);
        DrawRope(canvas, second, Size * 0.045f, "plain", SkinNames.ColorOf(RopeColorType.Violet_8040B9), 0.35f, 0f, 1f);
        return canvas.ToSprite(name);
    }

    /// <summary>Below 0 inside a rounded square inset by <paramref name="inset"/>, 1 just outside (a pixel of soft edge).</summary>
    static float RoundedRect(float x, float y, float inset, float corner)
    {
        // Signed distance to the rounded outline plus half a pixel, so that 1 minus the result is
        // the coverage. With inset 18 and corner 36, the point (18, 128) has half = 110, qx = 36
        // and qy = -74, which gives 36 - 36 + 0.5 = 0.5: right on the edge, half covered.
        float half = Size * 0.5f - inset;
        float qx = MathF.Abs(x - Size * 0.5f) - (half - corner), qy = MathF.Abs(y - Size * 0.5f) - (half - corner);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0);
        return outside - corner + 0.5f;
    }

    /// <summary>A straight-alpha picture being painted with "over" blending.</summary>
    sealed class Canvas
    {
        /// <summary>
        /// Four floats per pixel, red, green, blue and alpha, row by row; all zero means fully
        /// transparent at the start.
        /// </summary>
        readonly float[] _px;
        public Canvas(int n) { N = n; _px = new float[n * n * 4]; }
        public int N { get; }

        /// <summary>
        /// Lays a colour over what is already there. Only the alpha argument counts, not the
        /// colour's own, and callers must keep x and y inside the canvas.
        /// </summary>
        public void Blend(int x, int y, Color c, float alpha)
        {
            if (alpha <= 0f) return;
            alpha = MathF.Min(alpha, 1f);
            int i = (y * N + x) * 4;
            float da = _px[i + 3], outA = alpha + da * (1f - alpha);
            if (outA <= 0f) return;
            for (int k = 0; k < 3; k++)
            {
                float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
                // Dividing by the new alpha keeps the stored colour free of it. Alpha 0.5 over a
                // shadow of 0.28 gives 0.64, of which the new colour makes up 0.5 / 0.64, or 78%.
                _px[i + k] = (src * alpha + _px[i + k] * da * (1f - alpha)) / outA;
            }
            _px[i + 3] = outA;
        }

        public Sprite ToSprite(string name)
        {
            // Clamping stops bilinear filtering from mixing in pixels from the opposite edge.
            var texture = new Texture2D(N, N, name) { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    int i = (y * N + x) * 4;
                    texture.SetPixel(x, y, new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]));
                }
            texture.Apply();
            return new Sprite(texture, name: name);
        }
    }
}
