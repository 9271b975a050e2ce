/*
 * Turns small distance formulas into white, alpha-only pictures for the interface and keeps the
 * results. A request looks in a cache first; on a miss, the icon side picks a formula for the kind
 * and samples it once per pixel, while the panel side runs a factory that builds a rounded box,
 * circle or shadow. The formulas combine a few primitives, where a negative result means inside,
 * zero the edge and positive outside. The panel side borrows the icon side's sampler and
 * primitives, but each side has its own cache.
 */
using System.Numerics;
using Knotloom.Engine.Rendering;

namespace Knotloom.Engine.UI;

/// <summary>
/// A new member also needs an arm in ShapeOf, or Get throws for it. The member's name becomes part
/// of the sprite's name.
/// </summary>
public enum IconKind
{
    Pause, Restart, Gear, Gift, Coin, Home, Play, Star, StarOutline, Close, ShopBag, Lock, Check,
    SoundOn, SoundOff, Music, Vibration, NoAds, Stripes, Bulb, Undo,
}

/// <summary>The interface's icons, drawn by code as signed distance fields: white shapes on a
/// transparent ground with anti-aliased edges, so an image's colour tints them. Shapes are designed
/// on a square from -1 to 1 with y up. Each icon is made once per size and kept.</summary>
public static class Icons
{
    /// <summary>
    /// Keyed by kind and pixel size, so the same icon at 64 and at 128 is rendered twice and held
    /// as two sprites. Nothing here removes an entry.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(IconKind, int), Sprite> s_cache = new();

    public static Sprite Get(IconKind kind, int size = 128)
    {
        // Callers asking for the same kind and size share this sprite, so a change to its texture
        // shows wherever it is used.
        if (s_cache.TryGetValue((kind, size), out var cached)) return cached;
        // ShapeOf runs before any texture is made, so an undefined kind throws without leaving a
        // cache entry.
        var sprite = Render(ShapeOf(kind), size, "Icon" + kind);
        s_cache[(kind, size)] = sprite;
        return sprite;
    }

    /// <summary>
    /// These shortcuts use the default size of 128; the first use of one evaluates its shape 128 ×
    /// 128 = 16,384 times, later ones are a lookup.
    /// </summary>
    public static Sprite Pause => Get(IconKind.Pause);
    public static Sprite Restart => Get(IconKind.Restart);
    public static Sprite Gear => Get(IconKind.Gear);
    public static Sprite Gift => Get(IconKind.Gift);
    public static Sprite Coin => Get(IconKind.Coin);
    public static Sprite Home => Get(IconKind.Home);
    public static Sprite Play => Get(IconKind.Play);
    public static Sprite Star => Get(IconKind.Star);
    public static Sprite StarOutline => Get(IconKind.StarOutline);
    public static Sprite Close => Get(IconKind.Close);
    public static Sprite ShopBag => Get(IconKind.ShopBag);
    public static Sprite Lock => Get(IconKind.Lock);
    public static Sprite Check => Get(IconKind.Check);
    public static Sprite SoundOn => Get(IconKind.SoundOn);
    public static Sprite SoundOff => Get(IconKind.SoundOff);
    public static Sprite Music => Get(IconKind.Music);
    public static Sprite Vibration => Get(IconKind.Vibration);
    public static Sprite NoAds => Get(IconKind.NoAds);

    /// <summary>Renders a distance function (negative inside) into a white sprite.</summary>
    public static Sprite Render(Func<Vector2, float> sdf, int size, string name)
    {
        var tex = new Texture2D(size, size, name) { Wrap = WrapMode.Clamp };
        // Width of one pixel in shape units, since the square from -1 to 1 is 2 wide: 0.015625 at
        // size 128.
        float pixel = 2f / size;
        var px = tex.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres. Row 0 gets the highest y, which turns the shapes' y-up
                // space into top-down rows.
                var p = new Vector2(-1f + (x + 0.5f) * pixel, 1f - (y + 0.5f) * pixel);
                // Spreads the edge over one pixel: a centre exactly on the edge gets 0.5 (alpha
                // 128), half a pixel inside gets 1, half a pixel outside gets 0. Only distances
                // near zero matter, so a formula may be inexact further away.
                float cover = Math.Clamp(0.5f - sdf(p) / pixel, 0f, 1f);
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is 0, so blending between neighbouring
                // pixels brings in no dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        tex.Apply();
        return new Sprite(tex, name: name);
    }

