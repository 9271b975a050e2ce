namespace Knotloom.Game.Skins.Art;

/// <summary>Small deterministic helpers for the procedural skin art: integer hashing, noise that
/// tiles over a whole number of cells, and a few shaping curves. Same inputs, same pictures.</summary>
public static class Pattern
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Smooth value noise in [0, 1) over (u, v) in [0, 1), tiling with
    /// <paramref name="cellsU"/> by <paramref name="cellsV"/> cells.</summary>
    public static float Noise(float u, float v, int cellsU, int cellsV, int seed)
    {
        float x = u * cellsU, y = v * cellsV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, cellsU), xb = Wrap(x0 + 1, cellsU), ya = Wrap(y0, cellsV), yb = Wrap(y0 + 1, cellsV);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Tiling fractal noise: octaves of <see cref="Noise"/>, each twice as fine, half as strong.</summary>
    public static float Fbm(float u, float v, int cellsU, int cellsV, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, cellsU << o, cellsV << o, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Tiling cell noise: distance to the nearest and second-nearest jittered cell centre
    /// (in cell units) and the id of the nearest cell.</summary>
    public static (float F1, float F2, int Id) Cells(float u, float v, int cellsU, int cellsV, int seed)
    {
        float x = u * cellsU, y = v * cellsV;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        int id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, cellsU), wy = Wrap(gy, cellsV);
                float px = gx + 0.15f + 0.7f * Hash01(wx, wy, seed);
                float py = gy + 0.15f + 0.7f * Hash01(wx, wy, seed + 7);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; id = wy * cellsU + wx; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }

    public static float Frac(float x) => x - MathF.Floor(x);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Smooth(float t) => t * t * (3f - 2f * t);

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A triangle wave: 0 at whole numbers, 1 halfway between.</summary>
    public static float Triangle(float x) => 1f - MathF.Abs(2f * Frac(x) - 1f);

    /// <summary>1 inside a band of <paramref name="width"/> (fraction of a period) centred on the
    /// period's start, with edges softened over <paramref name="soft"/>.</summary>
    public static float Band(float t, float width, float soft)
    {
        float d = MathF.Abs(Frac(t + 0.5f) - 0.5f);
        return 1f - SmoothStep(width * 0.5f - soft, width * 0.5f + soft, d);
    }
}
