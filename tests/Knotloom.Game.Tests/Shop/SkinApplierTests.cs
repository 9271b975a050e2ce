/*
 * Tests how the stored skin choices reach the objects of a level. A test stores skin keys if it
 * needs them, creates a GameDataManager through Manager, builds a rope, pin or board, and steps
 * the host so that the controllers apply their skins. The controllers look up materials and models
 * through GameDataManager.Instance, so the manager must exist before that step. Other tests cover
 * the pin colour table, the hex colour reader and the authoring helpers, which need no step.
 */
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Shop;

public class SkinApplierTests
{
    /// <summary>A skin data manager with the given catalogues (the shipped ones where null).</summary>
    static GameDataManager Manager(AllRopeSkinData? ropes = null, AllPinSkinData? pins = null, PinColorData? pinColors = null,
        AllBackgroundSkinData? backgrounds = null)
    {
        // The catalogues are set on a template and the live manager is a copy of it, so they are
        // in place when the copy starts up and becomes Instance.
        var template = SceneObject.CreateTemplate("GameDataManager");
        var m = template.AddComponent<GameDataManager>();
        m.AllRopeSkinData = ropes;
        m.AllPinSkinData = pins;
        m.PinColorData = pinColors;
        m.AllBackgroundSkinData = backgrounds;
        SceneObject.Instantiate(template);
        Assert.NotNull(GameDataManager.Instance);
        return GameDataManager.Instance!;
    }

    /// <summary>A rope as a level lays it out: the skin controller on the group, the tube on its first
    /// child, two pins below, each with a mesh node whose first child is the default pin mesh.</summary>
    sealed record RopeRig(RopeSkinController Rope, TubeRenderer Tube, PinSkinController[] Pins, MeshRenderer[] DefaultPins);

