using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Foundation;
using static Knotloom.Game.Skins.Art.Pattern;

namespace Knotloom.Game.Skins.Art;

/// <summary>The "Rope patterns" setting: every rope colour gets a pattern of its own, printed dark
/// on the rope and on a badge on top of its pins, so ropes can be told apart without their colour.
/// Ten motifs, each in a bold and a fine form; the two colours that share a motif are the darkest
/// and the lightest halves of the palette paired off, so they also differ by about 20 in lightness.</summary>
public static class RopePatterns
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly Dictionary<PinColorType, Material> Badges = new();
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>Off until the player turns it on in the settings.</summary>
    public static bool Enabled
    {
        get => UtilGame.GetBool(UtilGame.RopePatternsKey, false);
        set => UtilGame.SetBool(UtilGame.RopePatternsKey, value);
    }

    public enum Motif { Stripes, Rings, Dots, Braid, Lines, Zigzag, Checks, Dashes, DoubleRings, Hatch }

    /// <summary>A colour's pattern: the motif, and whether it is the fine form.</summary>
    public readonly record struct Look(Motif Motif, bool Fine)
    {
        public override string ToString() => (Fine ? "fine " : "bold ") + Motif.ToString().ToLowerInvariant();
    }

    // Dark half of the palette (by CIELAB lightness) on the bold forms, light half on the fine ones.
    static readonly Dictionary<RopeColorType, Look> s_looks = new()
    {
        [RopeColorType.Violet_8040B9] = new(Motif.Stripes, false),
        [RopeColorType.Pink_E095A2] = new(Motif.Stripes, true),
        [RopeColorType.Red_E5373F] = new(Motif.Rings, false),
        [RopeColorType.Pink_FF96FF] = new(Motif.Rings, true),
        [RopeColorType.Blue_2887E5] = new(Motif.Dots, false),
        [RopeColorType.Orange_F5B170] = new(Motif.Dots, true),
        [RopeColorType.Violet_BF59E9] = new(Motif.Braid, false),
        [RopeColorType.Blue_81CDEE] = new(Motif.Braid, true),
        [RopeColorType.Green_34A13D] = new(Motif.Lines, false),
        [RopeColorType.Yellow_D5D619] = new(Motif.Lines, true),
        [RopeColorType.Yellow_A69A47] = new(Motif.Zigzag, false),
        [RopeColorType.Orange_FAC694] = new(Motif.Zigzag, true),
        [RopeColorType.Blue_8C92FA] = new(Motif.Checks, false),
        [RopeColorType.Green_9AEE95] = new(Motif.Checks, true),
        [RopeColorType.Violet_C780E5] = new(Motif.Dashes, false),
        [RopeColorType.Green_88F882] = new(Motif.Dashes, true),
        [RopeColorType.Red_FA7A7D] = new(Motif.DoubleRings, false),
        [RopeColorType.Blue_99F6FF] = new(Motif.DoubleRings, true),
        [RopeColorType.Brown_E29250] = new(Motif.Hatch, false),
        [RopeColorType.Yellow_F8EB89] = new(Motif.Hatch, true),
    };

    public static Look LookOf(RopeColorType colour) => s_looks[colour];

    const int Width = 128, Height = 96; // one unit of rope along by one turn around, as the skin looks
    const float Dark = 0.3f;            // the print: dark enough to read on the palest colour in grey

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Look, Texture2D> s_textures = new();

    /// <summary>How much of the print covers (u, v): 1 fully printed, 0 the rope's own colour.</summary>
    public static float Ink(Look look, float u, float v)
    {
        u = Frac(u); v = Frac(v);
        float k = look.Fine ? 2f : 1f;
        return look.Motif switch
        {
            Motif.Stripes => Band(2f * k * u + v, 0.4f, 0.03f),
            Motif.Rings => Band(2.5f * k * u, 0.35f, 0.03f),
            Motif.Dots => DotInk(u, v, 2.5f * k, look.Fine ? 0.3f : 0.34f),
            Motif.Braid => Band(3f * k * u + Triangle(2f * v), 0.4f, 0.04f),
            Motif.Lines => Band((look.Fine ? 4f : 2f) * v, look.Fine ? 0.3f : 0.36f, 0.03f),
            Motif.Zigzag => ZigzagInk(u, v, 2f * k),
            Motif.Checks => (((int)MathF.Floor(2.5f * k * u) + (int)MathF.Floor(4f * v)) & 1) == 0 ? 1f : 0f,
            Motif.Dashes => Band(2f * v, 0.3f, 0.03f) * Band(3f * k * u, 0.5f, 0.03f),
            Motif.DoubleRings => MathF.Max(Band(1.5f * k * u, 0.1f, 0.02f), Band(1.5f * k * u + 0.2f, 0.1f, 0.02f)),
            Motif.Hatch => MathF.Max(Band(2f * k * u + v, 0.18f, 0.02f), Band(2f * k * u - v, 0.18f, 0.02f)),
            _ => 0f,
        };
    }

    static float DotInk(float u, float v, float perUnit, float radius)
    {
        float x = u * perUnit, y = v * 3f;
        if (((int)MathF.Floor(y) & 1) == 1) x += 0.5f;
        float dx = Frac(x) - 0.5f, dy = Frac(y) - 0.5f;
        return 1f - SmoothStep(radius - 0.05f, radius + 0.05f, MathF.Sqrt(dx * dx + dy * dy));
    }

    static float ZigzagInk(float u, float v, float perUnit)
    {
        float centre = 0.25f + 0.2f * (Triangle(perUnit * u) - 0.5f) * 2f;
        float d = MathF.Abs(Frac(v - centre + 0.25f) - 0.5f);
        d = MathF.Min(d, MathF.Abs(d - 0.5f));
        return 1f - SmoothStep(0.06f, 0.09f, d);
    }

    /// <summary>The brightness the print leaves at (u, v).</summary>
    public static float Shade(Look look, float u, float v) => 1f - (1f - Dark) * Ink(look, u, v);

    /// <summary>The pattern's texture, made once per look (and shared by the rope and its pins).</summary>
    public static Texture2D Texture(Look look)
    {
        if (s_textures.TryGetValue(look, out var cached)) return cached;
        var texture = new Texture2D(Width, Height, "Rope pattern " + look);
        texture.Fill((u, v) => { float s = Shade(look, u, v); return new Color(s, s, s); });
        s_textures[look] = texture;
        return texture;
    }

    /// <summary>The rope's material with the pattern in place of the skin's own look; colour,
    /// gloss and glow stay the skin's.</summary>
    public static Material Dress(Material skin, RopeColorType colour) =>
        new(skin) { Name = skin.Name + " patterned", MainTexture = Texture(LookOf(colour)), TextureScale = Vector2.One, TextureOffset = Vector2.Zero };

    /// <summary>Height of the pin badge above the hole: just over the tallest pin model's top.</summary>
    public const float BadgeHeight = 0.86f;

    /// <summary>A flat badge showing the colour's pattern, put on top of a pin (under its mesh
    /// node, which stands at world scale). The pin's colour shows through the print.</summary>
    public static SceneObject AddBadge(Transform meshNode, PinColorType colour)
    {
        var badge = new SceneObject("PatternBadge", meshNode);
        badge.Transform.LocalPosition = new Vector3(0, BadgeHeight, 0);
        var rim = new SceneObject("Rim", badge.Transform);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.Mesh = s_rimMesh;
        rimRenderer.Material = s_rim;
        var face = new SceneObject("Face", badge.Transform);
        face.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.Mesh = s_badgeMesh;
        renderer.Material = BadgeMaterial(colour);
        return badge;
    }

    static readonly Mesh s_badgeMesh = Primitives.Disc(0.17f, 40);
    static readonly Mesh s_rimMesh = Primitives.Disc(0.2f, 40);
    static readonly Material s_rim = new("Pattern badge rim") { Color = new(0.16f, 0.16f, 0.18f), Unlit = true, DoubleSided = true };

    static Material BadgeMaterial(PinColorType colour)
    {
        if (State.Badges.TryGetValue(colour, out var cached)) return cached;
        // The disc's UVs span it once; half a texture across it shows about the stretch of rope
        // a pin is seen beside, so the badge reads at the same scale as the rope.
        var material = new Material("Pattern badge " + colour)
        {
            Color = SkinNames.ColorOf(colour),
            MainTexture = Texture(LookOf((RopeColorType)(int)colour)),
            TextureScale = new Vector2(0.6f, 0.8f),
            Unlit = true,
            DoubleSided = true,
        };
        State.Badges[colour] = material;
        return material;
    }
}
