using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Engine.Tweening;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>The clearing detector, on pin A of each rope. Asked by the check loop, it decides
/// whether its rope is free: touching no other rope and no counted collider, no pin dragged, and
/// (while other ropes remain) its straight segment crossing no other rope's. A free rope is
/// cleared: the pin hops onto its partner, the rope pulls together and hides, and half a second
/// later the rope goes with its pins. The last rope's going marks the level as won.</summary>
public sealed class ClearingDetector : Component
{
    public bool IsCleared;
    public bool IsStart = true;
    public SceneObject? Rope;
    public ParticleEffect? ClearRopeEffect;
    public Transform? PointA, PointB, PointC, PointD;
    public Vector3 EndPos;
    Tweener? _clearTween, _jumpTween, _recheckTween;
    public RopeController? RopeController;
    public RopeManager? RopeManager;
    public SolverController? SolverController;
    public RopeCollisionHandler? RopeCollisionHandler;
    public RopeDistanceConstraints? DistanceConstraints;
    public LineProjectionIntersection? LineProjectionIntersection;
    public bool CurrentVibration = true, CurrentSound = true;
    public bool IsEffectStarted;
    public bool IsPlaySound;
    public RopeController? PinC, PinD;

    const float AlignedRecheckDelay = 1f, FxDelay = 0.25f, RemoveDelay = 0.25f;
    const float HopHeight = 1f, HopDuration = 0.4f, HopLift = 0.35f;

    protected override void Awake()
    {
        RopeController = GetComponent<RopeController>();
        Rope = RopeController?.Rope;
        SolverController = GetComponentInParent<SolverController>();
        RopeCollisionHandler = Rope?.GetComponent<RopeCollisionHandler>();
        DistanceConstraints = Rope?.GetComponent<RopeActor>()?.DistanceConstraints;
        LineProjectionIntersection = GetComponent<LineProjectionIntersection>();
    }

    protected override void Start()
    {
        PointA = Transform;
        PointB = RopeController?.OtherNode;
        ClearRopeEffect?.Stop();
        RopeManager = LevelManager.Instance?.ActiveRopeManager;
    }

    /// <summary>One check, asked by the check loop.</summary>
    public void Check()
    {
        if (BoardInMotion()) return;
        if (RopeCollisionHandler == null || RopeCollisionHandler.GetRopeHitCount() != 0) return;
        if (RopeCollisionHandler.GetHitColliderCount() == 0)
        {
            if (AnyPinDragged()) { IsCleared = false; return; }
            if (RopeManager != null && RopeManager.GetUnclearedCount() > 1) CheckRelativePositionTwoRope();
            else IsCleared = true;
        }
        Log.Debug($"{SceneObject.Name}: cleared {IsCleared}");
    }

    /// <summary>The recheck after a crossing with aligned pins: contacts and dragging only.</summary>
    public void CheckUpdate()
    {
        if (BoardInMotion()) return;
        if (RopeCollisionHandler == null || RopeCollisionHandler.GetRopeHitCount() != 0) { IsCleared = false; return; }
        if (RopeCollisionHandler.GetHitColliderCount() != 0) IsCleared = false;
        else if (AnyPinDragged()) { IsCleared = false; return; }
        else IsCleared = true;
        Log.Debug($"{SceneObject.Name}: cleared {IsCleared}");
    }

    /// <summary>Tests this rope's segment against every other remaining rope's.</summary>
    public void CheckRelativePositionTwoRope()
    {
        if (PointA == null || PointB == null || LineProjectionIntersection == null) { IsCleared = false; return; }
        var pins = RopeManager?.Ropes ?? LevelManager.Instance?.ActiveRopeManager?.Ropes;
        if (pins == null) { IsCleared = false; return; }
        // Pins come in pairs, one rope each; an unpaired last pin has no segment and is left out.
        for (int i = 0; i + 1 < pins.Count; i += 2)
        {
            PinC = pins[i];
            PinD = pins[i + 1];
            if (!PinC.IsAlive() || !PinD.IsAlive()) continue;
            PointC = PinC.Transform;
            PointD = PinD.Transform;
            if (PointA == PointC || PointA == PointD) continue;
            if (LineProjectionIntersection.CheckRelativePositionTwoRope(PointA, PointB, PointC, PointD)) continue;
            if (!IsAligned(PointA.Position, PointB.Position, PointC.Position, PointD.Position))
            {
                IsCleared = false;
                return;
            }
            // Pins on one line give a shaky answer: decide again in a second, on contacts alone.
            _recheckTween = Tween.DelayedCall(AlignedRecheckDelay, CheckUpdate).SetUpdate(true).SetId(this);
            return;
        }
        IsCleared = true;
        Log.Debug($"{SceneObject.Name}: cleared by its relative position");
    }

