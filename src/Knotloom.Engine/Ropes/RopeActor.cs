using System.Numerics;

namespace Knotloom.Engine.Ropes;

/// <summary>The distance constraints of a rope: their rest lengths are multiplied by
/// <see cref="StretchingScale"/> (1 keeps the rope's length, 0 pulls it onto its ends).</summary>
public sealed class RopeDistanceConstraints
{
    internal RopeActor? Owner;
    float _stretchingScale = 1f;

    public float StretchingScale
    {
        get => _stretchingScale;
        set { _stretchingScale = Math.Max(0f, value); Owner?.PushSettings(); }
    }

    /// <summary>0 = soft, 1 = stiff as the substeps allow.</summary>
    public float Stiffness = 1f;
}

/// <summary>A rope in the nearest <see cref="RopeSolverComponent"/> above it. Its two ends are fastened
/// to <see cref="PinA"/> and <see cref="PinB"/> (each at a local offset, low on the pin) and follow
/// them every step; either end can be released.</summary>
public sealed class RopeActor : Component
{
    // This step's contacts of the rope, by position in the solver's reports (see RopeSolverComponent).
    internal readonly List<int> ParticleContactIndices = new(), ColliderContactIndices = new();

    /// <summary>Pins the rope's ends are fastened to.</summary>
    public Transform? PinA, PinB;
    /// <summary>Where on each pin, in the pin's local space.</summary>
    public Vector3 AttachOffsetA, AttachOffsetB;
    /// <summary>Particle radius (the rope's thickness is twice this).</summary>
    public float Radius = 0.09f;
    /// <summary>Distance between neighbouring particles at rest.</summary>
    public float Spacing = 0.09f;
    /// <summary>Rest length; 0 takes <see cref="RestLengthFactor"/> times the span between the pins at creation.</summary>
    public float InitialRestLength;
    public float RestLengthFactor = 0.94f;
    /// <summary>While set, the rest length stays <see cref="RestLengthFactor"/> times the span between
    /// the pins as they move: the rope behaves like a cord wound on a spring, always nearly straight
    /// and never slack, longer as a pin is pulled away and shorter as it comes back.</summary>
    public bool RestLengthFollowsSpan;
    /// <summary>The longest span the rope is made for: it gets enough particles to stay closed
    /// (no gaps between neighbours) when pulled out that far.</summary>
    public float LongestSpan;
    /// <summary>Spare particles, so a growing rope never runs out.</summary>
    public int MaxParticles = 90;
    public float Mass = 0.02f;
    /// <summary>0 = limp, 1 = stiff against bending.</summary>
    public float BendStiffness = 0.08f;
    /// <summary>Lift of the rope's spawn above the board: later ropes start higher, so they lie on earlier ones.</summary>
    public float SpawnHeight;

    /// <summary>While passing through, the rope is lifted to this height (over pins and other ropes),
    /// so it is seen to be carried over them; on release it falls back and lands on top. 0 keeps it down.</summary>
    public float HeldHoverHeight = 0.95f;

    bool _passThrough;

    /// <summary>While set the rope meets only the board and the columns: other ropes, pins and props
    /// pass through it, and it reports no contacts with them. A rope carried round a column is caught
    /// on it and stretches, which is what shows the tension colour.</summary>
    public bool PassThrough
    {
        get => _passThrough;
        set
        {
            if (_passThrough == value) return;
            _passThrough = value;
            // Let go: the rope comes down from its carried height and only then touches what it lies on.
            _landingSteps = value ? -1 : 0;
            PushSettings();
        }
    }

    /// <summary>Let go after passing through and still coming down: until it lies still, what it
    /// touches is not yet what it will touch. Ends once its particles have slowed down, and after
    /// <see cref="MaxLandingSteps"/> fixed steps at the latest.</summary>
    public bool IsLanding => _landingSteps >= 0;

    /// <summary>Steps the rope is given to come down, at the least and at the most.</summary>
    public const int MinLandingSteps = 3, MaxLandingSteps = 50;
    /// <summary>Below this speed (units per second) every particle of a landing rope, it lies still.</summary>
    public const float LandedSpeed = 0.3f;

    int _landingSteps = -1;

    public RopeDistanceConstraints DistanceConstraints { get; private set; } = new();

    public RopeSolverComponent? Solver { get; internal set; }


    bool _releasedA, _releasedB;
    float _restLength;

    /// <summary>The rope's rest length (before the stretching scale).</summary>
    public float RestLength => Body?.RestLength ?? _restLength;

    /// <summary>The rope in the particle solver while this actor is in one.</summary>
    internal Knotloom.Ropes.RopeBody? Body;
    internal Knotloom.Ropes.RopePin? PinBodyA, PinBodyB;
    internal Knotloom.Ropes.RestLengthCursor? BodyCursor;

    public bool IsEndAReleased => _releasedA;
    public bool IsEndBReleased => _releasedB;

    public RopeActor() => DistanceConstraints.Owner = this;

    /// <summary>Releases an end: it no longer follows its pin.</summary>
    public void Release(bool endA)
    {
        if (endA) _releasedA = true; else _releasedB = true;
        Solver?.OnAttachmentChanged(this);
    }

    internal Vector3 AttachPointA => PinA != null ? PinA.TransformPoint(AttachOffsetA) : Transform.Position;
    internal Vector3 AttachPointB => PinB != null ? PinB.TransformPoint(AttachOffsetB) : Transform.Position;

    internal float RestLengthTarget => _restLength;

    internal void SetRestLength(float length)
    {
        _restLength = Math.Max(Spacing * 2, length);
        Solver?.OnRestLengthChanged(this);
    }

    RopePathSmoother? _smoother;
    Rendering.TubeRenderer? _tube;

    /// <summary>The tube drawing the rope along its smoothed path.</summary>
    public Rendering.TubeRenderer? MeshRenderer => _tube ??= GetComponent<Rendering.TubeRenderer>();

    internal void AfterStep()
    {
        if (Body == null) return;
        if (_landingSteps >= 0 && ++_landingSteps >= MinLandingSteps && (_landingSteps >= MaxLandingSteps || Body.MaxSpeed() < LandedSpeed))
            _landingSteps = -1;
        _smoother ??= GetComponent<RopePathSmoother>();
        _smoother?.Refresh(Body);
        var tube = MeshRenderer;
        if (tube != null && _smoother != null) tube.SetPath(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_smoother._path));
    }

    internal void InitRestLength()
    {
        if (_restLength > 0) return;
        _restLength = InitialRestLength > 0 ? InitialRestLength : Vector3.Distance(AttachPointA, AttachPointB) * RestLengthFactor;
        _restLength = Math.Max(Spacing * 2, _restLength);
    }

    internal void PushSettings() => Solver?.OnSettingsChanged(this);

    // A copy of a rope in play is not in the original's solver: it joins the one above it when it wakes.
    internal override void DropRuntimeState()
    {
        Solver = null;
        Body = null;
        PinBodyA = PinBodyB = null;
        BodyCursor = null;
        _smoother = null;
        _tube = null;
    }

    protected internal override void Awake()
    {
        // A copied rope must not share its constraint settings with the rope it was copied from.
        if (DistanceConstraints.Owner != this)
            DistanceConstraints = new RopeDistanceConstraints { Owner = this, StretchingScale = DistanceConstraints.StretchingScale, Stiffness = DistanceConstraints.Stiffness };
    }

    protected internal override void OnEnable()
    {
        var solver = GetComponentInParent<RopeSolverComponent>();
        solver?.AddActor(this);
    }

    protected internal override void OnDisable() => Solver?.RemoveActor(this);
}