    static RopeRig BuildRope(RopeColorType colour, PinColorType pinDesignerColour = PinColorType.Pink_FF9BFE)
    {
        // The rope is put together as a template, so its controllers do not act on a half-built
        // tree.
        var template = SceneObject.CreateTemplate("Rope");
        var rope = template.AddComponent<RopeSkinController>();
        rope.ColorType = colour;
        new SceneObject("Tube", template.Transform).AddComponent<TubeRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var pin = new SceneObject("Pin" + i, template.Transform);
            var node = new SceneObject("Mesh", pin.Transform);
            // The default mesh must be the node's first child, as the rig below finds it with
            // GetChild(0).
            new SceneObject("DefaultPin", node.Transform).AddComponent<MeshRenderer>();
            var c = pin.AddComponent<PinSkinController>();
            c.MeshContainNode = node.Transform;
            c.PinColorType = pinDesignerColour;
        }
        var live = SceneObject.Instantiate(template);
        var pins = live.GetComponentsInChildren<PinSkinController>().ToArray();
        // Everything is taken from the live copy, not from the template. Pins and DefaultPins
        // share their order, so index i in both means the same pin.
        return new RopeRig(live.GetComponent<RopeSkinController>()!, live.GetComponentInChildren<TubeRenderer>()!, pins,
            pins.Select(p => p.MeshContainNode!.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!).ToArray());
    }

    [Fact]
    public void A_rope_of_colour_value_5_gets_pins_of_colour_value_5_whatever_the_pins_said()
    {
        using var env = new GameEnv();
        Manager();
        // The pins start out red, so finding them blue proves that the rope's colour replaced
        // their own.
        var rig = BuildRope(RopeColorType.Blue_8C92FA, PinColorType.Red_D4484E);
        env.Host.Step();
        // The colour passes from rope to pin by enum value, not by shade: rope 8C92FA goes with
        // pin 979DFE.
        Assert.All(rig.Pins, p => Assert.Equal(PinColorType.Blue_979DFE, p.PinColorType));
        // And the model's tinted parts wear the pin skin's material in that colour.
        var expected = GameDataManager.Instance!.GetPinMaterial(PinSkinType.P1, PinColorType.Blue_979DFE);
        // The expected shade is the hex part of the pin colour's name.
        Assert.Equal(SkinNames.HexToColor("979DFE"), expected!.Color);
        foreach (var pin in rig.Pins)
            Assert.All(pin.Model!.GetComponent<ChangeColorGroup>()!.MeshRenderers, r => Assert.Same(expected, r.Material));
    }

    [Fact]
    public void A_pin_without_a_rope_above_it_keeps_its_own_colour()
    {
        using var env = new GameEnv();
        Manager();
        var pin = new SceneObject("Pin");
        var node = new SceneObject("Mesh", pin.Transform);
        new SceneObject("DefaultPin", node.Transform).AddComponent<MeshRenderer>();
        var c = pin.AddComponent<PinSkinController>();
        c.MeshContainNode = node.Transform;
        c.PinColorType = PinColorType.Green_289D36;
        // No rope controller exists above this pin, so the step has no colour to hand down and the
        // green one stays.
        env.Host.Step();
        Assert.Equal(PinColorType.Green_289D36, c.PinColorType);
        // The pin still gets its model; a missing rope affects the colour alone.
        Assert.NotNull(c.Model);
    }

    [Fact]
    public void The_first_of_two_pin_colour_entries_wins_and_a_missing_pair_gives_the_default_material()
    {
        using var env = new GameEnv();
        Material first = new("first"), second = new("second"), fallback = new("fallback");
        var table = new PinColorData
        {
            DefaultPinMaterial = fallback,
            PinColorMaterials = new[]
            {
                new MaterialColorPin(PinSkinType.P2, PinColorType.Blue_979DFE, first),
                new MaterialColorPin(PinSkinType.P2, PinColorType.Blue_979DFE, second),
                new MaterialColorPin(PinSkinType.P2, PinColorType.Red_FD747A, second),
            },
        };
        var m = Manager(pinColors: table);
        Assert.Same(first, m.GetPinMaterial(PinSkinType.P2, PinColorType.Blue_979DFE));
        Assert.Same(second, m.GetPinMaterial(PinSkinType.P2, PinColorType.Red_FD747A));
        // The skin is known but this colour is not; the next line tries a known colour on a skin
        // without entries. Both end at the default material.
        Assert.Same(fallback, m.GetPinMaterial(PinSkinType.P2, PinColorType.Green_289D36));
        Assert.Same(fallback, m.GetPinMaterial(PinSkinType.P3, PinColorType.Blue_979DFE));

        // Rebuilding starts from scratch.
        table.PinColorMaterials = new[] { new MaterialColorPin(PinSkinType.P2, PinColorType.Blue_979DFE, second) };
        // The lookup is built from the array by this call. Red had an entry before and falls back
        // now, so old entries are dropped, not merged.
        m.InitPinColorData();
        Assert.Same(second, m.GetPinMaterial(PinSkinType.P2, PinColorType.Blue_979DFE));
        Assert.Same(fallback, m.GetPinMaterial(PinSkinType.P2, PinColorType.Red_FD747A));
    }

    [Theory]
    [InlineData("FF96FF")]
    [InlineData("#FF96FF")]
    [InlineData("##FF96FF")]
    [InlineData("FF#96FF")]
    public void HexToColor_reads_RRGGBB_with_or_without_hash_signs(string hex)
    {
        // FF is 255 and 96 is 9 * 16 + 6 = 150. Six digits carry no alpha, so the result is
        // opaque.
        var expected = new Color(255 / 255f, 150 / 255f, 255 / 255f, 255 / 255f);
        using var env = new GameEnv();
        var rope = new SceneObject("r").AddComponent<RopeSkinController>();
        var pin = new SceneObject("p").AddComponent<PinSkinController>();
        // Ropes and pins have a HexToColor each, and both must drop hash signs wherever they
        // stand, even in the middle.
        Assert.Equal(expected, rope.HexToColor(hex));
        Assert.Equal(expected, pin.HexToColor(hex));
    }

    [Fact]
    public void The_stored_skins_show_on_the_next_level_placed_and_not_on_the_one_already_on_the_board()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingRopeKey, "R3");
        UtilGame.SetString(UtilGame.UsingPinKey, "P4");
        var manager = Manager();
        var rig = BuildRope(RopeColorType.Green_34A13D);
        env.Host.Step();

        // GetUsingRopeMaterial answers for the skin stored at the moment of the call, so this
        // reference is taken before the key changes to R8.
        var r3 = manager.AllRopeSkinData!.GetUsingRopeMaterial(RopeColorType.Green_34A13D);
        // Same instance, not just equal colour: the rope wears the catalogue's material itself.
        Assert.Same(r3, rig.Tube.Material);
        Assert.Equal(SkinNames.ColorOf(RopeColorType.Green_34A13D), r3!.Color);
        Assert.NotNull(r3.MainTexture); // the striped look
        foreach (var (pin, defaultPin) in rig.Pins.Zip(rig.DefaultPins))
        {
            // The default mesh is hidden, not removed, and the skin's model hangs under the same
            // node in its place.
            Assert.False(defaultPin.SceneObject.ActiveSelf);
            Assert.Same(pin.MeshContainNode, pin.Model!.Transform.Parent);
            Assert.StartsWith("Pin P4", pin.Model.Name);
        }

        UtilGame.SetString(UtilGame.UsingRopeKey, "R8");
        UtilGame.SetString(UtilGame.UsingPinKey, "P9");
        // A further step gives the old rope a chance to react to the new keys, which it must not
        // take.
        env.Host.Step();
        Assert.Same(r3, rig.Tube.Material); // appliers act once

        var next = BuildRope(RopeColorType.Green_34A13D);
        env.Host.Step();
        // The same call now gives another material, because the stored key has changed in between.
        var r8 = manager.AllRopeSkinData.GetUsingRopeMaterial(RopeColorType.Green_34A13D);
        Assert.NotSame(r3, r8);
        Assert.Same(r8, next.Tube.Material);
        Assert.StartsWith("Pin P9", next.Pins[0].Model!.Name);
    }

    [Fact]
    public void With_automatic_reference_off_the_designers_renderer_is_recoloured_not_the_first_child()
    {
        using var env = new GameEnv();
        Manager();
        var rope = new SceneObject("Rope");
        var firstChild = new SceneObject("First", rope.Transform).AddComponent<TubeRenderer>();
        var chosen = new SceneObject("Chosen", rope.Transform).AddComponent<TubeRenderer>();
        var c = rope.AddComponent<RopeSkinController>();
        // These fields are set before the first step, when the controller applies its skin; a
        // later change would come too late.
        c.ColorType = RopeColorType.Red_E5373F;
        c.IsAutoReference = false;
        c.RopeMesh = chosen;
        // The helper answers true while automatic reference is off, the state in which RopeMesh is
        // chosen by hand.
        Assert.True(c.CheckCanShowFields());
        env.Host.Step();
        // The first child would have been picked automatically; its empty material shows that it
        // was left alone.
        Assert.Null(firstChild.Material);
        Assert.Equal(SkinNames.ColorOf(RopeColorType.Red_E5373F), chosen.Material!.Color);
    }

    [Fact]
    public void The_background_takes_the_board_material_and_scene_colour_in_use()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingBackgroundKey, "B7");
        var manager = Manager();
        // The camera has to exist before the step, since the board's controller also sets the
        // scene colour on it.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var board = new SceneObject("Board");
        var renderer = board.AddComponent<MeshRenderer>();
        board.AddComponent<BackgroundSkinController>().BackgroundMeshRenderer = renderer;
        env.Host.Step();
        Assert.Same(manager.AllBackgroundSkinData!.GetUsingBackgroundMaterial(), renderer.Material);
        Assert.StartsWith("Board B7 denim", renderer.Material!.Name);
        Assert.Equal(SkinNames.HexToColor("DDE7F2"), camera.BackgroundColor);
    }

    [Fact]
    public void A_model_without_a_colour_group_keeps_its_materials_and_a_skin_without_a_model_keeps_the_default_pin()
    {
        using var env = new GameEnv();
        UtilGame.SetString(UtilGame.UsingPinKey, "P2");
        var own = new Material("own");
        var plainModel = SceneObject.CreateTemplate("Plain");
        // The model has no ChangeColorGroup, the component that names the parts to tint, so its
        // own material must survive.
        new SceneObject("Part", plainModel.Transform).AddComponent<MeshRenderer>().Material = own;
        var pins = new AllPinSkinData
        {
            PinSkins = new[]
            {
                new PinSkinData { SkinType = PinSkinType.P2, PinModelTemplate = plainModel },
                new PinSkinData { SkinType = PinSkinType.P3 },
            },
        };
        Manager(pins: pins);
        // This rope is built while P2 is in use; the one further down is built after the key
        // changes to P3, which has no model template.
        var rig = BuildRope(RopeColorType.Red_E5373F);
        env.Host.Step();
        Assert.Same(own, rig.Pins[0].Model!.GetComponentInChildren<MeshRenderer>()!.Material);

        UtilGame.SetString(UtilGame.UsingPinKey, "P3");
        var next = BuildRope(RopeColorType.Red_E5373F);
        env.Host.Step();
        Assert.Null(next.Pins[0].Model);
        // With no model to put in its place, the default pin must stay visible, or the rope would
        // end in nothing.
        Assert.True(next.DefaultPins[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Authoring_helpers_read_colours_from_names_and_names_from_materials()
    {
        using var env = new GameEnv();
        var rope = new SceneObject("Rope");
        var tube = new SceneObject("Tube", rope.Transform).AddComponent<TubeRenderer>();
        tube.Material = new Material { Color = SkinNames.HexToColor("8C92FA") };
        var c = rope.AddComponent<RopeSkinController>();
        // Reads the tube's material colour and looks for the rope colour whose name carries that
        // hex value.
        c.AutoSetColorType();
        Assert.Equal(RopeColorType.Blue_8C92FA, c.ColorType);
        Assert.Equal(SkinNames.HexToColor("8C92FA"), c.GetRopeColor());

        // A pin under the rope object reads the rope drawn by its parent's first child.
        var pin = new SceneObject("Pin", rope.Transform).AddComponent<PinSkinController>();
        // The tube was added to the rope before the pin, which makes it the parent's first child.
        // Changing that order would leave the helper reading the wrong object.
        pin.AutoSetPinColor();
        // The helper turns the rope colour 8C92FA into its partner among the pin colours, 979DFE,
        // instead of copying the shade.
        Assert.Equal(PinColorType.Blue_979DFE, pin.PinColorType);
        Assert.Equal(SkinNames.HexToColor("979DFE"), pin.PinColor);
        Assert.Equal(SkinNames.HexToColor("979DFE"), pin.GetPinColor());

        // A colour no name carries changes nothing.
        tube.Material.Color = new Color(0.5f, 0.5f, 0.5f);
        // Mid grey matches no colour name, so the value found earlier must be left in place, not
        // reset.
        c.AutoSetColorType();
        Assert.Equal(RopeColorType.Blue_8C92FA, c.ColorType);
    }
}