    /// <summary>Two pins of one rope and one of the other on a line x = const or z = const: the
    /// puzzle rules' test, on the board plane.</summary>
    public static bool IsAligned(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        PuzzleRules.PinsAligned(PuzzleRules.Flat(a), PuzzleRules.Flat(b), PuzzleRules.Flat(c), PuzzleRules.Flat(d));

    /// <summary>A rope being carried, sliding into its hole or still coming down from its carried
    /// height touches nothing yet, so neither it nor the ropes it will land on can be judged: the
    /// verdict waits for a pass over a board at rest (the loop runs on for five seconds).</summary>
    bool BoardInMotion()
    {
        var solver = RopeCollisionHandler?.Solver;
        if (solver == null) return false;
        foreach (var rope in solver.Actors)
            if (rope.PassThrough || rope.IsLanding) return true;
        return false;
    }

    /// <summary>Drops the rechecks earlier passes left pending: a press is about to change the board they judged.</summary>
    public void CancelRechecks()
    {
        Tween.Kill(this);
        _recheckTween = null;
    }

    bool AnyPinDragged()
    {
        if (SolverController == null) return false;
        foreach (var pin in SolverController.Nodes)
            if (pin != null && pin.IsDrag) return true;
        return false;
    }

    protected override void Update()
    {
        if (!IsCleared) return;
        if (!IsPlaySound)
        {
            MoveHistory.Cut();
            CurrentVibration = UtilGame.GetBool(UtilGame.VibrationKey, true);
            CurrentSound = UtilGame.GetBool(UtilGame.SoundKey, true);
            if (CurrentVibration) Device.Vibrate();
            if (CurrentSound) SoundManager.Instance?.PlaySoundRecordRope();
            IsPlaySound = true;
        }
        // Every frame, because a pin of another rope going meanwhile clears the flag.
        PlayState.IsClearing = true;
        if (RopeController != null) RopeController.IsClearing = true;
        var other = RopeController?.OtherNode?.SceneObject.GetComponent<RopeController>();
        if (other != null) other.IsClearing = true;
        if (DistanceConstraints != null) DistanceConstraints.StretchingScale = 0;
        MakeTrigger(SceneObject);
        if (RopeController?.OtherNode != null) MakeTrigger(RopeController.OtherNode.SceneObject);

        if (!IsStart) return;
        IsStart = false;
        StartClearing();
    }

    // Out of Update: a closure's captures are allocated on entry to their method, so in Update they
    // cost an allocation every frame, cleared or not.
    void StartClearing()
    {
        EndPos = (RopeController?.OtherNode?.Position ?? Transform.Position) + new Vector3(0, HopLift, 0);
        _jumpTween = Tween.Jump(Transform, EndPos, HopHeight, 1, HopDuration).OnComplete(() => _jumpTween?.Kill());
        Transform.EulerAngles = new Vector3(180, 0, 0);
        // The last rope's burst is the level's finale: twice the sparks, in two waves.
        bool last = RopeManager != null && RopeManager.GetUnclearedCount() == 0;
        _clearTween = Tween.DelayedCall(FxDelay, () =>
        {
            if (!IsEffectStarted)
            {
                PlayBurst(last);
                IsEffectStarted = true;
            }
            IsCleared = false;
            RopeCollisionHandler?.HideRope();
            _clearTween = Tween.DelayedCall(RemoveDelay, () => RopeCollisionHandler?.DeleteRope()).SetUpdate(true);
        }).SetUpdate(true);
    }

    /// <summary>Starts the clearing burst where the pin is and leaves it on the level: the pin goes
    /// 0.25 s later, and the sparks would go with it.</summary>
    void PlayBurst(bool last)
    {
        var fx = ClearRopeEffect;
        if (fx == null || fx.IsDestroyed) return;
        var level = SolverController != null ? SolverController.Transform : null;
        if (level != null) fx.Transform.SetParent(level, true);
        // The pin has flipped over for its hop; the sparks still go up from the board.
        fx.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (last)
        {
            fx.Count *= 2;
            fx.Bursts = 2;
            fx.BurstInterval = 0.2f;
            fx.SpeedMax *= 1.2f;
        }
        fx.Play();
    }

    /// <summary>The pins' solid colliders stop pushing once the rope is going.</summary>
    static void MakeTrigger(SceneObject pin)
    {
        // Every frame of a clearing: walked in place rather than copied into a list.
        var components = pin.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c and (BoxCollider or CapsuleCollider or SphereCollider) && !c.IsDestroyed) c.IsTrigger = true;
    }

    protected override void OnDestroy()
    {
        _jumpTween?.Kill();
        _clearTween?.Kill();
        _recheckTween?.Kill();
        Tween.Kill(this);   // every pending recheck, not only the latest
        var solver = LevelManager.Instance?.Solver;
        if (solver != null && solver.Actors.Count == 0)
        {
            PlayState.IsWin = true;
            PlayState.ClicksHeld = true;
        }
    }
}
