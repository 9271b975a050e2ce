/*
 * Checks what a rope solver reports as touching after a step: which pairs appear, at what gap, and
 * with what point and normal. The tests build a RopeSolver, add ropes and colliders, call Step,
 * and then read ParticleContacts or ColliderContacts. Where exact geometry matters they go through
 * Weightless and HeldRope, which keep the scene still; the folding and filter tests let gravity
 * act. PointB is read in two ways: as weights over a simplex for rope against rope, and as a
 * surface position for rope against collider.
 */
using System.Numerics;

namespace Knotloom.Ropes.Tests;

public class ContactReportTests
{
    // A rope held still at both ends in weightless space: nothing moves, so gaps stay exact.
    private static RopeBody HeldRope(RopeSolver solver, Vector3 start, Vector3 end, float radius, int particles = 3)
    {
        RopeBody rope = solver.AddRope(new RopeBlueprint { Start = start, End = end, ParticleCount = particles, Radius = radius });
        rope.Fasten(RopeEnd.Start, start);
        rope.Fasten(RopeEnd.End, end);
        return rope;
    }

    /// <summary>
    /// The margin is the largest surface gap that still counts as a contact, and the limit itself
    /// is included, so tests choose it to decide which pairs show up.
    /// </summary>
    private static RopeSolver Weightless(float margin) => new() { Gravity = Vector3.Zero, CollisionMargin = margin };

    [Fact]
    public void Particle_contacts_carry_simplices_distance_weights_and_normal()
    {
        // Heights, radii and margin here are sums of powers of two, which floats hold exactly, so
        // the checks below can compare with plain equality instead of a tolerance.
        RopeSolver solver = Weightless(0.25f);
        RopeBody low = HeldRope(solver, new(0f, 1f, 0f), new(1f, 1f, 0f), 0.125f);
        RopeBody high = HeldRope(solver, new(0f, 1.5f, 0f), new(1f, 1.5f, 0f), 0.125f); // gap 0.25 exactly
        int reports = 0;
        solver.ParticleContactsReported += (s, contacts) => { Assert.Same(solver, s); reports++; };

        solver.Step(0.02f);

        Assert.Equal(1, reports);
        SolverContact[] contacts = solver.ParticleContacts.ToArray();
        // Facing particles are 0.5 apart, less two radii of 0.125, a gap of 0.25. Diagonal ones
        // are about 0.707 apart, a gap of 0.457. Neighbours along one rope are also 0.5 apart, so
        // a count of three shows that they are left out.
        Assert.Equal(3, contacts.Length); // one per facing particle pair; the diagonal pairs are beyond the margin
        foreach (SolverContact c in contacts)
        {
            // BodyA and BodyB number simplices, not particles: the start found here is an offset
            // into Simplices, and the entry there is the particle index that Positions and Radii
            // take.
            solver.GetSimplexStartAndSize(c.BodyA, out int startA, out int sizeA);
            solver.GetSimplexStartAndSize(c.BodyB, out int startB, out int sizeB);
            Assert.Equal((1, 1), (sizeA, sizeB));
            int a = solver.Simplices[startA], b = solver.Simplices[startB];
            Assert.Same(low, solver.GetParticleActor(a));
            Assert.Same(high, solver.GetParticleActor(b));
            Assert.Equal(0.25f, c.Distance); // surface gap, exactly at the margin: still reported
            // For a simplex of one particle the whole weight falls on its first corner, hence 1
            // and three zeros.
            Assert.Equal(new Vector4(1f, 0f, 0f, 0f), c.PointB);
            Assert.Equal(new Vector4(0f, -1f, 0f, 0f), c.Normal); // from B toward A
            // The contact tracker's point on B: position + normal × radius, the surface facing A.
            Vector3 point = solver.Positions[b] + new Vector3(c.Normal.X, c.Normal.Y, c.Normal.Z) * solver.Radii[b];
            // The upper particle sits at 1.5 and the normal points down, so its surface point is
            // 1.5 - 0.125 = 1.375.
            Assert.Equal(new Vector3(solver.Positions[a].X, 1.375f, 0f), point);
        }
    }