    /// <summary>
    /// Returns the function that Render calls for each pixel. Subtracting a constant from a shape
    /// grows it by that much and rounds its corners. Taking the absolute value first makes a
    /// stroke: StarOutline keeps the band from 0.085 inside the star's edge to 0.045 outside it.
    /// Stripes cuts gaps 0.18 wide every 0.5 along the diagonal; adding 1.4 keeps the remainder's
    /// operand positive within the 0.8 disc, where the diagonal coordinate goes no lower than -0.8.
    /// </summary>
    static Func<Vector2, float> ShapeOf(IconKind kind) => kind switch
    {
        IconKind.Pause => p => Min(Box(p, new(-0.3f, 0), new(0.15f, 0.62f), 0.09f), Box(p, new(0.3f, 0), new(0.15f, 0.62f), 0.09f)),
        IconKind.Play => p => Polygon(p, [new(-0.38f, -0.56f), new(0.6f, 0f), new(-0.38f, 0.56f)]) - 0.1f,
        IconKind.Restart => RestartShape,
        IconKind.Undo => UndoShape,
        IconKind.Gear => GearShape,
        IconKind.Gift => GiftShape,
        IconKind.Coin => p => Sub(Sub(Circle(p, Vector2.Zero, 0.82f), Ring(p, Vector2.Zero, 0.62f, 0.045f)),
                                  Segment(p, new(0, -0.28f), new(0, 0.28f), 0.1f)),
        IconKind.Home => p => Sub(Min(Polygon(p, [new(-0.82f, 0.02f), new(0f, 0.8f), new(0.82f, 0.02f)]) - 0.04f,
                                      Box(p, new(0, -0.36f), new(0.56f, 0.44f), 0.06f)),
                                  Box(p, new(0, -0.52f), new(0.15f, 0.3f), 0.05f)),
        IconKind.Star => p => StarShape(p) - 0.05f,
        IconKind.StarOutline => p => MathF.Abs(StarShape(p) + 0.02f) - 0.065f,
        IconKind.Close => p => Min(Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.13f), Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.13f)),
        IconKind.ShopBag => p => Min(Box(p, new(0, -0.22f), new(0.62f, 0.56f), 0.14f),
                                     Arc(p, new(0, 0.34f), 0.3f, 0.075f, 0f, MathF.PI)),
        IconKind.Lock => p => Sub(Min(Box(p, new(0, -0.32f), new(0.56f, 0.42f), 0.1f),
                                      Min(Arc(p, new(0, 0.18f), 0.32f, 0.09f, 0f, MathF.PI),
                                          Min(Segment(p, new(-0.32f, 0.18f), new(-0.32f, -0.1f), 0.09f), Segment(p, new(0.32f, 0.18f), new(0.32f, -0.1f), 0.09f)))),
                                  Min(Circle(p, new(0, -0.24f), 0.11f), Segment(p, new(0, -0.26f), new(0, -0.5f), 0.05f))),
        IconKind.Check => p => Min(Segment(p, new(-0.62f, 0.02f), new(-0.2f, -0.44f), 0.13f), Segment(p, new(-0.2f, -0.44f), new(0.64f, 0.5f), 0.13f)),
        IconKind.SoundOn => p => Min(Speaker(p), Min(Arc(p, new(-0.05f, 0), 0.42f, 0.07f, -0.9f, 0.9f), Arc(p, new(-0.05f, 0), 0.72f, 0.07f, -0.9f, 0.9f))),
        IconKind.SoundOff => p => Min(Speaker(p), Min(Segment(p, new(0.3f, -0.28f), new(0.82f, 0.28f), 0.08f), Segment(p, new(0.3f, 0.28f), new(0.82f, -0.28f), 0.08f))),
        IconKind.Music => MusicShape,
        IconKind.Vibration => VibrationShape,
        IconKind.NoAds => NoAdsShape,
        // A round swatch with diagonal bands cut out of it: the rope-pattern switch.
        // A light bulb: the hint button.
        IconKind.Bulb => p => Min(Circle(p, new(0, 0.22f), 0.5f), Min(Box(p, new(0, -0.42f), new(0.24f, 0.2f), 0.06f), Box(p, new(0, -0.7f), new(0.16f, 0.07f), 0.05f))),
        IconKind.Stripes => p => MathF.Max(Circle(p, Vector2.Zero, 0.8f), 0.09f - MathF.Abs(((p.X + p.Y) * 0.7071f + 1.4f) % 0.5f - 0.25f)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    static float RestartShape(Vector2 p)
    {
        const float r = 0.56f;
        float a1 = 1.95f * MathF.PI; // the arc runs from the top, counter-clockwise nearly all the way round
        // Starts 0.55 radians (about 32°) past the top, and spans 1.95π - 0.7, about 5.43 radians
        // or 311°.
        var ring = Arc(p, Vector2.Zero, r, 0.1f, MathF.PI / 2 + 0.55f, MathF.PI / 2 + a1 - 0.15f);
        // The arrow head at the arc's start, pointing along the turn.
        var tip = new Vector2(0.22f, r);
        var head = Polygon(p, [new(-0.12f, r + 0.3f), tip, new(-0.12f, r - 0.3f)]) - 0.03f;
        return Min(ring, head);
    }

    /// <summary>A hooked arrow back: from the bottom round the right and along the top to a head
    /// pointing left. Not a circle, so it is not read as the restart beside it.</summary>
    static float UndoShape(Vector2 p)
    {
        const float top = 0.3f, bottom = -0.46f, w = 0.1f;
        var bend = new Vector2(0.18f, (top + bottom) / 2);
        // Half the distance between the two bars, with the centre midway, so the half circle ends
        // exactly where the bars do. Moving top or bottom keeps the joints closed.
        float r = (top - bottom) / 2;
        var shaft = Min(Segment(p, new(-0.34f, top), new(bend.X, top), w),
                        Min(Arc(p, bend, r, w, -MathF.PI / 2, MathF.PI / 2), Segment(p, new(bend.X, bottom), new(-0.42f, bottom), w)));
        var head = Polygon(p, [new(-0.74f, top), new(-0.28f, top + 0.34f), new(-0.28f, top - 0.34f)]) - 0.03f;
        return Min(shaft, head);
    }

    static float GearShape(Vector2 p)
    {
        float body = Circle(p, Vector2.Zero, 0.58f);
        float angle = MathF.Atan2(p.Y, p.X);
        float step = MathF.Tau / 8f;
        // Folds the plane so that one box serves as all eight teeth: a point at 100° rounds to the
        // tooth at 90° and is turned back by 90°, landing at 10° beside the box on the +x axis.
        float nearest = MathF.Round(angle / step) * step;
        var rot = Rotate(p, -nearest);
        // The tooth begins at x = 0.53, inside the body's radius of 0.58, so the two overlap
        // without a seam.
        float tooth = Box(rot, new(0.7f, 0), new(0.17f, 0.15f), 0.05f);
        return Sub(Min(body, tooth), Circle(p, Vector2.Zero, 0.24f));
    }

    static float GiftShape(Vector2 p)
    {
        float body = Box(p, new(0, -0.33f), new(0.6f, 0.45f), 0.07f);
        float lid = Box(p, new(0, 0.24f), new(0.72f, 0.15f), 0.06f);
        // The slot's half width of 0.8 exceeds the lid's 0.72, so it cuts right across.
        float box = Sub(Min(body, lid), Box(p, new(0, -0.08f), new(0.8f, 0.035f), 0f));
        box = Sub(box, Box(p, new(0, -0.2f), new(0.05f, 0.8f), 0f));
        // Added after the ribbon cuts, because the vertical one reaches y = 0.6 and would bite
        // into the loops where they meet at the centre.
        float bow = Min(Ring(p, new(-0.2f, 0.58f), 0.15f, 0.065f), Ring(p, new(0.2f, 0.58f), 0.15f, 0.065f));
        return Min(box, bow);
    }

    static float MusicShape(Vector2 p)
    {
        // The right note is the left one moved by (0.84, 0.14), heads and stems alike; move both
        // parts together to keep them joined.
        float heads = Min(Ellipse(p, new(-0.42f, -0.52f), new(0.24f, 0.18f)), Ellipse(p, new(0.42f, -0.38f), new(0.24f, 0.18f)));
        float stems = Min(Segment(p, new(-0.22f, -0.5f), new(-0.22f, 0.52f), 0.065f), Segment(p, new(0.62f, -0.36f), new(0.62f, 0.66f), 0.065f));
        float beam = Polygon(p, [new(-0.28f, 0.4f), new(0.68f, 0.54f), new(0.68f, 0.8f), new(-0.28f, 0.66f)]);
        return Min(heads, Min(stems, beam));
    }

    static float VibrationShape(Vector2 p)
    {
        float phone = Sub(Box(p, Vector2.Zero, new(0.3f, 0.56f), 0.1f), Box(p, new(0, 0.02f), new(0.2f, 0.4f), 0.03f));
        // Larger than any distance, so the first Min replaces it.
        float waves = float.MaxValue;
        // Mirrors the marks to both sides: the sign also flips the 0.08 zigzag offset, so the
        // bends point outward on each.
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * 0.52f, x2 = side * 0.74f;
            waves = Min(waves, Min(Segment(p, new(x, -0.3f), new(x + side * 0.08f, -0.1f), 0.045f),
                Min(Segment(p, new(x + side * 0.08f, -0.1f), new(x, 0.1f), 0.045f), Segment(p, new(x, 0.1f), new(x + side * 0.08f, 0.3f), 0.045f))));
            waves = Min(waves, Segment(p, new(x2, -0.16f), new(x2, 0.16f), 0.045f));
        }
        return Min(phone, waves);
    }

    static float NoAdsShape(Vector2 p)
    {
        float a = Min(Min(Segment(p, new(-0.5f, -0.28f), new(-0.3f, 0.28f), 0.06f), Segment(p, new(-0.3f, 0.28f), new(-0.1f, -0.28f), 0.06f)),
            Segment(p, new(-0.42f, -0.06f), new(-0.18f, -0.06f), 0.05f));
        float d = Min(Segment(p, new(0.08f, -0.28f), new(0.08f, 0.28f), 0.06f), Arc(p, new(0.14f, 0), 0.28f, 0.06f, -MathF.PI / 2, MathF.PI / 2));
        d = Min(d, Min(Segment(p, new(0.08f, 0.28f), new(0.14f, 0.28f), 0.06f), Segment(p, new(0.08f, -0.28f), new(0.14f, -0.28f), 0.06f)));
        // Cuts a band of half width 0.16 from the letters before the sign's bar of 0.09 is added,
        // leaving a gap of 0.07 on either side. Cutting after the union would remove the bar too.
        float letters = Sub(Min(a, d), Segment(p, new(-0.6f, 0.6f), new(0.6f, -0.6f), 0.16f));
        float sign = Min(Ring(p, Vector2.Zero, 0.74f, 0.09f), Segment(p, new(-0.52f, 0.52f), new(0.52f, -0.52f), 0.09f));
        return Min(letters, sign);
    }

    static float StarShape(Vector2 p)
    {
        // On the stack, because this runs once per pixel.
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even corners are the points, odd ones the notches, 36° apart from the top.
            float r = i % 2 == 0 ? 0.86f : 0.37f;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // The shift down takes the height range from about -0.70…0.86 to -0.75…0.81, nearer
            // the middle of the square.
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
        }
        return Polygon(p, v);
    }

    /// <summary>
    /// The loudspeaker body shared by SoundOn and SoundOff, which add their own marks to its right.
    /// </summary>
    static float Speaker(Vector2 p) =>
        Polygon(p, [new(-0.78f, -0.22f), new(-0.44f, -0.22f), new(-0.04f, -0.6f), new(-0.04f, 0.6f), new(-0.44f, 0.22f), new(-0.78f, 0.22f)]) - 0.05f;

    // ---- distance functions (negative inside) ---------------------------------------------

    public static float Min(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Keeps a where b is absent. With a = -0.3 and b = -0.1 the point is inside both, and the
    /// result 0.1 puts it outside.
    /// </summary>
    public static float Sub(float a, float b) => MathF.Max(a, -b);

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The stroke extends halfWidth to both sides of r: 0.62 with 0.045 covers radii 0.575 to
    /// 0.665.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>
    /// Exact on the edge, approximate elsewhere: it measures in a space where the ellipse is a unit
    /// circle and scales back by the smaller radius. With radii 0.24 and 0.18, a point 0.024 beyond
    /// the long end gives 0.018. Both radii must be non-zero.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        float k = q.Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A rounded box: centre, half size, corner radius.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // Measures to a box shrunk by the radius, then grows it back, which rounds the corners
        // without changing the outer size. With half width 0.6 and radius 0.07, a point 0.7 to the
        // side gives 0.17 - 0.07 = 0.1. The radius should not exceed the smaller half size.
        var d = Vector2.Abs(p - c) - (half - new Vector2(radius));
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>A stroke from a to b with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the closest point along the stroke, clamped to its ends. The floor on the
        // divisor makes a zero-length stroke a round dot instead of 0 / 0.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A ring stroke between two angles (radians, counter-clockwise from +x), round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, float from, float to)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float span = to - from;
        float rel = a - from;
        // Wraps the angle past the start into one turn from 0, so arcs may cross the ±π seam of
        // Atan2. From 2.12, a point at angle 0 gives -2.12, which becomes 4.16. Expects from ≤ to.
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= span) return MathF.Abs(q.Length() - r) - halfWidth;
        var e0 = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var e1 = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
        // Beyond the span, the nearer end point decides, which gives the round caps.
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    /// <summary>Exact distance to a simple polygon.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Distances stay squared until the return, so only one root is taken. Neighbouring corners
        // must differ, as a zero-length edge divides 0 by 0 below.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Flips the sign for each edge crossed by a ray from p towards +x: all true for an
            // edge running up, all false for one running down. Pairing ≥ with < counts a shared
            // corner once. The corners may be listed in either direction.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    static Vector2 Rotate(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }
}

