using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Level play events, each sent as a pair: the total counter first, then the one split by
/// online or offline play. The level goes out as passed, at least three digits.</summary>
public static class Analytics_Event
{
    public static void Log_Event_With_String(string eventName) =>
        HandleAnalytics.Log_Event_With_String(eventName.Replace(" ", "_").ToUpperInvariant());

    public static void Log_Event_Play_Total(int level) => LogPair("PLAY", level);

    public static void Log_Event_RePlay_Total(int level) => LogPair("REPLAY", level);

    public static void Log_Event_Win_Total(int level) => LogPair("WIN", level);

    public static void Log_Event_Fail_Total(int level) => LogPair("FAIL", level);

    static void LogPair(string what, int level)
    {
        string suffix = what + "_" + HandleAnalytics.LevelNumber(level);
        Log_Event_With_String("TOTAL_LEVEL_" + suffix);
        // Asked after the total has gone out, so the split counts the connection of that moment.
        bool online = Device.InternetReachability != NetworkReachability.NotReachable;
        Log_Event_With_String((online ? "LEVEL_" : "OFFLINE_LEVEL_") + suffix);
    }
}
