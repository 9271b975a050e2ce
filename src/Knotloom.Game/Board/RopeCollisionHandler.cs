using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>Keeps, for the latest solver step, the other ropes and the colliders this rope touches.
/// The solver reports every contact of the level; this filters them down to our own rope. It also
/// does the last two steps of clearing: hide the rope, then remove it with its pins.</summary>
public sealed class RopeCollisionHandler : Component
{
    public RopeActor? Rope;
    public RopeSolverComponent? Solver;
    public bool IsAutoSetNonCheckCollider = true;
    public List<RopeCollider> NoneCheckColliders = new();
    public List<RopeActor> HitRopes = new();
    public List<RopeCollider> HitColliders = new();
    /// <summary>The solver's collider registry: a handle to its collider.</summary>
    public Func<int, RopeCollider?>? World;
    /// <summary>Contacts nearer than this count as touching: the puzzle rules' contact distance.</summary>
    public static readonly float CheckHitDistance = PuzzleRules.Default.ContactDistance;
    /// <summary>Collider categories (0 to 15) that never count, such as the board.</summary>
    public List<int> ColliderFilter = new();

    Action<RopeSolverComponent, IReadOnlyList<RopeContact>>? _onParticles, _onColliders;
    RopeSolverComponent? _subscribed;

    /// <summary>For the level editor: the ignore list is shown when it is not filled automatically.</summary>
    public bool IsManualIgnoreList => !IsAutoSetNonCheckCollider;

    protected override void Start()
    {
        Rope = GetComponent<RopeActor>();
        Solver = Rope?.Solver;
        World = RopeColliderWorld.Get;
        _onParticles = SolverOnParticleCollision;
        _onColliders = SolverOnCollision;
        Subscribe();
        if (IsAutoSetNonCheckCollider)
        {
            NoneCheckColliders.Clear();
            var group = Transform.Parent?.SceneObject ?? SceneObject;
            NoneCheckColliders.AddRange(group.GetComponentsInChildren<RopeCollider>());
        }
    }

    /// <summary>Enabled again after a disable: the reports are listened to again (the first
    /// enable comes before the start, which subscribes).</summary>
    protected override void OnEnable()
    {
        if (_onParticles != null) Subscribe();
    }

    void Subscribe()
    {
        if (Solver == null || _subscribed != null) return;
        Solver.ParticleCollisions += _onParticles;
        Solver.ColliderCollisions += _onColliders;
        _subscribed = Solver;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.ParticleCollisions -= _onParticles;
        _subscribed.ColliderCollisions -= _onColliders;
        _subscribed = null;
    }

    public int GetRopeHitCount() => HitRopes.Count;
    public RopeActor GetHitRope(int index) => HitRopes[index];
    public int GetHitColliderCount() => HitColliders.Count;
    public RopeCollider GetHitCollider(int index) => HitColliders[index];

    /// <summary>Hides the rope's tube; the rope goes on simulating.</summary>
    public void HideRope()
    {
        var tube = GetComponent<TubeRenderer>();
        if (tube != null) tube.Enabled = false;
    }

    /// <summary>Takes the rope out of its solver and, if that worked, removes the rope's group
    /// (the rope, both pins and the clearing detector).</summary>
    public void DeleteRope()
    {
        if (Solver == null || Rope == null) return;
        if (!Solver.RemoveActor(Rope)) return;
        SceneObject.Destroy(Transform.Parent?.SceneObject ?? SceneObject);
    }

    /// <summary>Collider contacts of one step.</summary>
    public void SolverOnCollision(RopeSolverComponent solver, IReadOnlyList<RopeContact>? contacts)
    {
        if (contacts == null || Solver == null || !IsActiveAndEnabled) return;
        HitColliders.Clear();
        var lookUp = World ?? RopeColliderWorld.Get;
        // The solver lists each rope's own contacts of its report; any other list is read whole.
        bool own = Rope != null && ReferenceEquals(contacts, solver.ColliderReport);
        var mine = own ? solver.ColliderContactsOf(Rope!) : default;
        int count = own ? mine.Length : contacts.Count;
        for (int k = 0; k < count; k++)
        {
            var contact = contacts[own ? mine[k] : k];
            if (!(contact.Distance < CheckHitDistance)) continue;
            var collider = lookUp(contact.BodyB);
            if (collider == null || NoneCheckColliders.Contains(collider)) continue;
            // The solver's own list holds only contacts of this rope's particles.
            if (!own && solver.GetParticleActor(solver.GetSimplexParticle(solver.GetSimplexStart(contact.BodyA))) != Rope) continue;
            if (HitColliders.Contains(collider)) continue;
            if (ColliderFilter.Contains(collider.Category)) continue;
            HitColliders.Add(collider);
        }
    }

    /// <summary>Particle contacts of one step. A rope lying across itself counts as touching a rope.</summary>
    public void SolverOnParticleCollision(RopeSolverComponent solver, IReadOnlyList<RopeContact>? contacts)
    {
        if (contacts == null || Solver == null || !IsActiveAndEnabled) return;
        HitRopes.Clear();
        bool own = Rope != null && ReferenceEquals(contacts, solver.ParticleReport);
        var mine = own ? solver.ParticleContactsOf(Rope!) : default;
        int count = own ? mine.Length : contacts.Count;
        for (int k = 0; k < count; k++)
        {
            int index = own ? mine[k] : k;
            if (!(contacts[index].Distance <= CheckHitDistance)) continue;
            RopeActor? actorA, actorB;
            // The solver found both owners when it sorted its report; any other list is looked up here.
            if (own) (actorA, actorB) = solver.ParticleContactOwners(index);
            else
            {
                var contact = contacts[index];
                actorA = solver.GetParticleActor(solver.GetSimplexParticle(solver.GetSimplexStart(contact.BodyA)));
                actorB = solver.GetParticleActor(solver.GetSimplexParticle(solver.GetSimplexStart(contact.BodyB)));
            }
            RopeActor? other;
            if (actorA == Rope) other = actorB;
            else if (actorB == Rope) other = actorA;
            else continue;
            if (other != null && !HitRopes.Contains(other)) HitRopes.Add(other);
        }
    }
}
