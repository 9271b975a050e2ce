/*
 * Checks how a solver holds up over many steps and changes: repeatable results, the pair search
 * against a full walk, removal of a rope, growth of a rope, and the collider registry's version
 * counter. DraggedScene and SweptScene drive RopeScene with motion computed from the step number
 * alone, so two runs receive identical input and can be compared byte by byte. In both, poses and
 * pin targets are set before Step, which then uses them. Colliders and ropes are also looked up by
 * number, so the order in which a scene adds them matters.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Knotloom.Ropes.Tests;

public class SolverLifecycleTests
{
    private static RopeScene DraggedScene(int steps)
    {
        var scene = new RopeScene();
        scene.AddBoard();
        // This rope lies along z on the board; the next one starts at height 0.3 and crosses over
        // it, so the dragging brings the two into contact.
        scene.AddRope(scene.AddPin(0f, -1.5f), scene.AddPin(0f, 1.5f));
        RopeSolid pin = scene.AddPin(-1.5f, 0f);
        RopeBody rope = scene.AddRope(pin, scene.AddPin(1.5f, 0f), 0.9f, 0.3f);
        for (int i = 0; i < steps; i++)
        {
            var at = new Vector3(-1.5f + 0.5f * MathF.Sin(i * 0.1f), 1f, 0.8f * MathF.Sin(i * 0.07f));
            pin.SetPose(at, Quaternion.Identity);
            // Raising the pin's centre from 0.3 to 1 lifts it by 0.7, so the fastening point rises
            // by 0.7 from its foot height too. Without this the rope end would stay behind when
            // the pin moves.
            rope.Pins[0].Target = at with { Y = RopeScene.RopeRadius + 0.7f };
            scene.Solver.Step(RopeScene.Dt);
        }
        return scene;
    }

    [Fact]
    public void The_same_inputs_give_bit_identical_results()
    {
        RopeScene a = DraggedScene(150), b = DraggedScene(150);
        // Comparing bytes allows no tolerance and even tells 0 from -0, so any difference in the
        // order of arithmetic between the runs would show.
        Assert.True(MemoryMarshal.AsBytes(a.Solver.Positions).SequenceEqual(MemoryMarshal.AsBytes(b.Solver.Positions)));
        Assert.True(MemoryMarshal.AsBytes(a.Solver.ParticleContacts).SequenceEqual(MemoryMarshal.AsBytes(b.Solver.ParticleContacts)));
        Assert.True(MemoryMarshal.AsBytes(a.Solver.ColliderContacts).SequenceEqual(MemoryMarshal.AsBytes(b.Solver.ColliderContacts)));
    }

    // Two ropes side by side on the board and one crossing them; the crossing rope's pin is dragged at the
    // game's fastest, then a wall slams one rope into the other from rest, so its particles leave the bound
    // the step before set.
    private static void SweptScene(RopeScene scene, int step)
    {
        if (step == 0)
        {
            scene.AddBoard();
            scene.AddRope(scene.AddPin(0f, -1.6f), scene.AddPin(0f, 1.6f));
            scene.AddRope(scene.AddPin(-0.2f, -1.6f), scene.AddPin(-0.2f, 1.6f));
            RopeSolid dragged = scene.AddPin(-1.6f, 0.5f);
            scene.AddRope(dragged, scene.AddPin(1.6f, 0.5f), 0.92f, startHeight: 3f * RopeScene.RopeRadius);
            scene.Solver.Colliders.AddBox(new Vector3(-0.4f, 0.15f, 0f), Quaternion.Identity, new Vector3(0.05f, 0.15f, 1.2f), CollisionFilter.Make(3));
        }
        // Handles follow the order of adding: board 0, two pins for each of the first two ropes 1
        // to 4, the dragged pin 5, its partner 6, the wall 7. Adding a collider earlier in the
        // set-up shifts these numbers.
        RopeSolid pin = scene.Solver.Colliders.GetCollider(5)!, wall = scene.Solver.Colliders.GetCollider(7)!;
        if (step is >= 50 and < 90)
        {
            // The x swing peaks at 0.84 × 0.15 per step, which at 0.02 s a step is about 6.3 units
            // per second.
            var at = new Vector3(-1.6f + 0.84f * MathF.Sin((step - 50) * 0.15f), 1f, 0.5f + 0.6f * MathF.Sin((step - 50) * 0.1f));
            pin.SetPose(at, Quaternion.Identity);
            scene.Solver.Actors[2].Pins[0].Target = at with { Y = 0.7f };
        }
        // The wall's centre goes to -0.1, 0.2, 0.5 and 0.8 in four steps, 0.3 at a time, sweeping
        // across the ropes at x = -0.2 and x = 0 after 30 steps without driven motion.
        if (step is >= 120 and < 124) wall.SetPose(new Vector3(-0.4f + 0.3f * (step - 119), 0.15f, 0f), Quaternion.Identity);
        scene.Solver.Step(RopeScene.Dt);
    }

    [Fact]
    public void Walking_only_the_pairs_that_can_touch_gives_exactly_what_walking_every_pair_gives()
    {
        RopeScene near = new(), every = new();
        // This solver is the reference: it tests all pairs, so a pair that the narrower search
        // misses makes the two scenes part. Checking after each step names the first step where
        // they do.
        every.Solver.WalkEveryPair = true;
        for (int step = 0; step < 170; step++)
        {
            SweptScene(near, step);
            SweptScene(every, step);
            Assert.True(MemoryMarshal.AsBytes(near.Solver.Positions).SequenceEqual(MemoryMarshal.AsBytes(every.Solver.Positions)), $"positions part at step {step}");
            Assert.True(MemoryMarshal.AsBytes(near.Solver.ParticleContacts).SequenceEqual(MemoryMarshal.AsBytes(every.Solver.ParticleContacts)), $"contacts part at step {step}");
        }
    }

    [Fact]
    public void Removing_a_rope_keeps_the_others_and_their_look_ups_intact()
    {
        RopeScene scene = DraggedScene(20);
        RopeSolver solver = scene.Solver;
        RopeBody first = solver.Actors[0], second = solver.Actors[1];
        // Taken before the removal, so that the later read shows whether the remaining rope still
        // finds its own particles once the solver's particle count has shrunk.
        Vector3 secondEnd = second.GetParticlePosition(second.ParticleCount - 1);

        Assert.True(solver.RemoveActor(first));
        Assert.False(solver.RemoveActor(first));
        Assert.Equal([second], solver.Actors);
        Assert.Null(first.Solver);
        Assert.Equal(second.ParticleCount, solver.ParticleCount);
        Assert.Equal(secondEnd, second.GetParticlePosition(second.ParticleCount - 1));
        solver.Step(RopeScene.Dt);
        // A look-up left over from before the removal would name the wrong rope here.
        foreach (SolverContact c in solver.ParticleContacts) Assert.Same(second, solver.GetParticleActor(c.BodyA));
        Assert.True(second.Pins.All(p => p.IsFastened));
    }

    [Fact]
    public void The_path_smoother_follows_the_rope_and_the_cursor_changes_its_rest_length()
    {
        var solver = new RopeSolver { Gravity = Vector3.Zero };
        RopeBody rope = solver.AddRope(new RopeBlueprint { Start = new(0f, 1f, 0f), End = new(2f, 1f, 0f), Spacing = 0.1f, RestLength = 2f });
        // The far end stays free, so the rope can lengthen in a straight line when its rest length
        // grows.
        rope.Fasten(RopeEnd.Start, new(0f, 1f, 0f));
        var path = new RopeCurve(rope);
        solver.Step(RopeScene.Dt);
        Assert.Equal(2f, path.SmoothedLength, 1e-3f);
        Assert.Equal(rope.GetParticlePosition(0), path.Path[0]);
        Assert.Equal(rope.GetParticlePosition(rope.ParticleCount - 1), path.Path[^1]);

        // Grow by one unit per second, as the length controller does, up to 4.
        var cursor = new RestLengthCursor(rope);
        for (int i = 0; i < 150; i++)
        {
            // Going from 2 to 4 at 0.02 a step takes about 100 steps; the rest of the 150 let the
            // particles catch up. The Min keeps the last change from passing 4.
            if (path.RestLength < 4f) cursor.ChangeLength(MathF.Min(4f, path.RestLength + RopeScene.Dt));
            solver.Step(RopeScene.Dt);
        }
        Assert.Equal(4f, path.RestLength, 1e-4f);
        Assert.InRange(path.SmoothedLength, 3.9f, 4.1f);
    }

    [Fact]
    public void Copying_unchanged_collider_settings_over_every_step_leaves_the_registry_version_alone()
    {
        var solver = new RopeSolver();
        RopeSolid pin = solver.Colliders.AddCapsule(new(0f, 0.3f, 0f), Quaternion.Identity, 0.2f, 0.6f, CollisionFilter.Make(2));
        RopeSolid box = solver.Colliders.AddBox(new(1f, 0.2f, 0f), Quaternion.Identity, new(0.2f));
        // The version must move when a setting takes a new value and stay put when the same value
        // is written again.
        long version = solver.Colliders.Version;

        // What the engine does each fixed step: pose and settings copied from the components, mostly unchanged.
        pin.SetPose(pin.Position, pin.Rotation);
        pin.Filter = pin.Filter;
        pin.Radius = pin.Radius;
        pin.HalfHeight = pin.HalfHeight;
        pin.Enabled = true;
        box.HalfExtents = box.HalfExtents;
        Assert.Equal(version, solver.Colliders.Version);

        pin.Filter = CollisionFilter.Make(3);
        Assert.NotEqual(version, solver.Colliders.Version);
        // Read again so that switching the box off is tested by itself, not covered by the filter
        // change before it.
        version = solver.Colliders.Version;
        box.Enabled = false;
        Assert.NotEqual(version, solver.Colliders.Version);
    }
}
