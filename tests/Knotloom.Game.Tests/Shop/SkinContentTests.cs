/*
 * Checks the skin content that ships with the game: the catalogue files, their parsing and
 * fallback, and the rope, board, pin and shop art made in code. The catalogue tests go through
 * SkinCatalogues.Load or SkinDefinitions.ParseRopes, and GameEnv collects the log lines that
 * reveal a fallback. The art tests call the makers directly and measure pixels or vertices against
 * numeric limits. Both texture tests share AssertSeamless, which compares the step across the wrap
 * with the steps inside the texture.
 */
using System.Numerics;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Skins;
using Knotloom.Game.Skins.Art;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Shop;

public class SkinContentTests
{
    /// <summary>
    /// Resolved from the test's output folder, so the working directory does not matter, but the
    /// build must place the content there.
    /// </summary>
    static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "skins");

    [Fact]
    public void The_shipped_catalogues_load_without_complaint_and_cover_every_skin_in_every_colour()
    {
        using var env = new GameEnv();
        var c = SkinCatalogues.Load(ShippedFolder);
        // This has to hold for the rest to mean anything: a broken file is replaced by the
        // built-in catalogue with a log line, and the counts below could then pass without the
        // shipped file being read.
        Assert.Empty(env.Lines);

        // Colours go into a set, so the count of 20 below means 20 different colours; a repeated
        // entry cannot hide a missing one.
        var ropeSkins = c.Ropes.RopeSkins.GroupBy(d => d.SkinType).ToDictionary(g => g.Key, g => g.Select(d => d.ColorType).ToHashSet());
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (RopeSkinType)i), ropeSkins.Keys.OrderBy(k => k));
        Assert.All(ropeSkins.Values, colours => Assert.Equal(20, colours.Count));
        // These lists are compared unsorted, so the items must also stand in numeric order, from 1
        // to 15.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (RopeSkinType)i), c.RopeItems.Select(i => i.RopeSkinType));
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (PinSkinType)i), c.Pins.PinSkins.Select(p => p.SkinType));
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (BackgroundSkinType)i), c.Backgrounds.BackgroundSkins.Select(b => b.SkinType));
        Assert.Equal(15 * 20, c.PinColors.PinColorMaterials.Length);

        // Every rope material shows its own colour; the first skin of each kind is owned and free.
        Assert.All(c.Ropes.RopeSkins, d => Assert.Equal(SkinNames.ColorOf(d.ColorType), d.Material!.Color));
        Assert.Null(c.Ropes.RopeSkins[0].Material!.MainTexture); // R1 is the plain rope
        Assert.True(c.RopeItems[0].IsBoughtRope && c.Pins.PinSkins[0].IsBoughtPin && c.Backgrounds.BackgroundSkins[0].IsBoughtBackground);
        Assert.NotNull(c.Ropes.DefaultRopeSkinData.Material);
        Assert.NotNull(c.Backgrounds.DefaultBackgroundMaterial);
        Assert.NotNull(c.PinColors.DefaultPinMaterial);
    }

    [Theory]
    [InlineData(null)]                                  // no file at all
    [InlineData("{ \"default\": ")]                     // cut short
    [InlineData("[]")]                                  // not an object
    [InlineData("{\"default\": \"Q1\", \"skins\": []}")] // names that are no skin
    public void A_missing_or_broken_catalogue_file_falls_back_to_the_built_in_catalogue_with_one_log_line(string? text)
    {
        using var env = new GameEnv();
        var folder = Path.Combine(env.Folder, "skins");
        Directory.CreateDirectory(folder);
        // All three good files are copied first and only the pin file is then spoilt, so the
        // single log line can be tied to it and the ropes should still load.
        foreach (var file in new[] { SkinDefinitions.RopeFile, SkinDefinitions.PinFile, SkinDefinitions.BackgroundFile })
            File.Copy(Path.Combine(ShippedFolder, file), Path.Combine(folder, file));
        var broken = Path.Combine(folder, SkinDefinitions.PinFile);
        if (text == null) File.Delete(broken);
        else File.WriteAllText(broken, text);

        var c = SkinCatalogues.Load(folder);

        var line = Assert.Single(env.Lines);
        Assert.Contains(SkinDefinitions.PinFile, line);
        // The spoilt file offers no usable pins, so these 15 come from the built-in catalogue.
        Assert.Equal(15, c.Pins.PinSkins.Length);
        Assert.Equal(15, c.Ropes.RopeSkins.Select(d => d.SkinType).Distinct().Count());
    }

    /// <summary>
    /// Each row has one fault: an unknown look, a default colour in the wrong case, a negative
    /// price, and an unknown name in the colour list.
    /// </summary>
    [Theory]
    [InlineData("{\"default\": {\"skin\": \"R1\", \"color\": \"Pink_FF96FF\"}, \"skins\": [{\"skin\": \"R2\", \"look\": \"paisley\"}]}")]
    [InlineData("{\"default\": {\"skin\": \"R1\", \"color\": \"pink_ff96ff\"}, \"skins\": []}")]
    [InlineData("{\"default\": {\"skin\": \"R1\", \"color\": \"Pink_FF96FF\"}, \"skins\": [{\"skin\": \"R2\", \"look\": \"plain\", \"price\": -5}]}")]
    [InlineData("{\"default\": {\"skin\": \"R1\", \"color\": \"Pink_FF96FF\"}, \"skins\": [{\"skin\": \"R2\", \"look\": \"plain\", \"colors\": [\"Teal_00FFFF\"]}]}")]
    public void A_rope_catalogue_with_an_unknown_look_colour_or_price_is_broken(string text)
    {
        // ThrowsAny also accepts exceptions derived from FormatException.
        Assert.ThrowsAny<FormatException>(() => SkinDefinitions.ParseRopes(text));
    }

    [Fact]
    public void A_rope_skin_may_come_in_only_some_colours()
    {
        var parsed = SkinDefinitions.ParseRopes(
            "{\"default\": {\"skin\": \"R1\", \"color\": \"Pink_FF96FF\"}, \"skins\": [{\"skin\": \"R2\", \"look\": \"dotted\", \"colors\": [\"Red_E5373F\", \"Blue_2887E5\"]}]}");
        // The order matters too: colours come back as the file lists them.
        Assert.Equal(new[] { RopeColorType.Red_E5373F, RopeColorType.Blue_2887E5 }, parsed.Skins[0].Colors);
    }

    [Fact]
    public void Rope_looks_are_distinct_seamless_light_enough_to_keep_their_colour_and_made_the_same_every_time()
    {
        // The plain look is left out because the checks below demand a visible pattern.
        var looks = RopeLooks.Names.Where(l => l != "plain").ToArray();
        Assert.Equal(14, looks.Length);
        var textures = looks.ToDictionary(l => l, l => RopeLooks.Texture(l)!);
        foreach (var look in looks)
        {
            var t = textures[look];
            // A second request must return the very same object, so a look's texture is made once
            // and shared.
            Assert.Same(t, RopeLooks.Texture(look));
            var shades = Shades(t);
            // Shades run from 0 to 1, so the average must be about 184 of 255 or more, the darkest
            // pixel at least 115, and the spread at least 13 steps.
            Assert.True(shades.Average() >= 0.72f, $"{look} is too dark to read its colour: {shades.Average():0.00}");
            Assert.True(shades.Min() >= 0.45f, $"{look} has patches too dark: {shades.Min():0.00}");
            Assert.True(shades.Max() - shades.Min() >= 0.05f, $"{look} shows no pattern");
            AssertSeamless(t, look);
        }
        // Starting j at i + 1 visits each pair once: 14 looks give 91 comparisons. The difference
        // is the mean per pixel, and 0.03 is just under 8 steps of 255.
        for (int i = 0; i < looks.Length; i++)
            for (int j = i + 1; j < looks.Length; j++)
            {
                float diff = Shades(textures[looks[i]]).Zip(Shades(textures[looks[j]]), (a, b) => MathF.Abs(a - b)).Average();
                Assert.True(diff > 0.03f, $"{looks[i]} and {looks[j]} look alike ({diff:0.000})");
            }
    }

    /// <summary>
    /// Pixels holds four bytes per pixel, and this takes the first of them, red, as the shade.
    /// </summary>
    static float[] Shades(Texture2D t) => Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4] / 255f).ToArray();

    /// <summary>Across the wrap (last column to first, last row to first) a texture changes no more
    /// than it does between neighbouring pixels inside it.</summary>
    static void AssertSeamless(Texture2D t, string name)
    {
        // Mean red step between neighbours along one axis. The loop stops one short on that axis
        // to leave out the wrap: a row of four pixels gives the pairs 0-1, 1-2 and 2-3, while 3-0
        // is the seam measured below.
        float Inner(bool alongU)
        {
            float sum = 0; int n = 0;
            for (int y = 0; y < t.Height - (alongU ? 0 : 1); y++)
                for (int x = 0; x < t.Width - (alongU ? 1 : 0); x++)
                {
                    sum += MathF.Abs(t.GetPixel(x, y).R - t.GetPixel(alongU ? x + 1 : x, alongU ? y : y + 1).R);
                    n++;
                }
            return sum / n;
        }
        float seamU = Enumerable.Range(0, t.Height).Average(y => MathF.Abs(t.GetPixel(t.Width - 1, y).R - t.GetPixel(0, y).R));
        float seamV = Enumerable.Range(0, t.Width).Average(x => MathF.Abs(t.GetPixel(x, t.Height - 1).R - t.GetPixel(x, 0).R));
        // The limit is looser than the inner mean itself: with an inner step of 0.02 the seam may
        // reach 0.07. The added 0.01 leaves nearly flat textures room for rounding to whole bytes.
        Assert.True(seamU <= Inner(true) * 3f + 0.01f, $"{name} has a seam along the rope ({seamU:0.000})");
        Assert.True(seamV <= Inner(false) * 3f + 0.01f, $"{name} has a seam around the rope ({seamV:0.000})");
    }

    [Fact]
    public void Board_textures_are_seamless_and_made_the_same_every_time()
    {
        foreach (var def in SkinDefinitions.BuiltInBackgrounds)
        {
            var a = BoardLooks.MakeTexture(def.Look, def.Base, def.Accent, "a");
            var b = BoardLooks.MakeTexture(def.Look, def.Base, def.Accent, "b");
            // The two textures get different names, so equal pixels show that the image depends
            // only on the look and its two colours.
            Assert.Equal(a.Pixels, b.Pixels);
            AssertSeamless(a, def.Look);
        }
    }

    [Fact]
    public void Every_pin_model_stands_on_its_hole_at_pin_size_and_lists_the_parts_that_take_the_rope_colour()
    {
        foreach (var model in PinModels.Names)
        {
            var template = PinModels.MakeTemplate(model, model);
            Assert.True(template.IsTemplate);
            var group = template.GetComponent<ChangeColorGroup>();
            Assert.NotNull(group);
            Assert.NotEmpty(group!.MeshRenderers);
            // Starting from the opposite extremes lets the first vertex set both bounds.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
            {
                Assert.NotNull(r.Material);
                Assert.True(r.Mesh!.VertexCount > 0);
                // Vertices are stored in each part's own space; without this matrix, the offsets
                // and scales of child parts would be missing from the measured size.
                var m = r.Transform.LocalToWorld;
                for (int i = 0; i < r.Mesh.VertexCount; i++)
                {
                    var v = Vector3.Transform(r.Mesh.Vertices[i], m);
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
            }
            Assert.InRange(min.Y, -0.01f, 0.1f);
            Assert.InRange(max.Y, 0.6f, 0.9f);
            // The farthest reach from the upright axis along X or Z, not the full width: a model
            // from -0.3 to 0.2 in X counts as 0.3, so one standing off centre can fail too.
            Assert.InRange(MathF.Max(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z)), 0.15f, 0.36f);
        }
    }

    [Fact]
    public void Every_skin_has_its_own_shop_picture()
    {
        using var env = new GameEnv();
        var c = SkinCatalogues.Load(ShippedFolder);
        var pictures = c.RopeItems.Select(i => i.SpriteRope!)
            .Concat(c.Pins.PinSkins.Select(p => p.SpritePin!))
            .Concat(c.Backgrounds.BackgroundSkins.Select(b => b.SpriteBackground!))
            .ToArray();
        Assert.Equal(45, pictures.Length);
        foreach (var p in pictures)
        {
            Assert.Equal((256, 256), (p.Texture.Width, p.Texture.Height));
            // Counts pixels more than half opaque by their alpha byte, the fourth of each pixel.
            // At least 6,554 of the 65,536 must pass.
            int covered = Enumerable.Range(0, 256 * 256).Count(i => p.Texture.Pixels[i * 4 + 3] > 128);
            Assert.True(covered > 256 * 256 / 10, $"{p.Name} is nearly empty");
        }
        // No two pictures alike, and a picture is made once.
        Assert.Equal(45, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Texture.Pixels))).Distinct().Count());
        // Reading the property again must return the same sprite, not an equal new one.
        Assert.Same(pictures[0], c.RopeItems[0].SpriteRope);
    }
}
