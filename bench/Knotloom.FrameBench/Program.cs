using System.Diagnostics;
using Knotloom.Desktop;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;

// CPU cost of one frame of the showcase board without a window: the engine's frame (ropes laid
// along their paths, particles) plus building every rope's tube geometry, as the renderer does.
const int warmup = 300, frames = 3000;
using var host = new HeadlessHost();
Showcase.Register();
host.LoadScene(0);
var tubes = SceneObject.FindAll<TubeRenderer>();
var builders = tubes.Select(_ => new TubeMesh()).ToArray();

void One()
{
    Runtime.Frame(1f / 60f);
    for (int i = 0; i < tubes.Count; i++) builders[i].Build(tubes[i].Points, tubes[i].Radius, tubes[i].Sides, tubes[i].TextureRepeatPerUnit);
}

for (int i = 0; i < warmup; i++) One();
long bytes0 = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) One();
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
Console.WriteLine($"ropes: {tubes.Count}, frames: {frames}");
Console.WriteLine($"bytes allocated per frame: {bytes / (double)frames:F1}");
Console.WriteLine($"frame cpu ms: {sw.Elapsed.TotalMilliseconds / frames:F4}");
