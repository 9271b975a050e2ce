using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Ropes;
using Knotloom.Engine.Tweening;

namespace Knotloom.Game;

/// <summary>One pin. The player presses it, drags it over the board (lifted, never farther than
/// <see cref="radius"/> from the other pin of its rope) and drops it into a free hole; a drop that
/// leaves the rope too long slides back. Every drop raises <see cref="OnRopeCheckEat"/>.</summary>
public sealed class RopeControll : Component
{
    /// <summary>Raised after each drop with the dropped pin; the rope manager starts its check loop.</summary>
    public static event Action<RopeControll>? OnRopeCheckEat;

    Tweener? moveTween;
    Tweener? dropTween;

    public Vector3 nextPosition;
    public Vector3 startPosition;
    public Vector3 currentPosition;
    public Vector3 mousePosition;
    public Vector3 direction;
    public Vector3 limitPosition;
    public Vector3 clampedPosition;
    public Vector3 scaleUp = new(1.3f, 0.7f, 1.3f);
    public Vector3 scaleDown = new(1f, 0.7f, 1f);
    public Transform? otherNode;
    public int indexMoveInOneLevel;
    public float moveForce = 10, speed = 2;
    public float radius = 3.1f;
    public float oldLenght;
    public SceneObject? rope;
    public RopeTension? ropeTension;
    public RopeManager? ropeManager;
    public RopeCollisionHandler? ropeCollisionHandler;
    public SolverController? solverController;
    public bool currentSound = true;
    public RaycastHit hitInfo;
    public Ray ray;
    public Rigidbody? rb;
    public bool isContactTest;
    public bool isDrag;
    public bool isCheckEat = true;
    public bool isStaticPin;
    public bool isEatting;
    public SceneObject? oldSetPoint;
    public ContactTest? SetPointNext;
    public ContactTest? curPoint;
    public List<Vector3> hitColliderPositions = new();
    public List<SceneObject> listSetPoint = new();
    public string eventName = "";

    /// <summary>How far above its resting height a held pin floats.</summary>
    const float LiftHeight = 0.7f;
    const float FollowTime = 0.15f, ReleaseTime = 0.15f, RefusedReturnTime = 0.5f, AbortReturnTime = 0.3f;
    const float TargetReach = 1f, TargetPartnerReach = 3.2f;
    const float RefuseLength = 4.0f, OverStretchLength = 4.3f, OverStretchGrowth = 0.1f, OverStretchHeight = 0.65f;
    const float PointerRayLength = 100f;

    bool _pressedHere;
    /// <summary>An over-stretch gave up the drag: the pin is on its way home and follows no more.</summary>
    bool _returning;

    protected override void Start()
    {
        ropeTension = rope != null ? rope.GetComponent<RopeTension>() : null;
        ropeManager = LevelManager.Instance?.m_RopeManager;
        solverController = GetComponentInParent<SolverController>();
        rb = GetComponent<Rigidbody>();
        UtilGame.SetBool(UtilGame.IS_EATTING, false);
        var manager = GetComponentInParent<SetPointManager>();
        listSetPoint = manager != null ? new List<SceneObject>(manager.listSetPoint) : new List<SceneObject>();
        startPosition = Transform.Position;
        // From a hair above the pin's foot, so the hole it stands in lies below the ray's start.
        ray = new Ray(Transform.Position + new Vector3(0, 0.1f, 0), -Vector3.UnitY);
        if (Physics.Raycast(ray, out hitInfo) && hitInfo.Collider.SceneObject.CompareTag("SetPoint"))
        {
            oldSetPoint = hitInfo.Collider.SceneObject;
            nextPosition = hitInfo.Transform.Position;
        }
        Transform.Position = nextPosition;
        startPosition = nextPosition;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        _pressedHere = true;
        if (PointerSystem.IsOverInterface(e.ScreenPosition)) return;
        // Any press stops the pending check, static and clearing pins included.
        ropeManager?.delayCallTween?.Kill();
        oldLenght = 0;
        if (isStaticPin || isEatting || isDrag) return;

        int level = UtilGame.GetInt(UtilGame.LEVEL_KEY, 1);
        indexMoveInOneLevel = UtilGame.GetKeyLevelToCountMove(level) + 1;
        UtilGame.SetKeyLevelToCountMove(level, indexMoveInOneLevel);
        PlayPickSound();
        var inSide = oldSetPoint?.GetComponent<ContactTest>()?.inSide;
        inSide?.SetActive(true);
        Transform.LocalScale = scaleUp;
        isDrag = true;
        PassThroughOthers(true);
    }

    protected override void Update()
    {
        if (!isDrag || _returning) return;
        FollowPointer();
        CheckSetPoint();
        CheckOverStretch();
    }

    void FollowPointer()
    {
        var cam = Camera.Main;
        if (cam != null && RaycastBoard(cam.ScreenPointToRay(Input.PointerPosition), out var hit))
            mousePosition = new Vector3(hit.Point.X, startPosition.Y + LiftHeight, hit.Point.Z);

        var other = otherNode != null ? otherNode.Position : Transform.Position;
        limitPosition = mousePosition - other;
        clampedPosition = other + SafeNormalize(limitPosition) * radius;
        nextPosition = Vector3.Distance(mousePosition, other) <= radius ? mousePosition : clampedPosition;
        MoveTo(nextPosition, FollowTime);
        if (ropeTension != null)
        {
            ropeTension.isCheckRopeLength = false;
            ropeTension.isCheckRopeLengthWithMove = true;
        }
    }

