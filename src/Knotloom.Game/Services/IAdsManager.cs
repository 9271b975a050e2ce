using Knotloom.Engine;

namespace Knotloom.Game.Services;

/// <summary>What the advert facade asks of the ad manager. The manager registers itself in
/// <see cref="Instance"/> for as long as it lives; screens never call it directly but go through
/// <see cref="AdsController"/>, which also works while no manager exists.</summary>
public interface IAdsManager
{
    /// <summary>How an interstitial request ended. Any report means "carry on".</summary>
    enum InterstitialStatus { Close = 0 }

    /// <summary>The registered manager, or null when there is none (or it has been torn down).</summary>
    static IAdsManager? Instance
    {
        get
        {
            var manager = World.Current.Services.Get<Registration>().Manager;
            return manager is Component c && !c.IsAlive() ? null : manager;
        }
        set => World.Current.Services.Get<Registration>().Manager = value;
    }

    /// <summary>The manager registered in one world.</summary>
    sealed class Registration
    {
        public IAdsManager? Manager { get; set; }
    }

    /// <summary>True when the configuration in force paces interstitials by time rather than by level.</summary>
    bool CheckRemoteShowInterstitialByTime();

    /// <summary>Level-paced interstitial request; <paramref name="score"/> is the stored level + 1.
    /// The manager answers <paramref name="onStatus"/>, at once or when the advert closes.</summary>
    void ShowInterstitial(bool isInGame, bool isWin, int score, Action<InterstitialStatus> onStatus);

    /// <summary>Time-paced interstitial request, answered like <see cref="ShowInterstitial"/>.</summary>
    void ShowInterstitialByTime(Action<InterstitialStatus> onStatus);

    /// <summary>Rewarded request: true once the reward is earned. May throw when no rewarded advert exists.</summary>
    void ShowVideoReward(Action<bool> onComplete);

    void ShowBanner();

    void HideBanner();

    /// <summary>Levels at which the rating prompt is offered; empty until the configuration arrives.</summary>
    IReadOnlyList<int> SettingShowRate { get; }
}
