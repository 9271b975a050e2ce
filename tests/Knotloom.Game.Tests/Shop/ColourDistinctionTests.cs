using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Skins;
using Knotloom.Game.Skins.Art;

namespace Knotloom.Game.Tests.Shop;

/// <summary>Every rope colour must stay recognisable: against the other rope colours in every rope
/// skin, and against every board. Colours are compared by CIEDE2000 on what the eye averages a
/// surface to (texture times tint, plus glow).
///
/// Thresholds. A CIEDE2000 difference of about 1 is the smallest step a trained eye sees side by
/// side, 2-3 is noticed at a glance, and beyond 10 two colours read as different colours.
/// - Rope against board: 15, well past "a different colour", so a rope never melts into the board
///   even before its shading and shadow separate it.
/// - Rope against rope: the palette is the levels' own, and its closest pair (Green_88F882 and
///   Green_9AEE95) is 4.5 apart as flat colours; a skin must not squeeze any pair below 3.5 (still
///   noticed at a glance, ropes lie side by side and the pins carry the colour too).</summary>
public class ColourDistinctionTests
{
    const float RopeAgainstBoard = 15f, RopeAgainstRope = 3.5f;

    static readonly SkinCatalogues s_shipped = SkinCatalogues.Load(Path.Combine(AppContext.BaseDirectory, "content", "skins"));

    static Color Seen(Material m)
    {
        var avg = ColorDifference.Average(m.MainTexture, m.Color);
        return new Color(MathF.Min(1f, avg.R + m.Emission.R), MathF.Min(1f, avg.G + m.Emission.G), MathF.Min(1f, avg.B + m.Emission.B));
    }

    [Fact]
    public void Every_rope_colour_stands_out_from_every_board()
    {
        var worst = (Delta: float.MaxValue, What: "");
        foreach (var bg in s_shipped.Backgrounds.BackgroundSkins)
        {
            var board = Seen(bg.Material!);
            foreach (var rope in s_shipped.Ropes.RopeSkins)
            {
                float d = ColorDifference.DeltaE2000(Seen(rope.Material!), board);
                if (d < worst.Delta) worst = (d, $"{rope.SkinType} {rope.ColorType} on {bg.SkinType}");
            }
        }
        Assert.True(worst.Delta >= RopeAgainstBoard, $"closest: {worst.What}, {worst.Delta:0.0}");
    }

    [Fact]
    public void Every_rope_skin_keeps_the_rope_colours_apart()
    {
        var worst = (Delta: float.MaxValue, What: "");
        foreach (var skin in s_shipped.Ropes.RopeSkins.GroupBy(d => d.SkinType))
        {
            var seen = skin.Select(d => (d.ColorType, Colour: Seen(d.Material!))).ToArray();
            for (int i = 0; i < seen.Length; i++)
                for (int j = i + 1; j < seen.Length; j++)
                {
                    float d = ColorDifference.DeltaE2000(seen[i].Colour, seen[j].Colour);
                    if (d < worst.Delta) worst = (d, $"{skin.Key}: {seen[i].ColorType} and {seen[j].ColorType}");
                }
        }
        Assert.True(worst.Delta >= RopeAgainstRope, $"closest: {worst.What}, {worst.Delta:0.0}");
    }

    [Theory]
    // Pairs of the published CIEDE2000 test data (Sharma, Wu and Dalal, 2005), in CIELAB.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_CIEDE2000_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        float d = ColorDifference.DeltaE2000(((float)l1, (float)a1, (float)b1), ((float)l2, (float)a2, (float)b2));
        Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void sRGB_converts_to_CIELAB_at_known_points()
    {
        var white = ColorDifference.ToLab(Color.White);
        Assert.Equal(100f, white.L, 1);
        Assert.Equal(0f, white.A, 1);
        Assert.Equal(0f, white.B, 1);
        var red = ColorDifference.ToLab(new Color(1, 0, 0));
        Assert.Equal(53.24f, red.L, 1);
        Assert.Equal(80.09f, red.A, 0);
        Assert.Equal(67.20f, red.B, 0);
    }
}
