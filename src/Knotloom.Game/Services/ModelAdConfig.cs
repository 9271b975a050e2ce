using System.Globalization;
using System.Text.Json;

namespace Knotloom.Game.Services;

/// <summary>Which advert network the configuration picks; only the primary one lets the periodic
/// check refresh the banner.</summary>
public enum TypeAds { None = -1, Primary = 0, Secondary = 1 }

/// <summary>The remote advertising configuration. A new record has every number 0 and no rating
/// list; <see cref="Default"/> is what the pacing rules use while none has been received. The
/// member names of the document are kept exactly as the server spells them.</summary>
public sealed class ModelAdConfig
{
    public int IsShowAndroidAds;
    public int IsShowBannerAds;
    public int IsShowNativeAds;
    public int LevelsBetweenInterstitials;
    public int TypeBanner;
    public int StartAdsInter;
    public int TimeShowNextInterAds;
    public int LevelStartShowNoConnection;
    public int IsShowNoConnection;
    public string? LevelShowRate;
    public int IsShowInterAdsByTime;
    public int TypeAds;

    public static ModelAdConfig Default() => new()
    {
        IsShowAndroidAds = 1,
        IsShowBannerAds = 1,
        IsShowNativeAds = 0,
        LevelsBetweenInterstitials = 2,
        TypeBanner = 1,
        StartAdsInter = 2,
        TimeShowNextInterAds = 45,
        LevelStartShowNoConnection = 1,
        IsShowNoConnection = 1,
        LevelShowRate = "4,10,26,56,100,186",
        IsShowInterAdsByTime = 1,
        TypeAds = 0,
    };

    /// <summary>Reads a JSON object; absent members stay 0 (or no rating list), unknown ones are
    /// ignored. Returns null for the JSON literal null. Anything else that is not an object, or a
    /// member of the wrong kind, throws <see cref="JsonException"/>.</summary>
    public static ModelAdConfig? FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the configuration is not a JSON object");
        var c = new ModelAdConfig();
        foreach (var member in root.EnumerateObject())
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "is_show_android_ads": c.IsShowAndroidAds = Int(v, member.Name); break;
                case "is_show_banner_ads": c.IsShowBannerAds = Int(v, member.Name); break;
                case "is_show_native_ads": c.IsShowNativeAds = Int(v, member.Name); break;
                case "each_level_show_ads_xen_ke": c.LevelsBetweenInterstitials = Int(v, member.Name); break;
                case "type_banner": c.TypeBanner = Int(v, member.Name); break;
                case "start_ads_inter": c.StartAdsInter = Int(v, member.Name); break;
                case "time_show_next_inter_ads": c.TimeShowNextInterAds = Int(v, member.Name); break;
                case "level_start_show_no_connection": c.LevelStartShowNoConnection = Int(v, member.Name); break;
                case "is_Show_No_Connection": c.IsShowNoConnection = Int(v, member.Name); break;
                case "level_show_rate": c.LevelShowRate = Str(v, member.Name); break;
                case "is_show_inter_ads_by_time": c.IsShowInterAdsByTime = Int(v, member.Name); break;
                case "type_ads": c.TypeAds = Int(v, member.Name); break;
            }
        }
        return c;
    }

    static int Int(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n
        : throw new JsonException($"\"{name}\" is not a whole number");

    static string? Str(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException($"\"{name}\" is not text"),
    };

    /// <summary>The rating levels of <paramref name="input"/>: pieces between the
    /// <paramref name="key"/>s, empty pieces skipped, a piece that is no whole number logged and
    /// skipped; duplicates stay.</summary>
    public static List<int> ConvertStringToListInt(string? input, string key, Action<string>? log = null)
    {
        var list = new List<int>();
        string[] pieces = string.IsNullOrEmpty(input) || !input.Contains(key, StringComparison.Ordinal)
            ? new[] { input ?? "" }
            : input.Split(key);
        foreach (var piece in pieces)
        {
            if (piece.Length == 0) continue;
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int n))
                list.Add(n);
            else
                log?.Invoke("value = " + piece + " | " + "input string was not in a correct format");
        }
        return list;
    }
}

/// <summary>How reading a downloaded configuration document turned out.</summary>
public enum AdConfigOutcome
{
    /// <summary>A configuration object was read.</summary>
    Received,
    /// <summary>No "||||" in the text: not received, nothing else changes.</summary>
    NoMarkers,
    /// <summary>The JSON between the markers is the literal null: not received.</summary>
    Null,
    /// <summary>One marker only, or text between them that is no configuration: adverts go off.</summary>
    Broken,
}

/// <summary>The configuration document: anywhere in it, a JSON object between the first "||||" and the last.</summary>
public static class AdConfigDocument
{
    public const string Marker = "||||";

    public static AdConfigOutcome Read(string? text, out ModelAdConfig? config, out string? problem)
    {
        config = null;
        problem = null;
        if (text == null || !text.Contains(Marker, StringComparison.Ordinal)) return AdConfigOutcome.NoMarkers;
        int first = text.IndexOf(Marker, StringComparison.Ordinal);
        int last = text.LastIndexOf(Marker, StringComparison.Ordinal);
        int length = last - first - Marker.Length;
        if (length < 0)
        {
            problem = "only one \"" + Marker + "\" marker";
            return AdConfigOutcome.Broken;
        }
        try
        {
            config = ModelAdConfig.FromJson(text.Substring(first + Marker.Length, length));
        }
        catch (JsonException e)
        {
            problem = "bad JSON: " + e.Message;
            return AdConfigOutcome.Broken;
        }
        return config == null ? AdConfigOutcome.Null : AdConfigOutcome.Received;
    }
}
