/*
 * Builds pin models from primitive meshes, each described once by a function that s_models finds
 * by name. MakeTemplate and Parts both run that function on a ModelBuilder: with a root it creates
 * scene objects, without one it only records the list, so the two views of a model agree. A part
 * added without a material is a tinted one, and its renderer ends up in the ChangeColorGroup. The
 * fixed materials and Untinted are static instances shared by all the models, so changing one in
 * place would show on each part that uses it.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins.Art;

/// <summary>The pin skin models, built from primitive meshes. A model stands on its origin (the
/// hole, on the board) with y up, about 0.8 tall and at most 0.3 across its middle, like the
/// default pin it replaces. Parts that take the rope's colour are listed on the model's
/// <see cref="ChangeColorGroup"/>; the others keep their own fixed materials.</summary>
public static class PinModels
{
    /// <summary>
    /// Keys are case-sensitive. This field is initialised before the materials below it, which
    /// works because the functions read those only when a model is built, not when the delegates
    /// are stored here.
    /// </summary>
    static readonly Dictionary<string, Action<ModelBuilder>> s_models = new(StringComparer.Ordinal)
    {
        ["classic"] = Classic,
        ["mushroom"] = Mushroom,
        ["gem"] = Gem,
        ["lantern"] = Lantern,
        ["star"] = Star,
        ["pawn"] = Pawn,
        ["tack"] = Tack,
        ["rocket"] = Rocket,
        ["candy"] = Candy,
        ["crown"] = Crown,
        ["pine"] = Pine,
        ["orb"] = Orb,
        ["block"] = Block,
        ["rings"] = Rings,
        ["flower"] = Flower,
    };

    public static IEnumerable<string> Names => s_models.Keys;

    /// <summary>
    /// Worth asking before MakeTemplate or Parts, whose dictionary look-up throws
    /// KeyNotFoundException for an unknown name.
    /// </summary>
    public static bool IsKnown(string model) => s_models.ContainsKey(model);

    // Fixed materials of the parts that are not tinted.
    static readonly Material s_silver = new("Pin silver") { Color = new(0.8f, 0.82f, 0.86f), Glossiness = 0.92f };
    static readonly Material s_darkMetal = new("Pin dark metal") { Color = new(0.24f, 0.25f, 0.29f), Glossiness = 0.7f };
    static readonly Material s_gold = new("Pin gold") { Color = new(0.96f, 0.77f, 0.32f), Glossiness = 0.88f };
    static readonly Material s_ivory = new("Pin ivory") { Color = new(0.97f, 0.95f, 0.9f), Glossiness = 0.45f };
    static readonly Material s_bark = new("Pin bark") { Color = new(0.45f, 0.3f, 0.2f), Glossiness = 0.15f };
    static readonly Material s_leaf = new("Pin leaf") { Color = new(0.2f, 0.42f, 0.24f), Glossiness = 0.3f };
    static readonly Material s_pollen = new("Pin pollen") { Color = new(1f, 0.86f, 0.35f), Glossiness = 0.3f };
    /// <summary>
    /// The faint emission keeps the glass from going fully dark in shade.
    /// </summary>
    static readonly Material s_glass = new("Pin glass") { Color = new(0.75f, 0.9f, 1f), Glossiness = 0.98f, Emission = new(0.12f, 0.16f, 0.2f) };

    /// <summary>What a tinted part shows until the pin's colour is applied.</summary>
    public static readonly Material Untinted = new("Pin untinted") { Color = new(0.9f, 0.9f, 0.92f), Glossiness = 0.6f };

    /// <summary>A pin material in a pin colour, with the skin's gloss and glow.</summary>
    public static Material MakeMaterial(PinColorType colour, float glossiness, float glow, string name)
    {
        // The glow scales the pin colour itself, so a red of 0.8 at glow 0.5 emits 0.4; zero or a
        // negative glow gives black, meaning no emission.
        var c = SkinNames.ColorOf(colour);
        return new Material(name)
        {
            Color = c,
            Glossiness = glossiness,
            Emission = glow > 0 ? new Color(c.R * glow, c.G * glow, c.B * glow) : Color.Black,
        };
    }

    /// <summary>A template of the model (an inert blueprint, copied onto each pin).</summary>
    public static SceneObject MakeTemplate(string model, string name)
    {
        var b = new ModelBuilder(SceneObject.CreateTemplate(name));
        // The model function has to run before the group is filled, because ToArray takes a
        // snapshot and a tinted part added later would not be in it.
        s_models[model](b);
        var group = b.Root.AddComponent<ChangeColorGroup>();
        group.MeshRenderers = b.Tinted.ToArray();
        return b.Root;
    }

    /// <summary>Every part of a model: mesh, placement relative to the model root, material
    /// (null for a tinted part). The shop picture draws from the same list.</summary>
    public static IReadOnlyList<(Mesh Mesh, Matrix4x4 Local, Material? Material)> Parts(string model)
    {
        // With no root, no scene objects or renderers are made, and tinted parts keep their null
        // material here instead of Untinted.
        var b = new ModelBuilder(null);
        s_models[model](b);
        return b.Parts;
    }

    // ---- the models ----------------------------------------------------------------------

    static void Classic(ModelBuilder b)
    {
        // Meshes are centred on their position, so a part of height h resting on the board sits at
        // y = h / 2: here 0.04 tall at 0.02. The models below follow the same arithmetic.
        b.Add(Primitives.Cylinder(0.16f, 0.04f), new(0, 0.02f, 0), null, s_silver);
        b.Add(Primitives.Cylinder(0.085f, 0.5f), new(0, 0.27f, 0));
        b.Add(Primitives.Sphere(0.2f), new(0, 0.62f, 0));
    }

    static void Mushroom(ModelBuilder b)
    {
        b.Add(Primitives.Frustum("Stem", 0.11f, 0.08f, 0.46f), new(0, 0.23f, 0), null, s_ivory);
        // Squashed to 0.6 of its height, the cap tops out at 0.48 + 0.6 * 0.27 = 0.642.
        b.Add(Primitives.Sphere(0.27f), new(0, 0.48f, 0), null, null, new(1f, 0.6f, 1f));
        for (int i = 0; i < 6; i++)
        {
            // The first spot sits on the crown of the cap; the others stand 0.16 out from the axis
            // at 60-degree steps.
            float a = i * MathF.Tau / 6f + 0.3f, r = i == 0 ? 0f : 0.16f;
            // Solves the sphere for its height at distance r, then applies the cap's own squash so
            // that the spots lie on its surface: about 0.61 for r = 0.16. The 0.48, 0.27 and 0.6
            // must change together with the cap.
            float y = 0.48f + 0.6f * MathF.Sqrt(MathF.Max(0f, 0.27f * 0.27f - r * r));
            b.Add(Primitives.Sphere(0.045f, 12, 8), new(MathF.Cos(a) * r, y, MathF.Sin(a) * r), null, s_ivory, new(1f, 0.5f, 1f));
        }
    }

    static void Gem(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.055f, 0.42f), new(0, 0.21f, 0), null, s_silver);
        b.Add(Primitives.Torus(0.07f, 0.025f), new(0, 0.42f, 0), null, s_gold);
        // The half turn points the cone's tip down. It spans 0.41 to 0.65, where the frustum above
        // starts with the same radius of 0.21 and the same 8 sides, so the two halves meet.
        b.Add(Primitives.Cone(0.21f, 0.24f, 8), new(0, 0.53f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        b.Add(Primitives.Frustum("Crown", 0.21f, 0.12f, 0.1f, 8), new(0, 0.7f, 0));
    }

    static void Lantern(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.15f, 0.08f), new(0, 0.04f, 0), null, s_darkMetal);
        b.Add(Primitives.Capsule(0.125f, 0.46f), new(0, 0.33f, 0));
        for (int i = 0; i < 4; i++)
        {
            // The eighth of a turn puts the bars on the diagonals; at 0.13 from the axis they
            // straddle the surface of the 0.125 body.
            float a = i * MathF.Tau / 4f + MathF.PI / 4f;
            b.Add(Primitives.Cylinder(0.016f, 0.42f, 8), new(MathF.Cos(a) * 0.13f, 0.32f, MathF.Sin(a) * 0.13f), null, s_darkMetal);
        }
        b.Add(Primitives.Cone(0.17f, 0.13f), new(0, 0.6f, 0), null, s_darkMetal);
        // A torus lies flat by default, so a quarter turn about x stands it up as a hanging ring,
        // its lower edge sunk into the roof's tip.
        b.Add(Primitives.Torus(0.06f, 0.016f, 24, 8), new(0, 0.72f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), s_darkMetal);
    }

    static void Star(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.065f, 0.52f), new(0, 0.26f, 0), null, s_silver);
        b.Add(Primitives.Cylinder(0.11f, 0.09f, 10), new(0, 0.6f, 0));
        // Tips a cone from pointing up to pointing along +x, so that one turn about y can then aim
        // it outwards.
        var lie = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            // The angle is negated because a positive turn about y carries +x towards -z; with -a
            // the direction comes out as (cos a, 0, sin a).
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            var dir = Vector3.Transform(Vector3.UnitX, turn);
            // Concatenate applies lie first, then turn; swapped, the arms would not point
            // outwards. Each arm spans 0.08 to 0.28 from the axis, so its base is buried in the
            // 0.11 hub. The scale acts before both rotations and narrows the arm sideways.
            b.Add(Primitives.Cone(0.075f, 0.2f, 6), new Vector3(0, 0.6f, 0) + dir * 0.18f, Quaternion.Concatenate(lie, turn), null, new(1f, 1f, 0.55f));
        }
    }

    static void Pawn(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.22f, 0.08f), new(0, 0.04f, 0));
        // The two tori cover the joins of the body with the foot and with the head.
        b.Add(Primitives.Torus(0.2f, 0.03f), new(0, 0.085f, 0));
        b.Add(Primitives.Frustum("Body", 0.16f, 0.075f, 0.36f), new(0, 0.27f, 0));
        b.Add(Primitives.Torus(0.09f, 0.032f), new(0, 0.46f, 0));
        b.Add(Primitives.Sphere(0.13f), new(0, 0.59f, 0));
    }

    static void Tack(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.022f, 0.22f, 10), new(0, 0.11f, 0), null, s_silver);
        b.Add(Primitives.Frustum("Grip", 0.08f, 0.12f, 0.3f), new(0, 0.36f, 0));
        b.Add(Primitives.Cylinder(0.23f, 0.08f), new(0, 0.55f, 0));
        // Flattened into a shallow dome centred on the disc's top face at 0.59, so only its upper
        // half shows, rising to about 0.64.
        b.Add(Primitives.Sphere(0.12f), new(0, 0.59f, 0), null, null, new(1.6f, 0.4f, 1.6f));
    }

    static void Rocket(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.12f, 0.46f), new(0, 0.33f, 0));
        b.Add(Primitives.Cone(0.12f, 0.24f), new(0, 0.68f, 0), null, s_ivory);
        b.Add(Primitives.Frustum("Nozzle", 0.08f, 0.1f, 0.1f), new(0, 0.05f, 0), null, s_darkMetal);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            var dir = Vector3.Transform(Vector3.UnitX, turn);
            // The same turn that gives the direction also lines the fin's long side up with it. A
            // fin reaches from 0.10 to 0.22 from the axis, so its inner edge sits inside the 0.12
            // hull and leaves no gap.
            b.Add(Primitives.RoundedBox(new(0.12f, 0.2f, 0.025f), 0.01f, 2), new Vector3(0, 0.18f, 0) + dir * 0.16f, turn, s_ivory);
        }
        // Halved in depth, the window reaches z = 0.13 and bulges just 0.01 out of the hull.
        b.Add(Primitives.Sphere(0.05f, 16, 8), new(0, 0.45f, 0.105f), null, s_glass, new(1f, 1f, 0.5f));
    }

    static void Candy(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.03f, 0.46f, 10), new(0, 0.23f, 0), null, s_ivory);
        b.Add(Primitives.Sphere(0.2f), new(0, 0.6f, 0));
        // Two stripes tilted opposite ways cross on the ball; their outer reach of 0.225 lifts
        // them clear of its 0.2 surface.
        b.Add(Primitives.Torus(0.19f, 0.035f), new(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), s_ivory);
        b.Add(Primitives.Torus(0.19f, 0.035f), new(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), s_ivory);
    }

    static void Crown(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.08f, 0.42f), new(0, 0.21f, 0), null, s_gold);
        b.Add(Primitives.Cylinder(0.2f, 0.14f), new(0, 0.49f, 0), null, s_gold);
        b.Add(Primitives.Sphere(0.12f), new(0, 0.56f, 0));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            // Holds only the horizontal offset, so the point and the ball on its tip share one
            // axis and add their own heights.
            var at = new Vector3(MathF.Cos(a) * 0.18f, 0, MathF.Sin(a) * 0.18f);
            b.Add(Primitives.Cone(0.055f, 0.14f, 12), at + new Vector3(0, 0.63f, 0), null, s_gold);
            b.Add(Primitives.Sphere(0.035f, 12, 8), at + new Vector3(0, 0.71f, 0));
        }
    }

    static void Pine(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.055f, 0.22f), new(0, 0.11f, 0), null, s_bark);
        // Each tier starts below the tip of the one under it (0.17 to 0.47, 0.35 to 0.61, 0.52 to
        // 0.74), so the trunk does not show between them.
        b.Add(Primitives.Cone(0.25f, 0.3f), new(0, 0.32f, 0));
        b.Add(Primitives.Cone(0.2f, 0.26f), new(0, 0.48f, 0));
        b.Add(Primitives.Cone(0.14f, 0.22f), new(0, 0.63f, 0));
        b.Add(Primitives.Sphere(0.045f, 12, 8), new(0, 0.76f, 0), null, s_gold);
    }

    static void Orb(ModelBuilder b)
    {
        b.Add(Primitives.Frustum("Stand", 0.13f, 0.06f, 0.26f), new(0, 0.13f, 0), null, s_silver);
        b.Add(Primitives.Torus(0.08f, 0.025f), new(0, 0.27f, 0), null, s_silver);
        b.Add(Primitives.Sphere(0.22f, 40, 20), new(0, 0.48f, 0));
    }

    static void Block(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.08f, 0.4f), new(0, 0.2f, 0));
        // The eighth of a turn about y sets the cube corner-on; its underside at 0.39 overlaps the
        // post's top at 0.4.
        b.Add(Primitives.RoundedBox(new(0.32f, 0.32f, 0.32f), 0.06f), new(0, 0.55f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
    }

    static void Rings(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.05f, 0.64f), new(0, 0.32f, 0), null, s_ivory);
        // Rings sit 0.15 apart and are 0.11 thick, leaving 0.04 of ivory post in view between
        // them, while their radius shrinks from 0.15 to 0.096.
        for (int i = 0; i < 4; i++)
            b.Add(Primitives.Torus(0.15f - i * 0.018f, 0.055f), new(0, 0.1f + i * 0.15f, 0));
        b.Add(Primitives.Sphere(0.065f, 16, 8), new(0, 0.68f, 0), null, s_ivory);
    }

    static void Flower(ModelBuilder b)
    {
        b.Add(Primitives.Cylinder(0.035f, 0.5f, 10), new(0, 0.25f, 0), null, s_leaf);
        b.Add(Primitives.Sphere(0.08f, 12, 6), new(0.06f, 0.25f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f), s_leaf, new(1.4f, 0.4f, 0.7f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            // Stretched to a half-length of 0.14 and centred 0.14 out, each petal runs from the
            // axis to 0.28; the pollen ball then covers the middle where they meet.
            b.Add(Primitives.Sphere(0.1f, 16, 8), new Vector3(0, 0.56f, 0) + Vector3.Transform(Vector3.UnitX, turn) * 0.14f, turn, null, new(1.4f, 0.45f, 0.85f));
        }
        b.Add(Primitives.Sphere(0.085f, 16, 8), new(0, 0.58f, 0), null, s_pollen, new(1f, 0.7f, 1f));
    }

    /// <summary>Collects a model's parts, and when given a template root, makes a child per part.</summary>
    sealed class ModelBuilder
    {
        /// <summary>
        /// Root really is null when only the part list is wanted, so code using it must check
        /// first, as Add does.
        /// </summary>
        public ModelBuilder(SceneObject? root) => Root = root!;

        public SceneObject Root { get; }
        public readonly List<MeshRenderer> Tinted = new();
        public readonly List<(Mesh, Matrix4x4, Material?)> Parts = new();

        /// <summary>Adds a part; a null material means it takes the pin's colour.</summary>
        public void Add(Mesh mesh, Vector3 position, Quaternion? rotation = null, Material? material = null, Vector3? scale = null)
        {
            var rot = rotation ?? Quaternion.Identity;
            var s = scale ?? Vector3.One;
            // System.Numerics multiplies row vectors, so this scales, then rotates, then moves,
            // matching the local transform set below. Both must be kept in step, or the part list
            // and the template would differ.
            Parts.Add((mesh, Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(position), material));
            if (Root == null) return;
            var part = new SceneObject(mesh.Name, Root.Transform);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rot;
            part.Transform.LocalScale = s;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material ?? Untinted;
            // Tests the argument, not the renderer's material, which is never null by now.
            if (material == null) Tinted.Add(renderer);
        }
    }
}
