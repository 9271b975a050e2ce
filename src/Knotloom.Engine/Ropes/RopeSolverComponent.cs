using System.Numerics;

namespace Knotloom.Engine.Ropes;

/// <summary>The rope solver of a level, on the level root. It steps in the engine's fixed step, and
/// after every step raises the particle-contact and collider-contact reports on the main thread.</summary>
public sealed partial class RopeSolverComponent : Component, IPhysicsSystem
{
    public Vector3 Gravity = new(0, -9.81f, 0);
    public int Substeps = 8;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Damping = 0.6f;
    public float Friction = 0.4f;
    /// <summary>Contacts closer than this are reported (and resolved ahead of touching).</summary>
    public float CollisionMargin = 0.1f;

    List<RopeActor> _actors = new();

    /// <summary>The actors the solver still holds, in the order they were added.</summary>
    public IReadOnlyList<RopeActor> Actors => _actors;

    /// <summary>Raised after each step with every particle-particle contact of the solver.</summary>
    public event Action<RopeSolverComponent, IReadOnlyList<RopeContact>>? ParticleCollisions;

    /// <summary>Raised after each step with every particle-collider contact of the solver.</summary>
    public event Action<RopeSolverComponent, IReadOnlyList<RopeContact>>? ColliderCollisions;

    /// <summary>Removes an actor; false when the solver does not hold it.</summary>
    public bool RemoveActor(RopeActor actor)
    {
        int i = _actors.IndexOf(actor);
        if (i < 0) return false;
        _actors.RemoveAt(i);
        DetachFromBackend(actor);
        actor.Solver = null;
        actor.ParticleContactIndices.Clear();
        actor.ColliderContactIndices.Clear();
        return true;
    }

    internal void AddActor(RopeActor actor)
    {
        if (_actors.Contains(actor)) return;
        actor.Solver = this;
        actor.InitRestLength();
        _actors.Add(actor);
        AttachToBackend(actor);
    }

    void RaiseReports(IReadOnlyList<RopeContact> particles, IReadOnlyList<RopeContact> colliders)
    {
        ParticleCollisions?.Invoke(this, particles);
        ColliderCollisions?.Invoke(this, colliders);
    }
}
