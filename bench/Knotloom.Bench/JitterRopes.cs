/*
 * Builds the Jitter2 scene once in the constructor, after which callers advance it with Step and
 * read it with KineticEnergy and Check. The constructor appends particles rope by rope, so a
 * position in _particles divided by ParticlesPerRope gives the rope, which Check relies on. It
 * also records each particle and pin in _where, which the collision filter reads during Step to
 * drop contacts inside a rope. The board stays out of _where, so it collides with everything.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Knotloom.Bench;

/// <summary>
/// The same scene in Jitter2: each particle a small sphere body, each segment a distance constraint, rope
/// ends held by ball sockets to static pin capsules, a static box for the board, the same substeps.
/// </summary>
internal sealed class JitterRopes
{
    private readonly World _world = new();
    private readonly List<RigidBody> _particles = [];
    private readonly Dictionary<RigidBody, (int Rope, int Index)> _where = [];

    public JitterRopes()
    {
        // Substeps and, in Step, the time step come from BenchScene, so both solvers advance
        // through the same 0.02 s in 8 parts.
        _world.SubstepCount = BenchScene.Substeps;
        _world.SolverIterations = (2, 1);
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.AllowDeactivation = false; // ours never sleeps either
        // The filter keeps a reference to the dictionary, so the entries added below still reach
        // it, as long as they are in before the first Step.
        _world.NarrowPhaseFilter = new NeighbourFilter(_where);

        RigidBody board = _world.CreateRigidBody();
        // One unit thick and centred at -0.5, so its top face lies at y = 0.
        board.AddShape(new BoxShape(20f, 1f, 20f));
        board.Position = new JVector(0f, -0.5f, 0f);
        board.MotionType = MotionType.Static;
        board.Friction = 0.6f;

        float mass = BenchScene.RopeMass / BenchScene.ParticlesPerRope;
        for (int k = 0; k < BenchScene.Ropes; k++)
        {
            var (a, b, y) = BenchScene.Rope(k);
            RigidBody pinA = AddPin(a), pinB = AddPin(b);
            // A negative index marks a pin; the filter then refuses contacts between it and its
            // own rope, while other ropes still hit it.
            _where[pinA] = (k, -100);
            _where[pinB] = (k, -100);
            Vector3 start = BenchScene.Foot(a) with { Y = y }, end = BenchScene.Foot(b) with { Y = y };
            // Rest length of one link: 4 * 0.95 / 39 = 0.0974. The particles start 4 / 39 = 0.1026
            // apart, so the links begin slightly stretched and pull the rope taut.
            float segment = Vector3.Distance(a, b) * BenchScene.RestFraction / (BenchScene.ParticlesPerRope - 1);
            RigidBody? previous = null;
            for (int i = 0; i < BenchScene.ParticlesPerRope; i++)
            {
                RigidBody body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(BenchScene.RopeRadius));
                Vector3 p = Vector3.Lerp(start, end, i / (float)(BenchScene.ParticlesPerRope - 1));
                // End particles start at the foot, not at the rope's start height: for ropes 6 to
                // 11 that is 0.09 against 0.27, so their first and last links slope.
                if (i == 0) p = BenchScene.Foot(a);
                if (i == BenchScene.ParticlesPerRope - 1) p = BenchScene.Foot(b);
                body.Position = J(p);
                // Comes after AddShape, which otherwise sets the mass from the shape's volume.
                body.SetMassInertia(mass);
                body.Friction = 0.6f;
                body.Damping = (0.02f, 0.05f);
                _particles.Add(body);
                _where[body] = (k, i);
                if (previous is not null)
                {
                    var link = _world.CreateConstraint<DistanceLimit>(previous, body);
                    link.Initialize(previous.Position, body.Position);
                    // Replaces the distance taken from the two starting positions, which would
                    // leave the link at its stretched length.
                    link.TargetDistance = segment;
                }
                previous = body;
            }
            // Counted from the end, this is the first particle of the rope just added.
            Fasten(_particles[^BenchScene.ParticlesPerRope], pinA);
            Fasten(_particles[^1], pinB);
        }
    }

    private RigidBody AddPin(Vector3 at)
    {
        RigidBody pin = _world.CreateRigidBody();
        float radius = BenchScene.PinRadius;
        // The capsule's length excludes its round caps: 0.6 - 2 * 0.2 = 0.2. Centred at 0.3, the
        // pin stands on the board.
        pin.AddShape(new CapsuleShape(radius, BenchScene.PinHeight - 2f * radius));
        pin.Position = J(at with { Y = BenchScene.PinHeight / 2 });
        pin.MotionType = MotionType.Static;
        return pin;
    }

    private void Fasten(RigidBody end, RigidBody pin)
    {
        var socket = _world.CreateConstraint<BallSocket>(pin, end);
        // The anchor is the particle's current centre, so its position must be set before this
        // call.
        socket.Initialize(end.Position);
    }

    /// <summary>
    /// Single-threaded, so the timing covers work on the calling thread.
    /// </summary>
    public void Step() => _world.Step(BenchScene.Dt, multiThread: false);

    /// <summary>
    /// Sums linear motion only; the spin of the spheres is left out.
    /// </summary>
    public float KineticEnergy()
    {
        float mass = BenchScene.RopeMass / BenchScene.ParticlesPerRope, e = 0f;
        foreach (RigidBody b in _particles)
        {
            JVector v = b.Velocity;
            e += 0.5f * mass * (v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        }
        return e;
    }

    /// <summary>Deepest overlap between spheres of different ropes, and lowest sphere height.</summary>
    public (float Overlap, float Lowest) Check()
    {
        float overlap = 0f, lowest = float.MaxValue, reach = 2f * BenchScene.RopeRadius;
        // Tests each pair once by brute force, independent of the engine's contacts. Overlap
        // starts at zero, so separated ropes give 0, not a negative gap.
        for (int i = 0; i < _particles.Count; i++)
        {
            JVector p = _particles[i].Position;
            lowest = MathF.Min(lowest, p.Y);
            for (int j = i + 1; j < _particles.Count; j++)
            {
                if (i / BenchScene.ParticlesPerRope == j / BenchScene.ParticlesPerRope) continue;
                JVector d = p - _particles[j].Position;
                float dist = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
                overlap = MathF.Max(overlap, reach - dist);
            }
        }
        return (overlap, lowest);
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    // Neighbouring spheres of one rope overlap by construction; like ours, they do not collide.
    private sealed class NeighbourFilter(Dictionary<RigidBody, (int Rope, int Index)> where) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // True keeps the contact. A body without an entry, such as the board, is never
            // filtered.
            if (!where.TryGetValue(shapeA.RigidBody, out var a) || !where.TryGetValue(shapeB.RigidBody, out var b)) return true;
            // Same rope: neighbours never collide, and a rope's own pins hold its ends inside them.
            return a.Rope != b.Rope || (a.Index >= 0 && b.Index >= 0 && Math.Abs(a.Index - b.Index) > 5);
        }
    }
}
