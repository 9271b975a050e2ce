using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>The lasting remove-adverts flag, consulted by the ad manager before every banner and interstitial.</summary>
public sealed class DataSaved : Component
{
    const string Child = "none";

    public static bool Get_Is_Remove_Ads() => UtilGame.GetDataBool(UtilGame.KEY_REMOVEADS, false, Child);

    public static void Set_Is_Remove_Ads(bool isRemove) => UtilGame.SetDataBool(UtilGame.KEY_REMOVEADS, isRemove, Child);
}
