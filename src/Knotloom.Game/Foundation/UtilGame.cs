using System.Globalization;
using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>The game's one way into stored values. Each key is kept under a name that carries the
/// application identifier, so two builds on one machine never share entries.</summary>
public static class UtilGame
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly Dictionary<string, string> PlainNames = new();
        public string? PlainFor;
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    public const string MoneyKey = "MONEY_KEY";
    public const string LevelKey = "LEVEL_KEY";
    public const string LevelRandomKey = "LEVEL_RANDOM_KEY";
    public const string IndexGift = "INDEX_GIFT";
    public const string GiftValue = "GIFT_VALUE";
    public const string IndexValueGift = "INDEX_VALUE_GIFT";
    public const string MusicKey = "CurrentMusic";
    public const string SoundKey = "CurrentSound";
    public const string VibrationKey = "CurrentVibration";
    public const string RopePatternsKey = "ROPE_PATTERNS";
    public const string FreshLevelsKey = "ENDLESS_LEVELS";
    public const string FreshLevelInPlayKey = "ENDLESS_LEVEL_IN_PLAY";
    public const string FreshSeedKey = "ENDLESS_NEXT_SEED";
    public const string ReservePlayedKey = "ENDLESS_RESERVE_PLAYED";
    public const string AppOpenCount = "AOA_COUNT";
    public const string FirstOpenGame = "FIRST_OPEN_GAME";
    public const string RemoveAdsKey = "KEY_REMOVEADS_AAA";
    public const string UsingRopeKey = "USING_ROPE_KEY";
    public const string UsingPinKey = "USING_PIN_KEY";
    public const string UsingBackgroundKey = "USING_BG_KEY";
    public const string BoughtRopeKey = "BOUGHT_ROPE_KEY";
    public const string BoughtPinKey = "BOUGHT_PIN_KEY";
    public const string BoughtBackgroundKey = "BOUGHT_BG_KEY";

    /// <summary>The day marker's format, also the form the loading screen writes it in.</summary>
    public const string DayFormat = "MM/dd/yyyy HH:mm:ss";
    const string DefaultDay = "09/07/2023 12:00:00";

    /// <summary>Local time as the day logic sees it; tests put their own clock here.</summary>
    public static Func<DateTime> Now { get => GameSession.Current.Now; set => GameSession.Current.Now = value; }

    // ---- entry names ---------------------------------------------------------------------

    /// <summary>Plain form: key, "_none_", application identifier.</summary>
    public static string PlainName(string key)
    {
        // Composed once per key: the HUD and the rope rules read flags every frame.
        if (!ReferenceEquals(State.PlainFor, Application.Identifier))
        {
            State.PlainNames.Clear();
            State.PlainFor = Application.Identifier;
        }
        if (!State.PlainNames.TryGetValue(key, out var name)) State.PlainNames[key] = name = key + "_none_" + Application.Identifier;
        return name;
    }


    /// <summary>Data form: key, "_", child, "_", application identifier. Child "none" gives the plain name.</summary>
    public static string DataName(string key, string child) => key + "_" + child + "_" + Application.Identifier;

    // ---- plain form --------------------------------------------------------------------------

    /// <summary>The most coins a player holds: a reward past it is kept at it, never wrapped round.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>The highest level number: far past any player, far from the end of an int.</summary>
    public const int MaxLevel = 1_000_000_000;

    public static int GetInt(string key, int adefault) => Sane(key, Prefs.GetInt(PlainName(key), adefault));
    public static void SetInt(string key, int value) => Prefs.SetInt(PlainName(key), Sane(key, value));

    /// <summary>Coins and the level stay within their bounds wherever they are set or read (an
    /// option, a reward, a purchase, an older save), so no sum on them can wrap.</summary>
    static int Sane(string key, int value) => key switch
    {
        MoneyKey => Math.Clamp(value, 0, MaxCoins),
        LevelKey => Math.Clamp(value, 1, MaxLevel),
        _ => value,
    };
    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(PlainName(key), defaultValue);
    public static void SetFloat(string key, float value) => Prefs.SetFloat(PlainName(key), value);
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetBool(PlainName(key), defaultValue);
    public static void SetBool(string key, bool value) => Prefs.SetBool(PlainName(key), value);
    public static string GetString(string key, string defaultValue) => Prefs.GetString(PlainName(key), defaultValue);
    public static void SetString(string key, string value) => Prefs.SetString(PlainName(key), value);

    // ---- data form ---------------------------------------------------------------------------

    public static bool GetDataBool(string key, bool defualt, string child) => Prefs.GetBool(DataName(key, child), defualt);
    public static void SetDataBool(string key, bool value, string child) => Prefs.SetBool(DataName(key, child), value);
    public static string GetDataString(string key, string defualt, string child) => Prefs.GetString(DataName(key, child), defualt);
    public static void SetDataString(string key, string value, string child) => Prefs.SetString(DataName(key, child), value);

    // ---- game helpers --------------------------------------------------------------------------

    /// <summary>Pins picked so far in a level, over all its attempts (entry "LEVEL12" for level 12).</summary>
    public static int GetKeyLevelToCountMove(int levelCur) => GetInt(LevelMoveKey(levelCur), 0);

    public static void SetKeyLevelToCountMove(int levelCur, int countHint) => SetInt(LevelMoveKey(levelCur), countHint);

    static string LevelMoveKey(int level) => "LEVEL" + level.ToString(CultureInfo.InvariantCulture);

    public static bool CheckFirstTimeOpenGame() => GetBool(FirstOpenGame, true);

    public static void SetFirstTimeOpenGame(bool state) => SetBool(FirstOpenGame, state);

    /// <summary>Local time of the last new-day reset, in <see cref="DayFormat"/>.</summary>
    public static string DayOnDaily
    {
        get => GetDataString("DayOnDaily", DefaultDay, "none");
        set => SetDataString("DayOnDaily", value, "none");
    }

    /// <summary>True when today is a later calendar day than the one of the last reset. A marker
    /// that is not in the day format (only a hand-edited store could hold one) counts as a new
    /// day, so the next reset writes a proper one.</summary>
    public static bool NewDay()
    {
        if (!DateTime.TryParseExact(DayOnDaily, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            return true;
        return Now() >= last.Date.AddDays(1);
    }

    // ---- connection ------------------------------------------------------------------------------

    public static bool HasInternet()
    {
        if (IsConnectionNetwork()) return true;
        Log.Info("Error. Check internet connection!");
        return false;
    }

    public static bool IsConnectionNetwork() => Device.InternetReachability != NetworkReachability.NotReachable;
}
