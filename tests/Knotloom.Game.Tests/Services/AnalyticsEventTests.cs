/*
 * Checks the names under which game events reach the analytics log: version prefix, padded level
 * number, and the total followed by its online or offline counter. Each test gets its own
 * environment, with the log redirected into that environment's folder. A test typically starts the
 * run root, sets what the network probe answers, logs, and compares the full list read back by
 * Sent, so a surplus or misplaced event fails too.
 */
using Knotloom.Engine;
using Knotloom.Sdk.Analytics;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Services;

public sealed class AnalyticsEventTests : IDisposable
{
    readonly GameEnv _env = new();

    public AnalyticsEventTests()
    {
        // The service is static, so it is reset first to drop what an earlier test left; the
        // folder is set before collection is enabled so events land in this test's log.
        AnalyticsService.Reset();
        AnalyticsService.FolderOverride = Path.Combine(_env.Folder, "analytics");
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
    }

    public void Dispose()
    {
        AnalyticsService.Reset();
        _env.Dispose();
    }

    static string[] Sent() => AnalyticsLogReader.Read().Names.ToArray();

    /// <summary>
    /// The V_ number comes through the run root, so a test expecting V_12 must call this before
    /// logging. The version code is set before the component is added, so the root finds it in
    /// place.
    /// </summary>
    void StartRoot(int versionCode)
    {
        Application.VersionCode = versionCode;
        new SceneObject("root").AddComponent<RootManager>();
    }

    void SetOnline(NetworkReachability reachability) => Device.Probe = () => reachability;

    /// <summary>
    /// Levels are padded to three digits but not cut: 7 gives 007, 0 gives 000, 1234 stays 1234.
    /// LAN and carrier data both count as online.
    /// </summary>
    [Theory]
    [InlineData("play", 7, NetworkReachability.ReachableViaLocalAreaNetwork, "V_12_TOTAL_LEVEL_PLAY_007", "V_12_LEVEL_PLAY_007")]
    [InlineData("play", 7, NetworkReachability.NotReachable, "V_12_TOTAL_LEVEL_PLAY_007", "V_12_OFFLINE_LEVEL_PLAY_007")]
    [InlineData("replay", 42, NetworkReachability.ReachableViaCarrierDataNetwork, "V_12_TOTAL_LEVEL_REPLAY_042", "V_12_LEVEL_REPLAY_042")]
    [InlineData("replay", 42, NetworkReachability.NotReachable, "V_12_TOTAL_LEVEL_REPLAY_042", "V_12_OFFLINE_LEVEL_REPLAY_042")]
    [InlineData("win", 0, NetworkReachability.ReachableViaLocalAreaNetwork, "V_12_TOTAL_LEVEL_WIN_000", "V_12_LEVEL_WIN_000")]
    [InlineData("win", 1234, NetworkReachability.NotReachable, "V_12_TOTAL_LEVEL_WIN_1234", "V_12_OFFLINE_LEVEL_WIN_1234")]
    [InlineData("fail", 99, NetworkReachability.NotReachable, "V_12_TOTAL_LEVEL_FAIL_099", "V_12_OFFLINE_LEVEL_FAIL_099")]
    public void A_level_event_is_sent_as_the_total_then_the_online_or_offline_counter(
        string kind, int level, NetworkReachability reachability, string first, string second)
    {
        StartRoot(12);
        SetOnline(reachability);
        Action<int> log = kind switch
        {
            "play" => AnalyticsEvent.LogEventPlayTotal,
            "replay" => AnalyticsEvent.LogEventRePlayTotal,
            "win" => AnalyticsEvent.LogEventWinTotal,
            _ => AnalyticsEvent.LogEventFailTotal,
        };
        log(level);
        Assert.Equal(new[] { first, second }, Sent());
    }

    [Fact]
    public void Reachability_is_read_once_per_pair_after_the_total_has_gone_out()
    {
        StartRoot(12);
        var sentWhenAsked = new List<int>();
        Device.Probe = () =>
        {
            // Reading the log inside the probe shows how many events were out when reachability
            // was asked. A single entry of 1 means one question, asked between the two events.
            sentWhenAsked.Add(Sent().Length);
            return NetworkReachability.NotReachable;
        };
        AnalyticsEvent.LogEventWinTotal(3);
        Assert.Equal(new[] { 1 }, sentWhenAsked);
    }

    [Theory]
    [InlineData("my event", "V_12_MY_EVENT")]
    [InlineData("Level  Done", "V_12_LEVEL__DONE")]
    [InlineData("win in istanbul", "V_12_WIN_IN_ISTANBUL")]
    public void Short_names_get_the_version_prefix_upper_case_and_underscores(string name, string expected)
    {
        StartRoot(12);
        // Names must not depend on the player's language (Turkish upper-cases i to a dotted I).
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            // Both entry points must build the same name. Spaces are replaced one for one, so a
            // double space gives two underscores.
            AnalyticsEvent.LogEventWithString(name);
            HandleAnalytics.LogVersionedEvent(name);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(new[] { expected, expected }, Sent());
        Assert.Contains(_env.Lines, l => l.Contains(expected));
    }

    /// <summary>
    /// These counters add one to the level before padding: 7 becomes 008, 0 becomes 001 and 999
    /// becomes 1000.
    /// </summary>
    [Theory]
    [InlineData("play", 7, "V_12_LEVEL_PLAY_TOTAL_008")]
    [InlineData("win", 0, "V_12_LEVEL_WIN_TOTAL_001")]
    [InlineData("fail", 999, "V_12_LEVEL_FAIL_TOTAL_1000")]
    public void The_single_level_counters_count_from_one(string kind, int level, string expected)
    {
        StartRoot(12);
        Action<int> log = kind switch
        {
            "play" => HandleAnalytics.LogEventPlayTotal,
            "win" => HandleAnalytics.LogEventWinTotal,
            _ => HandleAnalytics.LogEventFailTotal,
        };
        log(level);
        Assert.Equal(new[] { expected }, Sent());
    }

    [Fact]
    public void Without_the_run_root_names_carry_version_one()
    {
        // Set with no root present, so a 12 in the names would mean the prefix bypasses the root.
        Application.VersionCode = 12;
        SetOnline(NetworkReachability.ReachableViaLocalAreaNetwork);
        AnalyticsEvent.LogEventPlayTotal(7);
        Assert.Equal(new[] { "V_1_TOTAL_LEVEL_PLAY_007", "V_1_LEVEL_PLAY_007" }, Sent());
    }

    [Fact]
    public void The_instance_call_sends_the_name_exactly_as_given()
    {
        var analytics = new SceneObject("analytics").AddComponent<HandleAnalytics>();
        // With the root running at version 12 a prefix is available, yet the space and lower case
        // must survive untouched.
        StartRoot(12);
        analytics.LogEventWithString("level won");
        Assert.Equal(new[] { "level won" }, Sent());
    }
}
