using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Shop;

/// <summary>On the shop panel, above every item view: the working copy of the coin balance that a
/// purchase reads and writes back. The stored balance stays the truth; the copy is refreshed before
/// each purchase.</summary>
public sealed class ShopPanelManager : Component
{
    public int CurMoney;

    protected override void Start() => CurMoney = UtilGame.GetInt(UtilGame.MoneyKey, 100);

    /// <summary>Stores the working copy as the balance.</summary>
    public void ActionBuy() => UtilGame.SetInt(UtilGame.MoneyKey, CurMoney);
}
