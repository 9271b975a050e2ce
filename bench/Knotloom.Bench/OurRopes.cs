using System.Numerics;
using Knotloom.Ropes;

namespace Knotloom.Bench;

/// <summary>
/// The bench scene in our own rope solver, with colliders, friction and both contact reports. Its ropes are
/// held out by their pins as the game's are; a rest fraction above 1 gives them slack instead, so they lie
/// by their own weight (the solver sweeps such ropes more), and a lift fastens them that far above the
/// board, so they hang in the air.
/// </summary>
internal sealed class OurRopes
{
    public RopeSolver Solver { get; } = new() { Substeps = BenchScene.Substeps };
    /// <summary>
    /// Both counts hold the latest report, not a running total, and stay 0 until one arrives.
    /// </summary>
    public int ParticleContacts;
    public int ColliderContacts;

    public OurRopes(float restFraction = BenchScene.RestFraction, float lift = 0f)
    {
        Solver.Colliders.AddBoard(0f, CollisionFilter.Make(1));
        for (int k = 0; k < BenchScene.Ropes; k++)
        {
            var (a, b, y) = BenchScene.Rope(k);
            Vector3 up = new(0f, lift, 0f);
            RopeSolid pinA = AddPin(a), pinB = AddPin(b);
            RopeBody rope = Solver.AddRope(new RopeBlueprint
            {
                Start = BenchScene.Foot(a) with { Y = y + lift },
                End = BenchScene.Foot(b) with { Y = y + lift },
                ParticleCount = BenchScene.ParticlesPerRope,
                Radius = BenchScene.RopeRadius,
                Mass = BenchScene.RopeMass,
                RestLength = Vector3.Distance(a, b) * restFraction,
            });
            rope.Fasten(RopeEnd.Start, BenchScene.Foot(a) + up, pinA);
            rope.Fasten(RopeEnd.End, BenchScene.Foot(b) + up, pinB);
        }
        // Listeners walk every contact, as the rope trackers do.
        Solver.ParticleContactsReported += (_, contacts) => ParticleContacts = Count(contacts);
        Solver.ColliderContactsReported += (_, contacts) => ColliderContacts = Count(contacts);
    }

    private RopeSolid AddPin(Vector3 at) =>
        Solver.Colliders.AddCapsule(at with { Y = BenchScene.PinHeight / 2 }, Quaternion.Identity, BenchScene.PinRadius, BenchScene.PinHeight, CollisionFilter.Make(2));

    private static int Count(ReadOnlySpan<SolverContact> contacts)
    {
        int n = 0;
        foreach (ref readonly SolverContact c in contacts) if (c.Distance < 0.1f) n++;
        return n;
    }

    public void Step() => Solver.Step(BenchScene.Dt);

    public float KineticEnergy() => Solver.KineticEnergy();

    /// <summary>Deepest overlap between particles of different ropes, and lowest particle height.</summary>
    public (float Overlap, float Lowest) Check()
    {
        float overlap = 0f, lowest = float.MaxValue;
        ReadOnlySpan<Vector3> x = Solver.Positions;
        foreach (SolverContact c in Solver.ParticleContacts) overlap = MathF.Max(overlap, -c.Distance);
        foreach (Vector3 p in x) lowest = MathF.Min(lowest, p.Y);
        return (overlap, lowest);
    }
}
