using System.Numerics;

namespace Knotloom.Ropes.Tests;

public class HangingRopeTests
{
    // At rest: the rope's kinetic energy (sum of half m v squared) has stayed under this for a whole
    // second. For the 0.1 kg rope that is an rms speed under 4.5 mm/s, a swing well under a millimetre.
    private const double RestingEnergy = 1e-6;
    private const int StepsAtRest = 50;
    private const int MostSteps = 3000;      // a minute of simulated time

    private static RopeBody Hang(float span, float length, int particles = 40)
    {
        var solver = new RopeSolver();
        var start = new Vector3(-span / 2, 3f, 0f);
        var end = new Vector3(span / 2, 3f, 0f);
        var blueprint = new RopeBlueprint { Start = start, End = end, ParticleCount = particles, Radius = 0.02f, RestLength = length };
        RopeBody rope = solver.AddRope(blueprint);
        rope.Fasten(RopeEnd.Start, start);
        rope.Fasten(RopeEnd.End, end);

        double particleMass = blueprint.Mass / particles;
        for (int step = 1, resting = 0; resting < StepsAtRest; step++)
        {
            Assert.True(step <= MostSteps, $"span {span}, length {length}: still moving after {MostSteps} steps (kinetic energy {Energy():E2} J)");
            solver.Step(RopeScene.Dt);
            resting = Energy() < RestingEnergy ? resting + 1 : 0;
        }
        return rope;

        double Energy()
        {
            double e = 0;
            foreach (Vector3 v in solver.Velocities) e += 0.5 * particleMass * v.LengthSquared();
            return e;
        }
    }

    // Sag of a uniform chain of length L between two points at equal height, span S.
    private static double CatenarySag(double span, double length)
    {
        // The equation has no closed solution for a, so it is found by halving a bracket from
        // 0.001 to 1000.
        double lo = 1e-3, hi = 1e3; // L = 2a sinh(S / 2a), decreasing in a
        for (int i = 0; i < 200; i++)
        {
            // The geometric mean suits a bracket six powers of ten wide; a plain average would
            // spend its first steps near the top.
            double a = Math.Sqrt(lo * hi);
            // A chain that comes out too long means a is too small, since length falls as a grows,
            // so the lower bound moves up.
            if (2 * a * Math.Sinh(span / (2 * a)) > length) lo = a; else hi = a;
        }
        double c = Math.Sqrt(lo * hi);
        // For span 2.5 and length 3, a is about 1.17 and the sag about 0.73.
        return c * (Math.Cosh(span / (2 * c)) - 1);
    }

    // Against the catenary of the rest length: stretch under its own weight adds to the slack, and near
    // taut (3.1 over 3) the sag grows half a percent for every 0.03 % the rope stretches.
    [Theory]
    [InlineData(2.5f, 3f)]
    [InlineData(3f, 3.3f)]
    [InlineData(1.5f, 3f)]
    [InlineData(3f, 3.1f)]
    public void Settles_to_the_catenary_of_its_rest_length(float span, float length)
    {
        RopeBody rope = Hang(span, length);

        double sag = 3f - Lowest(rope);
        double expected = CatenarySag(span, length);
        Assert.InRange(sag, expected * 0.95, expected * 1.05);
        Assert.InRange(RopeScene.PolylineLength(rope), length * 0.995f, length * 1.005f);
    }

    [Fact]
    public void A_rope_hanging_from_one_end_stretches_less_than_two_percent()
    {
        var solver = new RopeSolver();
        var top = new Vector3(0f, 5f, 0f);
        RopeBody rope = solver.AddRope(new RopeBlueprint { Start = top, End = new Vector3(4f, 5f, 0f), ParticleCount = 40, Radius = 0.02f });
        rope.Fasten(RopeEnd.Start, top);
        for (int i = 0; i < 250; i++) solver.Step(RopeScene.Dt);

        Assert.InRange(RopeScene.PolylineLength(rope), 4f * 0.98f, 4f * 1.02f);
        Assert.True(rope.GetParticlePosition(rope.ParticleCount - 1).Y < 5f - 3.9f, "the free end hangs straight down");
    }

    [Fact]
    public void Stretching_scale_zero_pulls_the_rope_taut_then_onto_its_ends()
    {
        var solver = new RopeSolver();
        var a = new Vector3(-1f, 2f, 0f);
        var b = new Vector3(1f, 2f, 0f);
        RopeBody rope = solver.AddRope(new RopeBlueprint { Start = a, End = b, Spacing = 0.1f, Radius = 0.05f, RestLength = 2.6f });
        rope.Fasten(RopeEnd.Start, a);
        RopePin moving = rope.Fasten(RopeEnd.End, b);
        for (int i = 0; i < 100; i++) solver.Step(RopeScene.Dt);
        Assert.True(2f - Lowest(rope) > 0.3f, "with its full length the rope sags");

        rope.StretchingScale = 0f;
        for (int i = 0; i < 50; i++) solver.Step(RopeScene.Dt);
        Assert.True(2f - Lowest(rope) < 0.03f, $"pulled taut between its ends, sag {2f - Lowest(rope)}");

        for (int i = 1; i <= 20; i++)
        {
            moving.Target = Vector3.Lerp(b, a, i / 20f);
            solver.Step(RopeScene.Dt);
        }
        for (int i = 0; i < 25; i++) solver.Step(RopeScene.Dt);
        for (int i = 0; i < rope.ParticleCount; i++)
            Assert.True(Vector3.Distance(rope.GetParticlePosition(i), a) < 0.4f, $"particle {i} gathered at the ends");
    }

    private static float Lowest(RopeBody rope)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < rope.ParticleCount; i++) lowest = MathF.Min(lowest, rope.GetParticlePosition(i).Y);
        return lowest;
    }
}
