using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>The game's icon, drawn by code like the rest of its art: two ropes crossing between
/// their white pins on the menus' peach-to-lilac ground, in a rounded square. The window shows it,
/// and the release writes it out as the icon files of each platform.</summary>
public static class AppIcon
{
    static readonly Color s_top = new(1f, 0.89f, 0.82f);
    static readonly Color s_bottom = new(0.84f, 0.86f, 1f);

    /// <summary>The two ropes, the lower first: ends A and B, pulled toward C, and the colour.</summary>
    static readonly (Vector2 A, Vector2 C, Vector2 B, Color Tint)[] s_ropes =
    [
        (new(-0.56f, 0.5f), new(0.1f, 0.3f), new(0.56f, -0.52f), MenuArt.Sky),
        (new(-0.56f, -0.52f), new(-0.1f, 0.3f), new(0.56f, 0.5f), MenuArt.Coral),
    ];

    const int Steps = 24;
    const float RopeHalfWidth = 0.1f, EdgeHalfWidth = 0.135f, PinRadius = 0.125f, PinRim = 0.03f;

    /// <summary>The icon at <paramref name="size"/> pixels square; outside the rounded square it is clear.</summary>
    public static Texture2D Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var tex = new Texture2D(size, size, "AppIcon") { Wrap = WrapMode.Clamp };
        var paths = s_ropes.Select(r => Path(r.A, r.C, r.B)).ToArray();
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(-1f + (x + 0.5f) * pixel, 1f - (y + 0.5f) * pixel);
                float ground = Cover(RoundedSquare(p, 0.94f, 0.24f), pixel);
                if (ground <= 0f) { tex.SetPixel(x, y, Color.Clear); continue; }
                var c = Color.Lerp(s_top, s_bottom, (y + 0.5f) / size);
                for (int i = 0; i < s_ropes.Length; i++)
                {
                    var (a, _, b, tint) = s_ropes[i];
                    float d = Distance(p, paths[i]);
                    c = Over(c, Color.Lerp(tint, MenuArt.Ink, 0.35f), Cover(d - EdgeHalfWidth, pixel));
                    c = Over(c, tint, Cover(d - RopeHalfWidth, pixel));
                    foreach (var end in new[] { a, b })
                    {
                        float r = Vector2.Distance(p, end);
                        c = Over(c, MenuArt.Ink, Cover(r - PinRadius - PinRim, pixel));
                        c = Over(c, Color.White, Cover(r - PinRadius, pixel));
                    }
                }
                tex.SetPixel(x, y, c.WithAlpha(ground));
            }
        tex.Apply();
        return tex;
    }

    static Vector2[] Path(Vector2 a, Vector2 c, Vector2 b)
    {
        var points = new Vector2[Steps + 1];
        for (int k = 0; k <= Steps; k++)
        {
            float t = k / (float)Steps, u = 1 - t;
            points[k] = u * u * a + 2 * u * t * c + t * t * b;
        }
        return points;
    }

    static float Distance(Vector2 p, Vector2[] path)
    {
        float d = float.MaxValue;
        for (int k = 0; k < path.Length - 1; k++) d = MathF.Min(d, Icons.Segment(p, path[k], path[k + 1], 0f));
        return d;
    }

    static float RoundedSquare(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape covers from its signed distance: a one-pixel soft edge.</summary>
    static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    static Color Over(Color under, Color over, float amount) => amount <= 0f ? under : Color.Lerp(under, over, amount);
}
