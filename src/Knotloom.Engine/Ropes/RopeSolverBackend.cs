using System.Numerics;
using Lib = Knotloom.Ropes;

namespace Knotloom.Engine.Ropes;

// The solver plumbing: builds ropes in the particle solver, keeps pins and colliders in step with
// their transforms, and offers the look-ups the contact reports are read with.
public sealed partial class RopeSolverComponent
{
    // Created on first use; a copy of the component drops it, so copies of a level never share a solver.
    Lib.RopeSolver? _solver;
    Dictionary<Lib.RopeBody, RopeActor>? _bodies;
    Dictionary<RopeCollider, Lib.RopeSolid>? _colliders;
    List<RopeContact>? _particleReport, _colliderReport;
    List<RopeCollider>? _stale;
    int _colliderVersion = -1;
    // The owners of each particle contact of this step, by position in the report.
    RopeActor?[] _ownersA = Array.Empty<RopeActor?>(), _ownersB = Array.Empty<RopeActor?>();
    // The last owner looked up: contacts come in runs along one rope, so most look-ups repeat it.
    Lib.RopeBody? _lastBody;
    RopeActor? _lastActor;

    // A copy of a solver that has run starts empty: its ropes join it as they wake.
    internal override void DropRuntimeState()
    {
        _solver = null;
        _bodies = null;
        _colliders = null;
        _particleReport = _colliderReport = null;
        _stale = null;
        _colliderVersion = -1;
        _ownersA = _ownersB = Array.Empty<RopeActor?>();
        _lastBody = null;
        _lastActor = null;
        _actors = new();
    }

    /// <summary>The particle solver (for tools and tests).</summary>
    public Lib.RopeSolver Simulation => Ensure();

    public int Order => 0;

    Lib.RopeSolver Ensure()
    {
        if (_solver != null) return _solver;
        _solver = new Lib.RopeSolver();
        _bodies = new Dictionary<Lib.RopeBody, RopeActor>(ReferenceEqualityComparer.Instance);
        _colliders = new Dictionary<RopeCollider, Lib.RopeSolid>(ReferenceEqualityComparer.Instance);
        _particleReport = new List<RopeContact>(256);
        _colliderReport = new List<RopeContact>(256);
        _stale = new List<RopeCollider>();
        ApplySettings();
        return _solver;
    }

    void ApplySettings()
    {
        var s = _solver!;
        s.Gravity = Gravity;
        s.Substeps = Math.Max(1, Substeps);
        s.Damping = Damping;
        s.Friction = Friction;
        s.CollisionMargin = CollisionMargin;
    }

    protected internal override void OnEnable()
    {
        Ensure();
        Runtime.AddPhysicsSystem(this);
    }

    protected internal override void OnDisable() => Runtime.RemovePhysicsSystem(this);

    protected internal override void OnDestroy()
    {
        Runtime.RemovePhysicsSystem(this);
        foreach (var a in _actors.ToArray()) RemoveActor(a);
    }

    void AttachToBackend(RopeActor actor)
    {
        var s = Ensure();
        var a = actor.AttachPointA;
        var b = actor.AttachPointB;
        var lift = new Vector3(0, actor.SpawnHeight, 0);
        float span = Vector3.Distance(a, b);
        float rest = actor.RestLength;
        int count = Math.Clamp((int)MathF.Ceiling(MathF.Max(MathF.Max(rest, span), actor.LongestSpan) / actor.Spacing) + 1, 3, Math.Max(3, actor.MaxParticles));
        var body = s.AddRope(new Lib.RopeBlueprint
        {
            Start = a + lift,
            End = b + lift,
            ParticleCount = count,
            Radius = actor.Radius,
            RestLength = rest,
            Mass = actor.Mass * count,
        });
        actor.Body = body;
        actor.BodyCursor = new Lib.RestLengthCursor(body);
        _bodies![body] = actor;
        _lastBody = null;
        if (actor.PinA != null && !actor.IsEndAReleased) actor.PinBodyA = body.Fasten(Lib.RopeEnd.Start, a);
        if (actor.PinB != null && !actor.IsEndBReleased) actor.PinBodyB = body.Fasten(Lib.RopeEnd.End, b);
        OnSettingsChanged(actor);
        SyncColliders(force: true);
        IgnoreOwnPins(actor);
    }

    void DetachFromBackend(RopeActor actor)
    {
        if (actor.Body == null || _solver == null) return;
        _solver.RemoveActor(actor.Body);
        _bodies!.Remove(actor.Body);
        _lastBody = null;
        _lastActor = null;
        actor.Body = null;
        actor.BodyCursor = null;
        actor.PinBodyA = actor.PinBodyB = null;
    }

    internal void OnAttachmentChanged(RopeActor actor)
    {
        if (actor.IsEndAReleased && actor.PinBodyA != null) { actor.PinBodyA.Release(); actor.PinBodyA = null; }
        if (actor.IsEndBReleased && actor.PinBodyB != null) { actor.PinBodyB.Release(); actor.PinBodyB = null; }
    }

