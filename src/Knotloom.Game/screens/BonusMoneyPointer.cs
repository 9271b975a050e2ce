/*
 * Each frame advances a stored angle through PointerSwing, which places this object relative to
 * the target, and then turns it to face that target. Without a target both steps do nothing and
 * the angle keeps its value.
 */
using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>A pointer that swings on its own, every frame it is active, with the same motion as the
/// level-complete screen's needle. It pays nothing.</summary>
public sealed class BonusMoneyPointer : Component
{
    public int multiplier;
    public Transform? targetObject;
    public float rotationSpeed = 50f;
    public float currentAngle = 120f;
    public float minAngle = 60f;
    public float maxAngle = 120f;
    public float angleRad;
    public float distanceToTarget;
    public float newX, newY;
    public float targetAngle;
    public Vector3 targetDirection;
    public SceneObject? needle;
    public bool isMoveright;

    protected override void Update()
    {
        // Moving comes first so that the facing is worked out from this frame's position.
        MoveObject();
        ArrowDirection();
    }

    public void MoveObject()
    {
        if (targetObject == null) return;
        // The angle and direction go in by reference because the swing must resume from them next
        // frame.
        PointerSwing.Move(Transform, targetObject, rotationSpeed, minAngle, maxAngle, Time.DeltaTime,
            ref currentAngle, ref isMoveright, out angleRad, out distanceToTarget, out newX, out newY);
    }

    public void ArrowDirection()
    {
        if (targetObject == null) return;
        PointerSwing.Face(Transform, targetObject, out targetDirection, out targetAngle);
    }

    /// <summary>
    /// Changes only the stored angle, which the next MoveObject picks up; at speed 50 a 0.02 second
    /// frame adds 1 degree.
    /// </summary>
    public void RotateRight() => currentAngle = PointerSwing.Clamp(currentAngle + rotationSpeed * Time.DeltaTime, minAngle, maxAngle);

    public void RotateLeft() => currentAngle = PointerSwing.Clamp(currentAngle - rotationSpeed * Time.DeltaTime, minAngle, maxAngle);
}
