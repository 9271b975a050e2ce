using System.Diagnostics;
using Knotloom.Bench;

// Ropes bench: the largest planned level simulated for 2 s at 50 steps per second, in our solver and in
// Jitter2 side by side; then ours again with the ropes given slack, lying on the board and hanging in the
// air 2 above it. --quick runs fewer rounds; the figures are per step of 0.02 s.
bool quick = args.Contains("--quick");
int rounds = quick ? 3 : 15;
const int steps = 100; // 2 simulated seconds

Console.WriteLine($"scene: {BenchScene.Ropes} ropes x {BenchScene.ParticlesPerRope} particles, 24 pins, board; {steps} steps of {BenchScene.Dt} s, {BenchScene.Substeps} substeps; {rounds} rounds");

// Warm up both (JIT, array growth), then time whole 2 s runs on fresh scenes.
RunOurs(out _, out _);
RunJitter(out _);
RunOurs(out _, out _, BenchScene.SlackRestFraction);
RunOurs(out _, out _, BenchScene.SlackRestFraction, BenchScene.HangingLift);
double oursBest = double.MaxValue, jitterBest = double.MaxValue, slackBest = double.MaxValue, hangingBest = double.MaxValue;
long oursBytes = 0, firstBytes = 0;
for (int round = 0; round < rounds; round++)
{
    oursBest = Math.Min(oursBest, RunOurs(out long firstRun, out OurRopes settled));
    firstBytes = Math.Max(firstBytes, firstRun);
    // Allocation after warm-up: two more simulated seconds of the same scene.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < steps; i++) settled.Step();
    oursBytes = Math.Max(oursBytes, GC.GetAllocatedBytesForCurrentThread() - before);
    jitterBest = Math.Min(jitterBest, RunJitter(out _));
    slackBest = Math.Min(slackBest, RunOurs(out _, out _, BenchScene.SlackRestFraction));
    hangingBest = Math.Min(hangingBest, RunOurs(out _, out _, BenchScene.SlackRestFraction, BenchScene.HangingLift));
}

var ours = new OurRopes();
var jitter = new JitterRopes();
for (int i = 0; i < steps; i++) { ours.Step(); jitter.Step(); }
var (oursOverlap, oursLowest) = ours.Check();
var (jitterOverlap, jitterLowest) = jitter.Check();

Console.WriteLine($"ours:    {oursBest / steps:F4} ms/step, {(double)oursBytes / steps:F1} B/step allocated ({(double)firstBytes / steps:F1} B/step from a fresh scene's first step), kinetic energy after 2 s {ours.KineticEnergy():E2} J, deepest rope overlap {oursOverlap:F3}, lowest particle {oursLowest:F3}, contacts {ours.ParticleContacts} rope + {ours.ColliderContacts} collider");
Console.WriteLine($"jitter2: {jitterBest / steps:F4} ms/step, kinetic energy after 2 s {jitter.KineticEnergy():E2} J, deepest rope overlap {jitterOverlap:F3}, lowest particle {jitterLowest:F3}");
Console.WriteLine($"ropes speedup vs jitter2: {jitterBest / oursBest:F2}");
foreach ((string name, float lift, double best) in new[] { ("lying", 0f, slackBest), ("hanging", BenchScene.HangingLift, hangingBest) })
{
    var slack = new OurRopes(BenchScene.SlackRestFraction, lift);
    for (int i = 0; i < steps; i++) slack.Step();
    Console.WriteLine($"ours, ropes with slack (rest {BenchScene.SlackRestFraction} of the span), {name}: {best / steps:F4} ms/step, kinetic energy after 2 s {slack.KineticEnergy():E2} J, lowest particle {slack.Check().Lowest:F3}");
}

static double RunOurs(out long bytesPerRun, out OurRopes scene, float restFraction = BenchScene.RestFraction, float lift = 0f)
{
    scene = new OurRopes(restFraction, lift);
    // Bytes count from the very first step: the solver sizes its work lists as ropes are added.
    long before = GC.GetAllocatedBytesForCurrentThread();
    scene.Step();
    long start = Stopwatch.GetTimestamp(); // not a Stopwatch object: its bytes would count as the solver's
    for (int i = 1; i < steps; i++) scene.Step();
    TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
    bytesPerRun = GC.GetAllocatedBytesForCurrentThread() - before;
    return elapsed.TotalMilliseconds * steps / (steps - 1);
}

static double RunJitter(out JitterRopes scene)
{
    scene = new JitterRopes();
    scene.Step();
    var watch = Stopwatch.StartNew();
    for (int i = 1; i < steps; i++) scene.Step();
    watch.Stop();
    return watch.Elapsed.TotalMilliseconds * steps / (steps - 1);
}
