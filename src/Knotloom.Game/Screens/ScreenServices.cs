using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

namespace Knotloom.Game.Screens;

/// <summary>The adverts and analytics the win screens reach, gathered in one place so the rest of
/// the screens read as the game's own flow. Each entry forwards to the advert facade or to the
/// analytics layer; a test may put its own answer in place of the advert network.</summary>
public static class ScreenServices
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public Action ShowBanner { get; set; } = AdsController.ShowBanner;
        public Action<Action<bool>> ShowVideoReward { get; set; } = AdsController.ShowVideoReward;
        public Action<Action> ShowRateApp { get; set; } = AdsController.ShowRateApp;
        public Action<int> LogPlay { get; set; } = AnalyticsEvent.LogEventPlayTotal;
        public Action<int> LogReplay { get; set; } = AnalyticsEvent.LogEventRePlayTotal;
        public Action<int> LogWin { get; set; } = AnalyticsEvent.LogEventWinTotal;
        public Action<int> LogPlayAfterClaim { get; set; } = HandleAnalytics.LogEventPlayTotal;
        public Action<Action> ShowInterstitial { get; set; } = status => AdsController.ShowInterstitial(true, true, status);
        public Action<string> LogEvent { get; set; } = name => HandleAnalytics.Instance?.LogEventWithString(name);
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>Shows the banner when the advert rules allow.</summary>
    public static Action ShowBanner { get => State.ShowBanner; set => State.ShowBanner = value; }

    /// <summary>Requests an interstitial; the action is called once, when it has closed or was not shown.</summary>
    public static Action<Action> ShowInterstitial { get => State.ShowInterstitial; set => State.ShowInterstitial = value; }

    /// <summary>Requests a rewarded advert: true once the reward is earned, false when none can be
    /// requested, no call at all when the player closes it early.</summary>
    public static Action<Action<bool>> ShowVideoReward { get => State.ShowVideoReward; set => State.ShowVideoReward = value; }

    /// <summary>The Claim buttons' request: without a connection the attention popup shows and no
    /// advert is asked for; otherwise a rewarded advert, answered through <paramref name="answer"/>.</summary>
    public static void RequestReward(SceneObject? popupAttentionInternet, Action<bool> answer)
    {
        if (!UtilGame.HasInternet())
        {
            popupAttentionInternet?.SetActive(true);
            return;
        }
        ShowVideoReward(answer);
    }

    /// <summary>Calls the action when the rating prompt is due for the stored level.</summary>
    public static Action<Action> ShowRateApp { get => State.ShowRateApp; set => State.ShowRateApp = value; }

    /// <summary>Sends an analytics event name unchanged.</summary>
    public static Action<string> LogEvent { get => State.LogEvent; set => State.LogEvent = value; }

    /// <summary>The play event pair of a level (total and online/offline).</summary>
    public static Action<int> LogPlay { get => State.LogPlay; set => State.LogPlay = value; }

    /// <summary>The replay event pair of a level.</summary>
    public static Action<int> LogReplay { get => State.LogReplay; set => State.LogReplay = value; }

    /// <summary>The win event pair of a level.</summary>
    public static Action<int> LogWin { get => State.LogWin; set => State.LogWin = value; }

    /// <summary>The claimed-bonus play event (sent for the level after the one given).</summary>
    public static Action<int> LogPlayAfterClaim { get => State.LogPlayAfterClaim; set => State.LogPlayAfterClaim = value; }

    /// <summary>Puts every entry back to its forwarding form.</summary>
    public static void Reset()
    {
        ShowBanner = AdsController.ShowBanner;
        ShowInterstitial = status => AdsController.ShowInterstitial(true, true, status);
        ShowVideoReward = AdsController.ShowVideoReward;
        ShowRateApp = AdsController.ShowRateApp;
        LogEvent = name => HandleAnalytics.Instance?.LogEventWithString(name);
        LogPlay = AnalyticsEvent.LogEventPlayTotal;
        LogReplay = AnalyticsEvent.LogEventRePlayTotal;
        LogWin = AnalyticsEvent.LogEventWinTotal;
        LogPlayAfterClaim = HandleAnalytics.LogEventPlayTotal;
    }
}
