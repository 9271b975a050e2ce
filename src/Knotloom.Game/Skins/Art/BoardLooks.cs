using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using static Knotloom.Game.Skins.Art.Pattern;

namespace Knotloom.Game.Skins.Art;

/// <summary>The board surfaces of the background skins. Each look mixes the skin's base and accent
/// colours through a seamless pattern (u, v over one tile), so a look can come in any colours; the
/// shipped colours keep the board's average far from every rope colour.</summary>
public static class BoardLooks
{
    const int Size = 256;

    /// <summary>Each look gives, at (u, v), how far to go from base (0) to accent (1) and a brightness factor.</summary>
    static readonly Dictionary<string, Func<float, float, (float Mix, float Light)>> s_looks = new(StringComparer.Ordinal)
    {
        ["wood"] = Wood,
        ["felt"] = (u, v) => (0.25f * Fbm(u, v, 8, 8, 3, 5), 0.95f + 0.1f * Hash01((int)(u * Size), (int)(v * Size), 9)),
        ["slate"] = Slate,
        ["pastel"] = Pastel,
        ["marble"] = Marble,
        ["cork"] = Cork,
        ["denim"] = Denim,
        ["leather"] = Leather,
        ["concrete"] = Concrete,
        ["chalkboard"] = Chalkboard,
        ["velvet"] = (u, v) => (Fbm(u, v, 3, 3, 3, 41), 0.94f + 0.08f * Fbm(u, v, 6, 2, 2, 43)),
        ["terrazzo"] = Terrazzo,
        ["carbon"] = Carbon,
        ["quilted"] = Quilted,
        ["tiles"] = Tiles,
    };

    public static IEnumerable<string> Names => s_looks.Keys;

    public static bool IsKnown(string look) => s_looks.ContainsKey(look);

    /// <summary>The board texture of a look in two colours.</summary>
    public static Texture2D MakeTexture(string look, Color baseColor, Color accent, string name)
    {
        var f = s_looks[look];
        var texture = new Texture2D(Size, Size, name);
        texture.Fill((u, v) =>
        {
            var (mix, light) = f(u, v);
            var c = Color.Lerp(baseColor, accent, mix);
            light = Math.Clamp(light, 0f, 1.3f);
            return new Color(MathF.Min(1f, c.R * light), MathF.Min(1f, c.G * light), MathF.Min(1f, c.B * light));
        });
        return texture;
    }

    public static Material MakeMaterial(string look, Color baseColor, Color accent, float glossiness, float tiles, string name) =>
        new(name)
        {
            Color = Color.White,
            MainTexture = MakeTexture(look, baseColor, accent, name),
            TextureScale = new Vector2(tiles, tiles),
            Glossiness = glossiness,
        };

    // ---- the looks --------------------------------------------------------------------

    // Planks running along v, grain rings bent by noise, a dark seam between planks.
    static (float, float) Wood(float u, float v)
    {
        int plank = (int)MathF.Floor(u * 4f);
        float shift = Hash01(plank, 0, 17);
        float warp = Fbm(u, v + shift, 4, 2, 3, 19) * 3f;
        float rings = Frac(u * 4f * 3f + warp + shift * 5f);
        float grain = MathF.Pow(rings, 3f) * 0.8f + 0.15f * Fbm(u, v, 32, 4, 2, 23);
        float seam = Band(u * 4f, 0.03f, 0.008f);
        return (Math.Clamp(grain + 0.2f * shift, 0f, 1f), (0.96f + 0.06f * shift) * (1f - 0.35f * seam));
    }

    static (float, float) Slate(float u, float v)
    {
        float layers = Fbm(u * 1f, v, 2, 8, 4, 31);
        float streak = MathF.Pow(Fbm(u, v, 6, 1, 3, 33), 3f);
        return (Math.Clamp(streak * 1.6f, 0f, 1f), 0.9f + 0.18f * layers);
    }

    // A soft gingham: two crossing sets of wide, pale bands.
    static (float, float) Pastel(float u, float v)
    {
        float a = Band(u * 6f, 0.5f, 0.04f), b = Band(v * 6f, 0.5f, 0.04f);
        return (0.5f * (a + b), 1f);
    }

    static (float, float) Marble(float u, float v)
    {
        float turb = Fbm(u, v, 3, 3, 5, 51);
        float vein = MathF.Abs(MathF.Sin((u + v + turb * 1.6f) * MathF.PI * 2f));
        float fine = MathF.Abs(MathF.Sin((u * 2f - v + turb * 2.2f) * MathF.PI * 4f));
        float mix = MathF.Pow(1f - vein, 8f) * 0.9f + MathF.Pow(1f - fine, 14f) * 0.45f;
        return (Math.Clamp(mix, 0f, 1f), 0.98f + 0.03f * turb);
    }

