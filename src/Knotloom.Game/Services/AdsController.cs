using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Services;

/// <summary>The one door every screen uses for adverts and the rating prompt. It hides whether an
/// ad manager exists: without one every request answers at once (carry on, no reward, nothing to
/// show), and a manager that fails while asked for a full-screen advert is answered the same way.
/// Each callback is called at most once per request, whoever calls it.</summary>
public static class AdsController
{
    const string Tag = "Ads_Controller :: ";

    /// <summary>Asks for an interstitial; <paramref name="status"/> is called once, at once when none
    /// is shown, otherwise when the shown one has closed.</summary>
    public static void ShowInterstitial(bool isInGame, bool isWin, Action status)
    {
        ArgumentNullException.ThrowIfNull(status);
        var answer = new CarryOn(status);
        var manager = IAdsManager.Instance;
        if (manager == null)
        {
            answer.Call();
            return;
        }
        try
        {
            if (manager.CheckRemoteShowInterstitialByTime())
            {
                manager.ShowInterstitialByTime(answer.OnStatus);
            }
            else
            {
                int level = UtilGame.GetInt(UtilGame.LevelKey, 1);
                manager.ShowInterstitial(isInGame, isWin, level + 1, answer.OnStatus);
            }
            return;
        }
        catch (Exception e)
        {
            Log.Warn(Tag + "interstitial request failed: " + e.GetType().Name + ": " + e.Message);
        }
        answer.Call();
    }

    /// <summary>Asks for a rewarded advert; <paramref name="action"/> gets true once the reward is
    /// earned, false at once when there is no manager or it fails to start the advert, and nothing
    /// when the manager drops the request.</summary>
    public static void ShowVideoReward(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var answer = new Reward(action);
        var manager = IAdsManager.Instance;
        if (manager == null)
        {
            answer.Call(false);
            return;
        }
        try
        {
            manager.ShowVideoReward(answer.Call);
            return;
        }
        catch (Exception e)
        {
            Log.Warn(Tag + "rewarded request failed: " + e.GetType().Name + ": " + e.Message);
        }
        answer.Call(false);
    }

    public static void ShowBanner() => IAdsManager.Instance?.ShowBanner();

    public static void HideBanner() => IAdsManager.Instance?.HideBanner();

    /// <summary>Calls <paramref name="actionCanShowRate"/> at once when the coming level (stored
    /// level + 1) is one of the rating levels; otherwise never.</summary>
    public static void ShowRateApp(Action? actionCanShowRate)
    {
        var manager = IAdsManager.Instance;
        if (manager == null) return;
        int level = UtilGame.GetInt(UtilGame.LevelKey, 1);
        var levels = manager.SettingShowRate;
        if (levels != null && levels.Contains(level + 1)) actionCanShowRate?.Invoke();
    }

    /// <summary>Turns any interstitial outcome into the caller's carry-on, once.</summary>
    sealed class CarryOn(Action status)
    {
        bool _done;

        public void OnStatus(IAdsManager.InterstitialStatus _) => Call();

        public void Call()
        {
            if (_done) return;
            _done = true;
            status();
        }
    }

    /// <summary>Passes the reward answer through, once.</summary>
    sealed class Reward(Action<bool> action)
    {
        bool _done;

        public void Call(bool earned)
        {
            if (_done) return;
            _done = true;
            action(earned);
        }
    }
}
