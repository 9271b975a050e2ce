/*
 * Runs ropes in whole levels in a headless host and checks settling, copying, contact reports and
 * removal. Build makes a template with a solver, a board and one group of two pins and a rope for
 * each span, then returns a copy of it. The tests advance time in frames of 0.02 seconds and read
 * the solver, its contact events and each rope's smoothed path. Contacts name simplexes, so the
 * tests go from simplex to particle to rope to learn who touched.
 */
using System.Numerics;
using Knotloom.Engine.Ropes;

namespace Knotloom.Engine.Tests.Ropes;

public class RopeComponentTests
{
    sealed record Level(SceneObject Root, RopeSolverComponent Solver, List<RopeActor> Ropes, List<SceneObject> Pins);

    static SceneObject Pin(Transform parent, Vector3 at)
    {
        var pin = new SceneObject("pin", parent);
        // Set after parenting and through the world position, so the given point holds wherever
        // the parent stands.
        pin.Transform.Position = at;
        // Height 0.6 around a centre 0.3 up makes the pin stand on its own origin, from 0 to 0.6.
        pin.AddComponent(new RopeCollider { Shape = RopeColliderShape.Capsule, Radius = 0.2f, Height = 0.6f, Center = new Vector3(0, 0.3f, 0), Filter = RopeCollider.MakeFilter(RopeCollider.CategoryPin) });
        return pin;
    }

    /// <summary>A level root with a board and ropes between the given pin pairs, built as a template and copied,
    /// as levels are.</summary>
    static Level Build(params (Vector3 a, Vector3 b)[] spans)
    {
        var tpl = SceneObject.CreateTemplate("level");
        tpl.AddComponent<RopeSolverComponent>();
        var board = new SceneObject("board", tpl.Transform);
        board.AddComponent(new RopeCollider { Shape = RopeColliderShape.Board, Filter = RopeCollider.MakeFilter(RopeCollider.CategoryBoard) });
        for (int i = 0; i < spans.Length; i++)
        {
            var group = new SceneObject($"rope{i}", tpl.Transform);
            var pa = Pin(group.Transform, spans[i].a);
            var pb = Pin(group.Transform, spans[i].b);
            var rope = new SceneObject("rope", group.Transform);
            // The pins named here belong to the template, so a copied rope has to end up tied to
            // the copied pins. Each rope starts 0.25 above the one before it, which is why later
            // ropes come to lie over earlier ones.
            rope.AddComponent(new RopeActor { PinA = pa.Transform, PinB = pb.Transform, AttachOffsetA = new Vector3(0, 0.12f, 0), AttachOffsetB = new Vector3(0, 0.12f, 0), SpawnHeight = 0.25f * i });
            rope.AddComponent<RopePathSmoother>();
            rope.AddComponent<RopeCursor>();
        }
        // Everything returned is taken from the copy and not from the template. The tests index
        // the ropes by span, so they rely on the children being found in the order they were
        // added.
        var root = SceneObject.Instantiate(tpl);
        return new Level(root, root.GetComponent<RopeSolverComponent>()!, root.GetComponentsInChildren<RopeActor>(), new());
    }