    internal void OnRestLengthChanged(RopeActor actor)
    {
        // The actor's own cursor: a rope being paid out changes its length every frame.
        actor.BodyCursor?.ChangeLength(actor.RestLengthTarget);
    }

    internal void OnSettingsChanged(RopeActor actor)
    {
        if (actor.Body == null) return;
        actor.Body.StretchingScale = actor.DistanceConstraints.StretchingScale;
        actor.Body.BendingStiffness = actor.BendStiffness;
        int filter = actor.PassThrough ? Lib.CollisionFilter.Make(0, (1 << RopeCollider.CategoryBoard) | (1 << RopeCollider.CategoryColumn)) : Lib.CollisionFilter.Default;
        if (actor.Body.Filter != filter) actor.Body.Filter = filter;
        actor.Body.HoverHeight = actor.PassThrough && actor.HeldHoverHeight > 0f ? actor.HeldHoverHeight : null;
    }

    // The rope's own pins hold its ends inside them; the rope must not fight them.
    void IgnoreOwnPins(RopeActor actor)
    {
        if (actor.Body == null) return;
        foreach (var pin in new[] { actor.PinA, actor.PinB })
        {
            if (pin == null) continue;
            foreach (var c in pin.SceneObject.GetComponents<RopeCollider>())
                if (_colliders!.TryGetValue(c, out var body)) actor.Body.IgnoreCollider(body);
        }
    }

    void SyncColliders(bool force = false)
    {
        var s = _solver!;
        if (force || _colliderVersion != RopeColliderWorld.Version)
        {
            _colliderVersion = RopeColliderWorld.Version;
            _stale!.Clear();
            foreach (var (c, body) in _colliders!)
                if (c.Handle < 0 || RopeColliderWorld.Get(c.Handle) != c) _stale.Add(c);
            foreach (var c in _stale)
            {
                s.Colliders.Remove(_colliders[c]);
                _colliders.Remove(c);
            }
            // Scratch only: kept, it would hold the level that has just gone, and through that
            // level's own solver the one before it, and so on back to the first level played.
            _stale.Clear();
            bool added = false;
            foreach (var c in RopeColliderWorld.All)
            {
                if (c == null || _colliders.ContainsKey(c)) continue;
                _colliders[c] = AddBody(s, c);
                added = true;
            }
            if (added) foreach (var a in _actors) IgnoreOwnPins(a);
        }
        foreach (var (c, body) in _colliders!)
        {
            Pose(c, out var pos, out var rot);
            body.SetPose(pos, rot);
            body.Filter = c.Filter;
        }
    }

    static void Pose(RopeCollider c, out Vector3 position, out Quaternion rotation)
    {
        position = c.Transform.TransformPoint(c.Center);
        rotation = c.Transform.Rotation;
    }

