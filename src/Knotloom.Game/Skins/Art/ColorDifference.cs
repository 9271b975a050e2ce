/*
 * Converts sRGB colours to CIELAB and measures how far apart two of them look. The Color overload
 * of DeltaE2000 passes both colours through ToLab and hands the results to the Lab overload, which
 * works out the whole formula with hues in degrees. Average boils a texture down to one colour
 * that can enter the same comparison. No state is kept between calls.
 */
using Knotloom.Engine;

namespace Knotloom.Game.Skins.Art;

/// <summary>How different two colours look: CIELAB (D65) and the CIEDE2000 difference. Used to pick
/// board colours that every rope colour stands out from.</summary>
public static class ColorDifference
{
    public static (float L, float A, float B) ToLab(Color c)
    {
        // Undoes the sRGB transfer curve, because the matrix below holds only for linear light.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        // Dividing by the D65 white point brings white to about x = y = z = 1, hence L = 100 with
        // a and b near 0.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight line replaces the cube root near zero and meets it at 216/24389, where both
        // give 6/29. Black gives 16/116, so L is 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return ((float)(116 * fy - 16), (float)(500 * (fx - fy)), (float)(200 * (fy - fz)));
    }

    /// <summary>CIEDE2000 difference of two colours (about 1 is the smallest visible step).</summary>
    public static float DeltaE2000(Color c1, Color c2) => DeltaE2000(ToLab(c1), ToLab(c2));

    /// <summary>CIEDE2000 difference of two CIELAB colours.</summary>
    public static float DeltaE2000((float L, float A, float B) lab1, (float L, float A, float B) lab2)
    {
        var (l1, a1, b1) = lab1;
        var (l2, a2, b2) = lab2;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches a for greyish pairs: g is 0.5 at zero chroma, about 0.146 at a mean chroma of
        // 25, and fades towards 0 beyond.
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1p = Deg(Math.Atan2(b1, a1p)), h2p = Deg(Math.Atan2(b2, a2p));
        double dLp = l2 - l1, dCp = c2p - c1p;
        double dhp = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the hue circle: from 350 to 20 the raw -330 becomes 30.
            dhp = h2p - h1p;
            if (dhp > 180) dhp -= 360;
            else if (dhp < -180) dhp += 360;
        }
        double dHp = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dhp / 2));
        double lBarP = (l1 + l2) / 2, cBarP = (c1p + c2p) / 2;
        // The mean must lie on that same short arc: 350 and 20 sum to 370, giving 5 and not 185. A
        // grey has hue 0, so the sum is then the other colour's hue.
        double hBarP = c1p * c2p == 0 ? h1p + h2p
            : Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2
            : h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBarP - 30)) + 0.24 * Math.Cos(Rad(2 * hBarP))
                   + 0.32 * Math.Cos(Rad(3 * hBarP + 6)) - 0.20 * Math.Cos(Rad(4 * hBarP - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBarP - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBarP, 7);
        double rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBarP - 50, 2) / Math.Sqrt(20 + Math.Pow(lBarP - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        // Couples the chroma and hue terms, with noticeable effect only for mean hues near 275,
        // the blues.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double dl = dLp / sl, dc = dCp / sc, dh = dHp / sh;
        return (float)Math.Sqrt(dl * dl + dc * dc + dh * dh + rt * dc * dh);
    }

    static double Deg(double rad) { double d = rad * 180 / Math.PI; return d < 0 ? d + 360 : d; }
    static double Rad(double deg) => deg * Math.PI / 180;

    /// <summary>The average colour of a texture's pixels, tinted by <paramref name="tint"/>.</summary>
    public static Color Average(Knotloom.Engine.Rendering.Texture2D? texture, Color tint)
    {
        if (texture == null) return tint;
        double r = 0, g = 0, b = 0;
        var p = texture.Pixels;
        for (int i = 0; i < p.Length; i += 4) { r += p[i]; g += p[i + 1]; b += p[i + 2]; }
        // Pixel count times 255, so the byte sums become means in 0 to 1; alpha is left out.
        double n = p.Length / 4 * 255.0;
        return new Color((float)(r / n) * tint.R, (float)(g / n) * tint.G, (float)(b / n) * tint.B);
    }
}