/// <summary>Panel and button pictures made by code, white so they tint: rounded rectangles and their
/// soft shadows (nine-sliced), and circles.</summary>
public static class UiSprites
{
    /// <summary>
    /// Keyed by picture type and its two pixel measures; the second is 0 where a type has only one.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), Sprite> s_cache = new();

    /// <summary>A rounded rectangle of corner radius <paramref name="radius"/> pixels, sliced so the corners keep their size.</summary>
    public static Sprite RoundedRect(int radius = 32)
    {
        // Clamped before the key is formed, so radii of 2 and below share one entry.
        radius = Math.Max(2, radius);
        return Cached("round", radius, 0, () =>
        {
            int size = radius * 2 + 8;
            // The box is in shape units, where 1 / size is half a pixel. That inset puts the
            // straight edges on the outermost pixel centres, which get half alpha, and radius * 2
            // / size converts the pixel radius.
            var s = Icons.Render(p => Icons.Box(p, Vector2.Zero, new Vector2(1f, 1f) - new Vector2(1f / size), radius * 2f / size), size, "RoundedRect");
            // Radius 32 gives a 72-pixel picture with borders of 34, leaving 4 pixels in the
            // middle to stretch, all within the straight part of the sides.
            float b = radius + 2;
            return new Sprite(s.Texture, border: new Vector4(b, b, b, b), name: "RoundedRect" + radius);
        });
    }