    /// <summary>The pointer's ray against the board. A pin under the pointer (this one, as it follows)
    /// would give a point on its top, off the board; pins are looked through.</summary>
    static bool RaycastBoard(Ray r, out RaycastHit hit)
    {
        foreach (var h in Physics.RaycastAll(r, PointerRayLength))
        {
            if (h.Collider.GetComponentInParent<RopeControll>() != null) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Finds the drop target: the free hole within reach, nearest first among those the
    /// other pin can also reach.</summary>
    public void CheckSetPoint()
    {
        var pos = Transform.Position;
        foreach (var hole in listSetPoint)
        {
            if (!hole.IsAlive()) continue;
            curPoint = hole.GetComponent<ContactTest>();
            if (curPoint == null || curPoint.isContact) continue;
            var holePos = hole.Transform.Position;
            if (Vector3.Distance(pos, holePos) >= TargetReach)
            {
                if (SetPointNext != null) SetPointNext.outLine?.SetActive(false);
                nextPosition = startPosition;
                continue;
            }
            if (SetPointNext == null) SetPointNext = curPoint;
            else if (SetPointNext != curPoint
                     && Vector3.Distance(pos, holePos) < Vector3.Distance(pos, SetPointNext.Transform.Position)
                     && otherNode != null && Vector3.Distance(otherNode.Position, holePos) < TargetPartnerReach)
            {
                SetPointNext.outLine?.SetActive(false);
                SetPointNext = curPoint;
            }
            if (SetPointNext.inSide == null || !SetPointNext.inSide.ActiveSelf) SetPointNext.outLine?.SetActive(true);
            nextPosition = SetPointNext.Transform.Position;
            break;
        }
    }

    void CheckOverStretch()
    {
        float length = SmoothLength();
        if (length <= OverStretchLength)
        {
            oldLenght = 0;
            return;
        }
        if (!(Transform.Position.Y > OverStretchHeight)) return;
        if (oldLenght == 0) { oldLenght = length; return; }
        if (length > oldLenght + OverStretchGrowth)
        {
            // Pulled too far: give up the drag and go home.
            nextPosition = startPosition;
            _returning = true;
            moveTween?.Kill();
            moveTween = Tween.Move(Transform, startPosition, AbortReturnTime).OnComplete(() =>
            {
                HideAllMarkers();
                isDrag = false;
                _returning = false;
                moveTween?.Kill();
            });
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!_pressedHere) return;
        _pressedHere = false;
        if (isStaticPin || isEatting) return;
        oldLenght = 0;
        PlayPickSound();
        if (ropeTension != null)
        {
            ropeTension.isCheckRopeLength = true;
            ropeTension.isCheckRopeLengthWithMove = false;
        }
        oldSetPoint?.GetComponent<ContactTest>()?.inSide?.SetActive(false);
        Transform.LocalScale = scaleDown;
        var target = nextPosition;
        _returning = false;
        moveTween?.Kill();
        dropTween?.Kill();
        dropTween = Tween.Move(Transform, target, ReleaseTime).OnComplete(() =>
        {
            CheckSetPointPos();
            dropTween?.Kill();
        });
        isDrag = false;
    }

    /// <summary>The drop check, once the pin has slid into place.</summary>
    public void CheckSetPointPos()
    {
        if (SmoothLength() > RefuseLength)
        {
            moveTween?.Kill();
            moveTween = Tween.Move(Transform, startPosition, RefusedReturnTime).OnComplete(() =>
            {
                // Picked up again on its way back: the rope is still being carried over the others.
                if (!isDrag) PassThroughOthers(false);
                CheckEat();
            });
            nextPosition = startPosition;
        }
        else
        {
            startPosition = nextPosition;
            if (!isDrag) PassThroughOthers(false);
            CheckEat();
        }
        HideAllMarkers();
        foreach (var hole in listSetPoint)
        {
            if (!hole.IsAlive()) continue;
            if (Vector3.DistanceSquared(hole.Transform.Position, nextPosition) < 1e-10f)
            {
                oldSetPoint = hole;
                break;
            }
        }
    }

    /// <summary>Raises <see cref="OnRopeCheckEat"/> with this pin.</summary>
    public void CheckEat() => OnRopeCheckEat?.Invoke(this);

    protected override void OnContactEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("SetPoint")) oldSetPoint = other.SceneObject;
    }

    protected override void OnDestroy()
    {
        UtilGame.SetBool(UtilGame.IS_EATTING, false);
        Tween.Kill(Transform);
    }

    void HideAllMarkers()
    {
        foreach (var hole in listSetPoint)
        {
            if (!hole.IsAlive()) continue;
            var ct = hole.GetComponent<ContactTest>();
            ct?.outLine?.SetActive(false);
            ct?.inSide?.SetActive(false);
        }
    }

    void MoveTo(Vector3 to, float duration)
    {
        // One move a frame; a newer move overrides the older ones still running because it steps
        // after them. They are not killed: a move made in a frame first steps in the next one.
        moveTween = Tween.Move(Transform, to, duration);
    }

    /// <summary>A held rope passes through the other ropes and the pins and props it is carried
    /// over, and comes back to the board where its pins now stand: what it touches after a move
    /// depends on where its pins are, never on the way the pin was carried.</summary>
    void PassThroughOthers(bool on)
    {
        var actor = rope != null ? rope.GetComponent<RopeActor>() : null;
        if (actor != null) actor.PassThrough = on;
    }

    void PlayPickSound()
    {
        currentSound = UtilGame.GetBool(UtilGame.SOUND_KEY, true);
        if (currentSound) SoundManager.Instance?.PlaySound_PickPin();
    }

    float SmoothLength()
    {
        var smoother = rope != null ? rope.GetComponent<RopePathSmoother>() : null;
        return smoother?.SmoothLength ?? 0f;
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
