using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Knotloom.Ropes;

/// <summary>
/// Position-based rope simulation (XPBD with substeps) over flat particle arrays. Each <see cref="Step"/>
/// finds the particle pairs and particle-collider pairs that can meet, then runs the substeps
/// (predict, stretch, bend, collide, update velocities) and finally fills both contact reports.
/// Single-threaded and allocation-free once its arrays have grown; equal inputs give bit-identical output.
/// </summary>
public sealed partial class RopeSolver
{
    // Particles: one entry per particle, ropes in consecutive runs.
    private Vector3[] _x = new Vector3[64];
    private Vector3[] _prev = new Vector3[64];
    private Vector3[] _v = new Vector3[64];
    private float[] _w = new float[64];
    private float[] _r = new float[64];
    private RopeBody?[] _owner = new RopeBody?[64];
    private int[] _simplices = new int[64];
    private int[] _stamp = new int[64];
    private Vector3[] _builtAt = new Vector3[64];   // positions when the pair lists were last built
    private int _count;
    private float _maxRadius;

    private readonly List<RopeBody> _actors = [];
    private GrowableArray<RopePin> _pins = new(16);

    // Per step work lists.
    private readonly SpatialHash _hash = new();
    private GrowableArray<(int A, int B)> _pairs = new(256);
    private GrowableArray<int> _colliderPairs = new(512);       // particles near each collider, collider by collider
    private GrowableArray<int> _colliderPairStart = new(33);    // where each collider's run starts in _colliderPairs, plus the end
    private GrowableArray<ColliderFrame> _frames = new(32);
    private GrowableArray<SolverContact> _particleContacts = new(256);
    private GrowableArray<SolverContact> _colliderContacts = new(512);

    private bool _pairsValid;
    private float _pairsReach;                     // how far particles may move before the pair lists go stale
    private long _pairsColliderVersion = -1;
    private const float Skin = 0.02f;
    private int _substeps = 8;
    private float _margin = 0.1f;

    /// <summary>The colliders this solver's ropes meet.</summary>
    public ColliderRegistry Colliders { get; } = new();

    /// <summary>Raised after every step with all particle-particle contacts within the margin.</summary>
    public event ContactReport? ParticleContactsReported;

    /// <summary>Raised after every step with all particle-collider contacts within the margin.</summary>
    public event ContactReport? ColliderContactsReported;

    /// <summary>Gravity acceleration; y is up.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of velocity lost per second (0 keeps everything).</summary>
    public float Damping { get; set; } = 1f;

    /// <summary>Friction coefficient between particles and colliders, the board included.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Friction coefficient between particles, so ropes lying on ropes hold.</summary>
    public float ParticleFriction { get; set; } = 0.3f;

    /// <summary>Substeps per <see cref="Step"/> (at least 1).</summary>
    public int Substeps
    {
        get => _substeps;
        set => _substeps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
    }

    /// <summary>
    /// Contacts are reported while the gap between surfaces is at most this, so callers can test
    /// "distance &lt; threshold" for any threshold up to it.
    /// </summary>
    public float CollisionMargin
    {
        get => _margin;
        set => _margin = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Margin must not be negative.");
    }

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The ropes this solver holds, in the order they were added.</summary>
    public IReadOnlyList<RopeBody> Actors => _actors;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Particle positions.</summary>
    public ReadOnlySpan<Vector3> Positions => _x.AsSpan(0, _count);

    /// <summary>Particle velocities at the end of the last step.</summary>
    public ReadOnlySpan<Vector3> Velocities => _v.AsSpan(0, _count);

    /// <summary>Particle principal radii (particles are spheres, so one radius each).</summary>
    public ReadOnlySpan<float> Radii => _r.AsSpan(0, _count);

    /// <summary>Inverse masses; 0 for fastened particles.</summary>
    public ReadOnlySpan<float> InverseMasses => _w.AsSpan(0, _count);

    /// <summary>The simplex list: simplex offsets to particle indices. Every particle is its own one-point simplex.</summary>
    public ReadOnlySpan<int> Simplices => _simplices.AsSpan(0, _count);

    /// <summary>Number of simplices.</summary>
    public int SimplexCount => _count;

    /// <summary>The last step's particle contacts.</summary>
    public ReadOnlySpan<SolverContact> ParticleContacts => _particleContacts.AsSpan();

    /// <summary>The last step's collider contacts.</summary>
    public ReadOnlySpan<SolverContact> ColliderContacts => _colliderContacts.AsSpan();

