using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Engine.Tweening;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>One pin. The player presses it, drags it over the board (lifted, never farther than
/// <see cref="Radius"/> from the other pin of its rope) and drops it into a free hole; a drop that
/// leaves the rope too long slides back. Every drop raises <see cref="ClearCheckRequested"/>.</summary>
public sealed class RopeController : Component
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public Action<RopeController>? ClearCheckRequested;
        public readonly List<RaycastHit> BoardHits = new();
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>Raised after each drop with the dropped pin; the rope manager starts its check loop.</summary>
    public static event Action<RopeController>? ClearCheckRequested
    {
        add => State.ClearCheckRequested += value;
        remove => State.ClearCheckRequested -= value;
    }

    Tweener? _moveTween;
    Tweener? _dropTween;

    public Vector3 NextPosition;
    public Vector3 StartPosition;
    public Vector3 CurrentPosition;
    public Vector3 MousePosition;
    public Vector3 Direction;
    public Vector3 LimitPosition;
    public Vector3 ClampedPosition;
    public Vector3 ScaleUp = new(1.3f, 0.7f, 1.3f);
    public Vector3 ScaleDown = new(1f, 0.7f, 1f);
    public Transform? OtherNode;
    public int IndexMoveInOneLevel;
    public float MoveForce = 10, Speed = 2;
    public float Radius = Rules.HoldRadius;
    public float OldLength;
    public SceneObject? Rope;
    public RopeTension? RopeTension;
    public RopeManager? RopeManager;
    public RopeCollisionHandler? RopeCollisionHandler;
    public SolverController? SolverController;
    public bool CurrentSound = true;
    public Rigidbody? Body;
    public bool IsContactTest;
    public bool IsDrag;
    public bool IsCheckClear = true;
    public bool IsStaticPin;
    /// <summary>Held by a closed lock: presses are refused until it opens.</summary>
    public bool IsLocked;
    /// <summary>Off when another controller on the pin (physics, keyboard, mouse) does the moving.</summary>
    public bool PointerDrags = true;
    public bool IsClearing;
    /// <summary>The hole the pin stands in: the level builder hands it over, a drop changes it.</summary>
    public SceneObject? OldSetPoint;
    public ContactTest? SetPointNext;
    public ContactTest? CurrentPoint;
    public List<Vector3> HitColliderPositions = new();
    public List<SceneObject> SetPoints = new();
    public string EventName = "";

    /// <summary>The puzzle's rules: the reach, lift, target choice and refusal length the level
    /// checker proves levels with.</summary>
    static PuzzleRules Rules => PuzzleRules.Default;
    const float FollowTime = 0.15f, ReleaseTime = 0.15f, RefusedReturnTime = 0.5f, AbortReturnTime = 0.3f;
    const float OverStretchLength = 4.3f, OverStretchGrowth = 0.1f, OverStretchHeight = 0.65f;
    const float PointerRayLength = 100f;

    bool _pressedHere;
    /// <summary>An over-stretch gave up the drag: the pin is on its way home and follows no more.</summary>
    bool _returning;

    protected override void Start()
    {
        RopeTension = Rope != null ? Rope.GetComponent<RopeTension>() : null;
        RopeManager = LevelManager.Instance?.ActiveRopeManager;
        SolverController = GetComponentInParent<SolverController>();
        Body = GetComponent<Rigidbody>();
        PlayState.IsClearing = false;
        var manager = GetComponentInParent<SetPointManager>();
        SetPoints = manager != null ? new List<SceneObject>(manager.SetPoints) : new List<SceneObject>();
        // The builder handed the pin its hole; a pin without one stays where it stands.
        NextPosition = OldSetPoint.IsAlive() ? OldSetPoint!.Transform.Position : Transform.Position;
        Transform.Position = NextPosition;
        StartPosition = NextPosition;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        _pressedHere = true;
        if (PointerSystem.IsOverInterface(e.ScreenPosition)) return;
        // Any press stops the pending check and rechecks, static and clearing pins included.
        RopeManager?.CancelPendingChecks();
        OldLength = 0;
        if (IsStaticPin || IsClearing || IsDrag || IsLocked || !PointerDrags || IsSettling) return;

        int level = UtilGame.GetInt(UtilGame.LevelKey, 1);
        IndexMoveInOneLevel = UtilGame.GetKeyLevelToCountMove(level) + 1;
        UtilGame.SetKeyLevelToCountMove(level, IndexMoveInOneLevel);
        PlayPickSound();
        var inSide = OldSetPoint?.GetComponent<ContactTest>()?.Inside;
        inSide?.SetActive(true);
        Transform.LocalScale = ScaleUp;
        // Every drag chooses its target afresh: one kept from an earlier drag was judged against
        // where the partner stood then.
        SetPointNext = null;
        IsDrag = true;
        PassThroughOthers(true);
    }

    protected override void Update()
    {
        if (!IsDrag || _returning) return;
        FollowPointer();
        CheckSetPoint();
        CheckOverStretch();
    }

    void FollowPointer()
    {
        NextPosition = Heading(Input.PointerPosition);
        MoveTo(NextPosition, FollowTime);
        if (RopeTension != null)
        {
            RopeTension.IsCheckRopeLength = false;
            RopeTension.IsCheckRopeLengthWithMove = true;
        }
    }

    /// <summary>Where the held pin is making for with the pointer at <paramref name="screen"/>: over
    /// the board point under it at the lifted height, no farther than <see cref="Radius"/> from the
    /// partner pin.</summary>
    Vector3 Heading(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam != null && RaycastBoard(cam.ScreenPointToRay(screen), out var hit))
            MousePosition = new Vector3(hit.Point.X, StartPosition.Y + Rules.LiftHeight, hit.Point.Z);
        var other = OtherNode != null ? OtherNode.Position : Transform.Position;
        LimitPosition = MousePosition - other;
        ClampedPosition = other + SafeNormalize(LimitPosition) * Radius;
        return Vector3.Distance(MousePosition, other) <= Radius ? MousePosition : ClampedPosition;
    }

    /// <summary>The pointer's ray against the board. A pin under the pointer (this one, as it follows)
    /// would give a point on its top, off the board; pins are looked through.</summary>
    static bool RaycastBoard(Ray r, out RaycastHit hit)
    {
        Physics.RaycastAll(r, State.BoardHits, PointerRayLength);
        foreach (var h in State.BoardHits)
        {
            if (h.Collider.GetComponentInParent<RopeController>() != null) continue;
            hit = h;
            State.BoardHits.Clear();
            return true;
        }
        State.BoardHits.Clear();
        hit = default;
        return false;
    }

    // Cast every frame of a drag: one list, kept (and emptied after use, so it holds no level).

    /// <summary>Finds the drop target, by the puzzle rules' choice (<see cref="PuzzleRules.PickDropTarget"/>):
    /// a free hole near the held pin and in reach of the other pin, nearest first.</summary>
    public void CheckSetPoint() => CheckSetPoint(Transform.Position);

    /// <summary>The drop target for the held pin standing at <paramref name="held"/>.</summary>
    void CheckSetPoint(Vector3 held)
    {
        int n = SetPoints.Count;
        if (_holeTests.Length != n)
        {
            // A level's holes are there from its placement to its removal: looked up once.
            _holePositions = new Vector3[n];
            _holeFree = new bool[n];
            _holeTests = SetPoints.Select(h => h.IsAlive() ? h.GetComponent<ContactTest>() : null).ToArray();
        }
        int current = -1;
        for (int i = 0; i < n; i++)
        {
            var test = _holeTests[i];
            bool there = test != null && SetPoints[i].IsAlive();
            _holeFree[i] = there && !test!.IsContact && !test.IsLocked;
            _holePositions[i] = there ? SetPoints[i].Transform.Position : default;
            if (there && test == SetPointNext) current = i;
        }
        var partner = OtherNode != null ? OtherNode.Position : Transform.Position;
        int target = Rules.PickDropTarget(held, partner, _holePositions, _holeFree, current, out bool overHole);
        if (target != current && SetPointNext != null) SetPointNext.OutLine?.SetActive(false);
        SetPointNext = target >= 0 ? _holeTests[target] : null;
        CurrentPoint = SetPointNext;
        if (!overHole || SetPointNext == null)
        {
            SetPointNext?.OutLine?.SetActive(false);
            NextPosition = StartPosition;
            return;
        }
        if (SetPointNext.Inside == null || !SetPointNext.Inside.ActiveSelf) SetPointNext.OutLine?.SetActive(true);
        NextPosition = SetPointNext.Transform.Position;
    }

    // The holes as the target choice reads them: their occupancy tests, found once, and their
    // positions and freedom, refilled each frame of a drag (no allocation).
    Vector3[] _holePositions = [];
    bool[] _holeFree = [];
    ContactTest?[] _holeTests = [];

    void CheckOverStretch()
    {
        float length = SmoothLength();
        if (length <= OverStretchLength)
        {
            OldLength = 0;
            return;
        }
        if (!(Transform.Position.Y > OverStretchHeight)) return;
        if (OldLength == 0) { OldLength = length; return; }
        if (length > OldLength + OverStretchGrowth)
        {
            // Pulled too far: give up the drag and go home.
            NextPosition = StartPosition;
            _returning = true;
            _moveTween?.Kill();
            _moveTween = Carry(StartPosition, AbortReturnTime).OnComplete(() =>
            {
                HideAllMarkers();
                IsDrag = false;
                _returning = false;
                _moveTween?.Kill();
            });
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!_pressedHere) return;
        _pressedHere = false;
        if (IsStaticPin || IsClearing || IsLocked || !PointerDrags) return;
        OldLength = 0;
        PlayPickSound();
        if (RopeTension != null)
        {
            RopeTension.IsCheckRopeLength = true;
            RopeTension.IsCheckRopeLengthWithMove = false;
        }
        // A quick flick lets go before the pin, which follows the pointer over 0.15 s, has caught
        // up: the drop is judged once more where it was making for, as a pin held there would be.
        if (IsDrag && !_returning) CheckSetPoint(Heading(e.ScreenPosition));
        OldSetPoint?.GetComponent<ContactTest>()?.Inside?.SetActive(false);
        Transform.LocalScale = ScaleDown;
        var target = NextPosition;
        _returning = false;
        _moveTween?.Kill();
        _dropTween?.Kill();
        _dropTween = Carry(target, ReleaseTime).OnComplete(() =>
        {
            CheckSetPointPos();
            _dropTween?.Kill();
        });
        IsDrag = false;
    }

    /// <summary>The drop check, once the pin has slid into place.</summary>
    public void CheckSetPointPos()
    {
        if (SmoothLength() > Rules.RefuseLength)
        {
            _moveTween?.Kill();
            _moveTween = Carry(StartPosition, RefusedReturnTime).OnComplete(() =>
            {
                // Picked up again on its way back: the rope is still being carried over the others.
                if (!IsDrag) PassThroughOthers(false);
                RequestClearCheck();
            });
            NextPosition = StartPosition;
        }
        else
        {
            if (Vector3.DistanceSquared(StartPosition, NextPosition) > 1e-6f) MoveHistory.Record(this, StartPosition);
            StartPosition = NextPosition;
            if (!IsDrag) PassThroughOthers(false);
            RequestClearCheck();
        }
        HideAllMarkers();
        foreach (var hole in SetPoints)
        {
            if (!hole.IsAlive()) continue;
            if (Vector3.DistanceSquared(hole.Transform.Position, NextPosition) < 1e-10f)
            {
                OldSetPoint = hole;
                break;
            }
        }
    }

    /// <summary>On its way back to a hole by undo.</summary>
    public bool IsSettling { get; private set; }

    /// <summary>Undo: the pin goes back to <paramref name="hole"/>, carried over the other ropes as a
    /// held pin is, and the rope is checked where it lands, as after any drop.</summary>
    public void TakeBack(Vector3 hole)
    {
        _moveTween?.Kill();
        _dropTween?.Kill();
        IsSettling = true;
        PassThroughOthers(true);
        StartPosition = NextPosition = hole;
        _moveTween = Carry(hole, UndoTime).OnComplete(() =>
        {
            IsSettling = false;
            foreach (var point in SetPoints)
                if (point.IsAlive() && Vector3.DistanceSquared(point.Transform.Position, hole) < 1e-6f) { OldSetPoint = point; break; }
            if (!IsDrag) PassThroughOthers(false);
            RequestClearCheck();
        });
    }

    const float UndoTime = 0.25f;

    /// <summary>Raises <see cref="ClearCheckRequested"/> with this pin.</summary>
    public void RequestClearCheck() => State.ClearCheckRequested?.Invoke(this);

    protected override void OnContactEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("SetPoint")) OldSetPoint = other.SceneObject;
    }

    protected override void OnDestroy()
    {
        PlayState.IsClearing = false;
        Tween.Kill(Transform);
    }

    void HideAllMarkers()
    {
        foreach (var hole in SetPoints)
        {
            if (!hole.IsAlive()) continue;
            var ct = hole.GetComponent<ContactTest>();
            ct?.OutLine?.SetActive(false);
            ct?.Inside?.SetActive(false);
        }
    }

    /// <summary>Takes the pin to <paramref name="to"/> as a hand would: up to the carrying height if
    /// it is lower, across at that height, and straight down. A pin slid along the board sweeps the
    /// ropes it passes into new places, so where they lie after a drop, a refusal or an undo would
    /// hang on the way it went rather than on where the pins stand.</summary>
    Tweener Carry(Vector3 to, float duration)
    {
        var from = Transform.Position;
        float high = MathF.Max(from.Y, to.Y + Rules.LiftHeight);
        var up = new Vector3(from.X, high, from.Z);
        var over = new Vector3(to.X, high, to.Z);
        float rise = high - from.Y, across = Vector3.Distance(up, over), fall = high - to.Y;
        float total = rise + across + fall;
        return Tween.Value(0f, 1f, duration, t =>
        {
            float s = t * total;
            Transform.Position = s <= rise ? Vector3.Lerp(from, up, rise > 0 ? s / rise : 1f)
                : s <= rise + across ? Vector3.Lerp(up, over, across > 0 ? (s - rise) / across : 1f)
                : Vector3.Lerp(over, to, fall > 0 ? MathF.Min(1f, (s - rise - across) / fall) : 1f);
        }).SetTarget(Transform);
    }

    void MoveTo(Vector3 to, float duration)
    {
        // One move a frame; a newer move overrides the older ones still running because it steps
        // after them. They are not killed: a move made in a frame first steps in the next one.
        _moveTween = Tween.Move(Transform, to, duration);
    }

    /// <summary>A held rope passes through the other ropes and the pins and props it is carried
    /// over, and comes back to the board where its pins now stand: what it touches after a move
    /// depends on where its pins are, never on the way the pin was carried.</summary>
    void PassThroughOthers(bool on)
    {
        var actor = Rope != null ? Rope.GetComponent<RopeActor>() : null;
        if (actor != null) actor.PassThrough = on;
    }

    void PlayPickSound()
    {
        CurrentSound = UtilGame.GetBool(UtilGame.SoundKey, true);
        if (CurrentSound) SoundManager.Instance?.PlaySoundPickPin();
    }

    float SmoothLength()
    {
        var smoother = Rope != null ? Rope.GetComponent<RopePathSmoother>() : null;
        return smoother?.SmoothLength ?? 0f;
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