    [Fact]
    public void Copied_level_gets_its_own_solver_and_ropes_settle_on_the_board()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = Build((new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)));
        var b = Build((new Vector3(-1.5f, 0, 2), new Vector3(1.5f, 0, 2)));
        Assert.NotSame(a.Solver.Simulation, b.Solver.Simulation);
        Assert.Single(a.Solver.Actors);

        host.Advance(2f);
        var smoother = a.Ropes[0].GetComponent<RopePathSmoother>()!;
        // The pins are 3 apart, so a settled rope should be close to that length; the limits leave
        // room for slack and smoothing.
        Assert.InRange(smoother.SmoothLength, 2.6f, 3.3f);
        foreach (var p in smoother.Path) Assert.InRange(p.Y, 0.0f, 0.3f);
        // Two seconds on, almost no motion may be left; a rope that still shakes fails here even
        // if its shape is right.
        Assert.True(a.Solver.Simulation.KineticEnergy() < 1e-3f);
    }

    [Fact]
    public void A_copy_of_a_level_in_play_builds_its_own_solver_and_ropes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = Build((new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)));
        host.Advance(0.5f);
        // Copied after half a second of play, when the source's solver and rope already hold
        // running state that the copy must not share.
        var copyRoot = SceneObject.Instantiate(a.Root);
        // The copy is moved after it is made, so its rope has to follow its own pins to z 4; the
        // path check below would fail for a rope left at z 0.
        copyRoot.Transform.Position = new Vector3(0, 0, 4);
        var copySolver = copyRoot.GetComponent<RopeSolverComponent>()!;
        var copyRope = copyRoot.GetComponentsInChildren<RopeActor>().Single();

        Assert.NotSame(a.Solver.Simulation, copySolver.Simulation);
        // The source's solver must still list just its own rope, which shows that the copied rope
        // did not join it.
        Assert.Same(a.Ropes[0], a.Solver.Actors.Single());
        Assert.Same(copyRope, copySolver.Actors.Single());
        Assert.Same(copySolver, copyRope.Solver);
        host.Advance(2f);
        var smoother = copyRope.GetComponent<RopePathSmoother>()!;
        Assert.InRange(smoother.SmoothLength, 2.6f, 3.3f);
        foreach (var p in smoother.Path) Assert.InRange(p.Z, 3.5f, 4.5f);   // it lies between its own pins
        Assert.Same(smoother, copyRope.GetComponent<RopePathSmoother>());
        // With no mesh renderer the right side falls back to the path's own count, so this
        // compares something only when there is one.
        Assert.Equal(smoother.Path.Count, copyRope.MeshRenderer?.PointCount ?? smoother.Path.Count);
    }

    [Fact]
    public void Reports_name_crossing_ropes_and_colliders_by_engine_handle()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // One span runs along x and the other along z, so the two ropes cross over the origin.
        var level = Build((new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)), (new Vector3(0, 0, -1.5f), new Vector3(0, 0, 1.5f)));
        var touching = new HashSet<(RopeActor, RopeActor)>();
        var colliderCategories = new HashSet<int>();
        level.Solver.ParticleCollisions += (s, contacts) =>
        {
            foreach (var c in contacts)
            {
                // Looking up the simplex's first particle is enough to find its rope.
                var pa = s.GetSimplexParticle(s.GetSimplexStart(c.BodyA));
                var pb = s.GetSimplexParticle(s.GetSimplexStart(c.BodyB));
                var aa = s.GetParticleActor(pa); var ab = s.GetParticleActor(pb);
                // Leaves out particles with no actor and contacts of a rope with itself, so the
                // set holds pairs of different ropes.
                if (aa != null && ab != null && aa != ab) touching.Add((aa, ab));
            }
        };
        level.Solver.ColliderCollisions += (s, contacts) =>
        {
            // In collider contacts the second body is a collider handle and not a simplex, so it
            // is looked up in the collider world.
            foreach (var c in contacts) colliderCategories.Add(RopeColliderWorld.Get(c.BodyB)!.Category);
        };
        host.Advance(1f);
        Assert.Contains(touching, t => t.Item1 != t.Item2);
        Assert.Contains(RopeCollider.CategoryBoard, colliderCategories);

        // The upper rope lies over the lower one where they cross.
        var lower = level.Ropes[0].GetComponent<RopePathSmoother>()!.Path;
        var upper = level.Ropes[1].GetComponent<RopePathSmoother>()!.Path;
        // Height of the path point nearest the vertical line through the origin, where the ropes
        // cross.
        float Mid(IReadOnlyList<Vector3> path) => path.OrderBy(p => p.X * p.X + p.Z * p.Z).First().Y;
        Assert.True(Mid(upper) > Mid(lower) + 0.1f);
    }

    [Fact]
    public void Each_rope_lists_exactly_the_report_entries_that_name_it_in_report_order_and_none_once_removed()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // The third span runs slantwise through the origin too, so there are several pairs of
        // ropes that can touch.
        var level = Build((new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)), (new Vector3(0, 0, -1.5f), new Vector3(0, 0, 1.5f)),
            (new Vector3(-1.5f, 0, 1), new Vector3(1.5f, 0, -1)));
        var s = level.Solver;
        RopeActor? Owner(int simplex) => s.GetParticleActor(s.GetSimplexParticle(s.GetSimplexStart(simplex)));
        int checkedSteps = 0, crossings = 0;
        s.ColliderCollisions += (_, colliders) =>
        {
            // Read inside the collider event, so this relies on the particle report of the same
            // step being there already.
            var particles = s.ParticleReport!;
            foreach (var rope in level.Ropes)
            {
                // Scans the whole report as the slow but plain answer. The indexes come out in
                // rising order, so the comparison checks order too; a contact between two ropes
                // belongs to both lists, and one within a single rope appears there once.
                var expected = Enumerable.Range(0, particles.Count).Where(i => Owner(particles[i].BodyA) == rope || Owner(particles[i].BodyB) == rope).ToArray();
                Assert.Equal(expected, s.ParticleContactsOf(rope).ToArray());
                var expectedColliders = Enumerable.Range(0, colliders.Count).Where(i => Owner(colliders[i].BodyA) == rope).ToArray();
                Assert.Equal(expectedColliders, s.ColliderContactsOf(rope).ToArray());
                // Counts contacts between different owners, so that the check after the run can
                // tell that ropes really met and the lists were not merely empty.
                crossings += expected.Count(i => Owner(particles[i].BodyA) != Owner(particles[i].BodyB));
            }
            for (int i = 0; i < particles.Count; i++)
                Assert.Equal((Owner(particles[i].BodyA), Owner(particles[i].BodyB)), s.ParticleContactOwners(i));
            checkedSteps++;
        };
        host.Advance(1f);
        Assert.True(checkedSteps > 10);
        Assert.True(crossings > 0);

        var gone = level.Ropes[2];
        Assert.True(s.RemoveActor(gone));
        // Read straight after the removal with no step between, so the old report's entries must
        // already be gone for this rope.
        Assert.True(s.ParticleContactsOf(gone).IsEmpty);
        Assert.True(s.ColliderContactsOf(gone).IsEmpty);
        // The level's list still holds the removed rope, so the handler goes on checking it in the
        // steps that follow.
        int afterSteps = checkedSteps;
        host.Advance(0.5f);
        Assert.True(checkedSteps > afterSteps);
        for (int i = 0; i < s.ParticleReport!.Count; i++)
            Assert.DoesNotContain(gone, new[] { s.ParticleContactOwners(i).A, s.ParticleContactOwners(i).B });
    }

    [Fact]
    public void Removing_an_actor_and_stretching_scale_and_cursor()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var level = Build((new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)));
        var rope = level.Ropes[0];
        host.Advance(0.5f);
        rope.GetComponent<RopeCursor>()!.ChangeLength(4f);
        // Read with no step in between, so the new rest length must take effect at once.
        Assert.Equal(4f, rope.RestLength, 3);

        rope.DistanceConstraints.StretchingScale = 0f;
        // Nothing is asserted about the rope's shape with a stretching scale of zero; the second
        // of simulation just has to run through.
        host.Advance(1f);
        Assert.True(level.Solver.RemoveActor(rope));
        // The rope is no longer there, so a second removal must answer false and not throw.
        Assert.False(level.Solver.RemoveActor(rope));
        Assert.Empty(level.Solver.Actors);
    }
}
