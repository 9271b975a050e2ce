/*
 * Builds a demonstration scene in code and animates it with three small components. Build creates
 * the camera, light, board and holes first, then pins in pairs with a rope between them, and last
 * the tutorial line, hand and burst. The order of the rope table is also the stacking order,
 * because each rope is given the ropes placed before it and lifts itself over their paths.
 * ShowcaseHover moves the held pin, and its rope follows because ShowcaseRope reads the pin
 * positions again on each update.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Desktop;

/// <summary>A small board shown while the game registers no scene: a wooden board of holes, pins and
/// ropes lying across one another, a lifted pin with its target outlined, a rope in its tension colour,
/// the tutorial's line and hand, and a clearing burst. It shows the renderer's look on its own.</summary>
public static class Showcase
{
    public static void Register()
    {
        SceneManager.Register(0, "Showcase", Build);
    }

    /// <summary>
    /// Shares its indices with s_pinColors: one number from the rope table picks both the rope's
    /// colour and its pins', so the two arrays must keep the same length and order.
    /// </summary>
    static readonly Color[] s_ropeColors =
    {
        Hex(0xFF96FF), Hex(0xFA7A7D), Hex(0xF8EB89), Hex(0x88F882), Hex(0x8C92FA), Hex(0xF5B170), Hex(0x99F6FF),
    };
    static readonly Color[] s_pinColors =
    {
        Hex(0xFF9BFE), Hex(0xFD747A), Hex(0xF7E765), Hex(0x7FF278), Hex(0x979DFE), Hex(0xFCB061), Hex(0x98F5FE),
    };

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xF8EB89 gives 248, 235 and 137, or about 0.97,
    /// 0.92 and 0.54.
    /// </summary>
    static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>
    /// Centres the 5 by 8 grid on the origin: columns 0 to 4 give x from -2 to 2, rows 0 to 7 give
    /// z from -3.5 to 3.5.
    /// </summary>
    public static Vector3 Hole(int col, int row) => new(col - 2f, 0, row - 3.5f);

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        cam.BackgroundColor = new Color(0.80f, 0.86f, 0.96f);
        LookAt(camObj.Transform, new Vector3(0, 14.2f, -5.2f), new Vector3(0, 0, -0.25f));

        var lightObj = new SceneObject("Light");
        lightObj.AddComponent<Light>();

        // The board: warm wood with rounded edges, its top face on y = 0.
        var wood = Textures.Wood(256, new Color(0.96f, 0.78f, 0.55f), new Color(0.78f, 0.55f, 0.34f));
        var boardMat = new Material("Board") { MainTexture = wood, Glossiness = 0.22f };
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(0, -0.25f, 0);
        var br = board.AddComponent<MeshRenderer>();
        br.Mesh = Primitives.RoundedBox(new Vector3(5.7f, 0.5f, 8.6f), 0.22f, 5);
        br.Material = boardMat;

        // The hole and rim meshes and materials are made once and shared by all 40 holes, so
        // changing one changes the whole grid.
        var holeMesh = Primitives.Disc(0.27f, 32, new Color(0.16f, 0.10f, 0.08f), new Color(0.45f, 0.31f, 0.22f));
        var holeMat = new Material("Hole") { Glossiness = 0f };
        var rimMesh = Primitives.Torus(0.285f, 0.03f, 40, 10);
        var rimMat = new Material("HoleRim") { Color = new Color(0.82f, 0.62f, 0.42f), Glossiness = 0.3f };
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 5; col++)
            {
                var h = new SceneObject($"SetPoint {col},{row}") { Tag = "SetPoint" };
                // The small lift keeps the disc from lying in the same plane as the board's top,
                // where the two would flicker.
                h.Transform.Position = Hole(col, row) + new Vector3(0, 0.004f, 0);
                var hr = h.AddComponent<MeshRenderer>();
                hr.Mesh = holeMesh; hr.Material = holeMat;
                var rim = new SceneObject("Rim", h.Transform);
                // Relative to the raised hole, so the rim's centre ends up at y = -0.016, just
                // under the board's top.
                rim.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
                var rr = rim.AddComponent<MeshRenderer>();
                rr.Mesh = rimMesh; rr.Material = rimMat;
            }

        var twist = Textures.RopeTwist(64, 3);
        var pinParts = new PinParts();
        // (rope colour index, hole A, hole B)
        var ropes = new (int Color, (int, int) A, (int, int) B)[]
        {
            (1, (0, 1), (3, 3)), (4, (1, 0), (1, 3)), (2, (4, 1), (2, 4)), (3, (0, 5), (3, 6)),
            (0, (2, 2), (4, 5)), (5, (1, 6), (4, 7)),
        };
        var placed = new List<ShowcaseRope>();
        for (int i = 0; i < ropes.Length; i++)
        {
            var (ci, a, b) = ropes[i];
            var pa = MakePin(pinParts, s_pinColors[ci], Hole(a.Item1, a.Item2));
            var pb = MakePin(pinParts, s_pinColors[ci], Hole(b.Item1, b.Item2));
            var ropeObj = new SceneObject($"Rope {i}");
            var tube = ropeObj.AddComponent<TubeRenderer>();
            // Each rope needs a material of its own, since the held rope's colour is changed
            // further down and would otherwise tint the others.
            tube.Material = new Material("Rope") { Color = s_ropeColors[ci], MainTexture = twist, Glossiness = 0.35f };
            tube.Radius = 0.12f;
            tube.TextureRepeatPerUnit = 1.6f;
            var rope = ropeObj.AddComponent<ShowcaseRope>();
            // ToArray takes a copy before this rope joins the list. Sharing the list's contents
            // later would make a rope try to climb over itself.
            rope.A = pa.Transform; rope.B = pb.Transform; rope.Under = placed.ToArray();
            // Alternate ropes bow to opposite sides.
            rope.Bulge = (i % 2 == 0 ? 1 : -1) * 0.25f;
            placed.Add(rope);
            if (i == 2)
            {
                // This pin is held: lifted and widened, its rope stretched into the tension colour.
                pb.AddComponent<ShowcaseHover>().Rest = pb.Transform.Position;
                pb.Transform.LocalScale = new Vector3(1.3f, 0.7f, 1.3f);
                // Four fifths of the way to red: the yellow rope's green channel drops from about
                // 0.92 to 0.38.
                tube.Material.Color = Color.Lerp(s_ropeColors[ci], new Color(0.95f, 0.25f, 0.25f), 0.8f);
                // The outline marks the hole one row on from the held pin's own, (2, 4), which
                // gets the soft disc.
                Outline(Hole(2, 5));
                InSide(Hole(2, 4));
            }
        }

        // The tutorial's guide line and hand.
        var tut = new SceneObject("Tutorial");
        tut.Transform.Position = new Vector3(-1.5f, 0, -3.5f);
        var line = tut.AddComponent<LineRenderer>();
        line.Width = 0.09f;
        line.StartColor = new Color(1f, 1f, 1f, 0.95f);
        line.EndColor = new Color(1f, 1f, 1f, 0.4f);
        line.SetPosition(0, new Vector3(0, 0.35f, 0));
        line.SetPosition(1, new Vector3(1.4f, 0.35f, 0.6f));
        var hand = new SceneObject("Hand", tut.Transform);
        // Local to the tutorial object, which puts the hand at (0.05, 0.9, -3.3) in the world.
        hand.Transform.LocalPosition = new Vector3(1.55f, 0.9f, 0.2f);
        var card = hand.AddComponent<Billboard>();
        card.Texture = Textures.PointingHand(128);
        card.Size = new Vector2(0.9f, 0.9f);
        card.Pivot = new Vector2(0.46f, 0.1f);

        var fx = new SceneObject("ClearBurst");
        fx.Transform.Position = new Vector3(1.5f, 0.3f, 3.0f);
        var burst = fx.AddComponent<ParticleEffect>();
        burst.UseRopeClearPreset(s_ropeColors[6]);
        burst.Seed(11);
        fx.AddComponent<ShowcaseReplay>();
    }

    /// <summary>
    /// Meshes shared by the pins, so that only materials and transforms differ from one pin to the
    /// next.
    /// </summary>
    sealed class PinParts
    {
        public readonly Mesh Stem = Primitives.Cylinder(0.11f, 0.5f, 24);
        public readonly Mesh Head = Primitives.Sphere(0.27f, 32, 16);
        public readonly Mesh Collar = Primitives.Torus(0.15f, 0.05f, 32, 10);
    }

    /// <summary>
    /// Returns the pin's root, placed at the hole. Stem, head and collar are its children, so
    /// moving or scaling the root, as is done for the held pin, carries them along. They share one
    /// material, so a colour change reaches all three.
    /// </summary>
    static SceneObject MakePin(PinParts parts, Color color, Vector3 at)
    {
        var pin = new SceneObject("Pin");
        pin.Transform.Position = at;
        var mat = new Material("Pin") { Color = color, Glossiness = 0.85f };
        Part(pin, parts.Stem, mat, new Vector3(0, 0.25f, 0), Vector3.One);
        Part(pin, parts.Head, mat, new Vector3(0, 0.56f, 0), new Vector3(1f, 0.62f, 1f));
        Part(pin, parts.Collar, mat, new Vector3(0, 0.04f, 0), Vector3.One);
        var shadow = pin.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f;
        shadow.Opacity = 0.4f;
        shadow.Offset = new Vector3(0.08f, 0, 0.1f);
        return pin;
    }

    static void Part(SceneObject pin, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var o = new SceneObject(mesh.Name, pin.Transform);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat;
    }

    static void Outline(Vector3 at)
    {
        var o = new SceneObject("outLine");
        // Flat marks are stacked by height to keep them apart: hole disc at 0.004, inner glow at
        // 0.012, outline at 0.03.
        o.Transform.Position = at + new Vector3(0, 0.03f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Ring(0.33f, 0.42f, 48);
        r.Material = new Material("Outline") { Color = new Color(1f, 1f, 1f, 0.95f), Unlit = true, Transparent = true, Emission = new Color(0.1f, 0.1f, 0.1f) };
    }

    static void InSide(Vector3 at)
    {
        var o = new SceneObject("inSide");
        o.Transform.Position = at + new Vector3(0, 0.012f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Disc(0.2f, 32, new Color(1f, 1f, 1f, 0.75f), new Color(1f, 1f, 1f, 0f));
        r.Material = new Material("InSide") { Color = new Color(0.7f, 1f, 0.75f), Unlit = true, Transparent = true };
    }

    /// <summary>
    /// Turns the transform so that its +Z axis points from one place to the other. The two must
    /// differ and must not lie on one vertical line, or the cross product with the up axis is zero
    /// and the rotation becomes NaN.
    /// </summary>
    static void LookAt(Transform t, Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(to - from);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        // The rows hold the right, up and forward axes, matching the row-vector layout of
        // System.Numerics.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        t.Position = from;
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Lays a rope between its pins each frame: a gentle curve that rides over the ropes placed before it.</summary>
    sealed class ShowcaseRope : Component
    {
        /// <summary>
        /// Both pins must be set before the first Update, which reads them unchecked. They also
        /// need some horizontal distance between them, or the sideways direction cannot be
        /// normalised.
        /// </summary>
        public Transform A = null!, B = null!;
        public ShowcaseRope[] Under = Array.Empty<ShowcaseRope>();
        public float Bulge;
        readonly Vector3[] _path = new Vector3[40];
        public Vector3[] Path => _path;

        protected override void Update()
        {
            // The tube has to sit on the same object as this component.
            var tube = GetComponent<TubeRenderer>()!;
            float r = tube.Radius;
            var a = A.Position + new Vector3(0, r + 0.04f, 0);
            var b = B.Position + new Vector3(0, r + 0.04f, 0);
            var d = b - a; d.Y = 0;
            var side = Vector3.Normalize(new Vector3(-d.Z, 0, d.X));
            int n = _path.Length;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)(n - 1);
                // The sine is zero at both ends, so the bulge bends the middle without pulling the
                // rope off its pins.
                var p = Vector3.Lerp(a, b, t) + side * (Bulge * MathF.Sin(t * MathF.PI));
                // The power term is 1 at the ends and 0 halfway, so the rope meets its pins and
                // rests at height r in between. With ends at 0.16 and 0.86 and r = 0.12, the point
                // at t = 0.75 drops from 0.685 to about 0.22.
                float baseY = float.Lerp(a.Y, b.Y, t);
                // Sag toward the board between the ends when a pin is lifted.
                p.Y = r + (baseY - r) * MathF.Pow(MathF.Abs(2 * t - 1), 2.5f);
                // Uses the lower ropes' paths as they stand now, so those ropes should have
                // updated first for this frame's shape to count.
                foreach (var u in Under)
                    foreach (var q in u._path)
                    {
                        float dist = new Vector2(p.X - q.X, p.Z - q.Z).Length();
                        // The lift falls from 1.9 r right above a point to nothing at 2.4 r away.
                        // With r = 0.12 that is 0.228 at distance 0 and about 0.16 at 0.144. The
                        // distance test also keeps the square root's input positive, and Max keeps
                        // the highest of all crossings.
                        if (dist < 2.4f * r) p.Y = MathF.Max(p.Y, q.Y + 1.9f * r * MathF.Sqrt(1 - dist / (2.4f * r)));
                    }
                _path[i] = p;
            }
            tube.SetPath(_path);
        }
    }

    /// <summary>A held pin, bobbing gently above its hole.</summary>
    sealed class ShowcaseHover : Component
    {
        public Vector3 Rest;
        /// <summary>
        /// Works from Rest and not from the current position, so the offsets do not add up over
        /// frames. The height swings between 0.64 and 0.76 above Rest, about once every 2.1
        /// seconds.
        /// </summary>
        protected override void Update() =>
            Transform.Position = Rest + new Vector3(0, 0.7f + 0.06f * MathF.Sin(Time.TimeSinceStart * 3f), -0.35f);
    }

    /// <summary>Plays the object's burst every 1.2 seconds.</summary>
    sealed class ShowcaseReplay : Component
    {
        float _next;
        protected override void Update()
        {
            if (Time.TimeSinceStart < _next) return;
            // Counts from now rather than from the last due time, so a long frame causes one late
            // burst and no run of catch-up plays. As _next starts at zero, the first Update plays
            // at once.
            _next = Time.TimeSinceStart + 1.2f;
            GetComponent<ParticleEffect>()!.Play();
        }
    }
}
