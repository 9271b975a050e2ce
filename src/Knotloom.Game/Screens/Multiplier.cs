using Knotloom.Engine;

namespace Knotloom.Game.Screens;

/// <summary>A zone along the bonus arc: when the pointer enters its trigger volume, the reward on
/// show becomes the base reward times this zone's factor.</summary>
public sealed class Multiplier : Component
{
    public int Value;
    public BonusMoneyManager? BonusMoneyManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (BonusMoneyManager == null) return;
        BonusMoneyManager.Multiplier = Value;
        BonusMoneyManager.ShowMoneyBonus();
    }
}
