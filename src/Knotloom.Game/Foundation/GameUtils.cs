using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>Stored values of the install marker, in the data form; the same entries as <see cref="UtilGame"/>'s.</summary>
public static class GameUtils
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public bool IsRemoveAds { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    public const string NewInstallKey = "NEWINSTALL";

    /// <summary>Adverts removed for this run only; the lasting state is <see cref="UtilGame.RemoveAdsKey"/>.</summary>
    public static bool IsRemoveAds { get => State.IsRemoveAds; set => State.IsRemoveAds = value; }

    public static bool NewInstall
    {
        get => GetDataBool(NewInstallKey, false, "none");
        set => SetDataBool(NewInstallKey, value, "none");
    }

    public static bool GetDataBool(string key, bool defaultValue, string child) => Prefs.GetBool(UtilGame.DataName(key, child), defaultValue);
    public static void SetDataBool(string key, bool value, string child) => Prefs.SetBool(UtilGame.DataName(key, child), value);
    public static string GetDataString(string key, string defaultValue, string child) => Prefs.GetString(UtilGame.DataName(key, child), defaultValue);
    public static void SetDataString(string key, string value, string child) => Prefs.SetString(UtilGame.DataName(key, child), value);
    public static int GetDataInt(string key, int defaultValue, string child) => Prefs.GetInt(UtilGame.DataName(key, child), defaultValue);
    public static void SetDataInt(string key, int value, string child) => Prefs.SetInt(UtilGame.DataName(key, child), value);

    public static bool IsConnectionNetwork() => UtilGame.IsConnectionNetwork();
}
