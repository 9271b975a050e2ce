using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The reward amounts of the level-complete screen and the swing of its pointer: a needle
/// that sweeps between 60° and 120° around a pivot over zones that each multiply the reward. The
/// screen moves it every frame while the bonus is open; the zones set the multiplier on entry.</summary>
public sealed class BonusMoneyManage : Component
{
    public SceneObject? pointer;
    public int intBonusMoneyNew;
    public int intBonusMoney = 14;
    public Text? txtBonusMoneyNew;
    public Text? txtBonusMoney;
    public int intMultiplier;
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
    public bool isMoveright;

    /// <summary>A fresh base reward, 40 to 49, each time the screen comes up.</summary>
    protected override void OnEnable() => intBonusMoney = Rand.Range(40, 50);

    public void MoveObject()
    {
        if (pointer == null || targetObject == null) return;
        PointerSwing.Move(pointer.Transform, targetObject, rotationSpeed, minAngle, maxAngle, Time.DeltaTime,
            ref currentAngle, ref isMoveright, out angleRad, out distanceToTarget, out newX, out newY);
    }

    public void ArrowDirection()
    {
        if (pointer == null || targetObject == null) return;
        PointerSwing.Face(pointer.Transform, targetObject, out targetDirection, out targetAngle);
    }

    public void RotateRight() => currentAngle = PointerSwing.Clamp(currentAngle + rotationSpeed * Time.DeltaTime, minAngle, maxAngle);

    public void RotateLeft() => currentAngle = PointerSwing.Clamp(currentAngle - rotationSpeed * Time.DeltaTime, minAngle, maxAngle);

    public void ShowMoneyBonus()
    {
        if (txtBonusMoney != null) txtBonusMoney.text = intBonusMoney.ToString(CultureInfo.InvariantCulture);
        intBonusMoneyNew = unchecked(intMultiplier * intBonusMoney);
        if (txtBonusMoneyNew != null) txtBonusMoneyNew.text = intBonusMoneyNew.ToString(CultureInfo.InvariantCulture);
    }
}
