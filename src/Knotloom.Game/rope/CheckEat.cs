using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game;

/// <summary>The clearing detector, on pin A of each rope. Asked by the check loop, it decides
/// whether its rope is free: touching no other rope and no counted collider, no pin dragged, and
/// (while other ropes remain) its straight segment crossing no other rope's. A free rope is
/// cleared: the pin hops onto its partner, the rope pulls together and hides, and half a second
/// later the rope goes with its pins. The last rope's going marks the level as won.</summary>
public sealed class CheckEat : Component
{
    public bool isEat;
    public bool isStart = true;
    public SceneObject? rope;
    public ParticleEffect? fx_EatRope;
    public Transform? pointA, pointB, pointC, pointD;
    public Vector3 endPos;
    Tweener? clearTween, jumpTween, recheckTween;
    public RopeControll? ropeControll;
    public RopeManager? ropeManager;
    public SolverController? solverController;
    public RopeCollisionHandler? ropeCollisionHandler;
    public RopeDistanceConstraints? distanceConstraints;
    public LineProjectionIntersection? lineProjectionIntersection;
    public bool currentVibration = true, currentSound = true;
    public bool isStartFx;
    public bool isPlaySound;
    public RopeControll? cRopeControl, dRopeControl;

    const float AlignedRecheckDelay = 1f, FxDelay = 0.25f, RemoveDelay = 0.25f;
    const float HopHeight = 1f, HopDuration = 0.4f, HopLift = 0.35f;

    protected override void Awake()
    {
        ropeControll = GetComponent<RopeControll>();
        rope = ropeControll?.rope;
        solverController = GetComponentInParent<SolverController>();
        ropeCollisionHandler = rope?.GetComponent<RopeCollisionHandler>();
        distanceConstraints = rope?.GetComponent<RopeActor>()?.DistanceConstraints;
        lineProjectionIntersection = GetComponent<LineProjectionIntersection>();
    }

    protected override void Start()
    {
        pointA = Transform;
        pointB = ropeControll?.otherNode;
        fx_EatRope?.Stop();
        ropeManager = LevelManager.Instance?.m_RopeManager;
    }

    /// <summary>One check, asked by the check loop.</summary>
    public void Check()
    {
        if (ropeCollisionHandler == null || ropeCollisionHandler.GetRopeHitCount() != 0) return;
        if (ropeCollisionHandler.GetHitColliderCount() == 0)
        {
            if (AnyPinDragged()) { isEat = false; return; }
            if (ropeManager != null && ropeManager.GetCheckEatCount() > 1) CheckRelativePositionTwoRope();
            else isEat = true;
        }
        Log.Info("=====> isEat = " + (isEat ? "True" : "False"));
    }

    /// <summary>The recheck after a crossing with aligned pins: contacts and dragging only.</summary>
    public void CheckUpdate()
    {
        if (ropeCollisionHandler == null || ropeCollisionHandler.GetRopeHitCount() != 0) { isEat = false; return; }
        if (ropeCollisionHandler.GetHitColliderCount() != 0) isEat = false;
        else if (AnyPinDragged()) { isEat = false; return; }
        else isEat = true;
        Log.Info("=====> isEat = " + (isEat ? "True" : "False"));
    }

    /// <summary>Tests this rope's segment against every other remaining rope's.</summary>
    public void CheckRelativePositionTwoRope()
    {
        if (pointA == null || pointB == null || lineProjectionIntersection == null) { isEat = false; return; }
        var pins = ropeManager?.m_RopeList ?? LevelManager.Instance?.m_RopeManager?.m_RopeList;
        if (pins == null) { isEat = false; return; }
        // Pins come in pairs, one rope each; an unpaired last pin has no segment and is left out.
        for (int i = 0; i + 1 < pins.Count; i += 2)
        {
            cRopeControl = pins[i];
            dRopeControl = pins[i + 1];
            if (!cRopeControl.IsAlive() || !dRopeControl.IsAlive()) continue;
            pointC = cRopeControl.Transform;
            pointD = dRopeControl.Transform;
            if (pointA == pointC || pointA == pointD) continue;
            if (lineProjectionIntersection.CheckRelativePositionTwoRope(pointA, pointB, pointC, pointD)) continue;
            if (!IsAligned(pointA.Position, pointB.Position, pointC.Position, pointD.Position))
            {
                isEat = false;
                return;
            }
            // Pins on one line give a shaky answer: decide again in a second, on contacts alone.
            recheckTween = Tween.DelayedCall(AlignedRecheckDelay, CheckUpdate).SetUpdate(true).SetId(this);
            return;
        }
        isEat = true;
        Log.Info("CheckRelativePositionTwoRope : isEat = True");
    }

