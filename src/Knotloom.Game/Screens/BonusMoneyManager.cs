using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Screens;

/// <summary>The reward amounts of the level-complete screen and the swing of its pointer: a needle
/// that sweeps between 60° and 120° around a pivot over zones that each multiply the reward. The
/// screen moves it every frame while the bonus is open; the zones set the multiplier on entry.</summary>
public sealed class BonusMoneyManager : Component
{
    public SceneObject? Pointer;
    public int NewBonusMoney;
    public int BonusMoney = 14;
    public Text? NewBonusMoneyText;
    public Text? BonusMoneyText;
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
    public bool IsMovingRight;

    /// <summary>A fresh base reward, 40 to 49, each time the screen comes up, and the multiplied
    /// amount made from it at once: a claim before the pointer enters a zone pays this level's reward
    /// times the zone the pointer rests in, never the last level's amount or nothing.</summary>
    protected override void OnEnable()
    {
        BonusMoney = Rand.Range(40, 50);
        if (Multiplier == 0 && NearestZone() is Multiplier zone) Multiplier = zone.Value;
        ShowMoneyBonus();
    }

    /// <summary>The zone of this screen nearest the pointer (it rests at an end of the arc until it first moves).</summary>
    Multiplier? NearestZone()
    {
        if (Pointer == null) return null;
        var at = Pointer.Transform.Position;
        Multiplier? best = null;
        float bestDistance = float.MaxValue;
        foreach (var zone in SceneObject.GetComponentsInChildren<Multiplier>(true))
        {
            float d = Vector3.DistanceSquared(zone.Transform.Position, at);
            if (d < bestDistance) (best, bestDistance) = (zone, d);
        }
        return best;
    }

    /// <summary>The pointer has stopped (the player claimed): the reward is the zone it stands over.
    /// A zone's trigger fires as soon as the pointer's edge reaches it, so near a border the last zone
    /// entered may be the neighbour of the one the pointer is drawn over; what is paid is what is seen.</summary>
    public void SettleOnPointer()
    {
        if (NearestZone() is Multiplier zone) Multiplier = zone.Value;
        ShowMoneyBonus();
    }

    public void MoveObject()
    {
        if (Pointer == null || TargetObject == null) return;
        PointerSwing.Move(Pointer.Transform, TargetObject, RotationSpeed, MinAngle, MaxAngle, Time.DeltaTime,
            ref CurrentAngle, ref IsMovingRight, out AngleRad, out DistanceToTarget, out NewX, out NewY);
    }

    public void ArrowDirection()
    {
        if (Pointer == null || TargetObject == null) return;
        PointerSwing.Face(Pointer.Transform, TargetObject, out TargetDirection, out TargetAngle);
    }

    public void RotateRight() => CurrentAngle = PointerSwing.Clamp(CurrentAngle + RotationSpeed * Time.DeltaTime, MinAngle, MaxAngle);

    public void RotateLeft() => CurrentAngle = PointerSwing.Clamp(CurrentAngle - RotationSpeed * Time.DeltaTime, MinAngle, MaxAngle);

    public void ShowMoneyBonus()
    {
        if (BonusMoneyText != null) BonusMoneyText.Value = BonusMoney.ToString(CultureInfo.InvariantCulture);
        NewBonusMoney = unchecked(Multiplier * BonusMoney);
        if (NewBonusMoneyText != null) NewBonusMoneyText.Value = NewBonusMoney.ToString(CultureInfo.InvariantCulture);
    }
}
