/*
 * Runs simulated ropes on a board and checks that they settle, hover, stack and survive fast
 * dragging without passing through things. Each test builds its own RopeScene, adds the board,
 * pins and ropes, and lets simulated time pass so that the ropes settle before anything is
 * measured. Results are read from particle positions, the rope's height over a board point,
 * contacts and kinetic energy. Most limits are fractions or multiples of the rope radius, because
 * a rope resting on the board has its centre one radius up. Where ropes cross, the lower one is
 * added and settled first, which fixes which should be on top.
 */
using System.Numerics;

namespace Knotloom.Ropes.Tests;

public class BoardRopeTests
{
    [Fact]
    public void A_rope_left_alone_comes_to_rest_within_two_seconds_without_jitter()
    {
        var scene = new RopeScene();
        scene.AddBoard();
        RopeBody rope = scene.AddRope(scene.AddPin(-1.5f, 0f), scene.AddPin(1.5f, 0.5f), startHeight: 0.5f);

        scene.Run(2f);
        float energy = scene.Solver.KineticEnergy();
        Assert.True(energy < 1e-5f, $"kinetic energy after 2 s: {energy}");

        // A snapshot to compare with after another second: low energy at one instant would not
        // rule out a slow, steady drift.
        Vector3[] before = scene.Solver.Positions.ToArray();
        scene.Run(1f);
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Distance(before[i], scene.Solver.Positions[i]) < 1e-3f, $"particle {i} still creeping");
        // (0, 0.25) is midway between the two pins, where the rope's centre should be one radius
        // above the board.
        Assert.InRange(RopeScene.HeightAt(rope, 0f, 0.25f), RopeScene.RopeRadius - 0.01f, RopeScene.RopeRadius + 0.01f);
    }

    [Fact]
    public void A_hovering_rope_rises_to_its_height_and_falls_back_when_let_go()
    {
        var scene = new RopeScene();
        scene.AddBoard();
        // A slack rope: its middle is free to rise.
        RopeBody rope = scene.AddRope(scene.AddPin(-1.5f, 0f), scene.AddPin(1.5f, 0f), 1.3f);
        scene.Run(1f);

        // The pins still hold the ends, so only the middle is measured, within 0.1 of the height
        // asked for.
        rope.HoverHeight = 0.9f;
        scene.Run(1f);
        Assert.InRange(RopeScene.HeightAt(rope, 0f, 0f), 0.8f, 1.0f);

        // Down again: on the board, or where its slack piles up, on one layer of itself.
        rope.HoverHeight = null;
        scene.Run(1.5f);
        float highest = 0f;
        for (int i = 0; i < rope.ParticleCount; i++) highest = MathF.Max(highest, rope.GetParticlePosition(i).Y);
        // A strand lying squarely on another has its centre at r + 2r = 3r, so anything higher
        // means the rope is still held up or piled deeper.
        Assert.True(highest < 3f * RopeScene.RopeRadius, $"the rope still stands {highest} above the board");
        Assert.InRange(RopeScene.HeightAt(rope, 0f, 0f), RopeScene.RopeRadius - 0.01f, 3f * RopeScene.RopeRadius);
    }

    [Fact]
    public void Three_ropes_stacked_across_one_another_stay_stacked()
    {
        var scene = new RopeScene();
        scene.AddBoard();
        float r = RopeScene.RopeRadius;
        // Three ropes through the origin at 60 degrees to one another, each laid over the previous.
        RopeBody[] ropes = new RopeBody[3];
        for (int k = 0; k < 3; k++)
        {
            float angle = MathF.PI * k / 3f;
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 1.6f;
            // Start heights are r, 3.2r and 5.4r: each new rope begins 0.2r clear of the one below
            // instead of overlapping it, then has half a second to settle before the next is laid.
            ropes[k] = scene.AddRope(scene.AddPin(-dir.X, -dir.Z), scene.AddPin(dir.X, dir.Z), 0.95f, startHeight: r + 2.2f * r * k);
            scene.Run(0.5f);
        }
        float minGap = float.MaxValue;
        // Contacts are sampled during the run, so an overlap that has gone by the end still
        // counts. Contacts of a rope with itself are left out, and a negative distance is an
        // overlap.
        scene.Run(3f, () =>
        {
            foreach (SolverContact c in scene.Solver.ParticleContacts)
                if (scene.Solver.GetParticleActor(c.BodyA) != scene.Solver.GetParticleActor(c.BodyB))
                    minGap = MathF.Min(minGap, c.Distance);
        });

        float h0 = RopeScene.HeightAt(ropes[0], 0f, 0f), h1 = RopeScene.HeightAt(ropes[1], 0f, 0f), h2 = RopeScene.HeightAt(ropes[2], 0f, 0f);
        Assert.True(h0 < h1 && h1 < h2, $"order at the crossing: {h0}, {h1}, {h2}");
        // Round ropes that just touch where they cross have centres 2r apart; 1.5r leaves some
        // room for them to press together.
        Assert.True(h1 - h0 > 1.5f * r && h2 - h1 > 1.5f * r, $"ropes lie on each other: {h0}, {h1}, {h2}");
        Assert.True(minGap > -0.2f * r, $"ropes overlapped by {-minGap}");
        Assert.True(scene.Solver.KineticEnergy() < 1e-5f, $"kinetic energy {scene.Solver.KineticEnergy()}");
    }

    // The fastest a pin moves in play: a 0.15 s follow move across the whole 3.1 reach circle.
    public static TheoryData<float> DragSpeeds => new() { 10f, 25f, 42f };

    /// <summary>
    /// The top speed follows from the circle's diameter: 6.2 / 0.15 is about 41.3 a second, rounded
    /// up to 42.
    /// </summary>
    [Theory]
    [MemberData(nameof(DragSpeeds))]
    public void A_fast_dragged_pin_never_pulls_its_rope_through_a_rope_a_pin_or_the_board(float speed)
    {
        var scene = new RopeScene();
        scene.AddBoard();
        float r = RopeScene.RopeRadius;
        RopeBody lying = scene.AddRope(scene.AddPin(0f, -1.6f), scene.AddPin(0f, 1.6f));
        RopeSolid post = scene.AddPin(1.2f, 0.9f);
        scene.Run(0.5f);
        RopeSolid dragged = scene.AddPin(-1.6f, 0f);
        RopeBody crossing = scene.AddRope(dragged, scene.AddPin(1.6f, 0f), 0.92f, startHeight: 3f * r);
        scene.Run(1f);
        // Without this starting order, the same check at the end would prove nothing.
        Assert.True(RopeScene.HeightAt(crossing, 0f, 0f) > RopeScene.HeightAt(lying, 0f, 0f) + 1.5f * r, "crossing rope starts on top");

        // Lift the pin 0.7 and sweep it in a zigzag over the other rope and the post, as fast as the game can.
        Vector3[] waypoints = [new(-1.6f, 1f, 0f), new(-0.4f, 1f, 1.5f), new(-1.7f, 1f, -1.2f), new(-0.5f, 1f, 1.9f), new(-1.6f, 0.3f, 0f)];
        Vector3 at = dragged.Position;
        float worstRope = float.MaxValue, worstPost = float.MaxValue, lowest = float.MaxValue;
        // Keeps the worst values over the whole drag, not just the final state. Rope against rope
        // is the distance between particle centres less two radii, so 0 is touching and below 0 is
        // overlap.
        void Check()
        {
            ReadOnlySpan<Vector3> x = scene.Solver.Positions;
            for (int i = 0; i < crossing.ParticleCount; i++)
            {
                Vector3 p = crossing.GetParticlePosition(i);
                for (int j = 0; j < lying.ParticleCount; j++)
                    worstRope = MathF.Min(worstRope, Vector3.Distance(p, lying.GetParticlePosition(j)) - 2f * r);
                Vector3 axis = p - post.Position;
                // Finds the nearest point on the post's axis, clamped to its ends, so a particle
                // above the post is measured from the top of the axis.
                float t = Math.Clamp(axis.Y, -post.HalfHeight, post.HalfHeight);
                worstPost = MathF.Min(worstPost, Vector3.Distance(p, post.Position + new Vector3(0f, t, 0f)) - post.Radius - r);
            }
            foreach (Vector3 p in x) lowest = MathF.Min(lowest, p.Y);
        }
        foreach (Vector3 target in waypoints)
        {
            while (at != target)
            {
                Vector3 delta = target - at;
                float step = speed * RopeScene.Dt;
                // The last step lands exactly on the waypoint; stepping past it would keep the
                // exact comparison in the loop from ever ending.
                at = delta.Length() <= step ? target : at + Vector3.Normalize(delta) * step;
                dragged.SetPose(at, Quaternion.Identity);
                // The rope's end has a target of its own and must move along with the pin's pose
                // before the solver steps. It sits one rope radius above the pin's bottom, hence
                // half the pin height down from its centre.
                crossing.Pins[0].Target = at with { Y = at.Y - RopeScene.PinHeight / 2 + r };
                scene.Solver.Step(RopeScene.Dt);
                Check();
            }
        }
        // Checking goes on while the ropes settle, since the released strain could still push them
        // into each other.
        scene.Run(1.5f, Check);

        // Passing -r would mean two particle centres came closer than one radius, half their
        // touching distance.
        Assert.True(worstRope > -r, $"ropes overlapped by {-worstRope}");
        Assert.True(worstPost > -r, $"rope went {-worstPost} into the post");
        Assert.True(lowest > r - 0.02f, $"a particle sank to {lowest}");
        Assert.True(RopeScene.HeightAt(crossing, 0f, 0f) > RopeScene.HeightAt(lying, 0f, 0f) + 1.5f * r, "crossing rope is still on top");
    }
}