    [Theory]
    [InlineData(0, true)]   // gap exactly 0.1: the rope tracker's "at most 0.1" must see it
    [InlineData(1, false)]  // one float step wider: outside the margin
    [InlineData(-1, true)]
    public void A_contact_exactly_at_the_threshold_is_reported(int ulps, bool reported)
    {
        const float threshold = 0.1f, radius = 1f / 256f; // thin enough that a gap of exactly 0.1f is representable
        // Find the offset whose computed gap is exactly the threshold, then step off it by whole floats.
        float offset = 0.105f;
        while (offset - (radius + radius) < threshold) offset = MathF.BitIncrement(offset);
        while (offset - (radius + radius) > threshold) offset = MathF.BitDecrement(offset);
        Assert.Equal(threshold, offset - (radius + radius));
        for (int i = 0; i < Math.Abs(ulps); i++) offset = ulps > 0 ? MathF.BitIncrement(offset) : MathF.BitDecrement(offset);

        RopeSolver solver = Weightless(threshold);
        // This rope stands at x = 0 so that the separation is the offset itself, with no rounding
        // from a subtraction of coordinates.
        HeldRope(solver, new(0f, 1f, 0f), new(0f, 1f, 1f), radius, 2);
        HeldRope(solver, new(offset, 1f, 0f), new(offset, 1f, 1f), radius, 2);
        solver.Step(0.02f);

        // Two particles per rope give two facing pairs. The ropes are 1 long, which keeps the
        // diagonals far outside the margin.
        Assert.Equal(reported, solver.ParticleContacts.Length == 2);
        foreach (SolverContact c in solver.ParticleContacts) Assert.True(c.Distance <= threshold);
    }

    [Fact]
    public void A_rope_folded_onto_itself_reports_self_contacts_and_a_straight_one_none()
    {
        var solver = new RopeSolver();
        // Its centre line lies one radius above the board at height 0, so it rests there for the
        // whole run. The folded rope hangs 2 units away in z and cannot touch it.
        var straight = solver.AddRope(new RopeBlueprint { Start = new(-2f, 0.09f, -1f), End = new(2f, 0.09f, -1f), Radius = 0.09f });
        solver.Colliders.AddBoard();
        // A long rope hung from two points 0.2 apart: its two halves hang side by side.
        var folded = solver.AddRope(new RopeBlueprint { Start = new(-0.1f, 3f, 1f), End = new(0.1f, 3f, 1f), Radius = 0.09f, RestLength = 2.4f, ParticleCount = 24 });
        folded.Fasten(RopeEnd.Start, new(-0.1f, 3f, 1f));
        folded.Fasten(RopeEnd.End, new(0.1f, 3f, 1f));
        // Two simulated seconds let the slack fall into a loop. Halves 0.2 apart with radii of
        // 0.09 leave a gap of about 0.02.
        for (int i = 0; i < 100; i++) solver.Step(0.02f);

        bool selfFolded = false;
        foreach (SolverContact c in solver.ParticleContacts)
        {
            RopeBody a = solver.GetParticleActor(c.BodyA), b = solver.GetParticleActor(c.BodyB);
            Assert.NotSame(straight, a);
            Assert.NotSame(straight, b);
            if (a == folded && b == folded) selfFolded = true;
        }
        Assert.True(selfFolded);
    }