    // Pressed granules: cells of slightly different tone with dark gaps.
    static (float, float) Cork(float u, float v)
    {
        var (f1, f2, id) = Cells(u, v, 48, 48, 61);
        float tone = Hash01(id, 1, 63);
        float gap = 1f - SmoothStep(0.02f, 0.12f, f2 - f1);
        return (tone * 0.8f, 1f - 0.35f * gap);
    }

    // Twill: diagonal ribs, with the weft showing between them and a washed-out mottle.
    static (float, float) Denim(float u, float v)
    {
        float rib = Triangle((u + v) * 48f);
        float thread = Hash01((int)(u * Size), (int)(v * Size / 2), 71);
        float wash = Fbm(u, v, 4, 4, 3, 73);
        return (Math.Clamp(0.55f * rib + 0.25f * thread + 0.35f * (wash - 0.5f), 0f, 1f), 0.96f + 0.06f * wash);
    }

    static (float, float) Leather(float u, float v)
    {
        var (f1, f2, _) = Cells(u, v, 24, 24, 81);
        float crease = 1f - SmoothStep(0.0f, 0.18f, f2 - f1);
        float patina = Fbm(u, v, 3, 3, 3, 83);
        return (Math.Clamp(0.6f * patina, 0f, 1f), 1.02f - 0.3f * crease);
    }

    static (float, float) Concrete(float u, float v)
    {
        float blotch = Fbm(u, v, 4, 4, 4, 91);
        float grit = Hash01((int)(u * Size), (int)(v * Size), 93);
        float pit = grit > 0.97f ? 0.75f : 1f;
        return (Math.Clamp(blotch * 0.9f, 0f, 1f), (0.94f + 0.08f * grit) * pit);
    }

    // Dark board with faint wiped-out chalk.
    static (float, float) Chalkboard(float u, float v)
    {
        float smudge = Fbm(u, v, 3, 3, 4, 101);
        float wipe = MathF.Pow(Fbm(u * 1f, v, 8, 2, 2, 103), 2f);
        return (Math.Clamp(smudge * 0.35f + wipe * 0.35f, 0f, 1f), 1f);
    }

    // Pale ground with chips of the accent colour and of a darker and lighter neutral.
    static (float, float) Terrazzo(float u, float v)
    {
        var (f1, _, id) = Cells(u, v, 20, 20, 111);
        float size = 0.18f + 0.22f * Hash01(id, 3, 113);
        if (f1 > size) return (0.08f * Fbm(u, v, 8, 8, 2, 115), 1f);
        float kind = Hash01(id, 5, 117);
        return kind < 0.5f ? (1f, 1f) : kind < 0.8f ? (0.5f, 0.85f) : (0.2f, 1.03f);
    }

    // A two-by-two twill of dark tows: alternating blocks catching the light one way or the other.
    static (float, float) Carbon(float u, float v)
    {
        int x = (int)MathF.Floor(u * 32f), y = (int)MathF.Floor(v * 32f);
        bool along = ((x + y) / 2 & 1) == 0;
        float fx = Frac(u * 32f), fy = Frac(v * 32f);
        float sheen = along ? MathF.Sin(MathF.PI * fy) : MathF.Sin(MathF.PI * fx);
        return (along ? 0.8f : 0.2f, 0.88f + 0.16f * sheen);
    }

    // Diamond quilting: puffed cells and sunken stitch lines.
    static (float, float) Quilted(float u, float v)
    {
        float a = Frac((u + v) * 5f), b = Frac((u - v) * 5f);
        float edge = MathF.Min(MathF.Min(a, 1f - a), MathF.Min(b, 1f - b));
        float puff = SmoothStep(0f, 0.5f, edge);
        float stitch = Band((u + v) * 5f, 0.04f, 0.01f) + Band((u - v) * 5f, 0.04f, 0.01f);
        return (Math.Clamp(0.25f * stitch, 0f, 1f), 0.82f + 0.22f * puff - 0.05f * Fbm(u, v, 8, 8, 2, 121));
    }

    // Square tiles of slightly varied glaze with light grout between them.
    static (float, float) Tiles(float u, float v)
    {
        int x = (int)MathF.Floor(u * 4f), y = (int)MathF.Floor(v * 4f);
        float grout = MathF.Max(Band(u * 4f, 0.06f, 0.01f), Band(v * 4f, 0.06f, 0.01f));
        float glaze = 0.94f + 0.1f * Hash01(x, y, 131) + 0.04f * Fbm(u, v, 8, 8, 2, 133);
        return (grout, grout > 0.5f ? 1f : glaze);
    }
}
