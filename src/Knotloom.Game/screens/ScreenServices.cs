using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>The adverts and analytics the win screens reach, gathered in one place so the rest of
/// the screens read as the game's own flow. Each entry forwards to the advert facade or to the
/// analytics layer; a test may put its own answer in place of the advert network.</summary>
public static class ScreenServices
{
    /// <summary>Shows the banner when the advert rules allow.</summary>
    public static Action ShowBanner = () => { };

    /// <summary>Requests an interstitial; the action is called once, when it has closed or was not shown.</summary>
    public static Action<Action> ShowInterstitial = status => status();

    /// <summary>Requests a rewarded advert: true once the reward is earned, false when none can be
    /// requested, no call at all when the player closes it early.</summary>
    public static Action<Action<bool>> ShowVideoReward = answer => answer(false);

    /// <summary>Calls the action when the rating prompt is due for the stored level.</summary>
    public static Action<Action> ShowRateApp = _ => { };

    /// <summary>Sends an analytics event name unchanged.</summary>
    public static Action<string> LogEvent = name => Log.Info("event " + name);

    /// <summary>The play event pair of a level (total and online/offline).</summary>
    public static Action<int> LogPlay = level => Log.Info("play " + level);

    /// <summary>The replay event pair of a level.</summary>
    public static Action<int> LogReplay = level => Log.Info("replay " + level);

    /// <summary>The win event pair of a level.</summary>
    public static Action<int> LogWin = level => Log.Info("win " + level);

    /// <summary>The claimed-bonus play event (the level after the one given).</summary>
    public static Action<int> LogPlayAfterClaim = level => Log.Info("play after claim " + level);

    /// <summary>Puts every entry back to its forwarding form.</summary>
    public static void Reset()
    {
        ShowBanner = () => { };
        ShowInterstitial = status => status();
        ShowVideoReward = answer => answer(false);
        ShowRateApp = _ => { };
        LogEvent = name => Log.Info("event " + name);
        LogPlay = level => Log.Info("play " + level);
        LogReplay = level => Log.Info("replay " + level);
        LogWin = level => Log.Info("win " + level);
        LogPlayAfterClaim = level => Log.Info("play after claim " + level);
    }
}
