using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Files;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Services;

/// <summary>Which advert network a run talks to (the --ads option): the simulated network that
/// fills, closes and pays; no network at all; or one whose every load fails.</summary>
public enum AdsMode { On, Off, Fail }

/// <summary>The unit identifiers of the four formats and where the remote configuration lives,
/// read from content/ads/ad-settings.json. A missing or broken file falls back to the built-in
/// values with one log line.</summary>
public sealed record AdSettings(string ConfigUrl, bool IsTestAds,
    string Banner, string Interstitial, string Rewarded, string AppOpen,
    string BannerTest, string InterstitialTest, string RewardedTest, string AppOpenTest)
{
    public const string FileName = "ad-settings.json";

    public static readonly AdSettings BuiltIn = new("file:content/ads/ad-config.txt", false,
        "knotloom-banner-bottom", "knotloom-interstitial-between-levels", "knotloom-rewarded-claim", "knotloom-app-open",
        "test-banner", "test-interstitial", "test-rewarded", "test-app-open");

    // The shipped file is read once per process; the settings read from it are never changed.
    static readonly Lazy<AdSettings> s_shipped = new(() => Load(Path.Combine(AppContext.BaseDirectory, "content", "ads", FileName)));

    public static AdSettings Shipped => s_shipped.Value;

    public static AdSettings Load(string path)
    {
        try
        {
            return Parse(GuardedFile.ReadAllText(path, FileBounds.Content));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : "unreadable (" + e.Message + ")";
            Log.Error($"Advert settings {FileName} is {why}; using the built-in settings.");
            return BuiltIn;
        }
    }

    /// <summary>Reads the settings; absent members keep their built-in values.</summary>
    public static AdSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are not an object");
        var units = root.TryGetProperty("units", out var u) && u.ValueKind == JsonValueKind.Object ? u : default;
        string Unit(string name, string fallback) =>
            units.ValueKind == JsonValueKind.Object && units.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()! : fallback;
        var b = BuiltIn;
        return new AdSettings(
            root.TryGetProperty("config_url", out var url) && url.ValueKind == JsonValueKind.String ? url.GetString()! : b.ConfigUrl,
            root.TryGetProperty("is_test_ads", out var test) && test.ValueKind == JsonValueKind.True,
            Unit("banner", b.Banner), Unit("interstitial", b.Interstitial), Unit("rewarded", b.Rewarded), Unit("app_open", b.AppOpen),
            Unit("banner_test", b.BannerTest), Unit("interstitial_test", b.InterstitialTest), Unit("rewarded_test", b.RewardedTest),
            Unit("app_open_test", b.AppOpenTest));
    }
}

/// <summary>What the run's ad manager is built with: the network mode, the settings, and the
/// configuration address (--ads-config wins over the settings file). Tests put their own
/// network here before the manager is made.</summary>
public static class AdsSetup
{
    static GameSession Session => GameSession.Current;

    public static AdsMode Mode { get => Session.AdsMode; set => Session.AdsMode = value; }

    /// <summary>The configuration address given on the command line, if any.</summary>
    public static string? ConfigAddress { get => Session.AdsConfigAddress; set => Session.AdsConfigAddress = value; }

    /// <summary>The settings in force; the shipped file unless a test sets others.</summary>
    public static AdSettings? Settings { get => Session.AdSettings; set => Session.AdSettings = value; }

    /// <summary>Makes the network for the run's manager; null uses <see cref="Mode"/>.</summary>
    public static Func<IAdNetwork>? Network { get => Session.AdNetwork; set => Session.AdNetwork = value; }

    public static AdSettings CurrentSettings => Settings ?? AdSettings.Shipped;

    public static string CurrentConfigAddress => ConfigAddress ?? CurrentSettings.ConfigUrl;

    public static IAdNetwork CreateNetwork()
    {
        if (Network != null) return Network();
        var settings = Mode == AdsMode.Fail ? SimulatedAdSettings.Fail() : SimulatedAdSettings.On();
        settings.Seed = Environment.TickCount;
        settings.Creatives = AdCreatives.Next;
        return new SimulatedAdNetwork(settings);
    }

    /// <summary>"--ads on|off|fail" and "--ads-config URL". A value that does not fit is logged and
    /// the default kept.</summary>
    public static void FromArgs(string[] args)
    {
        int at = Array.IndexOf(args, "--ads");
        if (at >= 0)
        {
            string? v = at + 1 < args.Length ? args[at + 1] : null;
            switch (v)
            {
                case "on": Mode = AdsMode.On; break;
                case "off": Mode = AdsMode.Off; break;
                case "fail": Mode = AdsMode.Fail; break;
                default: Log.Error("--ads needs on, off or fail; adverts stay on."); break;
            }
        }
        int config = Array.IndexOf(args, "--ads-config");
        if (config >= 0)
        {
            if (config + 1 < args.Length && IsAddress(args[config + 1])) ConfigAddress = args[config + 1];
            else Log.Error("--ads-config needs an http:, https: or file: address; the shipped configuration is used.");
        }
    }

    public static bool IsAddress(string? v) =>
        v != null && (v.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || v.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ||
                      v.StartsWith("file:", StringComparison.OrdinalIgnoreCase));

    public static void Reset()
    {
        Mode = AdsMode.On;
        ConfigAddress = null;
        Settings = null;
        Network = null;
    }
}
