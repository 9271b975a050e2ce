/*
 * Compares ropes hanging in free space with what a real chain would do: the depth of its sag, its
 * length, and its shape when the stretching scale drops to zero. Hang builds and settles a rope
 * held at both ends, and CatenarySag gives the sag to expect. There is no board, so gravity and
 * the fastenings alone shape the rope.
 */
using System.Numerics;

namespace Knotloom.Ropes.Tests;

public class HangingRopeTests
{
    /// <summary>
    /// Runs 250 steps of 0.02 s, five seconds, so that swinging has died down before the shape is
    /// measured.
    /// </summary>
    private static (RopeSolver Solver, RopeActor Rope) Hang(float span, float length, int particles = 40)
    {
        var solver = new RopeSolver();
        var start = new Vector3(-span / 2, 3f, 0f);
        var end = new Vector3(span / 2, 3f, 0f);
        RopeActor rope = solver.AddRope(new RopeBlueprint { Start = start, End = end, ParticleCount = particles, Radius = 0.02f, RestLength = length });
        rope.Fasten(RopeEnd.Start, start);
        rope.Fasten(RopeEnd.End, end);
        for (int i = 0; i < 250; i++) solver.Step(RopeScene.Dt);
        return (solver, rope);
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

    [Theory]
    [InlineData(2.5f, 3f)]
    [InlineData(3f, 3.3f)]
    [InlineData(1.5f, 3f)]
    public void Settles_to_the_catenary_and_keeps_its_length(float span, float length)
    {
        var (_, rope) = Hang(span, length);

        float lowest = float.MaxValue;
        for (int i = 0; i < rope.ParticleCount; i++) lowest = MathF.Min(lowest, rope.GetParticlePosition(i).Y);
        double sag = 3f - lowest;
        double expected = CatenarySag(span, length);
        Assert.InRange(sag, expected * 0.95, expected * 1.05);
        // Length is checked beside sag, because a rope that stretched could hang at a plausible
        // depth.
        Assert.InRange(RopeScene.PolylineLength(rope), length * 0.98f, length * 1.02f);
    }

    [Fact]
    public void A_rope_hanging_from_one_end_stretches_less_than_two_percent()
    {
        var solver = new RopeSolver();
        var top = new Vector3(0f, 5f, 0f);
        RopeActor rope = solver.AddRope(new RopeBlueprint { Start = top, End = new Vector3(4f, 5f, 0f), ParticleCount = 40, Radius = 0.02f });
        // The other end stays free, so the rope swings down from level and carries its whole
        // weight from the top.
        rope.Fasten(RopeEnd.Start, top);
        for (int i = 0; i < 250; i++) solver.Step(RopeScene.Dt);

        Assert.InRange(RopeScene.PolylineLength(rope), 4f * 0.98f, 4f * 1.02f);
        // Straight down would put the free end at 5 - 4 = 1; the limit of 1.1 leaves 0.1 for what
        // remains of bend or swing.
        Assert.True(rope.GetParticlePosition(rope.ParticleCount - 1).Y < 5f - 3.9f, "the free end hangs straight down");
    }

    /// <summary>
    /// Goes in three stages on one rope: sagging at rest length 2.6 over a span of 2, pulled
    /// straight by a scale of 0, then gathered up as one end travels to the other.
    /// </summary>
    [Fact]
    public void Stretching_scale_zero_pulls_the_rope_taut_then_onto_its_ends()
    {
        var solver = new RopeSolver();
        var a = new Vector3(-1f, 2f, 0f);
        var b = new Vector3(1f, 2f, 0f);
        RopeActor rope = solver.AddRope(new RopeBlueprint { Start = a, End = b, Spacing = 0.1f, Radius = 0.05f, RestLength = 2.6f });
        rope.Fasten(RopeEnd.Start, a);
        RopePin moving = rope.Fasten(RopeEnd.End, b);
        for (int i = 0; i < 100; i++) solver.Step(RopeScene.Dt);
        Assert.True(2f - Lowest(rope) > 0.3f, "with its full length the rope sags");

        rope.StretchingScale = 0f;
        for (int i = 0; i < 50; i++) solver.Step(RopeScene.Dt);
        Assert.True(2f - Lowest(rope) < 0.03f, $"pulled taut between its ends, sag {2f - Lowest(rope)}");

        for (int i = 1; i <= 20; i++)
        {
            // Moves the end 0.1 per step for 20 steps, so the rope is drawn in gradually and not
            // by one jump.
            moving.Target = Vector3.Lerp(b, a, i / 20f);
            solver.Step(RopeScene.Dt);
        }
        for (int i = 0; i < 25; i++) solver.Step(RopeScene.Dt);
        // At scale 0 no length is left to hold the particles apart, so they collect around the
        // point where both ends now meet.
        for (int i = 0; i < rope.ParticleCount; i++)
            Assert.True(Vector3.Distance(rope.GetParticlePosition(i), a) < 0.4f, $"particle {i} gathered at the ends");
    }

    private static float Lowest(RopeActor rope)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < rope.ParticleCount; i++) lowest = MathF.Min(lowest, rope.GetParticlePosition(i).Y);
        return lowest;
    }
}
