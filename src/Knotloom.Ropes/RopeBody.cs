using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// One rope in a solver: a run of consecutive particles joined by distance constraints. Its settings
/// may change between steps; its particles live in the solver's arrays from <see cref="FirstParticle"/> on.
/// </summary>
public sealed class RopeBody
{
    private readonly List<RopePin> _pins = new(2);
    private GrowableArray<int> _ignored = new(2);
    private float _stretchingScale = 1f;
    private float _stretchCompliance;
    private float _bendingStiffness;

    internal RopeBody(RopeSolver solver, RopeBlueprint blueprint, int firstParticle)
    {
        Solver = solver;
        Blueprint = blueprint;
        FirstParticle = firstParticle;
        ParticleCount = blueprint.ResolvedParticleCount;
        Radius = blueprint.Radius;
        SetRestLength(blueprint.ResolvedRestLength);
    }

    /// <summary>The solver simulating this rope, or null once removed.</summary>
    public RopeSolver? Solver { get; internal set; }

    /// <summary>The blueprint the rope was built from.</summary>
    public RopeBlueprint Blueprint { get; }

    /// <summary>Index of the rope's first particle in the solver's arrays (it shifts when an earlier rope is removed).</summary>
    public int FirstParticle { get; internal set; }

    /// <summary>Number of particles.</summary>
    public int ParticleCount { get; }

    /// <summary>Particle radius.</summary>
    public float Radius { get; }

    /// <summary>Rest length of the whole rope, as the blueprint or the length cursor set it.</summary>
    public float RestLength { get; private set; }

    /// <summary>Rest distance between neighbouring particles, before the stretching scale.</summary>
    public float SegmentRestLength { get; private set; }

    /// <summary>
    /// Multiplies every distance constraint's rest length: 1 keeps the rope's length, 0 pulls it together
    /// onto its ends.
    /// </summary>
    public float StretchingScale
    {
        get => _stretchingScale;
        set => _stretchingScale = NonNegative(value);
    }

    /// <summary>Compliance of the distance constraints (metres per newton): 0 is as stiff as the substeps allow, larger is more elastic.</summary>
    public float StretchCompliance
    {
        get => _stretchCompliance;
        set => _stretchCompliance = NonNegative(value);
    }

    /// <summary>Resistance to bending (newtons per metre of fold); 0 leaves the rope limp.</summary>
    public float BendingStiffness
    {
        get => _bendingStiffness;
        set => _bendingStiffness = NonNegative(value);
    }

    /// <summary>While set, the rope floats toward this height instead of falling (a rope lifted by the
    /// player); null lets gravity act again.</summary>
    public float? HoverHeight { get; set; }

    /// <summary>Collision filter of all particles (see <see cref="CollisionFilter"/>).</summary>
    public int Filter
    {
        get => _filter;
        set { _filter = value; Solver?.InvalidatePairs(); }
    }

    private int _filter = CollisionFilter.Default;

    /// <summary>The rope's fastened ends.</summary>
    public IReadOnlyList<RopePin> Pins => _pins;

    /// <summary>Neighbours closer than this along the rope never collide with each other (they touch by construction).</summary>
    internal int SelfCollisionSkip { get; private set; }

    /// <summary>Position of particle <paramref name="index"/> of this rope.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ParticleCount);
        RopeSolver solver = Solver ?? throw new InvalidOperationException("The rope has been removed from its solver.");
        return solver.Positions[FirstParticle + index];
    }

    /// <summary>The fastest of the rope's particles, in units per second (0 once removed).</summary>
    public float MaxSpeed()
    {
        var solver = Solver;
        if (solver == null) return 0f;
        var v = solver.Velocities.Slice(FirstParticle, ParticleCount);
        float max = 0f;
        foreach (var u in v) max = MathF.Max(max, u.LengthSquared());
        return MathF.Sqrt(max);
    }

    /// <summary>Index of an end's particle within the rope.</summary>
    public int ParticleOf(RopeEnd end) => end == RopeEnd.Start ? 0 : ParticleCount - 1;

    /// <summary>
    /// Fastens an end to <paramref name="target"/>. <paramref name="body"/>, when given, is the collider the
    /// end is tied to (its pin); the rope stops colliding with it so the end can sit inside.
    /// </summary>
    public RopePin Fasten(RopeEnd end, Vector3 target, RopeSolid? body = null) => Fasten(ParticleOf(end), target, body);

    /// <summary>Fastens particle <paramref name="index"/> of this rope to <paramref name="target"/>.</summary>
    public RopePin Fasten(int index, Vector3 target, RopeSolid? body = null)
    {
        RopeSolver solver = Solver ?? throw new InvalidOperationException("The rope has been removed from its solver.");
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ParticleCount);
        RopePin? existing = _pins.Find(p => p.Particle == index);
        if (existing is not null) Unfasten(existing);
        var pin = new RopePin(this, index, target, body, solver.Positions[FirstParticle + index]);
        solver.AddPin(pin);
        _pins.Add(pin);
        if (body is not null) IgnoreCollider(body);
        return pin;
    }

    /// <summary>Stops the rope colliding with <paramref name="collider"/> (and reporting contacts with it).</summary>
    public void IgnoreCollider(RopeSolid collider)
    {
        if (!IsIgnoring(collider.Handle)) _ignored.Add(collider.Handle);
        Solver?.InvalidatePairs();
    }

    /// <summary>Lets the rope collide with <paramref name="collider"/> again.</summary>
    public void StopIgnoringCollider(RopeSolid collider)
    {
        for (int i = 0; i < _ignored.Count; i++)
            if (_ignored.Items[i] == collider.Handle) { _ignored.RemoveAt(i); Solver?.InvalidatePairs(); return; }
    }

    internal bool IsIgnoring(int handle)
    {
        for (int i = 0; i < _ignored.Count; i++)
            if (_ignored.Items[i] == handle) return true;
        return false;
    }

    internal void Unfasten(RopePin pin)
    {
        if (!pin.IsFastened) return;
        pin.IsFastened = false;
        _pins.Remove(pin);
        Solver?.RemovePin(pin);
        if (pin.Body is not null) StopIgnoringCollider(pin.Body);
    }

    internal void DropPins()
    {
        foreach (RopePin pin in _pins) pin.IsFastened = false;
        _pins.Clear();
    }

    internal void SetRestLength(float length)
    {
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A rope's rest length must be positive.");
        RestLength = length;
        SegmentRestLength = length / (ParticleCount - 1);
        // Skip pairs whose rest arc is shorter than two diameters plus a little: a straight or gently bent
        // rope never reports itself, a folded one does.
        SelfCollisionSkip = Math.Max(1, (int)MathF.Ceiling(4.5f * Radius / SegmentRestLength));
        Solver?.InvalidatePairs();
    }

    private static float NonNegative(float value) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be zero or positive.");
}
