using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Services;

/// <summary>The lasting remove-adverts flag, consulted by the ad manager before every banner and interstitial.</summary>
public sealed class DataSaved : Component
{
    const string Child = "none";

    public static bool GetIsRemoveAds() => UtilGame.GetDataBool(UtilGame.RemoveAdsKey, false, Child);

    public static void SetIsRemoveAds(bool isRemove) => UtilGame.SetDataBool(UtilGame.RemoveAdsKey, isRemove, Child);
}
