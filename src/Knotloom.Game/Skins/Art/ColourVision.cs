using Knotloom.Engine;

namespace Knotloom.Game.Skins.Art;

/// <summary>How a colour looks to someone who sees without one kind of cone (Machado, Oliveira and
/// Fernandes 2009, full severity, applied in linear RGB), or in grey scale (its luminance).</summary>
public static class ColourVision
{
    public enum Sight { Normal, Grey, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Sight[] Simulated = { Sight.Grey, Sight.Protanopia, Sight.Deuteranopia, Sight.Tritanopia };

    static readonly float[] s_protanopia = { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f };
    static readonly float[] s_deuteranopia = { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f };
    static readonly float[] s_tritanopia = { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f };

    public static Color Simulate(Color c, Sight sight)
    {
        if (sight == Sight.Normal) return c;
        float r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        if (sight == Sight.Grey)
        {
            float y = ToSrgb(0.2126f * r + 0.7152f * g + 0.0722f * b);
            return new Color(y, y, y, c.A);
        }
        var m = sight switch { Sight.Protanopia => s_protanopia, Sight.Deuteranopia => s_deuteranopia, _ => s_tritanopia };
        return new Color(
            ToSrgb(m[0] * r + m[1] * g + m[2] * b),
            ToSrgb(m[3] * r + m[4] * g + m[5] * b),
            ToSrgb(m[6] * r + m[7] * g + m[8] * b), c.A);
    }

    /// <summary>Rewrites RGBA8 pixels in place as <paramref name="sight"/> sees them.</summary>
    public static void Simulate(Span<byte> rgba, Sight sight)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            var c = Simulate(new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f), sight);
            rgba[i] = ToByte(c.R);
            rgba[i + 1] = ToByte(c.G);
            rgba[i + 2] = ToByte(c.B);
        }
    }

    /// <summary>The smallest CIEDE2000 difference of two colours over grey scale and the three simulated sights.</summary>
    public static (float Distance, Sight Sight) ClosestSimulated(Color a, Color b)
    {
        (float, Sight) best = (float.MaxValue, Sight.Grey);
        foreach (var sight in Simulated)
        {
            float d = ColorDifference.DeltaE2000(Simulate(a, sight), Simulate(b, sight));
            if (d < best.Item1) best = (d, sight);
        }
        return best;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    static float ToSrgb(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
    }
}
