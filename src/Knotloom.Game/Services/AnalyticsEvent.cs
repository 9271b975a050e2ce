using Knotloom.Engine;

namespace Knotloom.Game.Services;

/// <summary>Level play events, each sent as a pair: the total counter first, then the one split by
/// online or offline play. The level goes out as passed, at least three digits.</summary>
public static class AnalyticsEvent
{
    public static void LogEventWithString(string eventName) =>
        HandleAnalytics.LogVersionedEvent(eventName.Replace(" ", "_").ToUpperInvariant());

    public static void LogEventPlayTotal(int level) => LogPair("PLAY", level);

    public static void LogEventRePlayTotal(int level) => LogPair("REPLAY", level);

    public static void LogEventWinTotal(int level) => LogPair("WIN", level);

    public static void LogEventFailTotal(int level) => LogPair("FAIL", level);

    static void LogPair(string what, int level)
    {
        string suffix = what + "_" + HandleAnalytics.LevelNumber(level);
        LogEventWithString("TOTAL_LEVEL_" + suffix);
        // Asked after the total has gone out, so the split counts the connection of that moment.
        bool online = Device.InternetReachability != NetworkReachability.NotReachable;
        LogEventWithString((online ? "LEVEL_" : "OFFLINE_LEVEL_") + suffix);
    }
}