    /// <summary>Two pins of one rope and one of the other on a line x = const or z = const.</summary>
    public static bool IsAligned(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        (a.X == c.X && c.X == d.X) || (b.X == c.X && c.X == d.X) ||
        (a.Z == c.Z && c.Z == d.Z) || (b.Z == c.Z && c.Z == d.Z) ||
        (c.X == a.X && a.X == b.X) || (d.X == a.X && a.X == b.X) ||
        (c.Z == a.Z && a.Z == b.Z) || (d.Z == a.Z && a.Z == b.Z);

    bool AnyPinDragged()
    {
        if (solverController == null) return false;
        foreach (var pin in solverController.listNode)
            if (pin != null && pin.isDrag) return true;
        return false;
    }

    protected override void Update()
    {
        if (!isEat) return;
        if (!isPlaySound)
        {
            currentVibration = UtilGame.GetBool(UtilGame.VIBRATION_KEY, true);
            currentSound = UtilGame.GetBool(UtilGame.SOUND_KEY, true);
            if (currentVibration) Device.Vibrate();
            if (currentSound) SoundManager.Instance?.PlaySound_RecordRope();
            isPlaySound = true;
        }
        // Every frame, because a pin of another rope going meanwhile clears the flag; but written
        // only when it is not already set, for each write goes to the store on disk.
        if (!UtilGame.GetBool(UtilGame.IS_EATTING, false)) UtilGame.SetBool(UtilGame.IS_EATTING, true);
        if (ropeControll != null) ropeControll.isEatting = true;
        var other = ropeControll?.otherNode?.SceneObject.GetComponent<RopeControll>();
        if (other != null) other.isEatting = true;
        if (distanceConstraints != null) distanceConstraints.StretchingScale = 0;
        MakeTrigger(SceneObject);
        if (ropeControll?.otherNode != null) MakeTrigger(ropeControll.otherNode.SceneObject);

        if (!isStart) return;
        isStart = false;
        endPos = (ropeControll?.otherNode?.Position ?? Transform.Position) + new Vector3(0, HopLift, 0);
        jumpTween = Tween.Jump(Transform, endPos, HopHeight, 1, HopDuration).OnComplete(() => jumpTween?.Kill());
        Transform.EulerAngles = new Vector3(180, 0, 0);
        clearTween = Tween.DelayedCall(FxDelay, () =>
        {
            if (!isStartFx)
            {
                fx_EatRope?.Play();
                isStartFx = true;
            }
            isEat = false;
            ropeCollisionHandler?.HideRope();
            clearTween = Tween.DelayedCall(RemoveDelay, () => ropeCollisionHandler?.DeleteRope()).SetUpdate(true);
        }).SetUpdate(true);
    }

    /// <summary>The pins' solid colliders stop pushing once the rope is going.</summary>
    static void MakeTrigger(SceneObject pin)
    {
        foreach (var c in pin.GetComponents<Collider>())
            if (c is BoxCollider or CapsuleCollider or SphereCollider) c.IsTrigger = true;
    }

    protected override void OnDestroy()
    {
        jumpTween?.Kill();
        clearTween?.Kill();
        recheckTween?.Kill();
        Tween.Kill(this);   // every pending recheck, not only the latest
        var solver = LevelManager.Instance?.m_Solver;
        if (solver != null && solver.Actors.Count == 0)
        {
            UtilGame.SetBool(UtilGame.IS_WIN, true);
            UtilGame.SetBool(UtilGame.IS_STOP_CLICK_BUTTON, true);
        }
    }
}
