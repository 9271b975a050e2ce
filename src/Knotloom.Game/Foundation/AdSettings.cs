using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Files;

namespace Knotloom.Game.Foundation;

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