    /// <summary>
    /// The inset of 1.5 / size is three quarters of a pixel, so the soft edge fades out before the
    /// texture's border.
    /// </summary>
    public static Sprite Circle(int size = 128) =>
        Cached("circle", size, 0, () => Icons.Render(p => Icons.Circle(p, Vector2.Zero, 1f - 1.5f / size), size, "Circle"));

    /// <summary>A soft shadow for a rounded rectangle: the shape blurred over <paramref name="blur"/> pixels, sliced.</summary>
    public static Sprite SoftShadow(int radius = 32, int blur = 24)
    {
        return Cached("shadow", radius, blur, () =>
        {
            int size = (radius + blur) * 2 + 8;
            var tex = new Texture2D(size, size, "SoftShadow") { Wrap = WrapMode.Clamp };
            // Works out to radius + 2. This shape is measured in pixels, not in the -1 to 1
            // square, so radius and blur need no conversion.
            float half = size * 0.5f - blur - 2;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f - size * 0.5f, y + 0.5f - size * 0.5f);
                    float d = Icons.Box(p, Vector2.Zero, new Vector2(half), radius);
                    // A smooth fall-off from the edge outward, like a gaussian blur of the shape.
                    float t = Math.Clamp((d + blur * 0.5f) / (blur * 1.5f), 0f, 1f);
                    // A smooth curve from 0.95 down to 0. With blur 24 the fade runs from 12
                    // pixels inside the edge to 24 outside; on the edge t is 1/3 and alpha about
                    // 0.70. The texture's side lies blur + 2 pixels from the shape, so the fade
                    // ends before it.
                    float a = (1f - t) * (1f - t) * (1f + 2f * t) * 0.95f;
                    int i = (y * size + x) * 4;
                    tex.Pixels[i] = tex.Pixels[i + 1] = tex.Pixels[i + 2] = 255;
                    tex.Pixels[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
                }
            tex.Apply();
            // Covers the corner and its blur: 58 of 120 pixels per side by default, leaving 4 to
            // stretch.
            float b = radius + blur + 2;
            return new Sprite(tex, border: new Vector4(b, b, b, b), name: "SoftShadow");
        });
    }

    /// <summary>
    /// Runs make only on a miss and stores its result afterwards, so a factory that throws leaves
    /// no entry. The key must hold every value the factory depends on, or different pictures would
    /// share one sprite.
    /// </summary>
    static Sprite Cached(string kind, int a, int b, Func<Sprite> make)
    {
        if (s_cache.TryGetValue((kind, a, b), out var s)) return s;
        s = make();
        s_cache[(kind, a, b)] = s;
        return s;
    }
}
