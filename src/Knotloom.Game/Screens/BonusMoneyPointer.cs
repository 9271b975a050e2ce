/*
 * Swings the object it sits on around TargetObject without being driven by a screen. In each
 * Update, MoveObject first has PointerSwing advance CurrentAngle and place the object, then
 * ArrowDirection turns it from that new place, so the order matters. With no target both steps do
 * nothing.
 */
using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Screens;

/// <summary>A pointer that swings on its own, every frame it is active, with the same motion as the
/// level-complete screen's needle. It pays nothing.</summary>
public sealed class BonusMoneyPointer : Component
{
    public int Multiplier;
    public Transform? TargetObject;
    public float RotationSpeed = 50f;
    public float CurrentAngle = 120f;
    public float MinAngle = 60f;
    public float MaxAngle = 120f;
    public float AngleRad;
    public float DistanceToTarget;
    public float NewX, NewY;
    public float TargetAngle;
    public Vector3 TargetDirection;
    public SceneObject? Needle;
    public bool IsMovingRight;

    protected override void Update()
    {
        MoveObject();
        ArrowDirection();
    }

    public void MoveObject()
    {
        if (TargetObject == null) return;
        PointerSwing.Move(Transform, TargetObject, RotationSpeed, MinAngle, MaxAngle, Time.DeltaTime,
            ref CurrentAngle, ref IsMovingRight, out AngleRad, out DistanceToTarget, out NewX, out NewY);
    }

    public void ArrowDirection()
    {
        if (TargetObject == null) return;
        PointerSwing.Face(Transform, TargetObject, out TargetDirection, out TargetAngle);
    }

    /// <summary>
    /// Changes the angle alone; the object moves at the next MoveObject. From 119.5° at speed 50, a
    /// 0.02 s frame adds 1° and the clamp holds it at 120°.
    /// </summary>
    public void RotateRight() => CurrentAngle = PointerSwing.Clamp(CurrentAngle + RotationSpeed * Time.DeltaTime, MinAngle, MaxAngle);

    public void RotateLeft() => CurrentAngle = PointerSwing.Clamp(CurrentAngle - RotationSpeed * Time.DeltaTime, MinAngle, MaxAngle);
}
