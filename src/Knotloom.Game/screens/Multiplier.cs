using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>A zone along the bonus arc: when the pointer enters its trigger volume, the reward on
/// show becomes the base reward times this zone's factor.</summary>
public sealed class Multiplier : Component
{
    public int multiplier;
    public BonusMoneyManage? bonusMoneyManage;

    protected override void OnTriggerEnter(Collider other)
    {
        if (bonusMoneyManage == null) return;
        bonusMoneyManage.intMultiplier = multiplier;
        bonusMoneyManage.ShowMoneyBonus();
    }
}
