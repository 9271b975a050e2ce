using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Foundation;

/// <summary>The menus' look in one place: the pastel palette, and small builders for the pieces
/// every menu screen is made of (rounded panels, labels, icons, buttons, the soft background).
/// Positions are canvas units on the 1080 × 1920 reference frame, y up.</summary>
public static class MenuArt
{
    public static readonly Color Ink = new(0.29f, 0.24f, 0.36f);
    public static readonly Color InkSoft = new(0.52f, 0.47f, 0.6f);
    public static readonly Color Coral = new(0.98f, 0.49f, 0.45f);
    public static readonly Color CoralDeep = new(0.8f, 0.32f, 0.34f);
    public static readonly Color Mint = new(0.4f, 0.8f, 0.66f);
    public static readonly Color MintDeep = new(0.23f, 0.6f, 0.5f);
    public static readonly Color Sky = new(0.45f, 0.66f, 0.96f);
    public static readonly Color Sun = new(1f, 0.78f, 0.33f);
    public static readonly Color Lilac = new(0.7f, 0.6f, 0.93f);
    public static readonly Color Card = new(1f, 0.99f, 0.97f);
    public static readonly Color Muted = new(0.84f, 0.82f, 0.88f);
    public static readonly Color Dim = new(0.16f, 0.12f, 0.24f, 0.55f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static SceneObject Node(string name, Transform? parent) => new(name, parent) { Layer = UiSystem.UiLayer };

    /// <summary>A screen-filling canvas; higher orders draw above lower ones.</summary>
    public static Canvas Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var canvas = Node(name, parent).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element, for grouping.</summary>
    /// <remarks>Every builder here places an element by its centre, offset from its anchor point.</remarks>
    public static UiRect Group(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => Node(name, parent).AddComponent<UiRect>().Set(anchor, position, size, Center);

    public static UiRect Fill(string name, Transform parent)
        => Node(name, parent).AddComponent<UiRect>().Stretch();

    /// <summary>A plain rounded rectangle, optionally with a soft shadow laid just before it.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float radius = 48, bool shadow = true)
    {
        if (shadow) Shadow(name + "Shadow", parent, anchor, position, size, radius);
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(anchor, position, size, Center);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    const int ShadowBlur = 26;

    /// <summary>A soft shadow matching a rounded rectangle, a little below it.</summary>
    public static Image Shadow(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float radius)
    {
        var o = Node(name, parent);
        float grow = 2 * (ShadowBlur + 2);
        o.AddComponent<UiRect>().Set(anchor, position + new Vector2(0, -12), size + new Vector2(grow, grow), Center);
        var img = o.AddComponent<Image>();
        img.Sprite = UiSprites.SoftShadow(Math.Max(2, (int)radius), ShadowBlur);
        img.Type = ImageType.Sliced;
        img.Color = new Color(0.3f, 0.2f, 0.4f, 0.28f);
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Color color, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(anchor, position, size, Center);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        t.Wrap = false;
        return t;
    }

    /// <summary>A code-drawn icon, tinted.</summary>
    public static Image Icon(string name, Transform parent, IconKind kind, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(anchor, position, new Vector2(size, size), Center);
        var img = o.AddComponent<Image>();
        img.Sprite = Icons.Get(kind, 128);
        img.Color = color;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded button: an invisible hit area holding its shadow and its face, so the
    /// press pulse grows them together. Children added to it sit on the face.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float radius)
    {
        var hit = Panel(name, parent, anchor, position, size, Color.Clear, radius, shadow: false);
        Shadow("Shadow", hit.Transform, Center, Vector2.Zero, size, radius);
        var face = Panel("Face", hit.Transform, Center, Vector2.Zero, size, color, radius, shadow: false);
        face.RaycastTarget = false;
        var button = hit.SceneObject.AddComponent<Button>();
        hit.DropShadow = false;
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A round button holding one icon.</summary>
    public static Button IconButton(string name, Transform parent, IconKind kind, Vector2 anchor, Vector2 position,
        float size, Color color, Color iconColor)
    {
        var b = Button(name, parent, anchor, position, new Vector2(size, size), color, size * 0.5f);
        Icon("Icon", b.Transform, kind, Center, Vector2.Zero, size * 0.56f, iconColor);
        return b;
    }

    /// <summary>A wide button with an icon on the left and a word beside it.</summary>
    public static Button WordButton(string name, Transform parent, string word, IconKind? kind, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, int fontSize)
    {
        var b = Button(name, parent, anchor, position, size, color, size.Y * 0.5f);
        float iconSize = kind == null ? 0 : size.Y * 0.5f, gap = kind == null ? 0 : size.Y * 0.12f;
        float wordWidth = Engine.UI.Text.Measurer.Measure(word, fontSize, true).X;
        float left = -(iconSize + gap + wordWidth) * 0.5f;
        if (kind is IconKind k) Icon("Icon", b.Transform, k, Center, new Vector2(left + iconSize * 0.5f, 0), iconSize, Color.White);
        var t = Label("Word", b.Transform, word, Center, new Vector2(left + iconSize + gap + wordWidth * 0.5f, 0), new Vector2(wordWidth + 40, size.Y), fontSize, Color.White);
        t.Outline = false;
        return b;
    }

    /// <summary>A dark layer over the whole screen that keeps presses from reaching what is under a popup.</summary>
    public static Image Shade(Transform parent)
    {
        var o = Node("Shade", parent);
        o.AddComponent<UiRect>().Stretch(-400);
        var img = o.AddComponent<Image>();
        img.Color = Dim;
        return img;
    }

    /// <summary>The game's name in large letters with a soft drop under them.</summary>
    public static void Title(Transform parent, Vector2 anchor, Vector2 position, int fontSize)
    {
        var size = new Vector2(1040, fontSize * 1.3f);
        Label("TitleShadow", parent, "Knotloom", anchor, position + new Vector2(0, -fontSize * 0.05f), size, fontSize, CoralDeep);
        Label("Title", parent, "Knotloom", anchor, position, size, fontSize, Coral);
    }

    // Drawn from code and never changed: one picture serves every world of the process.
    static readonly Lazy<Sprite> s_background = new(MakeBackground);

    /// <summary>The menus' backdrop: a soft peach-to-lilac wash with a few blurred light spots.</summary>
    public static Sprite Background => s_background.Value;

    static Sprite MakeBackground()
    {
        var tex = new Texture2D(90, 160, "MenuBackground") { Wrap = WrapMode.Clamp };
        var top = new Color(1f, 0.89f, 0.82f);
        var bottom = new Color(0.84f, 0.86f, 1f);
        var spots = new (Vector2 At, float Radius, Color Tint)[]
        {
            (new(0.12f, 0.1f), 0.28f, new Color(1f, 0.98f, 0.9f)),
            (new(0.9f, 0.34f), 0.32f, new Color(0.86f, 1f, 0.93f)),
            (new(0.2f, 0.72f), 0.3f, new Color(0.98f, 0.86f, 0.96f)),
            (new(0.85f, 0.92f), 0.26f, new Color(0.88f, 0.93f, 1f)),
        };
        tex.Fill((u, v) =>
        {
            var c = Color.Lerp(top, bottom, v);
            var p = new Vector2(u, v * 16f / 9f);
            foreach (var s in spots)
            {
                float d = Vector2.Distance(p, new Vector2(s.At.X, s.At.Y * 16f / 9f)) / s.Radius;
                float w = MathF.Max(0f, 1f - d * d) * 0.75f;
                c = Color.Lerp(c, s.Tint, w);
            }
            return c;
        });
        return new Sprite(tex, name: "MenuBackground");
    }

    /// <summary>The backdrop stretched over its canvas (and past the reference frame on tall screens).</summary>
    public static Image Backdrop(Transform parent)
    {
        var o = Node("Background", parent);
        o.AddComponent<UiRect>().Stretch();
        var img = o.AddComponent<Image>();
        img.Sprite = Background;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Three ropes crossing between their pins, the game's picture in small: each a thick
    /// curved cord with a darker edge, its two pins as white heads.</summary>
    public static void RopeDoodles(Transform parent, Vector2 anchor, Vector2 position, float size = 560)
    {
        var art = Group("Ropes", parent, anchor, position, new Vector2(size, size));
        var cords = s_doodleCords.Value;
        for (int i = 0; i < s_doodles.Length; i++)
        {
            var (a, _, b, tint) = s_doodles[i];
            var edge = Color.Lerp(tint, Ink, 0.35f);
            Cord("Rope" + i + "Edge", art.Transform, cords[2 * i], edge, size);
            Cord("Rope" + i, art.Transform, cords[2 * i + 1], tint, size);
            foreach (var end in new[] { a, b })
            {
                var at = end * (size * 0.5f);
                Panel("Pin", art.Transform, Center, at, new Vector2(78, 78), Color.White, 39).RaycastTarget = false;
                Panel("PinTop", art.Transform, Center, at, new Vector2(40, 40), tint, 20, shadow: false).RaycastTarget = false;
            }
        }
    }

    static void Cord(string name, Transform parent, Sprite sprite, Color tint, float size)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(Center, Vector2.Zero, new Vector2(size, size), Center);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint;
        img.RaycastTarget = false;
    }

    static readonly (Vector2 A, Vector2 C, Vector2 B, Color Tint)[] s_doodles =
    [
        (new(-0.8f, 0.3f), new(0.05f, 0.75f), new(0.78f, -0.42f), Coral),
        (new(-0.76f, -0.5f), new(0.05f, -0.8f), new(0.8f, 0.38f), Sky),
        (new(-0.2f, 0.78f), new(-0.75f, -0.05f), new(0.22f, -0.8f), Mint),
    ];

    /// <summary>Each doodle rope's edge and core, made once and side by side: they are the costliest
    /// pictures of the first screen.</summary>
    static readonly Lazy<Sprite[]> s_doodleCords = new(() =>
    {
        var cords = new Sprite[2 * s_doodles.Length];
        Parallel.For(0, cords.Length, k =>
        {
            var (a, c, b, _) = s_doodles[k / 2];
            cords[k] = CordSprite(a, c, b, k % 2 == 0 ? 0.085f : 0.06f);
        });
        return cords;
    });

    /// <summary>Makes the first screen's pictures ahead (any thread; a use meanwhile waits for it).</summary>
    public static void Prepare()
    {
        _ = Background;
        _ = s_doodleCords.Value;
    }

    /// <summary>A curved cord from a through the pull of c to b, on the -1..1 square.</summary>
    static Sprite CordSprite(Vector2 a, Vector2 c, Vector2 b, float halfWidth)
    {
        const int steps = 14;
        var points = new Vector2[steps + 1];
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps, u = 1 - t;
            points[k] = u * u * a + 2 * u * t * c + t * t * b;
        }
        var sprite = Icons.Render(p =>
        {
            float d = float.MaxValue;
            for (int k = 0; k < steps; k++) d = MathF.Min(d, Icons.Segment(p, points[k], points[k + 1], halfWidth));
            return d;
        }, 384, "Cord");
        return sprite;
    }
}
