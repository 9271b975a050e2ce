namespace Knotloom.Game.Services;

/// <summary>What the first loading screen asks of the ad manager for the app-open advert. The ad
/// manager (registered as <see cref="IAdsManager.Instance"/>) offers it; while there is no manager,
/// or it does not offer app-open adverts, the loading screen simply goes on.</summary>
public interface IAppOpenAds
{
    /// <summary>True when an app-open advert is held and can be shown now.</summary>
    bool IsAdAvailable { get; }

    /// <summary>Shows the held app-open advert; does nothing when none is held.</summary>
    void ShowAdOpenIfAvailable();
}
