/*
 * Checks how the stored skin choice picks a rope material, a pin model or a board background, and
 * how stored names become enumeration values. The look-up tests build a small catalogue by hand,
 * write a skin name under one of the UtilGame keys, then call a GetUsing method. Results are
 * compared by reference, so two entries with the same skin and colour can still be told apart.
 * Tests that depend on the stored choice hold a GameEnv open for their whole body.
 */
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Shop;

public class SkinCatalogueTests
{
    /// <summary>
    /// Static, so a test can compare against the same instances that a newly built catalogue holds.
    /// </summary>
    static readonly Material s_r1Pink = new("R1 pink"), s_r1Blue = new("R1 blue"), s_r3Pink = new("R3 pink"), s_fallback = new("default");

    /// <summary>
    /// The default repeats the skin and colour of the first entry but carries another material,
    /// which lets a test tell a real match from a fallback. R3 has pink only, for the
    /// missing-colour case. Each call gives a new catalogue, so a map built in one test is not seen
    /// by another.
    /// </summary>
    static AllRopeSkinData Ropes() => new()
    {
        DefaultRopeSkinData = new RopeSkinData(RopeSkinType.R1, RopeColorType.Pink_FF96FF, s_fallback),
        RopeSkins = new[]
        {
            new RopeSkinData(RopeSkinType.R1, RopeColorType.Pink_FF96FF, s_r1Pink),
            new RopeSkinData(RopeSkinType.R1, RopeColorType.Blue_8C92FA, s_r1Blue),
            new RopeSkinData(RopeSkinType.R3, RopeColorType.Pink_FF96FF, s_r3Pink),
        },
    };

    [Fact]
    public void First_run_uses_R1_P1_and_B1()
    {
        using var env = new GameEnv();
        // P1, like B1 below, sits second in its array, so a look-up that merely took the first
        // entry would fail.
        var p1 = new PinSkinData { SkinType = PinSkinType.P1 };
        var pins = new AllPinSkinData
        {
            DefaultPinSkinData = new PinSkinData(),
            PinSkins = new[] { new PinSkinData { SkinType = PinSkinType.P2 }, p1 },
        };
        var b1 = new Material("B1");
        var backgrounds = new AllBackgroundSkinData
        {
            DefaultBackgroundMaterial = new Material("board default"),
            BackgroundSkins = new[]
            {
                new BackgroundSkinData { SkinType = BackgroundSkinType.B2, Material = new Material("B2") },
                new BackgroundSkinData { SkinType = BackgroundSkinType.B1, Material = b1 },
            },
        };

        Assert.Same(s_r1Blue, Ropes().GetUsingRopeMaterial(RopeColorType.Blue_8C92FA));
        Assert.Same(p1, pins.GetUsingPinSkinData());
        Assert.Same(b1, backgrounds.GetUsingBackgroundMaterial());
    }

