using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>Drags its object with the pointer, keeping the grip offset, at a fixed depth in front
/// of the camera (1 - the camera's z, so the board's middle for the gameplay camera's height).</summary>
public sealed class MoveObjectWithMouse : Component
{
    public bool IsDragging;
    public Vector3 Offset;

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!Input.PointerPressedThisFrame) return;
        IsDragging = true;
        Offset = Transform.Position - PointerWorldPoint(Input.PointerPosition);
    }

    protected override void OnPointerUp(PointerEvent e) => IsDragging = false;

    protected override void Update()
    {
        if (IsDragging) Transform.Position = PointerWorldPoint(Input.PointerPosition) + Offset;
    }

    /// <summary>The point of the pointer's ray that lies <c>1 - camera z</c> in front of the camera,
    /// measured along its view direction.</summary>
    public static Vector3 PointerWorldPoint(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        float depth = 1f - cam.Transform.Position.Z;
        var ray = cam.ScreenPointToRay(screen);
        var forward = cam.Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        return along > 1e-6f ? ray.GetPoint(depth / along) : ray.Origin;
    }
}
