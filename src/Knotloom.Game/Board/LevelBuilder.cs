using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Skins;
using Knotloom.Game.Skins.Art;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>Turns a level file into a level: the root with the rope solver, the board, the holes,
/// the ropes with their pins (each handed its hole), columns, obstacles and the tutorial, built
/// straight into the scene. Level references are the file names without extension ("level-001"),
/// found in <see cref="Directory"/>.</summary>
public static class LevelBuilder
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly Dictionary<(string Kind, Vector3 Size), Mesh> Meshes = new();
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>The layer of pins: what a hole's occupancy probe looks for.</summary>
    public const int PinLayer = 8;

    /// <summary>The lengths the puzzle rules prove levels with.</summary>
    static PuzzleRules Rules => PuzzleRules.Default;

    public static readonly float PinRadius = Rules.PinRadius;
    public const float PinHeight = 0.6f;
    /// <summary>The pin's solid part starts a little above the board, so a ray cast down from a
    /// pin's foot meets the hole below and not the pin itself.</summary>
    public const float PinBottom = 0.05f;
    /// <summary>Where the rope is fastened on its pins, low so it lies on the board.</summary>
    public const float RopeAttachHeight = 0.12f;
    public static readonly float RopeRadius = Rules.RopeRadius;
    /// <summary>A pin's scale at rest (its release scale).</summary>
    public static readonly Vector3 PinScale = new(1f, 0.7f, 1f);
    public static readonly float ColumnRadius = Rules.ColumnRadius;
    public const float ColumnHeight = 1.1f;
    /// <summary>A held pin stays within the hold radius (3.1) of its partner, lifted; ropes are laid out for that and a little more.</summary>
    public const float RopeLongestSpan = 3.4f;
    /// <summary>Fraction of a rope's velocity lost per second.</summary>
    public const float RopeDamping = 8f;
    /// <summary>Each later rope starts this much higher, so it comes to lie on the earlier ones.</summary>
    public const float RopeStackStep = 0.2f;

    /// <summary>Which controller moves the pins: the pointer drag, or (for development) the physics
    /// pin controller, the keyboard test controller or the mouse mover.</summary>
    public static PinControllerMode PinControllers { get => GameSession.Current.PinControllers; set => GameSession.Current.PinControllers = value; }

    /// <summary>Folder of the level files.</summary>
    public static string Directory { get => GameSession.Current.LevelDirectory; set => GameSession.Current.LevelDirectory = value; }

    static readonly Func<string, SceneObject?> s_provider = Provide;

    /// <summary>Makes level references loadable through the asset loader. Safe to call again.</summary>
    public static void Register() => AssetLoader.RegisterProvider(s_provider);

    /// <summary>The level references of <see cref="Directory"/>, in play order.</summary>
    public static List<string> References()
    {
        var list = new List<string>();
        if (!System.IO.Directory.Exists(Directory)) return list;
        foreach (var f in LevelLoader.LevelFiles(Directory))
            list.Add(Path.GetFileNameWithoutExtension(f));
        return list;
    }

    /// <summary>Whether any level reference of <see cref="Directory"/> loads: false when the folder
    /// is missing, holds no level files, or only broken ones.</summary>
    public static bool HasPlayableLevel()
    {
        foreach (var key in References())
            if (LevelLoader.TryLoad(Path.Combine(Directory, key + ".json"), out _, out _)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="key"/> names a level file of <see cref="Directory"/>: a bare
    /// file name; anything that could leave the folder is not ours.</summary>
    public static bool IsLevelReference(string key) =>
        (key.StartsWith("level-", StringComparison.Ordinal) || key.StartsWith("lock-", StringComparison.Ordinal)) && key.IndexOfAny(['/', '\\', '.']) < 0;

    /// <summary>The file behind a level reference: a fresh level's in the data folder, a reserve level's
    /// beside the game, any other in <see cref="Directory"/>.</summary>
    public static string FileOf(string key) => FreshLevels.IsFreshKey(key) ? FreshLevels.FileOf(key)
        : ReserveLevels.IsReserveKey(key) ? ReserveLevels.FileOf(key) : Path.Combine(Directory, key + ".json");

    static SceneObject? Provide(string key)
    {
        if (!IsLevelReference(key) && !FreshLevels.IsFreshKey(key) && !ReserveLevels.IsReserveKey(key)) return null;
        var path = FileOf(key);
        if (!File.Exists(path)) return null;
        if (!LevelLoader.TryLoad(path, out var level, out var error))
        {
            Log.Error("Level refused: " + error);
            return null;
        }
        return Reference(level!, key);
    }

    /// <summary>What the asset loader hands the level manager for a level reference: the level's
    /// data alone, placed by <see cref="Place"/>.</summary>
    public static SceneObject Reference(LevelData level, string key)
    {
        var reference = SceneObject.CreateTemplate(key);
        reference.AddComponent<LevelReference>().Level = level;
        return reference;
    }

    /// <summary>Builds <paramref name="level"/> straight into the current scene: assembled while
    /// inactive, so every component starts as a whole level, then woken at the origin.</summary>
    public static SceneObject Place(LevelData level, string name = "Level")
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        Populate(root, level);
        root.Transform.Position = Vector3.Zero;
        root.Transform.Rotation = Quaternion.Identity;
        root.SetActive(true);
        return root;
    }

    /// <summary>Builds the template of <paramref name="level"/> (an inert copy, for tests of what a level is made of).</summary>
    public static SceneObject Build(LevelData level, string name = "Level")
    {
        var root = SceneObject.CreateTemplate(name);
        Populate(root, level);
        return root;
    }

    static void Populate(SceneObject root, LevelData level)
    {
        var look = new Look();
        // Taut ropes over one another ring like plucked strings under light damping; this much
        // calms a level within a second without slowing a pull or a clearing visibly.
        var solver = root.AddComponent<RopeSolverComponent>();
        solver.Damping = RopeDamping;
        // Contacts are reported out to the distance at which the rules count a rope as touching.
        solver.CollisionMargin = Rules.ContactDistance;
        root.AddComponent<SolverController>();
        var setPoints = root.AddComponent<SetPointManager>();

        BuildBoard(root, level, look);

        var holesRoot = new SceneObject("Holes", root.Transform);
        var holes = new List<SceneObject>();
        for (int i = 0; i < level.Holes.Count; i++)
        {
            var hole = BuildHole(holesRoot, i, level.Holes[i], look);
            holes.Add(hole);
            setPoints.SetPoints.Add(hole);
        }

        foreach (int h in level.Columns) BuildColumn(root, holes[h], look);
        for (int i = 0; i < level.Obstacles.Count; i++) BuildObstacle(root, i, level.Obstacles[i], look);

        var pins = new List<RopeController>();
        for (int r = 0; r < level.Ropes.Count; r++)
        {
            var (a, b) = BuildRope(root, r, level, holes, look);
            pins.Add(a);
            pins.Add(b);
        }

        for (int i = 0; i < level.Locks.Count; i++) BuildLock(root, i, level, holes, pins, look);
        if (level.Tutorial is { } tutorial) BuildTutorial(root, tutorial, level, holes, pins, look);
        var placed = root.AddComponent<PlacedPuzzle>();
        placed.Level = level;
        placed.Pins = pins;
    }

    // ---- board and holes -------------------------------------------------------------

    /// <summary>Room around the outermost holes and props, and the least size a board is made.</summary>
    public const float BoardMargin = 0.8f, BoardMinWidth = 3.4f, BoardMinDepth = 4.2f;
    public const float BoardThickness = 0.45f, BoardCorner = 0.38f;

    /// <summary>The board's extent on the plane: the level's holes and props with a margin around them.</summary>
    public static (Vector2 Min, Vector2 Max) BoardBounds(LevelData level)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var h in level.Holes)
        {
            min = Vector2.Min(min, h.Board);
            max = Vector2.Max(max, h.Board);
        }
        foreach (var o in level.Obstacles)
        {
            // The props' corners whatever their turn: half the diagonal covers every rotation.
            float reach = o.Shape == ObstacleShape.Box ? 0.5f * MathF.Sqrt(o.SizeX * o.SizeX + o.SizeZ * o.SizeZ) : o.SizeX / 2;
            min = Vector2.Min(min, new Vector2(o.X - reach, o.Z - reach));
            max = Vector2.Max(max, new Vector2(o.X + reach, o.Z + reach));
        }
        if (min.X > max.X) (min, max) = (Vector2.Zero, Vector2.Zero);
        foreach (var l in level.Locks)
        {
            int hole = l.Pin is { } pin ? level.StartHole(pin) : l.Hole!.Value;
            // The key's far end, with the board's margin already counted around the hole.
            float tip = level.Holes[hole].X + KeySide(level, hole) * (KeyRestOffset.X + 0.45f - BoardMargin + 0.25f);
            min.X = MathF.Min(min.X, tip);
            max.X = MathF.Max(max.X, tip);
        }
        min -= new Vector2(BoardMargin);
        max += new Vector2(BoardMargin);
        var centre = (min + max) * 0.5f;
        var half = Vector2.Max((max - min) * 0.5f, new Vector2(BoardMinWidth, BoardMinDepth) * 0.5f);
        return (centre - half, centre + half);
    }

    static void BuildBoard(SceneObject root, LevelData level, Look look)
    {
        var board = new SceneObject("Board", root.Transform);
        var (min, max) = BoardBounds(level);
        float w = max.X - min.X, d = max.Y - min.Y;
        var centre = (min + max) * 0.5f;
        // The pointer ray meets this wherever a pin can be dragged, well past the slab; its top is just under the holes.
        var box = board.AddComponent<BoxCollider>();
        box.Size = new Vector3(LevelData.BoardHalfWidth * 2 + 9.2f, 0.2f, LevelData.BoardHalfDepth * 2 + 9.2f);
        box.Center = new Vector3(0, -0.15f, 0);
        var rc = board.AddComponent<RopeCollider>();
        rc.Shape = RopeColliderShape.Board;
        rc.Filter = RopeCollider.MakeFilter(RopeCollider.CategoryBoard);
        rc.Friction = 0.5f;
        // A thick slab with well rounded corners, its top just under the holes: it sits on the
        // table as an object of its own, the scene's colour all around it.
        var slab = new SceneObject("Slab", board.Transform);
        slab.Transform.LocalPosition = new Vector3(centre.X, -0.01f - BoardThickness / 2, centre.Y);
        var mr = slab.AddComponent<MeshRenderer>();
        mr.Mesh = Shared(("slab", new Vector3(w, BoardThickness, d)), () => Primitives.RoundedBox(new Vector3(w, BoardThickness, d), BoardCorner, 6));
        mr.Material = look.Board;
        mr.CastShadows = false;
        board.AddComponent<BackgroundSkinController>().BackgroundMeshRenderer = mr;
    }

    static SceneObject BuildHole(SceneObject parent, int index, HoleData data, Look look)
    {
        var hole = new SceneObject("SetPoint " + index.ToString(CultureInfo.InvariantCulture), parent.Transform) { Tag = "SetPoint" };
        hole.Transform.LocalPosition = new Vector3(data.X, 0, data.Z);
        var box = hole.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.06f, 0.5f);
        var mr = hole.AddComponent<MeshRenderer>();
        mr.Mesh = look.HoleMesh;
        mr.Material = look.Hole;
        mr.CastShadows = false;

        var inSide = new SceneObject("InSide", hole.Transform);
        inSide.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        var inMr = inSide.AddComponent<MeshRenderer>();
        inMr.Mesh = look.InsideMesh;
        inMr.Material = look.Inside;
        inMr.CastShadows = false;
        inSide.SetActive(false);

        var outLine = new SceneObject("OutLine", hole.Transform);
        outLine.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        var outMr = outLine.AddComponent<MeshRenderer>();
        outMr.Mesh = look.OutlineMesh;
        outMr.Material = look.Outline;
        outMr.CastShadows = false;
        outLine.SetActive(false);

        var holeLook = hole.AddComponent<SetPointMaterial>();
        holeLook.MeshRenderer = mr;
        holeLook.DefaultMaterial = look.Hole;
        holeLook.LightMaterial = look.LightHole;
        holeLook.UseLightMaterialBackgrounds = look.LightBoards;

        var ct = hole.AddComponent<ContactTest>();
        ct.Inside = inSide;
        ct.OutLine = outLine;
        ct.NodeLayer = 1 << PinLayer;
        return hole;
    }

    static void BuildColumn(SceneObject root, SceneObject hole, Look look)
    {
        var column = new SceneObject("Column", root.Transform) { Tag = "Column" };
        column.Transform.LocalPosition = hole.Transform.LocalPosition;
        var cap = column.AddComponent<CapsuleCollider>();
        cap.Radius = ColumnRadius;
        cap.Height = ColumnHeight;
        cap.Center = new Vector3(0, ColumnHeight / 2, 0);
        // A body, so the hole hears of the touch and stays taken.
        column.AddComponent<Rigidbody>();
        var rc = column.AddComponent<RopeCollider>();
        rc.Shape = RopeColliderShape.Capsule;
        // Down below the board, like the pins' (see there).
        rc.Radius = ColumnRadius;
        rc.Height = ColumnHeight + ColumnRadius;
        rc.Center = new Vector3(0, (ColumnHeight - ColumnRadius) / 2, 0);
        rc.Filter = RopeCollider.MakeFilter(RopeCollider.CategoryColumn);
        var model = new SceneObject("Model", column.Transform);
        model.Transform.LocalPosition = cap.Center;
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = Shared(("column", new Vector3(ColumnRadius, ColumnHeight, 0)), () => Primitives.Cylinder(ColumnRadius, ColumnHeight));
        mr.Material = look.Column;
    }

    static void BuildObstacle(SceneObject root, int index, ObstacleData data, Look look)
    {
        var o = new SceneObject("Obstacle " + index.ToString(CultureInfo.InvariantCulture), root.Transform);
        o.Transform.LocalPosition = new Vector3(data.X, 0, data.Z);
        o.Transform.LocalEulerAngles = new Vector3(0, data.Rotation, 0);
        var rc = o.AddComponent<RopeCollider>();
        rc.Filter = RopeCollider.MakeFilter(RopeCollider.CategoryObstacle);
        rc.Center = new Vector3(0, data.SizeY / 2, 0);
        var model = new SceneObject("Model", o.Transform);
        model.Transform.LocalPosition = rc.Center;
        var mr = model.AddComponent<MeshRenderer>();
        mr.Material = look.Obstacle;
        if (data.Shape == ObstacleShape.Box)
        {
            rc.Shape = RopeColliderShape.Box;
            rc.Size = new Vector3(data.SizeX, data.SizeY, data.SizeZ);
            var size = rc.Size;
            mr.Mesh = Shared(("box", size), () => Primitives.RoundedBox(size, 0.05f));
        }
        else
        {
            // A capsule from below the board (see the pins) to the cylinder's top.
            rc.Shape = RopeColliderShape.Capsule;
            rc.Radius = data.SizeX / 2;
            rc.Height = Math.Max(data.SizeY + rc.Radius, data.SizeX);
            rc.Center = new Vector3(0, rc.Height / 2 - rc.Radius, 0);
            float radius = rc.Radius;
            mr.Mesh = Shared(("cylinder", new Vector3(radius, data.SizeY, 0)), () => Primitives.Cylinder(radius, data.SizeY));
        }
    }

    // ---- ropes and pins ------------------------------------------------------------------

    static (RopeController a, RopeController b) BuildRope(SceneObject root, int index, LevelData level, List<SceneObject> holes, Look look)
    {
        var data = level.Ropes[index];
        var color = ColorOf(data.Color);
        var group = new SceneObject("Rope " + index.ToString(CultureInfo.InvariantCulture), root.Transform);
        // The skin in use dresses the rope (its first child) and, through the colour value, its pins.
        var skin = group.AddComponent<RopeSkinController>();
        skin.ColorType = SkinNames.Parse<RopeColorType>(data.Color);
        skin.RopeColor = color;

        // The rope comes first in its group, then its two pins next to each other: the check
        // loop reads the level's pins in pairs.
        var ropeObj = new SceneObject("Rope", group.Transform);
        var pinA = BuildPin(group, "PinA", holes[data.HoleA], level.IsStatic(new PinRef(index, PinEnd.A)), color, look);
        var pinB = BuildPin(group, "PinB", holes[data.HoleB], level.IsStatic(new PinRef(index, PinEnd.B)), color, look);

        var actor = ropeObj.AddComponent<RopeActor>();
        actor.PinA = pinA.Transform;
        actor.PinB = pinB.Transform;
        actor.AttachOffsetA = actor.AttachOffsetB = new Vector3(0, RopeAttachHeight / PinScale.Y, 0);
        actor.Radius = RopeRadius;
        actor.RestLengthFactor = data.LengthFactor;
        // A rope keeps its share of the span as its pins move, so it is never slack (a slack rope
        // folds onto itself and wanders onto its neighbours) and always lies along its segment.
        actor.RestLengthFollowsSpan = true;
        actor.LongestSpan = RopeLongestSpan;
        actor.SpawnHeight = index * RopeStackStep;
        ropeObj.AddComponent<RopePathSmoother>();
        ropeObj.AddComponent<RopeCursor>();
        var handler = ropeObj.AddComponent<RopeCollisionHandler>();
        handler.ColliderFilter.Add(RopeCollider.CategoryBoard);
        var tube = ropeObj.AddComponent<TubeRenderer>();
        tube.Radius = RopeRadius;
        tube.Material = new Material("Rope " + data.Color) { Color = color, MainTexture = look.RopeTexture, Glossiness = 0.45f };
        var tension = ropeObj.AddComponent<RopeTension>();
        tension.NormalColor = color;

        var ca = pinA.GetComponent<RopeController>()!;
        var cb = pinB.GetComponent<RopeController>()!;
        ca.OtherNode = pinB.Transform;
        cb.OtherNode = pinA.Transform;
        ca.Rope = cb.Rope = ropeObj;
        foreach (var (pin, other) in new[] { (pinA, pinB), (pinB, pinA) })
            if (pin.GetComponent<NodeController>() is { } node)
            {
                node.OtherNode = other.Transform;
                node.Rope = ropeObj;
            }

        // Pin A carries the clearing detector.
        pinA.AddComponent<LineProjectionIntersection>();
        var fx = new SceneObject("FxEatRope", pinA.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.UseRopeClearPreset(color);
        var checkEat = pinA.AddComponent<ClearingDetector>();
        checkEat.ClearRopeEffect = effect;
        return (ca, cb);
    }

    static SceneObject BuildPin(SceneObject group, string name, SceneObject hole, bool isStatic, Color color, Look look)
    {
        var pin = new SceneObject(name, group.Transform) { Layer = PinLayer };
        pin.Transform.LocalPosition = hole.Transform.LocalPosition;
        // Pins rest squashed to their release scale; the shapes below are given in world units.
        pin.Transform.LocalScale = PinScale;
        var center = new Vector3(0, (PinBottom + PinHeight / 2) / PinScale.Y, 0);
        float localHeight = PinHeight / PinScale.Y;
        var cap = pin.AddComponent<CapsuleCollider>();
        cap.Radius = PinRadius;
        cap.Height = localHeight;
        cap.Center = center;
        pin.AddComponent<Rigidbody>();
        // What ropes meet reaches below the board, so a rope lying on the board meets the pin's
        // full radius rather than its rounded foot: it touches the pin when its centre line comes
        // within rope radius + pin radius + the contact distance, as the puzzle rules count it.
        var rc = pin.AddComponent<RopeCollider>();
        rc.Shape = RopeColliderShape.Capsule;
        rc.Radius = PinRadius;
        rc.Height = (PinBottom + PinHeight + PinRadius) / PinScale.Y;
        rc.Center = new Vector3(0, (PinBottom + PinHeight - PinRadius) / 2 / PinScale.Y, 0);
        rc.Filter = RopeCollider.MakeFilter(RopeCollider.CategoryPin);
        var control = pin.AddComponent<RopeController>();
        control.IsStaticPin = isStatic;
        control.OldSetPoint = hole;
        control.NextPosition = hole.Transform.LocalPosition;
        if (!isStatic && PinControllers != PinControllerMode.Drag)
        {
            control.PointerDrags = false;
            switch (PinControllers)
            {
                case PinControllerMode.Physics: pin.AddComponent<NodeController>(); break;
                case PinControllerMode.Keyboard: pin.AddComponent<NodeControllerPhysic>(); break;
                case PinControllerMode.Mouse: pin.AddComponent<MoveObjectWithMouse>(); break;
            }
        }

        // Pin models stand on this node at world scale; the default pin is its first child and a
        // pin skin's model takes its place.
        var meshNode = new SceneObject("MeshNode", pin.Transform);
        meshNode.Transform.LocalScale = new Vector3(1f / PinScale.X, 1f / PinScale.Y, 1f / PinScale.Z);
        var model = new SceneObject("Model", meshNode.Transform);
        model.Transform.LocalPosition = new Vector3(0, PinBottom + PinHeight / 2, 0);
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = look.PinMesh;
        mr.Material = isStatic ? look.StaticPin : new Material("Pin") { Color = color, Glossiness = 0.8f };
        // Static pins keep their own grey look: they are not the rope's to dress.
        if (!isStatic) pin.AddComponent<PinSkinController>().MeshContainNode = meshNode.Transform;
        var shadow = pin.AddComponent<BlobShadow>();
        shadow.Radius = PinRadius * 1.5f;
        return pin;
    }

    /// <summary>The colour a rope colour name stands for: the six hex digits after the underscore.</summary>
    public static Color ColorOf(string name)
    {
        int cut = name.IndexOf('_');
        var hex = cut >= 0 ? name[(cut + 1)..] : "";
        if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return Color.Red;
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    // ---- locks ---------------------------------------------------------------------------

    public const float ClampRadius = 0.3f, ClampBand = 0.06f, ClampHeight = 0.16f;
    /// <summary>Where the key lies beside its clamp (on the side given by the sign of x), on the board.</summary>
    public static readonly Vector3 KeyRestOffset = new(0.6f, 0.06f, -0.1f);
    /// <summary>The key is modelled at hand size and shown larger, so it reads from across the board.</summary>
    public const float KeyScale = 1.55f;

    /// <summary>A steel clamp around the pin's foot (or across the hole) with a padlock on its near
    /// side, and the key chained to it, lying on the board in the colour of the rope that opens it.</summary>
    static void BuildLock(SceneObject root, int index, LevelData level, List<SceneObject> holes, List<RopeController> pins, Look look)
    {
        var data = level.Locks[index];
        int hole = data.Pin is { } pin ? level.StartHole(pin) : data.Hole!.Value;
        var o = new SceneObject("Lock " + index.ToString(CultureInfo.InvariantCulture), root.Transform);
        o.Transform.LocalPosition = holes[hole].Transform.LocalPosition;

        // Over a bare hole the clamp sits low with a bar across, so the hole reads as shut.
        bool onHole = data.Pin == null;
        float bandY = onHole ? 0.05f : ClampHeight;
        var clamp = new SceneObject("Clamp", o.Transform);
        clamp.Transform.LocalPosition = new Vector3(0, bandY, 0);
        Part(clamp, "Band", Vector3.Zero, look.ClampBandMesh, look.Steel);
        if (onHole)
        {
            Part(clamp, "Bar", Vector3.Zero, look.ClampBarMesh, look.Steel).Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            Part(clamp, "Bar2", Vector3.Zero, look.ClampBarMesh, look.Steel).Transform.LocalEulerAngles = new Vector3(0, -45, 0);
        }
        // The padlock faces the player (the camera looks from -z).
        var body = Part(clamp, "Padlock", new Vector3(0, 0.05f, -ClampRadius - 0.09f), look.PadlockMesh, look.Brass);
        var shackle = Part(body, "Shackle", new Vector3(0, 0.13f, 0), look.ShackleMesh, look.Steel);
        shackle.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Part(body, "Keyhole", new Vector3(0, 0.02f, -0.081f), look.KeyholeMesh, look.Keyhole).Transform.LocalEulerAngles = new Vector3(-90, 0, 0);

        var keyColor = ColorOf(level.Ropes[data.Key].Color);
        var key = new SceneObject("Key", o.Transform);
        // The key lies on whichever side of the clamp leaves it clearer of the ropes and pins, its bow toward the padlock.
        float side = KeySide(level, hole);
        var rest = KeyRestOffset with { X = side * KeyRestOffset.X };
        float restYaw = side > 0 ? 160f : 20f;
        key.Transform.LocalPosition = rest;
        key.Transform.LocalEulerAngles = new Vector3(0, restYaw, 0);
        key.Transform.LocalScale = new Vector3(KeyScale);
        var keyMaterial = new Material("Key " + level.Ropes[data.Key].Color) { Color = keyColor, Glossiness = 0.85f, Emission = Color.Lerp(Color.Black, keyColor, 0.15f) };
        Part(key, "Bow", new Vector3(0.12f, 0, 0), look.KeyBowMesh, keyMaterial);
        Part(key, "Shaft", new Vector3(-0.07f, 0, 0), look.KeyShaftMesh, keyMaterial);
        Part(key, "Bit", new Vector3(-0.17f, 0, 0.05f), look.KeyBitMesh, keyMaterial);
        Part(key, "Bit2", new Vector3(-0.1f, 0, 0.045f), look.KeyBitMesh, keyMaterial);

        // Links from the key's bow to the padlock, turned in turn like a real chain.
        var chain = new SceneObject("KeyChain", o.Transform);
        var from = rest + Vector3.Transform(new Vector3(0.2f * KeyScale, 0, 0), Quaternion.CreateFromYawPitchRoll(restYaw * MathF.PI / 180f, 0, 0));
        var to = new Vector3(side * 0.13f, bandY + 0.03f, -ClampRadius - 0.09f);
        const int links = 5;
        float yaw = MathF.Atan2(-(to.Z - from.Z), to.X - from.X) * 180f / MathF.PI;
        for (int k = 0; k < links; k++)
        {
            var at = Vector3.Lerp(from, to, (k + 0.5f) / links);
            var link = Part(chain, "Link " + k.ToString(CultureInfo.InvariantCulture), at, look.ChainLinkMesh, look.Steel);
            link.Transform.LocalEulerAngles = new Vector3(k % 2 == 0 ? 0 : 90, yaw, 0);
            link.Transform.LocalScale = new Vector3(1.6f, 1f, 1f);
        }

        var fx = new SceneObject("FxOpenClamp", o.Transform);
        fx.Transform.LocalPosition = new Vector3(0, bandY + 0.9f, 0);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.Count = 40;
        effect.SpeedMin = 2f; effect.SpeedMax = 4f;
        effect.LifetimeMin = 0.35f; effect.LifetimeMax = 0.7f;
        effect.SizeMin = 0.06f; effect.SizeMax = 0.13f;
        effect.EndSizeFactor = 0.2f;
        effect.Gravity = new Vector3(0, -5f, 0);
        effect.Drag = 2f;
        effect.Shape = ParticleShape.Sphere;
        effect.EmitRadius = 0.1f;
        effect.Palette = [new Color(1f, 0.86f, 0.35f), Color.Lerp(keyColor, Color.White, 0.4f), Color.White];
        effect.Additive = true;

        var lockControl = o.AddComponent<KeyController>();
        lockControl.Key = key;
        lockControl.KeyChain = chain;
        lockControl.Clamp = clamp;
        lockControl.KeyRope = pins[data.Key * 2].GetComponent<ClearingDetector>();
        lockControl.OpenClampEffect = effect;
        if (data.Pin is { } held) lockControl.LockedPin = pins[held.Slot];
        else lockControl.LockedHole = holes[hole].GetComponent<ContactTest>();
        // Held from the first frame, before any press can come.
        if (lockControl.LockedPin != null) lockControl.LockedPin.IsLocked = true;
        if (lockControl.LockedHole != null) lockControl.LockedHole.IsLocked = true;
    }

    /// <summary>+1 or -1: the side of the hole where the key at rest keeps farther from every other
    /// hole and from the ropes as they start. The board grows to hold it (see <see cref="BoardBounds"/>).</summary>
    static float KeySide(LevelData level, int hole)
    {
        var centre = level.Holes[hole].Board;
        float best = float.MinValue, bestSide = 1;
        foreach (float side in new[] { 1f, -1f })
        {
            var mid = centre + new Vector2(side * KeyRestOffset.X, KeyRestOffset.Z);
            var a = mid + new Vector2(side * 0.35f, 0);
            var b = mid - new Vector2(side * 0.35f, 0);
            float clear = float.MaxValue;
            for (int h = 0; h < level.Holes.Count; h++)
                if (h != hole) clear = MathF.Min(clear, PuzzleRules.PointSegmentDistance(level.Holes[h].Board, a, b) - PinRadius);
            foreach (var r in level.Ropes)
                clear = MathF.Min(clear, PuzzleRules.SegmentDistance(a, b, level.Holes[r.HoleA].Board, level.Holes[r.HoleB].Board) - RopeRadius);
            if (clear > best) { best = clear; bestSide = side; }
        }
        return bestSide;
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Mesh mesh, Material material)
    {
        var part = new SceneObject(name, parent.Transform);
        part.Transform.LocalPosition = at;
        var mr = part.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return part;
    }

    // ---- tutorial -------------------------------------------------------------------------

    static void BuildTutorial(SceneObject root, TutorialData data, LevelData level, List<SceneObject> holes, List<RopeController> pins, Look look)
    {
        var from = holes[level.StartHole(data.Pin)].Transform.LocalPosition;
        var to = holes[data.Hole].Transform.LocalPosition;
        var tutorial = new SceneObject("Tutorial", root.Transform);

        var hand = new SceneObject("Hand", tutorial.Transform);
        hand.Transform.LocalPosition = from + new Vector3(0.15f, 1.2f, -0.35f);
        var handMr = hand.AddComponent<MeshRenderer>();
        handMr.Mesh = look.HandMesh;
        handMr.Material = look.Hand;
        handMr.CastShadows = false;

        var outline = new SceneObject("OutLine", tutorial.Transform);
        outline.Transform.LocalPosition = to + new Vector3(0, 0.02f, 0);
        var outMr = outline.AddComponent<MeshRenderer>();
        outMr.Mesh = look.OutlineMesh;
        outMr.Material = look.Outline;
        outMr.CastShadows = false;

        // The guide runs along the line's local x from -0.5 to 1.5, at local (x, 1, -1.5): place
        // and turn the line so that run goes from the pin to the target hole, on the board.
        var guide = new SceneObject("Guide", tutorial.Transform);
        var dir = to - from;
        float len = MathF.Max(0.01f, new Vector2(dir.X, dir.Z).Length());
        float yaw = MathF.Atan2(-dir.Z, dir.X) * 180f / MathF.PI;
        guide.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        guide.Transform.LocalScale = new Vector3(len / 2f, 1f, 1f);
        var rot = guide.Transform.LocalRotation;
        var localStart = new Vector3(-0.5f * len / 2f, 1f, -1.5f);
        guide.Transform.LocalPosition = from + new Vector3(0, 0.05f, 0) - Vector3.Transform(localStart, rot);
        var line = guide.AddComponent<LineRenderer>();
        line.Positions.Add(new Vector3(-0.5f, 1f, -1.5f));
        line.Positions.Add(new Vector3(-0.5f, 1f, -1.5f));
        line.Width = 0.12f;
        line.Color = new Color(1f, 1f, 1f, 0.85f);

        var tg = tutorial.AddComponent<TutorialGame>();
        tg.TutorialObj = hand;
        tg.OutLine = outline;
        tg.Line = line;
        var ends = data.EndPins.Count > 0 ? data.EndPins : [data.Pin];
        RopeController PinAt(int i) => pins[ends[Math.Min(i, ends.Count - 1)].Slot];
        tg.Pin1 = PinAt(0);
        tg.Pin2 = PinAt(1);
        tg.Pin3 = PinAt(2);
        tg.Pin4 = PinAt(3);
    }

    // Meshes and textures of the board's shapes, one per size, made once and kept for the run: a level
    // built again (a restart, the next level, a random replay) makes nothing new on the graphics card,
    // where copies of the old ones would otherwise wait for the garbage collector. The level files
    // bound how many sizes there are.

    static Mesh Shared((string Kind, Vector3 Size) key, Func<Mesh> make)
    {
        if (!State.Meshes.TryGetValue(key, out var mesh)) State.Meshes[key] = mesh = make();
        return mesh;
    }

    /// <summary>The distinct board shapes made so far (each made once).</summary>
    public static int SharedMeshCount => State.Meshes.Count;

    /// <summary>The look of a level: materials made per build (a level's may be changed while it is
    /// played), meshes and textures shared by every build.</summary>
    sealed class Look
    {
        /// <summary>The board before a background skin dresses it: the plain wood of the first background.</summary>
        static readonly Lazy<Material> s_board = new(() => BoardLooks.MakeMaterial("wood", SkinNames.HexToColor("8B5A3C"), SkinNames.HexToColor("6A3F27"), 0.25f, 2f, "Board"));
        static readonly Texture2D s_hand = Textures.PointingHand();
        static readonly Texture2D s_ropeTexture = Textures.RopeTwist();
        static readonly Mesh s_holeMesh = RecessedHole(0.26f);
        static readonly Mesh s_insideMesh = Primitives.Disc(0.2f);
        static readonly Mesh s_outlineMesh = Primitives.Ring(0.27f, 0.34f);
        static readonly Mesh s_pinMesh = Primitives.Capsule(PinRadius, PinHeight / PinScale.Y);
        static readonly Mesh s_handMesh = Primitives.Plane(0.8f, 0.8f);
        static readonly Mesh s_clampBandMesh = Primitives.Torus(ClampRadius, ClampBand, 40, 12);
        static readonly Mesh s_clampBarMesh = Primitives.RoundedBox(new Vector3(2 * ClampRadius, 0.05f, 0.07f), 0.02f);
        static readonly Mesh s_padlockMesh = Primitives.RoundedBox(new Vector3(0.3f, 0.24f, 0.15f), 0.05f);
        static readonly Mesh s_shackleMesh = Primitives.Torus(0.09f, 0.028f, 24, 8);
        static readonly Mesh s_keyholeMesh = Primitives.Disc(0.035f, 16);
        static readonly Mesh s_keyBowMesh = Primitives.Torus(0.075f, 0.028f, 28, 10);
        static readonly Mesh s_keyShaftMesh = Primitives.RoundedBox(new Vector3(0.28f, 0.045f, 0.045f), 0.015f);
        static readonly Mesh s_keyBitMesh = Primitives.RoundedBox(new Vector3(0.04f, 0.04f, 0.06f), 0.01f);
        static readonly Mesh s_chainLinkMesh = Primitives.Torus(0.045f, 0.016f, 16, 6);

        public Material Board => s_board.Value;
        // The hole's shading is in its mesh's colours; the material only sets its tone.
        public readonly Material Hole = new("Hole") { Color = new Color(0.36f, 0.27f, 0.22f), Glossiness = 0.05f };
        /// <summary>The hole on a pale board: a soft shade of the board rather than a dark pit.</summary>
        public readonly Material LightHole = new("LightHole") { Color = new Color(0.66f, 0.62f, 0.7f), Glossiness = 0.05f };
        /// <summary>The backgrounds whose boards are pale.</summary>
        public readonly BackgroundSkinType[] LightBoards = (GameDataManager.Instance?.AllBackgroundSkinData ?? SkinCatalogues.Shipped.Backgrounds)
            .BackgroundSkins.Where(b => b.IsLightBoard).Select(b => b.SkinType).ToArray();
        public readonly Material Inside = new("InSide") { Color = new Color(1f, 1f, 1f, 0.55f), Transparent = true, Unlit = true };
        public readonly Material Outline = new("OutLine") { Color = new Color(1f, 0.95f, 0.4f), Unlit = true, Emission = new Color(0.5f, 0.45f, 0.1f) };
        public readonly Material Column = new("Column") { Color = new Color(0.75f, 0.78f, 0.86f), Glossiness = 0.5f };
        public readonly Material Obstacle = new("Obstacle") { Color = new Color(0.55f, 0.6f, 0.7f), Glossiness = 0.3f };
        public readonly Material StaticPin = new("StaticPin") { Color = new Color(0.45f, 0.47f, 0.52f), Glossiness = 0.6f };
        public readonly Material Hand = new("Hand") { MainTexture = s_hand, Transparent = true, Unlit = true, DoubleSided = true };
        public Texture2D RopeTexture => s_ropeTexture;
        public Mesh HoleMesh => s_holeMesh;
        public Mesh InsideMesh => s_insideMesh;
        public Mesh OutlineMesh => s_outlineMesh;
        public Mesh PinMesh => s_pinMesh;
        public Mesh HandMesh => s_handMesh;
        public readonly Material Steel = new("Steel") { Color = new Color(0.72f, 0.75f, 0.8f), Glossiness = 0.9f };
        public readonly Material Brass = new("Brass") { Color = new Color(0.93f, 0.72f, 0.3f), Glossiness = 0.85f };
        public readonly Material Keyhole = new("Keyhole") { Color = new Color(0.12f, 0.09f, 0.07f), Glossiness = 0.1f };
        public Mesh ClampBandMesh => s_clampBandMesh;
        public Mesh ClampBarMesh => s_clampBarMesh;
        public Mesh PadlockMesh => s_padlockMesh;
        public Mesh ShackleMesh => s_shackleMesh;
        public Mesh KeyholeMesh => s_keyholeMesh;
        public Mesh KeyBowMesh => s_keyBowMesh;
        public Mesh KeyShaftMesh => s_keyShaftMesh;
        public Mesh KeyBitMesh => s_keyBitMesh;
        public Mesh ChainLinkMesh => s_chainLinkMesh;

        /// <summary>A flat disc shaded as a hollow: a dark floor, the far wall catching the light and
        /// the near wall in shadow under its lip, as a hole drilled into the board looks from above.</summary>
        static Mesh RecessedHole(float radius, int segments = 40)
        {
            float[] rings = [0f, 0.55f, 0.86f, 1f];
            int n = segments + 1;
            var vertices = new Vector3[rings.Length * n];
            var normals = new Vector3[vertices.Length];
            var uvs = new Vector2[vertices.Length];
            var colours = new Color[vertices.Length];
            for (int r = 0; r < rings.Length; r++)
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / segments;
                    float x = MathF.Cos(a), z = MathF.Sin(a);
                    // 1 on the far side (+z, away from the player, where the light falls in), 0 on the near side.
                    float far = 0.5f + 0.5f * z;
                    float shade = r switch
                    {
                        0 => 0.42f,
                        1 => 0.45f,
                        2 => 0.32f + 0.75f * far * far,
                        _ => 0.55f + 0.45f * far,
                    };
                    int k = r * n + i;
                    vertices[k] = new Vector3(x * rings[r] * radius, 0, z * rings[r] * radius);
                    normals[k] = Vector3.UnitY;
                    uvs[k] = new Vector2(0.5f + 0.5f * x * rings[r], 0.5f + 0.5f * z * rings[r]);
                    colours[k] = new Color(shade, shade, shade);
                }
            var triangles = new List<int>();
            for (int r = 0; r < rings.Length - 1; r++)
                for (int i = 0; i < segments; i++)
                {
                    int a0 = r * n + i, a1 = a0 + 1, b0 = a0 + n, b1 = b0 + 1;
                    triangles.AddRange([a0, b1, b0, a0, a1, b1]);
                }
            var mesh = new Mesh("Recessed hole");
            mesh.SetData(vertices, normals, uvs, triangles.ToArray(), colours);
            return mesh;
        }
    }
}