    static Lib.RopeSolid AddBody(Lib.RopeSolver s, RopeCollider c)
    {
        Pose(c, out var pos, out var rot);
        var scale = Vector3.Abs(c.Transform.LossyScale);
        return c.Shape switch
        {
            RopeColliderShape.Box => s.Colliders.AddBox(pos, rot, c.Size * scale * 0.5f, c.Filter, c),
            RopeColliderShape.Sphere => s.Colliders.AddSphere(pos, c.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), c.Filter, c),
            RopeColliderShape.Capsule => s.Colliders.AddCapsule(pos, rot, c.Radius * MathF.Max(scale.X, scale.Z), c.Height * scale.Y, c.Filter, c),
            _ => s.Colliders.AddBoard(pos.Y, c.Filter, c),
        };
    }

    /// <summary>One fixed step: pins and colliders follow their transforms, the ropes move, paths
    /// are smoothed and the two reports go out.</summary>
    public void Step(float dt)
    {
        if (!IsActiveAndEnabled) return;
        var s = Ensure();
        ApplySettings();
        SyncColliders();
        foreach (var a in _actors)
        {
            if (a.PinBodyA != null) a.PinBodyA.Target = a.AttachPointA;
            if (a.PinBodyB != null) a.PinBodyB.Target = a.AttachPointB;
            if (a.RestLengthFollowsSpan && a.Body != null) FollowSpan(a);
        }
        s.Step(dt);

        foreach (var a in _actors) a.AfterStep();

        Convert(s.ParticleContacts, _particleReport!, colliders: false);
        Convert(s.ColliderContacts, _colliderReport!, colliders: true);
        SortContactsByRope();
        RaiseReports(_particleReport!, _colliderReport!);
    }

    /// <summary>This step's reports as the events hand them out (null before the first step).</summary>
    public IReadOnlyList<RopeContact>? ParticleReport => _particleReport;
    public IReadOnlyList<RopeContact>? ColliderReport => _colliderReport;

    /// <summary>Positions in this step's particle report of the contacts whose either side is a
    /// particle of <paramref name="rope"/>, in report order.</summary>
    public ReadOnlySpan<int> ParticleContactsOf(RopeActor rope) =>
        rope.Solver == this ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rope.ParticleContactIndices) : default;

    /// <summary>Positions in this step's collider report of the contacts of <paramref name="rope"/>'s
    /// particles, in report order.</summary>
    public ReadOnlySpan<int> ColliderContactsOf(RopeActor rope) =>
        rope.Solver == this ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rope.ColliderContactIndices) : default;

    // Each rope's listeners read only its own contacts: one owner look-up per contact here instead
    // of one per contact for every rope listening.
    void SortContactsByRope()
    {
        foreach (var a in _actors)
        {
            a.ParticleContactIndices.Clear();
            a.ColliderContactIndices.Clear();
        }
        var particles = _particleReport!;
        if (_ownersA.Length < particles.Count)
        {
            _ownersA = new RopeActor?[Math.Max(particles.Count, _ownersA.Length * 2)];
            _ownersB = new RopeActor?[_ownersA.Length];
        }
        for (int i = 0; i < particles.Count; i++)
        {
            var a = SimplexActor(particles[i].BodyA);
            var b = SimplexActor(particles[i].BodyB);
            _ownersA[i] = a;
            _ownersB[i] = b;
            a?.ParticleContactIndices.Add(i);
            if (b != null && b != a) b.ParticleContactIndices.Add(i);
        }
        // Stale owners past this step's contacts would keep departed ropes alive.
        Array.Clear(_ownersA, particles.Count, _ownersA.Length - particles.Count);
        Array.Clear(_ownersB, particles.Count, _ownersB.Length - particles.Count);
        var colliders = _colliderReport!;
        for (int i = 0; i < colliders.Count; i++) SimplexActor(colliders[i].BodyA)?.ColliderContactIndices.Add(i);
    }

    RopeActor? SimplexActor(int simplex)
    {
        _solver!.GetSimplexStartAndSize(simplex, out int start, out _);
        return GetParticleActor(_solver.Simplices[start]);
    }

    /// <summary>The ropes on both sides of the contact at <paramref name="index"/> of this step's
    /// particle report, as the report was sorted (null for a particle of no rope).</summary>
    public (RopeActor? A, RopeActor? B) ParticleContactOwners(int index) =>
        (uint)index < (uint)(_particleReport?.Count ?? 0) ? (_ownersA[index], _ownersB[index]) : throw new ArgumentOutOfRangeException(nameof(index));

    static void FollowSpan(RopeActor a)
    {
        float target = MathF.Max(a.Spacing * 2, Vector3.Distance(a.AttachPointA, a.AttachPointB) * a.RestLengthFactor);
        // Only real changes: a new length makes the solver search its pairs again.
        if (MathF.Abs(target - a.Body!.RestLength) > 1e-4f) a.BodyCursor!.ChangeLength(target);
    }

    void Convert(ReadOnlySpan<Lib.SolverContact> from, List<RopeContact> to, bool colliders)
    {
        to.Clear();
        foreach (ref readonly var c in from)
        {
            int b = c.BodyB;
            if (colliders)
            {
                // Reports name colliders by their engine handle.
                var body = _solver!.Colliders.GetCollider(b);
                b = body?.Owner is RopeCollider rc ? rc.Handle : -1;
            }
            to.Add(new RopeContact(c.BodyA, b, c.Distance, c.PointB, c.Normal));
        }
    }

    /// <summary>Start offset of a simplex in the simplex list.</summary>
    public int GetSimplexStart(int simplex) { Ensure().GetSimplexStartAndSize(simplex, out int start, out _); return start; }

    /// <summary>Number of particles in a simplex (1 for a point).</summary>
    public int GetSimplexSize(int simplex) { Ensure().GetSimplexStartAndSize(simplex, out _, out int size); return size; }

    /// <summary>The simplex list: offset to particle index.</summary>
    public int GetSimplexParticle(int offset) => Ensure().Simplices[offset];

    /// <summary>The actor owning a particle, or null.</summary>
    public RopeActor? GetParticleActor(int particle)
    {
        var s = Ensure();
        if (particle < 0 || particle >= s.ParticleCount) return null;
        var body = s.GetParticleActor(particle);
        if (ReferenceEquals(body, _lastBody)) return _lastActor;
        var actor = _bodies!.TryGetValue(body, out var a) ? a : null;
        _lastBody = body;
        _lastActor = actor;
        return actor;
    }

    public Vector4 GetParticlePosition(int particle)
    {
        var p = Ensure().Positions[particle];
        return new Vector4(p, 0);
    }

    public Vector4 GetPrincipalRadius(int particle)
    {
        float r = Ensure().Radii[particle];
        return new Vector4(r, r, r, 0);
    }
}
