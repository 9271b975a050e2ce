using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Screens;

namespace Knotloom.Game.Shop;

/// <summary>The shop's purchase service on the home screen: runs the coin flight that counts the
/// corner balance down after a purchase, and opens the not-enough-coins popup. It also knows
/// whether a flight is under way, so a purchase lock that outlived its flight can be let go.</summary>
public sealed class BuyManager : Component
{
    /// <summary>The coin balance shown while the shop is open.</summary>
    public Text? CoinText;
    public CoinEffect? CoinEffect;
    public SceneObject? PopupNotEnoughCoins;

    int _flights;

    /// <summary>True while a purchase's coin flight has not ended.</summary>
    public bool IsFlightRunning => _flights > 0;

    /// <summary>Counts the balance from <paramref name="coinStart"/> to <paramref name="coinEnd"/>
    /// towards <paramref name="target"/>; when it is done, shows the stored balance and calls
    /// <paramref name="done"/>.</summary>
    public void AddCoinEffect(Vector3 target, int coinStart, int coinEnd, Action? done)
    {
        _flights++;
        void Finished()
        {
            _flights = Math.Max(0, _flights - 1);
            if (CoinText != null) CoinText.Value = UtilGame.GetInt(UtilGame.MoneyKey, 100).ToString(CultureInfo.InvariantCulture);
            done?.Invoke();
        }
        if (CoinEffect.IsAlive() && CoinEffect!.IsActiveAndEnabled) CoinEffect.AddCoins(target, coinStart, coinEnd, Finished);
        else Finished();
    }

    public void ShowPopupAttention() => PopupNotEnoughCoins?.SetActive(true);

    /// <summary>A purchase cut off before its flight ended (the home screen was left meanwhile)
    /// leaves the shared lock set, and no flight will ever clear it: clear it when the shop comes up.</summary>
    public void ClearStaleLock()
    {
        if (!PlayState.IsBuying || IsFlightRunning) return;
        PlayState.IsBuying = false;
        Log.Info("Shop: a purchase lock left by an unfinished coin flight was cleared.");
    }
}
