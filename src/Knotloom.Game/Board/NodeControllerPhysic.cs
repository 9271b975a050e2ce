using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>A test controller: a press switches it on or off; while on, each physics step pushes
/// the body along the keys pressed so far (W forward, S back, A left, D right, Space up); every
/// press adds its direction for good.</summary>
public sealed class NodeControllerPhysic : Component
{
    public float Speed = 5f;
    public Vector3 Direction;
    public ForceBody? Body;
    bool _isClick;

    public bool IsOn => _isClick;

    static readonly (Key Key, Vector3 Push)[] s_keys =
    [
        (Key.W, new Vector3(0, 0, 1)), (Key.S, new Vector3(0, 0, -1)),
        (Key.A, new Vector3(-1, 0, 0)), (Key.D, new Vector3(1, 0, 0)),
        (Key.Space, new Vector3(0, 1, 0)),
    ];

    protected override void Awake() => Body ??= GetComponent<ForceBody>() ?? SceneObject.AddComponent<ForceBody>();

    protected override void OnPointerDown(PointerEvent e) => _isClick = !_isClick;

    // Key presses are read every frame: a frame without a physics step would otherwise lose them.
    protected override void Update()
    {
        if (!_isClick) return;
        foreach (var (key, push) in s_keys)
            if (Input.GetKeyDown(key)) Direction += push;
    }

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        if (!_isClick)
        {
            Body.IsKinematic = true;
            return;
        }
        Body.IsKinematic = false;
        Body.AddForce(SafeNormalize(Direction) * Speed);
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