    [Fact]
    public void A_rope_skin_without_the_colour_asked_for_gives_the_default_material_even_with_other_colours()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingRopeKey, "R3");
        var ropes = Ropes();
        Assert.Same(s_r3Pink, ropes.GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
        // R3 has no blue entry. The answer is the catalogue's default, neither R3's pink nor the
        // blue that R1 does have.
        Assert.Same(s_fallback, ropes.GetUsingRopeMaterial(RopeColorType.Blue_8C92FA));
        // A skin that is not in the catalogue at all.
        UtilGame.SetString(UtilGame.UsingRopeKey, "R9");
        Assert.Same(s_fallback, ropes.GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
    }

    [Fact]
    public void The_look_ups_read_the_stored_skin_at_every_call_while_the_rope_map_is_built_once()
    {
        using var env = new GameEnv();
        var ropes = Ropes();
        Assert.Same(s_r1Pink, ropes.GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
        // Held from before the stored skin changes, so the later reference check shows that the
        // second look-up did not rebuild the map.
        var map = ropes.SkinDictionary[RopeSkinType.R1];
        UtilGame.SetString(UtilGame.UsingRopeKey, "R3");
        Assert.Same(s_r3Pink, ropes.GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
        Assert.Same(map, ropes.SkinDictionary[RopeSkinType.R1]);
        // Three entries make two keys, R1 and R3, because the colours of a skin share one inner
        // map.
        Assert.Equal(2, ropes.SkinDictionary.Count);
    }

    [Fact]
    public void A_repeated_rope_skin_and_colour_keeps_its_first_material_instead_of_failing()
    {
        using var env = new GameEnv();
        var second = new Material("second");
        var ropes = Ropes();
        // The repeat has to be added before the first look-up, since the map is built once from
        // RopeSkins.
        ropes.RopeSkins = ropes.RopeSkins.Append(new RopeSkinData(RopeSkinType.R1, RopeColorType.Pink_FF96FF, second)).ToArray();
        Assert.Same(s_r1Pink, ropes.GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
    }

    [Fact]
    public void The_first_of_two_background_entries_wins_and_one_without_a_material_gives_the_default()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingBackgroundKey, "B4");
        var first = new Material("first");
        var fallback = new Material("board default");
        var backgrounds = new AllBackgroundSkinData
        {
            DefaultBackgroundMaterial = fallback,
            DefaultSceneColor = new Color(0, 0, 1),
            BackgroundSkins = new[]
            {
                new BackgroundSkinData { SkinType = BackgroundSkinType.B4, Material = first, SceneColor = new Color(1, 0, 0) },
                new BackgroundSkinData { SkinType = BackgroundSkinType.B4, Material = new Material("second"), SceneColor = new Color(0, 1, 0) },
                new BackgroundSkinData { SkinType = BackgroundSkinType.B5 },
            },
        };
        Assert.Same(first, backgrounds.GetUsingBackgroundMaterial());
        // The scene colour must come from the same entry as the material: red from the first B4,
        // not green from the second.
        Assert.Equal(new Color(1, 0, 0), backgrounds.GetUsingSceneColor());

        UtilGame.SetString(UtilGame.UsingBackgroundKey, "B5");
        Assert.Same(fallback, backgrounds.GetUsingBackgroundMaterial());
        // The B5 entry sets neither material nor scene colour, so both look-ups answer with the
        // catalogue's defaults although the type matches.
        Assert.Equal(new Color(0, 0, 1), backgrounds.GetUsingSceneColor());
    }

    [Fact]
    public void The_pin_look_up_takes_the_first_entry_of_its_type_even_without_a_model_and_else_the_default()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingPinKey, "P7");
        var bare = new PinSkinData { SkinType = PinSkinType.P7 };
        var pins = new AllPinSkinData
        {
            DefaultPinSkinData = new PinSkinData { SkinType = PinSkinType.P1 },
            PinSkins = new[] { bare, new PinSkinData { SkinType = PinSkinType.P7, PinModelTemplate = SceneObject.CreateTemplate("m") } },
        };
        // Unlike a background without a material, a pin entry without a model still counts as a
        // match and hides the complete P7 entry after it.
        Assert.Same(bare, pins.GetUsingPinSkinData());

        UtilGame.SetString(UtilGame.UsingPinKey, "P8");
        Assert.Same(pins.DefaultPinSkinData, pins.GetUsingPinSkinData());
        // PinSkins is not set here; the look-up must still return the default rather than throw.
        Assert.Same(pins.DefaultPinSkinData, new AllPinSkinData { DefaultPinSkinData = pins.DefaultPinSkinData }.GetUsingPinSkinData());
    }

    /// <summary>
    /// Enum.TryParse alone would not pass these rows: it trims spaces, accepts numbers such as "3"
    /// and combines comma lists such as "R1,R2". Only the exact, case-sensitive name may match.
    /// </summary>
    [Theory]
    [InlineData("R3", RopeSkinType.R3)]
    [InlineData("R15", RopeSkinType.R15)]
    [InlineData("Default", RopeSkinType.Default)]
    [InlineData("r3", RopeSkinType.Default)]
    [InlineData("R16", RopeSkinType.Default)]
    [InlineData(" R3", RopeSkinType.Default)]
    [InlineData("R3 ", RopeSkinType.Default)]
    [InlineData("3", RopeSkinType.Default)]
    [InlineData("R1,R2", RopeSkinType.Default)]
    [InlineData("", RopeSkinType.Default)]
    [InlineData(null, RopeSkinType.Default)]
    public void Stored_names_parse_exactly_and_anything_else_is_Default(string? stored, RopeSkinType expected)
    {
        Assert.Equal(expected, SkinNames.Parse<RopeSkinType>(stored));
        // The other two families read their names the same way.
        var pin = stored?.Replace('R', 'P');
        var bg = stored?.Replace('R', 'B');
        // "R3" becomes "P3" and "B3", while "r3" and "Default" contain no capital R and stay as
        // they are. Comparing as integers requires the same number to have the same value in all
        // three enumerations.
        Assert.Equal((int)expected, (int)SkinNames.Parse<PinSkinType>(pin));
        Assert.Equal((int)expected, (int)SkinNames.Parse<BackgroundSkinType>(bg));
    }

    [Fact]
    public void A_wrong_case_stored_rope_name_reads_as_Default_and_gets_the_default_material()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingRopeKey, "r3");
        Assert.Equal(RopeSkinType.Default, SkinNames.UsingRopeSkin);
        // Default has no entry in this catalogue, so the look-up ends at the default material,
        // even though R3 pink exists.
        Assert.Same(s_fallback, Ropes().GetUsingRopeMaterial(RopeColorType.Pink_FF96FF));
    }

    [Fact]
    public void The_colour_enumerations_have_the_names_and_values_of_the_game()
    {
        Assert.Equal(20, Enum.GetValues<RopeColorType>().Length);
        Assert.Equal(20, Enum.GetValues<PinColorType>().Length);
        Assert.Equal(5, (int)RopeColorType.Blue_8C92FA);
        Assert.Equal(5, (int)PinColorType.Blue_979DFE);
        // Rope and pin colours correspond by value, not by name: 17 is an Orange for ropes and a
        // Brown for pins.
        Assert.Equal(17, (int)RopeColorType.Orange_FAC694);
        Assert.Equal(17, (int)PinColorType.Brown_FDC78E);
        Assert.Equal(19, (int)RopeColorType.Violet_C780E5);
        Assert.Equal(19, (int)PinColorType.Violet_C97BE7);
        // The expected colour is the hex suffix of the name, each byte divided by 255: E5 is 229,
        // giving about 0.898 for red.
        Assert.Equal(new Color(0xE5 / 255f, 0x37 / 255f, 0x3F / 255f), SkinNames.ColorOf(RopeColorType.Red_E5373F));
    }
}
