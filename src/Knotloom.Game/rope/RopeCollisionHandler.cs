using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;

namespace Knotloom.Game;

/// <summary>Keeps, for the latest solver step, the other ropes and the colliders this rope touches.
/// The solver reports every contact of the level; this filters them down to our own rope. It also
/// does the last two steps of clearing: hide the rope, then remove it with its pins.</summary>
public sealed class RopeCollisionHandler : Component
{
    public RopeActor? m_Rope;
    public RopeSolverComponent? m_Solver;
    public bool isAutoSetNonCheckCollider = true;
    public List<RopeCollider> m_NoneCheckColliders = new();
    public List<Vector3> hitRopePositions = new();
    public List<Vector3> hitColliderPositions = new();
    public List<RopeActor> hitRopes = new();
    public List<RopeCollider> hitColliders = new();
    /// <summary>The solver's collider registry: a handle to its collider.</summary>
    public Func<int, RopeCollider?>? world;
    public const float checkHitDistance = 0.1f;
    /// <summary>Collider categories (0 to 15) that never count, such as the board.</summary>
    public List<int> colliderFilter = new();

    Action<RopeSolverComponent, IReadOnlyList<RopeContact>>? _onParticles, _onColliders;
    RopeSolverComponent? _subscribed;

    /// <summary>For the level editor: the ignore list is shown when it is not filled automatically.</summary>
    public bool IsManualIgnoreList => !isAutoSetNonCheckCollider;

    protected override void Start()
    {
        m_Rope = GetComponent<RopeActor>();
        m_Solver = m_Rope?.Solver;
        world = RopeColliderWorld.Get;
        _onParticles = Solver_OnParticleCollision;
        _onColliders = Solver_OnCollision;
        Subscribe();
        if (isAutoSetNonCheckCollider)
        {
            m_NoneCheckColliders.Clear();
            var group = Transform.Parent?.SceneObject ?? SceneObject;
            m_NoneCheckColliders.AddRange(group.GetComponentsInChildren<RopeCollider>());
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
        if (m_Solver == null || _subscribed != null) return;
        m_Solver.ParticleCollisions += _onParticles;
        m_Solver.ColliderCollisions += _onColliders;
        _subscribed = m_Solver;
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.ParticleCollisions -= _onParticles;
        _subscribed.ColliderCollisions -= _onColliders;
        _subscribed = null;
    }

    public int GetRopeHitCount() => hitRopes.Count;
    public RopeActor GetHitRope(int index) => hitRopes[index];
    public int GetHitColliderCount() => hitColliders.Count;
    public RopeCollider GetHitCollider(int index) => hitColliders[index];
    public int GetHitRopePointCount() => hitRopePositions.Count;
    public Vector3 GetHitRopePoint(int index) => hitRopePositions[index];
    public int GetHitCollisionCount() => hitColliderPositions.Count;
    public Vector3 GetHitCollisionPoint(int index) => hitColliderPositions[index];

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
        if (m_Solver == null || m_Rope == null) return;
        if (!m_Solver.RemoveActor(m_Rope)) return;
        SceneObject.Destroy(Transform.Parent?.SceneObject ?? SceneObject);
    }

    /// <summary>Collider contacts of one step.</summary>
    public void Solver_OnCollision(RopeSolverComponent solver, IReadOnlyList<RopeContact>? contacts)
    {
        if (contacts == null || m_Solver == null || !IsActiveAndEnabled) return;
        hitColliderPositions.Clear();
        hitColliders.Clear();
        var lookUp = world ?? RopeColliderWorld.Get;
        for (int i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (!(contact.Distance < checkHitDistance)) continue;
            var collider = lookUp(contact.BodyB);
            if (collider == null || m_NoneCheckColliders.Contains(collider)) continue;
            int particle = solver.GetSimplexParticle(solver.GetSimplexStart(contact.BodyA));
            if (solver.GetParticleActor(particle) != m_Rope) continue;
            if (hitColliders.Contains(collider)) continue;
            if (colliderFilter.Contains(collider.Category)) continue;
            hitColliderPositions.Add(new Vector3(contact.PointB.X, contact.PointB.Y, contact.PointB.Z));
            hitColliders.Add(collider);
        }
    }

    /// <summary>Particle contacts of one step. A rope lying across itself counts as touching a rope.</summary>
    public void Solver_OnParticleCollision(RopeSolverComponent solver, IReadOnlyList<RopeContact>? contacts)
    {
        if (contacts == null || m_Solver == null || !IsActiveAndEnabled) return;
        hitRopePositions.Clear();
        hitRopes.Clear();
        for (int i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (!(contact.Distance <= checkHitDistance)) continue;
            int startB = solver.GetSimplexStart(contact.BodyB), sizeB = solver.GetSimplexSize(contact.BodyB);
            int startA = solver.GetSimplexStart(contact.BodyA);
            var actorA = solver.GetParticleActor(solver.GetSimplexParticle(startA));
            var actorB = solver.GetParticleActor(solver.GetSimplexParticle(startB));
            RopeActor? other;
            if (actorA == m_Rope) other = actorB;
            else if (actorB == m_Rope) other = actorA;
            else continue;
            AddPoint(solver, contact, startB, sizeB);
            if (other != null && !hitRopes.Contains(other)) hitRopes.Add(other);
        }
    }

    void AddPoint(RopeSolverComponent solver, in RopeContact contact, int start, int size)
    {
        var position = Vector3.Zero;
        float radius = 0;
        for (int j = 0; j < size && j < 4; j++)
        {
            int p = solver.GetSimplexParticle(start + j);
            float w = contact.PointB[j];
            var pos = solver.GetParticlePosition(p);
            position += new Vector3(pos.X, pos.Y, pos.Z) * w;
            radius += solver.GetPrincipalRadius(p).X * w;
        }
        var point = position + new Vector3(contact.Normal.X, contact.Normal.Y, contact.Normal.Z) * radius;
        if (!hitRopePositions.Contains(point)) hitRopePositions.Add(point);
    }
}
