using System.Diagnostics;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Board;
using Knotloom.Game.Scenes;
using Knotloom.Hand;
using Knotloom.Puzzle;

// The program runs in one world; the hosts it makes for replays have their own.
new Knotloom.Engine.World().MakeCurrent();

// CPU cost of one frame of real play without a window: the gameplay scene with the largest shipped
// level placed and settled, the engine's whole frame (rope solver steps and contact reports, the
// rope rules, tweens, interface) plus building every rope's tube geometry, as the renderer does;
// then the same with a pin carried.
const int frames = 3000;
var data = Directory.CreateTempSubdirectory("knotloom-bench");
try
{
    Application.DataPath = data.FullName;
    ProtectedPrefs.Configure(data.FullName);
    using var host = new HeadlessHost();
    Log.Enabled = false;

    var levels = LevelBuilder.References();
    // The list's last entry is played only through the random pick, so choose among the others.
    var largest = levels.Take(levels.Count - 1)
        .Select((key, index) => (index, ropes: LevelLoader.TryLoad(Path.Combine(LevelBuilder.Directory, key + ".json"), out var l, out _) ? l!.Ropes.Count : 0))
        .OrderByDescending(x => x.ropes).ThenByDescending(x => x.index).First();
    GameBoot.Start(["--level", (largest.index + 1).ToString()]);
    host.LoadScene(GameplayScene.BuildIndex);
    if (!host.RunUntil(() => LevelManager.Instance?.PlacedLevel != null, 10f))
    {
        Console.Error.WriteLine("the level was never placed");
        return 1;
    }
    host.Advance(2f);

    var tubes = SceneObject.FindAll<TubeRenderer>();
    var builders = tubes.Select(_ => new TubeMesh()).ToArray();
    void One()
    {
        Runtime.Frame(1f / 60f);
        for (int i = 0; i < tubes.Count; i++) builders[i].Build(tubes[i].Points, tubes[i].Radius, tubes[i].Sides, tubes[i].TextureRepeatPerUnit);
    }

    WarmUp(One, 3000, 5.0);
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) One();
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"level: {levels[largest.index]}, ropes: {tubes.Count}, frames: {frames}");
    Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:F1}");
    Console.WriteLine($"frame cpu ms: {sw.Elapsed.TotalMilliseconds / frames:F4}");

    // The same board with a pin held and carried round a small circle, as a player drags: the held
    // rope passes over the others and moves every step, so nothing here is at rest.
    var pin = SceneObject.FindAll<RopeController>().First(p => !p.IsStaticPin && !p.IsLocked);
    var home = pin.Transform.Position;
    int frame = 0;
    void Carried()
    {
        float angle = frame++ * (MathF.Tau / 120f);
        var at = home + new Vector3(MathF.Cos(angle) - 1f, 0, MathF.Sin(angle)) * 0.5f;
        Input.SetPointer(HeadlessHost.ScreenOf(at + PinDrag.PressLift), true);
        One();
    }
    host.PointerMove(HeadlessHost.ScreenOf(home + PinDrag.PressLift), PinDrag.HoverFrames);
    host.PointerDown(HeadlessHost.ScreenOf(home + PinDrag.PressLift));
    WarmUp(Carried, 1500, 3.0);
    bytes0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int i = 0; i < frames; i++) Carried();
    sw.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    if (!pin.IsDrag)
    {
        Console.Error.WriteLine("the carried pin was let go");
        return 1;
    }
    Console.WriteLine($"carrying a pin, bytes allocated per frame: {bytes / (double)frames:F1}");
    Console.WriteLine($"carrying a pin, frame cpu ms: {sw.Elapsed.TotalMilliseconds / frames:F4}");
    return 0;
}
finally
{
    data.Delete(recursive: true);
}

// Frames until the code measured is the code a game plays on: the runtime compiles its hot methods
// again, optimised, only after they have run a while, and on one core (as under taskset) that takes
// seconds. Measured before, the figure is mostly the first, quick compilation.
static void WarmUp(Action frame, int minFrames, double minSeconds)
{
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < minFrames || clock.Elapsed.TotalSeconds < minSeconds; i++) frame();
}
