using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>A pin moved by forces instead of by tweens: while held it is pushed toward a point 0.7
/// above the pointer and, on release, dropped into the free hole under it (or back where it stood).
/// It acts only while the same pin's <see cref="RopeController"/> is enabled, which then leaves
/// the moving to it (<see cref="RopeController.PointerDrags"/> off).</summary>
public sealed class NodeController : Component
{
    public Vector3 NextPosition, StartPosition, CurrentPosition, MousePosition, Direction;
    public Transform? OtherNode;
    public float MoveForce = 10;
    public float Speed = 2;
    public SceneObject? Rope;
    public RopeTension? RopeTension;
    public RaycastHit HitInfo;
    public Ray Ray;
    public ForceBody? Body;
    public bool IsContactTest;
    public bool IsSitdown;

    const float Lift = 0.7f, LowSpeed = 7f, HighSpeed = 20f, StopDistance = 0.1f;
    /// <summary>The probe starts a hair above the pin's foot, so the hole it stands in lies below.</summary>
    static readonly Vector3 s_probeStart = new(0, 0.1f, 0);

    RopeController? _pin;

    // Static, clamped and clearing pins stay where they are, as they do under the pointer drag.
    bool Active => _pin != null && _pin.Enabled && !_pin.IsStaticPin && !_pin.IsLocked && !_pin.IsClearing;

    protected override void Start()
    {
        _pin = GetComponent<RopeController>();
        RopeTension = Rope != null ? Rope.GetComponent<RopeTension>() : null;
        Body = GetComponent<ForceBody>() ?? SceneObject.AddComponent<ForceBody>();
        Body.IsKinematic = true;
        StartPosition = Transform.Position;
        NextPosition = StartPosition;
        var hole = HoleBelow();
        if (hole != null)
        {
            IsContactTest = hole.IsContact;
            if (!hole.IsContact)
            {
                NextPosition = new Vector3(hole.Transform.Position.X, StartPosition.Y, hole.Transform.Position.Z);
                hole.IsContact = true;
            }
        }
        Transform.Position = NextPosition;
        StartPosition = Transform.Position;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!Active || Body == null) return;
        Body.IsKinematic = false;
        var hole = HoleBelow();
        if (hole != null)
        {
            Log.Info("NodeController: lifted from " + hole.SceneObject.Name);
            IsContactTest = hole.IsContact;
            hole.IsContact = false;
        }
        IsSitdown = false;
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        if (!Active || IsSitdown || Body == null) return;
        Body.IsKinematic = false;
        var p = PointerOnBoard(e.ScreenPosition);
        MousePosition = new Vector3(p.X, StartPosition.Y + Lift, p.Z);
        Direction = MousePosition - Transform.Position;
        Speed = HighSpeed;
        if (Transform.Position.Y < Lift)
        {
            Transform.Position = MoveTowards(Transform.Position, MousePosition, LowSpeed * Time.DeltaTime);
            Speed = LowSpeed;
        }
        Body.AddForce(SafeNormalize(Direction) * MoveForce);
        if (Vector3.Distance(Transform.Position, MousePosition) < StopDistance) Body.Velocity = Vector3.Zero;
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!Active || Body == null) return;
        var hole = HoleBelow();
        if (hole == null) NextPosition = StartPosition;
        else
        {
            IsContactTest = hole.IsContact;
            if (!hole.IsContact)
            {
                NextPosition = new Vector3(hole.Transform.Position.X, StartPosition.Y, hole.Transform.Position.Z);
                hole.IsContact = true;
            }
            // An occupied hole is not taken: the pin goes back to where its last drop left it.
        }
        Transform.Position = NextPosition;
        StartPosition = Transform.Position;
        Body.IsKinematic = true;
        // The rope is judged after every drop, as after a tweened one.
        _pin?.RequestClearCheck();
    }

    ContactTest? HoleBelow()
    {
        Ray = new Ray(Transform.Position + s_probeStart, -Vector3.UnitY);
        foreach (var hit in Physics.RaycastAll(Ray, 10f))
        {
            if (hit.Collider.SceneObject == SceneObject || hit.Collider.GetComponentInParent<RopeController>() != null) continue;
            HitInfo = hit;
            return hit.Collider.SceneObject.CompareTag("SetPoint") ? hit.Collider.GetComponent<ContactTest>() : null;
        }
        return null;
    }

    /// <summary>Where the pointer's ray meets the board (a perspective view has no single depth-0 point).</summary>
    static Vector3 PointerOnBoard(Vector2 screen)
    {
        var cam = Camera.Main;
        return cam != null && cam.ScreenToPlane(screen, 0f, out var p) ? p : Vector3.Zero;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