    /// <summary>
    /// The gap is the distance to the surface less the rope radius of 0.1. Sphere: its top is at
    /// 1.5 + 0.5 = 2, so 2.6 - 2 - 0.1 = 0.5. Rotated box: the particle is sqrt(0.81 + 0.81) from
    /// the axis, less 0.5 to the face and 0.1; the face point is 0.5 along the diagonal, or
    /// sqrt(0.125) in x and in z.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3> Shapes => new()
    {
        // shape, particle position, expected gap, expected point on the collider, expected normal
        { "board", new(0.3f, 0.5f, -0.2f), 0.4f, new(0.3f, 0f, -0.2f), Vector3.UnitY },
        { "sphere", new(0f, 2.6f, 0f), 0.5f, new(0f, 2f, 0f), Vector3.UnitY },
        { "capsule", new(0.8f, 1.2f, 0f), 0.5f, new(0.2f, 1.2f, 0f), Vector3.UnitX },
        { "box", new(0f, 1f, 1.1f), 0.5f, new(0f, 1f, 0.5f), Vector3.UnitZ },
        { "rotated box", new(0.9f, 1f, 0.9f), MathF.Sqrt(1.62f) - 0.6f, new(MathF.Sqrt(0.125f), 1f, MathF.Sqrt(0.125f)), Vector3.Normalize(new(1f, 0f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Collider_contacts_carry_the_handle_gap_surface_point_and_normal(string shape, Vector3 particle, float gap, Vector3 point, Vector3 normal)
    {
        RopeSolver solver = Weightless(1f);
        var owner = new object();
        // The last arm serves "rotated box": an eighth of a turn about Y brings a flat face round
        // to the diagonal on which the particle lies.
        RopeSolid collider = shape switch
        {
            "board" => solver.Colliders.AddBoard(owner: owner),
            "sphere" => solver.Colliders.AddSphere(new(0f, 1.5f, 0f), 0.5f, owner: owner),
            "capsule" => solver.Colliders.AddCapsule(new(0f, 1f, 0f), Quaternion.Identity, 0.2f, 1.2f, owner: owner),
            "box" => solver.Colliders.AddBox(new(0f, 1f, 0f), Quaternion.Identity, new(0.5f), owner: owner),
            _ => solver.Colliders.AddBox(new(0f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new(0.5f), owner: owner),
        };
        // The second particle is 5 higher, well beyond the margin of 1, so a single contact is
        // expected and it belongs to simplex 0.
        HeldRope(solver, particle, particle + Vector3.UnitY * 5f, 0.1f, 2);
        solver.Step(0.02f);

        SolverContact c = Assert.Single(solver.ColliderContacts.ToArray());
        Assert.Equal(0, c.BodyA);
        Assert.Same(collider, solver.Colliders.GetCollider(c.BodyB));
        Assert.Same(owner, solver.Colliders.GetCollider(c.BodyB)!.Owner);
        Assert.Equal(gap, c.Distance, 1e-5f);
        Assert.Equal(point, new Vector3(c.PointB.X, c.PointB.Y, c.PointB.Z), new Vector3Comparer());
        Assert.Equal(normal, new Vector3(c.Normal.X, c.Normal.Y, c.Normal.Z), new Vector3Comparer());
    }

    [Fact]
    public void Filters_and_pin_bodies_keep_colliders_out_of_the_reports()
    {
        var solver = new RopeSolver();
        RopeSolid board = solver.Colliders.AddBoard(filter: CollisionFilter.Make(3));
        RopeSolid pin = solver.Colliders.AddCapsule(new(-1f, 0.3f, 0f), Quaternion.Identity, 0.2f, 0.6f, CollisionFilter.Make(2));
        RopeBody rope = solver.AddRope(new RopeBlueprint { Start = new(-1f, 0.09f, 0f), End = new(1f, 0.09f, 0f), Radius = 0.09f });
        // The rope starts inside this pin, and the mask set below still admits the pin's category
        // 2. The empty report therefore shows that a collider a rope is fastened to is skipped,
        // apart from any filter.
        rope.Fasten(RopeEnd.Start, new(-1f, 0.09f, 0f), pin);
        rope.Filter = CollisionFilter.Make(0, ~(1 << 3) & CollisionFilter.EverythingMask); // ropes pass through category 3
        solver.Step(0.02f);

        Assert.Equal(3, CollisionFilter.CategoryOf(board.Filter));
        Assert.True(solver.ColliderContacts.IsEmpty);
        Assert.True(rope.GetParticlePosition(10).Y < 0.09f, "the rope falls through the filtered board");

        // With the default filter the board is reported again, while the pin stays out because the
        // rope is still fastened to it.
        rope.Filter = CollisionFilter.Default;
        solver.Step(0.02f);
        Assert.NotEmpty(solver.ColliderContacts.ToArray());
        foreach (SolverContact c in solver.ColliderContacts) Assert.Equal(board.Handle, c.BodyB);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Closeness within a tolerance does not sort values into groups, so a hash made from the
        /// coordinates could differ for two vectors that Equals accepts. A constant keeps the two
        /// methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
