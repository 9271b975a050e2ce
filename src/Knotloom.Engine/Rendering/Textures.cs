using System.Numerics;

namespace Knotloom.Engine.Rendering;

/// <summary>Pictures made by code for surfaces the game draws: soft spots, wood grain, rope twist, the
/// tutorial's hand. Each is deterministic, so screenshots compare across runs.</summary>
public static class Textures
{
    /// <summary>White with an alpha that falls smoothly from the centre to nothing at the edge.</summary>
    public static Texture2D SoftDisc(int size = 64, float hardness = 0.2f)
    {
        var t = new Texture2D(size, size, "SoftDisc") { Wrap = WrapMode.Clamp };
        t.Fill((u, v) =>
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            float a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - Smooth((d - hardness) / (1 - hardness));
            return new Color(1, 1, 1, a);
        });
        return t;
    }

    /// <summary>Wood grain: long soft rings with fine fibres, between a light and a dark tone.</summary>
    public static Texture2D Wood(int size, Color light, Color dark, int seed = 7)
    {
        var t = new Texture2D(size, size, "Wood");
        var noise = new ValueNoise(seed);
        t.Fill((u, v) =>
        {
            float warp = noise.Fractal(u * 3, v * 0.8f, 4) * 2.2f;
            float rings = (u * 6 + warp) % 1f;
            float ring = MathF.Pow(0.5f + 0.5f * MathF.Cos(rings * MathF.Tau), 3);
            float fibre = noise.Fractal(u * 90, v * 4, 2) * 0.35f;
            float k = Math.Clamp(ring * 0.55f + fibre, 0, 1);
            return Color.Lerp(light, dark, k);
        });
        return t;
    }

    /// <summary>Fine felt or cloth: a light mottled grey to multiply with a colour.</summary>
    public static Texture2D Felt(int size = 128, int seed = 3)
    {
        var t = new Texture2D(size, size, "Felt");
        var noise = new ValueNoise(seed);
        t.Fill((u, v) =>
        {
            float n = noise.Fractal(u * 24, v * 24, 3) * 0.5f + noise.Fractal(u * 96, v * 96, 1) * 0.5f;
            float k = 0.86f + 0.14f * n;
            return new Color(k, k, k);
        });
        return t;
    }

    /// <summary>A twisted-cord look: soft diagonal strands around the tube, light enough to tint.
    /// Meant for u around the rope and v along it.</summary>
    public static Texture2D RopeTwist(int size = 64, int strands = 3)
    {
        var t = new Texture2D(size, size, "RopeTwist");
        t.Fill((u, v) =>
        {
            float s = (u * strands + v * strands) % 1f;
            float groove = MathF.Pow(MathF.Abs(MathF.Sin(s * MathF.PI)), 0.6f);
            float k = 0.72f + 0.28f * groove;
            return new Color(k, k, k);
        });
        return t;
    }

    /// <summary>A pointing hand (index finger up), white with a soft grey outline, on a clear ground.</summary>
    public static Texture2D PointingHand(int size = 128)
    {
        var t = new Texture2D(size, size, "Hand") { Wrap = WrapMode.Clamp };
        float px = 1f / size;
        t.Fill((u, v) =>
        {
            var p = new Vector2(u, v);
            // Shapes in picture units: palm, index finger, three curled fingers, thumb.
            float d = RoundBox(p - new Vector2(0.55f, 0.68f), new Vector2(0.17f, 0.15f), 0.09f);
            d = MathF.Min(d, Capsule(p, new Vector2(0.46f, 0.16f), new Vector2(0.46f, 0.6f), 0.075f));
            d = MathF.Min(d, Capsule(p, new Vector2(0.6f, 0.45f), new Vector2(0.6f, 0.6f), 0.07f));
            d = MathF.Min(d, Capsule(p, new Vector2(0.72f, 0.5f), new Vector2(0.72f, 0.63f), 0.065f));
            d = MathF.Min(d, Capsule(p, new Vector2(0.3f, 0.6f), new Vector2(0.4f, 0.76f), 0.07f));
            d = MathF.Min(d, RoundBox(p - new Vector2(0.57f, 0.93f), new Vector2(0.14f, 0.06f), 0.03f));
            float outline = 0.022f;
            float fill = 1 - Smooth(Math.Clamp((d + outline) / (2 * px) + 0.5f, 0, 1));
            float edge = 1 - Smooth(Math.Clamp(d / (2 * px) + 0.5f, 0, 1));
            var skin = new Color(1f, 1f, 1f);
            var line = new Color(0.35f, 0.38f, 0.45f);
            var c = Color.Lerp(line, skin, fill);
            return c with { A = edge };
        });
        return t;
    }

    static float Smooth(float x) => x * x * (3 - 2 * x);

    static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Smooth value noise on a lattice, tiling every 256 cells.</summary>
    sealed class ValueNoise
    {
        readonly float[] _values = new float[256 * 256];

        public ValueNoise(int seed)
        {
            var r = new Random(seed);
            for (int i = 0; i < _values.Length; i++) _values[i] = (float)r.NextDouble();
        }

        float At(int x, int y) => _values[(y & 255) * 256 + (x & 255)];

        public float Sample(float x, float y)
        {
            int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
            float fx = Smooth(x - xi), fy = Smooth(y - yi);
            float a = At(xi, yi), b = At(xi + 1, yi), c = At(xi, yi + 1), d = At(xi + 1, yi + 1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        public float Fractal(float x, float y, int octaves)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            for (int o = 0; o < octaves; o++)
            {
                sum += Sample(x, y) * amp;
                norm += amp;
                x *= 2; y *= 2; amp *= 0.5f;
            }
            return sum / norm;
        }
    }
}
