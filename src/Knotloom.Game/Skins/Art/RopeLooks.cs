using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using static Knotloom.Game.Skins.Art.Pattern;

namespace Knotloom.Game.Skins.Art;

/// <summary>The looks of the rope skins. A look is a brightness pattern over the rope's surface
/// (u along one unit of rope, v once around it, seamless both ways) multiplied into the rope's own
/// colour, so the colour stays the rope's and the tension tint still shows through. Patterns stay
/// between about 0.55 and 1 so every rope keeps reading as its colour.</summary>
public static class RopeLooks
{
    const int Width = 128, Height = 96; // one unit along by one turn around (radius 0.12: 0.75 units)

    static readonly Dictionary<string, Func<float, float, float>> s_shades = new(StringComparer.Ordinal)
    {
        ["plain"] = (_, _) => 1f,
        ["braided"] = Braided,
        ["striped"] = (u, v) => 1f - 0.38f * Band(3f * u + v, 0.36f, 0.03f),
        ["dotted"] = Dotted,
        ["twotone"] = (u, v) => 1f - 0.28f * Band(u + v, 0.5f, 0.04f),
        ["glossy"] = (u, v) => 0.94f + 0.06f * Noise(u, v, 8, 6, 11),
        ["gradient"] = (u, _) => 0.7f + 0.3f * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * u)),
        ["glowing"] = (u, v) => 0.82f + 0.18f * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (2f * u))),
        ["twisted"] = Twisted,
        ["woven"] = Woven,
        ["ringed"] = Ringed,
        ["zigzag"] = Zigzag,
        ["checker"] = (u, v) => (((int)MathF.Floor(6f * u + 0.5f) + (int)MathF.Floor(4f * v + 0.5f)) & 1) == 0 ? 1f : 0.74f,
        ["glitter"] = Glitter,
        ["scales"] = Scales,
    };

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture2D?> s_textures = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => s_shades.Keys;

    public static bool IsKnown(string look) => s_shades.ContainsKey(look);

    /// <summary>The brightness of a look at (u, v).</summary>
    public static float Shade(string look, float u, float v) => s_shades[look](Frac(u), Frac(v));

    /// <summary>The look's texture, made once and shared by every colour; the plain look has none.</summary>
    public static Texture2D? Texture(string look)
    {
        if (s_textures.TryGetValue(look, out var cached)) return cached;
        Texture2D? texture = null;
        if (look != "plain")
        {
            var shade = s_shades[look];
            texture = new Texture2D(Width, Height, "Rope " + look);
            texture.Fill((u, v) => { float s = shade(u, v); return new Color(s, s, s); });
        }
        s_textures[look] = texture;
        return texture;
    }

    /// <summary>A rope material: the look's texture over the colour, its gloss, and a glow in its own colour.</summary>
    public static Material Make(string look, RopeColorType colour, float glossiness, float glow, string name)
    {
        var c = SkinNames.ColorOf(colour);
        return new Material(name)
        {
            Color = c,
            MainTexture = Texture(look),
            Glossiness = glossiness,
            Emission = glow > 0 ? new Color(c.R * glow, c.G * glow, c.B * glow) : Color.Black,
        };
    }

    // ---- the patterns ----------------------------------------------------------------

    // Two families of strands wind opposite ways and pass over and under one another.
    static float Braided(float u, float v)
    {
        float p = 5f * u + 2f * v, q = 5f * u - 2f * v;
        bool pOnTop = (((int)MathF.Floor(p) + (int)MathF.Floor(q)) & 1) == 0;
        float across = pOnTop ? Frac(q) : Frac(p); // position across the strand that shows
        float ridge = MathF.Sin(MathF.PI * across);
        return 0.6f + 0.4f * MathF.Pow(ridge, 0.6f);
    }

    static float Dotted(float u, float v)
    {
        float x = u * 5f, y = v * 4f;
        int row = (int)MathF.Floor(y);
        if ((row & 1) == 1) x += 0.5f;
        float dx = (Frac(x) - 0.5f) * 1.33f, dy = Frac(y) - 0.5f; // cells are 0.2 by 0.19 units
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return 1f - 0.42f * (1f - SmoothStep(0.22f, 0.27f, d));
    }

    // Three plies wound round each other, with a groove between them.
    static float Twisted(float u, float v)
    {
        float t = Frac(4f * u + 3f * v);
        return 0.58f + 0.42f * MathF.Pow(MathF.Sin(MathF.PI * t), 0.5f);
    }

    // A herringbone: slanted rows that change direction twice around the rope.
    static float Woven(float u, float v)
    {
        float chevron = Triangle(2f * v);
        float t = 6f * u + chevron;
        return Band(t, 0.45f, 0.05f) > 0.5f ? 0.72f + 0.1f * Frac(t * 2f) : 1f;
    }

    // Rings round the rope every third of a unit, each segment bulging a little between them.
    static float Ringed(float u, float v)
    {
        float t = 3f * u;
        float ring = Band(t, 0.1f, 0.02f);
        float bulge = 0.88f + 0.12f * MathF.Sin(MathF.PI * Frac(t));
        return bulge * (1f - 0.42f * ring);
    }

    // Two zigzag lines running along the rope on opposite sides.
    static float Zigzag(float u, float v)
    {
        float centre = 0.25f + 0.16f * (Triangle(6f * u) - 0.5f) * 2f;
        float d = MathF.Abs(Frac(v - centre + 0.25f) - 0.5f); // distance to either line (two per turn)
        d = MathF.Min(d, MathF.Abs(d - 0.5f));
        return 1f - 0.4f * (1f - SmoothStep(0.045f, 0.075f, d));
    }

    // Fine flecks on a bright ground: the sparkle is the gloss catching the clean spots.
    static float Glitter(float u, float v)
    {
        int x = (int)(u * Width), y = (int)(v * Height);
        float h = Hash01(x / 2, y / 2, 29);
        if (h > 0.9f) return 0.58f;
        if (h > 0.78f) return 0.8f;
        return 0.97f + 0.03f * Noise(u, v, 16, 12, 3);
    }

    // Overlapping scales in offset rows, each lit at its middle and shadowed at its rim.
    static float Scales(float u, float v)
    {
        float x = u * 6f + 0.5f, y = v * 6f; // rows start half a row off the seam
        int row = (int)MathF.Floor(x);
        if ((row & 1) == 1) y += 0.5f;
        float fx = Frac(x), fy = Frac(y) - 0.5f;
        float d = MathF.Sqrt(fx * fx * 0.8f + fy * fy * 1.6f);
        float rim = SmoothStep(0.6f, 0.72f, d) * (1f - SmoothStep(0.8f, 0.95f, d));
        return 1f - 0.1f * MathF.Min(d, 1f) - 0.32f * rim;
    }
}