    /// <summary>Where simplex <paramref name="simplex"/> starts in <see cref="Simplices"/> and how many particles it has.</summary>
    public void GetSimplexStartAndSize(int simplex, out int start, out int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(simplex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(simplex, _count);
        start = simplex;
        size = 1;
    }

    /// <summary>The rope owning particle <paramref name="particle"/>.</summary>
    public RopeBody GetParticleActor(int particle)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particle);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(particle, _count);
        return _owner[particle]!;
    }

    /// <summary>Sum of the particles' kinetic energy (fastened particles count as massless).</summary>
    public float KineticEnergy()
    {
        float e = 0f;
        for (int i = 0; i < _count; i++)
            if (_w[i] > 0f) e += 0.5f * _v[i].LengthSquared() / _w[i];
        return e;
    }

    /// <summary>Builds a rope from <paramref name="blueprint"/> and starts simulating it.</summary>
    public RopeBody AddRope(RopeBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(blueprint);
        blueprint.Validate();
        int n = blueprint.ResolvedParticleCount;
        EnsureCapacity(_count + n);
        var actor = new RopeBody(this, blueprint, _count);
        float w = n / blueprint.Mass;
        for (int k = 0; k < n; k++)
        {
            int i = _count + k;
            _x[i] = _prev[i] = Vector3.Lerp(blueprint.Start, blueprint.End, k / (float)(n - 1));
            _v[i] = Vector3.Zero;
            _w[i] = w;
            _r[i] = blueprint.Radius;
            _owner[i] = actor;
            _simplices[i] = i;
        }
        _count += n;
        _stepStartValid = false;
        // Size the work lists for a crowded level up front, so steps rarely grow them. The first step of a
        // new scene searches widest (pins pull the ends from where the rope was laid), hence the many pairs.
        Reserve(ref _pairs, 32 * _count);
        Reserve(ref _particleContacts, 2 * _count);
        Reserve(ref _colliderPairs, 2 * _count);
        Reserve(ref _colliderContacts, 2 * _count);
        _hash.Reserve(_count);
        _maxRadius = MathF.Max(_maxRadius, blueprint.Radius);
        _actors.Add(actor);
        ReserveLanes();
        ReserveNearPairs();
        _pairsValid = false;
        return actor;
    }

    /// <summary>Removes a rope with its pins; false when this solver does not hold it.</summary>
    public bool RemoveActor(RopeBody actor)
    {
        if (actor is null || actor.Solver != this) return false;
        int index = _actors.IndexOf(actor);
        if (index < 0) return false;

        for (int i = _pins.Count - 1; i >= 0; i--)
            if (_pins.Items[i].Rope == actor) _pins.RemoveAt(i);
        actor.DropPins();

        int first = actor.FirstParticle, n = actor.ParticleCount, tail = _count - first - n;
        Array.Copy(_x, first + n, _x, first, tail);
        Array.Copy(_prev, first + n, _prev, first, tail);
        Array.Copy(_v, first + n, _v, first, tail);
        Array.Copy(_w, first + n, _w, first, tail);
        Array.Copy(_r, first + n, _r, first, tail);
        Array.Copy(_owner, first + n, _owner, first, tail);
        _count -= n;
        _stepStartValid = false;
        Array.Clear(_owner, _count, n);
        for (int i = index + 1; i < _actors.Count; i++) _actors[i].FirstParticle -= n;
        _actors.RemoveAt(index);
        actor.Solver = null;

        _maxRadius = 0f;
        foreach (RopeBody a in _actors) _maxRadius = MathF.Max(_maxRadius, a.Radius);
        _particleContacts.Clear();
        _colliderContacts.Clear();
        _pairsValid = false;
        return true;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and raises both contact reports.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "The step must be positive.");
        float h = dt / _substeps;

        float travel = EstimateTravel(dt, out float pinTravel);
        PrepareColliders();
        PrepareRuns(h);
        // The pair lists hold everything within reach plus a skin; a resting level keeps them for many steps.
        // They are rebuilt when particles may leave that reach, or when the reach is far wider than needed now.
        if (!_pairsValid || _pairsColliderVersion != Colliders.Version
            || MovedSinceBuild() + travel > _pairsReach || travel + Skin < 0.5f * _pairsReach)
        {
            _pairsReach = travel + Skin;
            FindParticlePairs(_pairsReach);
            FindColliderPairs(_pairsReach);
            Array.Copy(_x, _builtAt, _count);
            _pairsColliderVersion = Colliders.Version;
            _pairsValid = true;
        }
        PrepareNearPairs(travel, pinTravel);

        for (int s = 0; s < _substeps; s++)
        {
            float t = (s + 1) / (float)_substeps;
            // From the second substep on, the last substep's velocities are taken on the way through predict.
            Predict(h, t, s > 0);
            PoseColliders(t);
            SolveChains();
            SolveParticleCollisions();
            SolveColliderCollisions();
        }
        UpdateVelocities(h);

        FinishStep();
        Report();
        StepCount++;
        ParticleContactsReported?.Invoke(this, ParticleContacts);
        ColliderContactsReported?.Invoke(this, ColliderContacts);
    }

    private float MovedSinceBuild()
    {
        float maxSq = 0f;
        for (int i = 0; i < _count; i++) maxSq = MathF.Max(maxSq, Vector3.DistanceSquared(_x[i], _builtAt[i]));
        return MathF.Sqrt(maxSq);
    }

    /// <summary>Marks the pair lists stale after a change of ropes, pins, filters or lengths.</summary>
    internal void InvalidatePairs() => _pairsValid = false;

    // How far any particle may move this step: its current speed, or a pin dragging it.
    private float EstimateTravel(float dt, out float pinTravel)
    {
        // A plain running maximum, with any NaN carried through as MathF.Max would.
        Vector128<float> most = Vector128<float>.Zero;
        bool nan = false;
        foreach (Vector3 v in _v.AsSpan(0, _count))
        {
            float speedSq = v.LengthSquared();
            most = Vector128.MaxNative(most, Vector128.CreateScalarUnsafe(speedSq));
            nan |= float.IsNaN(speedSq);
        }
        float maxSpeedSq = nan ? float.NaN : most.ToScalar();
        float travel = MathF.Sqrt(maxSpeedSq) * dt;
        pinTravel = 0f;
        for (int p = 0; p < _pins.Count; p++)
        {
            RopePin pin = _pins.Items[p];
            pinTravel = MathF.Max(pinTravel, Vector3.Distance(pin.StepStartTarget, pin.Target));
        }
        return MathF.Max(travel, pinTravel) * 1.5f + Gravity.Length() * dt * dt;
    }

    private void PrepareColliders()
    {
        _frames.Clear();
        for (int handle = 0; handle < Colliders.HandleCapacity; handle++)
        {
            RopeSolid? c = Colliders.GetCollider(handle);
            if (c is null || !c.Enabled) continue;
            var frame = new ColliderFrame
            {
                Shape = c.Shape,
                Position = c.StepStartPosition,
                Rotation = c.StepStartRotation,
                HalfExtents = c.HalfExtents,
                Radius = c.Radius,
                HalfHeight = c.HalfHeight,
                Axis = Vector3.Transform(Vector3.UnitY, c.StepStartRotation),
                Filter = c.Filter,
                Handle = handle,
            };
            frame.Bounds(c.StepStartPosition, c.StepStartRotation, out Vector3 min0, out Vector3 max0);
            frame.Bounds(c.Position, c.Rotation, out Vector3 min1, out Vector3 max1);
            frame.BoundsMin = Vector3.Min(min0, min1);
            frame.BoundsMax = Vector3.Max(max0, max1);
            _frames.Add(frame);
        }
    }

    private void FindParticlePairs(float travel)
    {
        _pairs.Clear();
        if (_count < 2) return;
        float reach = 2f * _maxRadius + _margin + 2f * travel;
        _hash.Build(Positions, Radii, reach);
        Span<int> stamp = _stamp.AsSpan(0, _count);
        stamp.Fill(-1);
        ReadOnlySpan<Vector3> x = _x.AsSpan(0, _count);
        ReadOnlySpan<float> r = _r.AsSpan(0, _count);
        ReadOnlySpan<RopeBody?> owner = _owner.AsSpan(0, _count);
        ReadOnlySpan<int> cellStart = _hash.CellStart;
        ref int entries = ref MemoryMarshal.GetArrayDataReference(_hash.CellEntries);
        ref float entryX = ref MemoryMarshal.GetArrayDataReference(_hash.EntryX);
        ref float entryY = ref MemoryMarshal.GetArrayDataReference(_hash.EntryY);
        ref float entryZ = ref MemoryMarshal.GetArrayDataReference(_hash.EntryZ);
        ref float entryRadius = ref MemoryMarshal.GetArrayDataReference(_hash.EntryRadius);
        var margin = Vector256.Create(_margin);
        var twoTravel = Vector256.Create(2f * travel);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        for (int i = 0; i < x.Length; i++)
        {
            RopeBody ai = owner[i]!;
            int localI = i - ai.FirstParticle;
            Vector3 xi = x[i];
            var index = Vector256.Create(i);
            var px = Vector256.Create(xi.X);
            var py = Vector256.Create(xi.Y);
            var pz = Vector256.Create(xi.Z);
            var ri = Vector256.Create(r[i]);
            int x0 = _hash.Cell(xi.X - reach), x1 = _hash.Cell(xi.X + reach);
            int y0 = _hash.Cell(xi.Y - reach), y1 = _hash.Cell(xi.Y + reach);
            int z0 = _hash.Cell(xi.Z - reach), z1 = _hash.Cell(xi.Z + reach);
            // The cells around particle i, x slowest and z fastest; each bucket lists its particles in falling
            // index order, so the walk through one stops at the first index not above i (those pairs come from
            // the other side). Eight entries are tested at once, the same sums in the same order as one at a time.
            for (int cx = x0; cx <= x1; cx++)
            {
                int hx = cx * SpatialHash.HashX;
                for (int cy = y0; cy <= y1; cy++)
                {
                    int hxy = hx ^ (cy * SpatialHash.HashY);
                    for (int cz = z0; cz <= z1; cz++)
                    {
                        int bucket = _hash.Bucket((uint)(hxy ^ (cz * SpatialHash.HashZ)));
                        for (int k = cellStart[bucket], end = cellStart[bucket + 1]; k < end; k += Vector256<int>.Count)
                        {
                            Vector256<int> js = Vector256.LoadUnsafe(ref entries, (nuint)k);
                            Vector256<int> live = Vector256.LessThan(lanes, Vector256.Create(end - k)) & Vector256.GreaterThan(js, index);
                            if (live == Vector256<int>.Zero) break;
                            // Cheapest rejection first: most candidates are just too far away.
                            Vector256<float> dx = px - Vector256.LoadUnsafe(ref entryX, (nuint)k);
                            Vector256<float> dy = py - Vector256.LoadUnsafe(ref entryY, (nuint)k);
                            Vector256<float> dz = pz - Vector256.LoadUnsafe(ref entryZ, (nuint)k);
                            Vector256<float> limit = ri + Vector256.LoadUnsafe(ref entryRadius, (nuint)k) + margin + twoTravel;
                            Vector256<float> far = Vector256.GreaterThan(dx * dx + dy * dy + dz * dz, limit * limit);
                            uint near = (live & ~far.AsInt32()).ExtractMostSignificantBits();
                            while (near != 0)
                            {
                                int j = Unsafe.Add(ref entries, k + BitOperations.TrailingZeroCount(near));
                                near &= near - 1;
                                if (stamp[j] == i) continue;
                                stamp[j] = i;
                                RopeBody aj = owner[j]!;
                                if (ai == aj)
                                {
                                    if (j - ai.FirstParticle - localI <= ai.SelfCollisionSkip) continue;
                                }
                                else if (!CollisionFilter.Collides(ai.Filter, aj.Filter)) continue;
                                _pairs.Add((i, j));
                            }
                        }
                    }
                }
            }
        }
    }

    private void FindColliderPairs(float travel)
    {
        _colliderPairs.Clear();
        _colliderPairStart.Clear();
        for (int f = 0; f < _frames.Count; f++)
        {
            _colliderPairStart.Add(_colliderPairs.Count);
            ref ColliderFrame frame = ref _frames.Items[f];
            RopeSolid collider = Colliders.GetCollider(frame.Handle)!;
            float colliderTravel = Vector3.Distance(collider.StepStartPosition, collider.Position);
            for (int i = 0; i < _count; i++)
            {
                float reach = _r[i] + _margin + travel;
                Vector3 p = _x[i];
                bool near = frame.Shape == ColliderShape.Plane
                    ? Vector3.Dot(p - frame.Position, frame.Axis) <= reach + colliderTravel
                    : p.X >= frame.BoundsMin.X - reach && p.X <= frame.BoundsMax.X + reach
                      && p.Y >= frame.BoundsMin.Y - reach && p.Y <= frame.BoundsMax.Y + reach
                      && p.Z >= frame.BoundsMin.Z - reach && p.Z <= frame.BoundsMax.Z + reach;
                if (!near) continue;
                RopeBody actor = _owner[i]!;
                if (CollisionFilter.Collides(actor.Filter, frame.Filter) && !actor.IsIgnoring(frame.Handle)) _colliderPairs.Add(i);
            }
        }
        _colliderPairStart.Add(_colliderPairs.Count);
    }

    private const float HoverStiffness = 60f, HoverDamping = 12f;

    // Predict: gravity and damping into velocity, velocity into position; fastened ends follow their pins.
    // With <paramref name="updateVelocities"/>, each particle's velocity is first taken from the last
    // substep's motion, as UpdateVelocities would. The new positions go into the stretching lanes on the way.
    private void Predict(float h, float t, bool updateVelocities)
    {
        Vector3 dv = Gravity * h;
        float keep = MathF.Max(0f, 1f - Damping * h);
        float inv = 1f / h;
        ref float laneX = ref MemoryMarshal.GetArrayDataReference(_laneX);
        ref float laneY = ref MemoryMarshal.GetArrayDataReference(_laneY);
        ref float laneZ = ref MemoryMarshal.GetArrayDataReference(_laneZ);
        for (int a = 0; a < _actors.Count; a++)
        {
            RopeBody actor = _actors[a];
            int start = actor.FirstParticle, end = start + actor.ParticleCount, lane = LaneStart(a);
            if (actor.HoverHeight is float hover)
            {
                // A hovering rope is held up on a spring instead of falling.
                for (int i = start; i < end; i++, lane += Lanes)
                {
                    if (updateVelocities) _v[i] = (_x[i] - _prev[i]) * inv;
                    _prev[i] = _x[i];
                    if (_w[i] != 0f)
                    {
                        float lift = (hover - _x[i].Y) * HoverStiffness - _v[i].Y * HoverDamping;
                        _v[i] = (_v[i] + new Vector3(0f, lift * h, 0f)) * keep;
                        _x[i] += _v[i] * h;
                    }
                    Vector3 p = _x[i];
                    Unsafe.Add(ref laneX, lane) = p.X;
                    Unsafe.Add(ref laneY, lane) = p.Y;
                    Unsafe.Add(ref laneZ, lane) = p.Z;
                }
                continue;
            }
            // A rope's particles lie below _count, so the loop reads through plain references.
            ref Vector3 x = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_x), start);
            ref Vector3 v = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_v), start);
            ref Vector3 prev = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_prev), start);
            ref float w = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_w), start);
            for (int k = 0, n = end - start; k < n; k++, lane += Lanes)
            {
                Vector3 xi = Unsafe.Add(ref x, k);
                Vector3 vi = updateVelocities ? (xi - Unsafe.Add(ref prev, k)) * inv : Unsafe.Add(ref v, k);
                Unsafe.Add(ref prev, k) = xi;
                if (Unsafe.Add(ref w, k) != 0f)
                {
                    vi = (vi + dv) * keep;
                    xi += vi * h;
                    Unsafe.Add(ref x, k) = xi;
                }
                Unsafe.Add(ref v, k) = vi;
                Unsafe.Add(ref laneX, lane) = xi.X;
                Unsafe.Add(ref laneY, lane) = xi.Y;
                Unsafe.Add(ref laneZ, lane) = xi.Z;
            }
        }
        for (int p = 0; p < _pins.Count; p++)
        {
            RopePin pin = _pins.Items[p];
            Vector3 target = Vector3.Lerp(pin.StepStartTarget, pin.Target, t);
            _x[pin.Rope.FirstParticle + pin.Particle] = target;
            int lane = _pinLanes[p];
            Unsafe.Add(ref laneX, lane) = target.X;
            Unsafe.Add(ref laneY, lane) = target.Y;
            Unsafe.Add(ref laneZ, lane) = target.Z;
        }
    }

    private void PoseColliders(float t)
    {
        for (int f = 0; f < _frames.Count; f++)
        {
            ref ColliderFrame frame = ref _frames.Items[f];
            RopeSolid c = Colliders.GetCollider(frame.Handle)!;
            Vector3 position = Vector3.Lerp(c.StepStartPosition, c.Position, t);
            frame.Delta = position - frame.Position;
            frame.Position = position;
            if (c.Rotation != c.StepStartRotation)
            {
                frame.Rotation = t >= 1f ? c.Rotation : Quaternion.Slerp(c.StepStartRotation, c.Rotation, t);
                frame.Axis = Vector3.Transform(Vector3.UnitY, frame.Rotation);
            }
        }
    }

    // Particles leave colliders along the surface normal; friction holds them against the collider's motion.
    // One collider at a time, so each shape's distance test is picked once and inlined into its loop.
    private void SolveColliderCollisions()
    {
        ReadOnlySpan<ColliderFrame> frames = _frames.AsSpan();
        for (int f = 0; f < frames.Length; f++)
        {
            ref readonly ColliderFrame frame = ref frames[f];
            switch (frame.Shape)
            {
                case ColliderShape.Plane: CollidePlane(frame, f); break;
                case ColliderShape.Sphere: Collide<SphereDistance>(frame, f); break;
                case ColliderShape.Capsule: Collide<CapsuleDistance>(frame, f); break;
                default: Collide<BoxDistance>(frame, f); break;
            }
        }
    }

    private void Collide<TShape>(in ColliderFrame frame, int f) where TShape : struct, IShapeDistance
    {
        // As in the particle pairs: the lists hold only particles below _count.
        ref Vector3 x0 = ref MemoryMarshal.GetArrayDataReference(_x);
        ref Vector3 prev0 = ref MemoryMarshal.GetArrayDataReference(_prev);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(_w);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(_r);
        ReadOnlySpan<int> particles = _colliderPairs.AsSpan()[_colliderPairStart.Items[f].._colliderPairStart.Items[f + 1]];
        float mu = Friction;
        Vector3 delta = frame.Delta;
        foreach (int i in particles)
        {
            if (Unsafe.Add(ref w0, i) == 0f) continue;
            ref Vector3 xi = ref Unsafe.Add(ref x0, i);
            float depth = Unsafe.Add(ref r0, i) - TShape.Closest(frame, xi, out _, out Vector3 n);
            if (depth <= 0f) continue;
            xi += n * depth;

            Vector3 slide = (xi - Unsafe.Add(ref prev0, i)) - delta;
            slide -= n * Vector3.Dot(slide, n);
            float slideLen = slide.Length();
            if (slideLen > 1e-9f) xi -= slide * MathF.Min(1f, mu * depth / slideLen);
        }
    }

    // The board: the same steps as Collide for a plane, written out component by component so each particle's
    // chain of dependent operations is short and more particles overlap in the CPU. Dot products keep the
    // vector form's order, (x + y) + (z + 0), so every result is the same to the bit.
    private void CollidePlane(in ColliderFrame frame, int f)
    {
        ref Vector3 x0 = ref MemoryMarshal.GetArrayDataReference(_x);
        ref Vector3 prev0 = ref MemoryMarshal.GetArrayDataReference(_prev);
        ref float w0 = ref MemoryMarshal.GetArrayDataReference(_w);
        ref float r0 = ref MemoryMarshal.GetArrayDataReference(_r);
        ReadOnlySpan<int> particles = _colliderPairs.AsSpan()[_colliderPairStart.Items[f].._colliderPairStart.Items[f + 1]];
        float mu = Friction;
        float nx = frame.Axis.X, ny = frame.Axis.Y, nz = frame.Axis.Z;
        float ox = frame.Position.X, oy = frame.Position.Y, oz = frame.Position.Z;
        float dx = frame.Delta.X, dy = frame.Delta.Y, dz = frame.Delta.Z;
        // Each particle meets the board on its own, so eight can be taken at once with the same steps per lane.
        int done = Avx2.IsSupported ? CollidePlaneEight(frame, particles) : 0;
        foreach (int i in particles[done..])
        {
            if (Unsafe.Add(ref w0, i) == 0f) continue;
            ref Vector3 xi = ref Unsafe.Add(ref x0, i);
            float px = xi.X, py = xi.Y, pz = xi.Z;
            float depth = Unsafe.Add(ref r0, i) - (((px - ox) * nx + (py - oy) * ny) + ((pz - oz) * nz + 0f));
            if (depth <= 0f) continue;
            px += nx * depth;
            py += ny * depth;
            pz += nz * depth;

            Vector3 back = Unsafe.Add(ref prev0, i);
            float sx = (px - back.X) - dx, sy = (py - back.Y) - dy, sz = (pz - back.Z) - dz;
            float along = (sx * nx + sy * ny) + (sz * nz + 0f);
            sx -= nx * along;
            sy -= ny * along;
            sz -= nz * along;
            float slideLen = MathF.Sqrt((sx * sx + sy * sy) + (sz * sz + 0f));
            if (slideLen > 1e-9f)
            {
                float cut = MathF.Min(1f, mu * depth / slideLen);
                px -= sx * cut;
                py -= sy * cut;
                pz -= sz * cut;
            }
            xi = new Vector3(px, py, pz);
        }
    }

    // The board for whole runs of eight particles; returns how many it took.
    private unsafe int CollidePlaneEight(in ColliderFrame frame, ReadOnlySpan<int> particles)
    {
        int count = particles.Length & ~7;
        if (count == 0) return 0;
        var nx = Vector256.Create(frame.Axis.X);
        var ny = Vector256.Create(frame.Axis.Y);
        var nz = Vector256.Create(frame.Axis.Z);
        var ox = Vector256.Create(frame.Position.X);
        var oy = Vector256.Create(frame.Position.Y);
        var oz = Vector256.Create(frame.Position.Z);
        var dx = Vector256.Create(frame.Delta.X);
        var dy = Vector256.Create(frame.Delta.Y);
        var dz = Vector256.Create(frame.Delta.Z);
        var mu = Vector256.Create(Friction);
        var one = Vector256.Create(1f);
        var tiny = Vector256.Create(1e-9f);
        // The vector form's "+ 0" stays in the sums.
        Vector256<float> zero = Vector256<float>.Zero;
        fixed (Vector3* x = _x)
        fixed (Vector3* prev = _prev)
        fixed (float* w = _w)
        fixed (float* r = _r)
        fixed (int* list = particles)
        {
            float* xs = (float*)x, ps = (float*)prev;
            for (int k = 0; k < count; k += 8)
            {
                Vector256<int> index = Avx.LoadVector256(list + k);
                Vector256<int> at = index + index + index;
                Vector256<float> px = Avx2.GatherVector256(xs, at, 4);
                Vector256<float> py = Avx2.GatherVector256(xs + 1, at, 4);
                Vector256<float> pz = Avx2.GatherVector256(xs + 2, at, 4);
                Vector256<float> depth = Avx2.GatherVector256(r, index, 4) - (((px - ox) * nx + (py - oy) * ny) + ((pz - oz) * nz + zero));
                Vector256<float> touching = ~Vector256.Equals(Avx2.GatherVector256(w, index, 4), Vector256<float>.Zero)
                    & Vector256.GreaterThan(depth, Vector256<float>.Zero);
                uint lanes = touching.ExtractMostSignificantBits();
                if (lanes == 0) continue;
                px += nx * depth;
                py += ny * depth;
                pz += nz * depth;

                Vector256<float> sx = (px - Avx2.GatherVector256(ps, at, 4)) - dx;
                Vector256<float> sy = (py - Avx2.GatherVector256(ps + 1, at, 4)) - dy;
                Vector256<float> sz = (pz - Avx2.GatherVector256(ps + 2, at, 4)) - dz;
                Vector256<float> along = (sx * nx + sy * ny) + (sz * nz + zero);
                sx -= nx * along;
                sy -= ny * along;
                sz -= nz * along;
                Vector256<float> slideLen = Vector256.Sqrt((sx * sx + sy * sy) + (sz * sz + zero));
                Vector256<float> cut = Vector256.Min(one, mu * depth / slideLen);
                Vector256<float> sliding = Vector256.GreaterThan(slideLen, tiny);
                px = Vector256.ConditionalSelect(sliding, px - sx * cut, px);
                py = Vector256.ConditionalSelect(sliding, py - sy * cut, py);
                pz = Vector256.ConditionalSelect(sliding, pz - sz * cut, pz);
                while (lanes != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(lanes);
                    lanes &= lanes - 1;
                    x[list[k + lane]] = new Vector3(px.GetElement(lane), py.GetElement(lane), pz.GetElement(lane));
                }
            }
        }
        return count;
    }

    private void UpdateVelocities(float h)
    {
        float inv = 1f / h;
        Span<Vector3> v = _v.AsSpan(0, _count);
        ReadOnlySpan<Vector3> x = _x.AsSpan(0, _count), prev = _prev.AsSpan(0, _count);
        for (int i = 0; i < v.Length; i++) v[i] = (x[i] - prev[i]) * inv;
    }

    private void FinishStep()
    {
        for (int p = 0; p < _pins.Count; p++)
        {
            RopePin pin = _pins.Items[p];
            pin.StepStartTarget = pin.Target;
            _v[pin.Rope.FirstParticle + pin.Particle] = Vector3.Zero;
        }
        for (int f = 0; f < _frames.Count; f++)
        {
            RopeSolid c = Colliders.GetCollider(_frames.Items[f].Handle)!;
            c.StepStartPosition = c.Position;
            c.StepStartRotation = c.Rotation;
        }
    }

    // Both reports, from the final positions: every candidate pair whose surfaces are within the margin.
    private void Report()
    {
        _particleContacts.Clear();
        ref Vector3 x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float r = ref MemoryMarshal.GetArrayDataReference(_r);
        float margin = _margin;
        foreach ((int a, int b) in _pairs.AsSpan())
        {
            Vector3 d = Unsafe.Add(ref x, a) - Unsafe.Add(ref x, b);
            float lenSq = d.LengthSquared(), rr = Unsafe.Add(ref r, a) + Unsafe.Add(ref r, b);
            // Plainly beyond the margin (a hundredth of a percent to spare for rounding): no root needed.
            float far = rr + margin;
            if (lenSq > far * far * 1.0002f) continue;
            float len = MathF.Sqrt(lenSq);
            float distance = len - rr;
            if (distance > margin) continue;
            Vector3 n = len > 1e-9f ? d / len : Vector3.UnitY;
            _particleContacts.Add(new SolverContact
            {
                BodyA = a,
                BodyB = b,
                Distance = distance,
                PointB = new Vector4(1f, 0f, 0f, 0f),
                Normal = new Vector4(n, 0f),
            });
        }

        _colliderContacts.Clear();
        ReadOnlySpan<ColliderFrame> frames = _frames.AsSpan();
        for (int f = 0; f < frames.Length; f++)
        {
            ref readonly ColliderFrame frame = ref frames[f];
            switch (frame.Shape)
            {
                case ColliderShape.Plane: ReportCollider<PlaneDistance>(frame, f); break;
                case ColliderShape.Sphere: ReportCollider<SphereDistance>(frame, f); break;
                case ColliderShape.Capsule: ReportCollider<CapsuleDistance>(frame, f); break;
                default: ReportCollider<BoxDistance>(frame, f); break;
            }
        }
    }

    private void ReportCollider<TShape>(in ColliderFrame frame, int f) where TShape : struct, IShapeDistance
    {
        ref Vector3 x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref float r = ref MemoryMarshal.GetArrayDataReference(_r);
        ReadOnlySpan<int> particles = _colliderPairs.AsSpan()[_colliderPairStart.Items[f].._colliderPairStart.Items[f + 1]];
        float margin = _margin;
        foreach (int i in particles)
        {
            float distance = TShape.Closest(frame, Unsafe.Add(ref x, i), out Vector3 point, out Vector3 n) - Unsafe.Add(ref r, i);
            if (distance > margin) continue;
            _colliderContacts.Add(new SolverContact
            {
                BodyA = i,
                BodyB = frame.Handle,
                Distance = distance,
                PointB = new Vector4(point, 0f),
                Normal = new Vector4(n, 0f),
            });
        }
    }

    internal void AddPin(RopePin pin)
    {
        int particle = pin.Rope.FirstParticle + pin.Particle;
        pin.FreeInverseMass = _w[particle];
        _w[particle] = 0f;
        _v[particle] = Vector3.Zero;
        _pins.Add(pin);
        if (_pinLanes.Length < _pins.Items.Length) _pinLanes = new int[_pins.Items.Length];
        _pairsValid = false;
    }

    internal void RemovePin(RopePin pin)
    {
        for (int i = 0; i < _pins.Count; i++)
        {
            if (_pins.Items[i] != pin) continue;
            _pins.RemoveAt(i);
            _w[pin.Rope.FirstParticle + pin.Particle] = pin.FreeInverseMass;
            _pairsValid = false;
            return;
        }
    }

    private static void Reserve<T>(ref GrowableArray<T> list, int capacity)
    {
        if (list.Items.Length < capacity) Array.Resize(ref list.Items, capacity);
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _x.Length) return;
        int size = Math.Max(needed, _x.Length * 2);
        Array.Resize(ref _x, size);
        Array.Resize(ref _prev, size);
        Array.Resize(ref _v, size);
        Array.Resize(ref _w, size);
        Array.Resize(ref _r, size);
        Array.Resize(ref _owner, size);
        Array.Resize(ref _simplices, size);
        Array.Resize(ref _stamp, size);
        Array.Resize(ref _builtAt, size);
        Array.Resize(ref _stepStart, size);
    }
}
