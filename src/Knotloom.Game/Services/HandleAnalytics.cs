using System.Globalization;
using Knotloom.Engine;
using Knotloom.Sdk;
using Knotloom.Sdk.Analytics;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Services;

/// <summary>Starts the analytics service and turns short event names into the names we send:
/// "V_" + version code + "_" + name, upper case, spaces as underscores. Kept once for the whole run;
/// the static operations work without it.</summary>
public sealed class HandleAnalytics : Component
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public HandleAnalytics? Instance { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    const string Tag = "Analytics :: ";

    /// <summary>Given to the sign-up-method user property: players have no account, the game itself signed them up.</summary>
    public const string SignUpProvider = "Knotloom";

    public static HandleAnalytics? Instance { get => State.Instance; private set => State.Instance = value; }

    public DependencyStatus DependencyStatus = DependencyStatus.UnavailableOther;

    protected override void Awake()
    {
        if (!Instance.IsAlive())
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            Instance = this;
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void Start()
    {
        // A copy about to go must not start the service a second time.
        if (Instance != this) return;
        AnalyticsApp.CheckAndFixDependenciesAsync().ContinueOnMainThread(this, task =>
        {
            DependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            Log.Debug($"{Tag}dependency status {DependencyStatus}");
            if (DependencyStatus == DependencyStatus.Available)
                InitializeAnalytics();
            else
                Log.Warn(Tag + "could not resolve all analytics dependencies: " + DependencyStatus);
        });
    }

    void InitializeAnalytics()
    {
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.SetUserProperty(AnalyticsService.UserPropertySignUpMethod, SignUpProvider);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        // The kept copy goes only when the run ends.
        AnalyticsApp.DefaultInstance?.Dispose();
    }

    /// <summary>Sends the full name of <paramref name="eventName"/> and writes it to the debug log.</summary>
    public static void LogVersionedEvent(string eventName)
    {
        string name = GetStringWithVerApp(eventName).ToUpperInvariant().Replace(" ", "_");
        AnalyticsService.LogEvent(name);
        Log.Debug($"{Tag}event {name}");
    }

    /// <summary>"V_" + version code + "_" + <paramref name="content"/>; the version code reads "1"
    /// until the run's root has set it.</summary>
    public static string GetStringWithVerApp(string content)
    {
        var root = RootManager.Instance;
        string version = root.IsAlive() ? root!.VersionCode : "1";
        return "V_" + version + "_" + content;
    }

    /// <summary>Sends <paramref name="eventName"/> exactly as given.</summary>
    public void LogEventWithString(string eventName)
    {
        AnalyticsService.LogEvent(eventName);
        Log.Debug($"{Tag}event {eventName}");
    }

    public static void LogEventPlayTotal(int level) => LogVersionedEvent("LEVEL_PLAY_TOTAL_" + LevelNumber(level + 1));

    public static void LogEventWinTotal(int level) => LogVersionedEvent("LEVEL_WIN_TOTAL_" + LevelNumber(level + 1));

    public static void LogEventFailTotal(int level) => LogVersionedEvent("LEVEL_FAIL_TOTAL_" + LevelNumber(level + 1));

    /// <summary>At least three digits: 7 gives 007, 1234 stays 1234.</summary>
    internal static string LevelNumber(int level) => level.ToString("000", CultureInfo.InvariantCulture);
}
