using System.Numerics;
using System.Reflection;
using Knotloom.Engine;
using Knotloom.Engine.Assets;
using Knotloom.Engine.Ropes;
using Knotloom.Game.Board;
using Knotloom.Game.Scenes;
using Knotloom.Puzzle;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Ropes;

/// <summary>A gameplay board for one test: the real camera and level manager, and a level built
/// from data and placed through the real load. Contacts and smoothed lengths can be pinned to
/// chosen values, so the rules can be tested apart from the rope physics.</summary>
public sealed class PuzzleRig : IDisposable
{
    public GameEnv Env { get; } = new();
    public HeadlessHost Host => Env.Host;
    public LevelManager Manager { get; }
    public RopeManager Ropes { get; }
    readonly LengthPin _lengths;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, LevelData> s_levels = new();

    public PuzzleRig(LevelData level, bool pinContacts = true, int listSize = 1)
    {
        _lengths = new SceneObject("Lengths").AddComponent<LengthPin>();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = GameplayScene.CameraPosition;
        camObj.Transform.EulerAngles = new Vector3(GameplayScene.CameraPitch, 0, 0);
        camObj.AddComponent<Camera>().FieldOfView = 42f;

        var m = new SceneObject("LevelManager");
        Ropes = m.AddComponent<RopeManager>();
        Manager = m.AddComponent<LevelManager>();
        Manager.ActiveRopeManager = Ropes;
        AssetLoader.RegisterProvider(Provide);
        for (int i = 0; i < listSize; i++)
        {
            string key = "puzzle-" + Guid.NewGuid().ToString("N");
            s_levels[key] = level;
            Manager.LevelRefs.Add(key);
        }
        Manager.LoadLevelRef(0);
        Host.Step(3);
        Assert.NotNull(Manager.PlacedLevel);
        if (pinContacts)
            foreach (var h in Handlers) h.Enabled = false;   // counts stay as the test sets them
    }

    static SceneObject? Provide(string key) => s_levels.TryGetValue(key, out var l) ? LevelBuilder.Reference(l, key) : null;

    public SceneObject Level => Manager.PlacedLevel!;
    public List<RopeController> Pins => Level.GetComponentsInChildren<RopeController>();
    public RopeController Pin(int rope, PinEnd end) => Pins[rope * 2 + (end == PinEnd.A ? 0 : 1)];
    public List<ClearingDetector> Detectors => Level.GetComponentsInChildren<ClearingDetector>();
    public List<RopeCollisionHandler> Handlers => Level.GetComponentsInChildren<RopeCollisionHandler>();
    public List<ContactTest> Holes => Level.GetComponentsInChildren<ContactTest>();
    public Vector3 HolePos(int i) => Level.GetComponent<SetPointManager>()!.SetPoints[i].Transform.Position;

    /// <summary>Holds a rope's smoothed length at a value until released with null.</summary>
    public void SetLength(int rope, float? length)
    {
        var s = Level.GetComponentsInChildren<RopePathSmoother>()[rope];
        if (length is float v) _lengths.Lengths[s] = v; else _lengths.Lengths.Remove(s);
    }

    /// <summary>Makes a rope report touching another rope (or nothing).</summary>
    public void SetRopeHits(int rope, int count)
    {
        var h = Handlers[rope];
        h.HitRopes.Clear();
        for (int i = 0; i < count; i++) h.HitRopes.Add(h.Rope!);
    }

    public void SetColliderHits(int rope, int count)
    {
        var h = Handlers[rope];
        h.HitColliders.Clear();
        for (int i = 0; i < count; i++) h.HitColliders.Add(new RopeCollider());
    }

    public Vector2 Screen(Vector3 world) => HeadlessHost.ScreenOf(world);

    /// <summary>Presses a pin where the camera sees its top.</summary>
    public void Press(RopeController pin) => Host.PointerDown(Screen(pin.Transform.Position + new Vector3(0, 0.4f, 0)));

    /// <summary>Moves the pointer over a board point, over some frames.</summary>
    public void MoveTo(Vector3 board, int frames = 20) => Host.PointerMove(Screen(board), frames);

    public void Release() => Host.PointerUp();

    /// <summary>Picks a pin up, carries it over a board point, waits for it to settle and lets go.</summary>
    public void Drag(RopeController pin, Vector3 board)
    {
        Press(pin);
        MoveTo(board);
        Host.Advance(0.4f);
        Release();
    }

    public void Dispose()
    {
        AssetLoader.UnregisterProvider(Provide);
        Env.Dispose();
    }

    sealed class LengthPin : Component
    {
        public readonly Dictionary<RopePathSmoother, float> Lengths = new();
        static readonly PropertyInfo s_length = typeof(RopePathSmoother).GetProperty(nameof(RopePathSmoother.SmoothLength))!;

        // Created before the level, so this runs ahead of the pins and ropes every frame.
        protected override void Update()
        {
            foreach (var (s, v) in Lengths) if (s.IsAlive()) s_length.SetValue(s, v);
        }
    }

    // ---- level data ---------------------------------------------------------------------

    public static LevelData Make(HoleData[] holes, RopeData[] ropes, int[]? columns = null, PinRef[]? statics = null,
        TutorialData? tutorial = null) =>
        new(LevelData.CurrentVersion, holes, ropes, columns ?? [], statics ?? [], [], tutorial, []);

    public static RopeData Rope(int a, int b, int color = 0) => new(LevelData.RopeColorNames[color], a, b);

    /// <summary>A grid of holes one unit apart, <paramref name="cols"/> wide, centred on the board.</summary>
    public static HoleData[] Grid(int cols, int rows)
    {
        var list = new List<HoleData>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                list.Add(new HoleData(c - (cols - 1) / 2f, (rows - 1) / 2f - r));
        return list.ToArray();
    }
}
