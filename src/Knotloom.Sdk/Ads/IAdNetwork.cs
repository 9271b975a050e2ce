using Knotloom.Engine.UI;

namespace Knotloom.Sdk.Ads;

/// <summary>How big a banner is asked for.</summary>
public enum BannerSize { Standard, Smart, FullBanner }

/// <summary>The application's state as the network's app-state notifier reports it.</summary>
public enum AppState { Foreground, Background }

/// <summary>What an advert request carries to the network.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Empty = new(Array.Empty<string>());

    public AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public static AdRequest WithKeyword(string keyword) => new(new[] { keyword });
}

/// <summary>The advertising network the game talks to: banner, interstitial, rewarded and
/// app-open formats and an app-state notifier. The stand-in is <see cref="SimulatedAdNetwork"/>;
/// a real network's binding would implement the same surface. Every event is raised on the main
/// thread, from the frame loop, never from inside the call that caused it.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="completed"/> runs once it is ready.</summary>
    void Initialize(Action completed);

    IBannerAd CreateBanner(string unitId, BannerSize size);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    /// <summary>Loads an app-open advert; <paramref name="completed"/> gets the advert, or null
    /// and the network's message.</summary>
    void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, string?> completed);

    /// <summary>The application came to the foreground or went to the background.</summary>
    event Action<AppState>? AppStateChanged;
}

/// <summary>A banner strip at the bottom of the screen. It stays hidden until shown.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    bool IsVisible { get; }
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen advert that is loaded, then shown once.</summary>
public interface IFullScreenAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd { }

/// <summary>A full-screen advert that pays a reward when watched to its end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    event Action<string>? FailedToShow;
    event Action? EarnedReward;
}

/// <summary>A loaded app-open advert, shown once.</summary>
public interface IAppOpenAd
{
    event Action? Presented;
    event Action? Dismissed;
    event Action<string>? FailedToPresent;
    void Show();
}

/// <summary>What an advert shows: the game's own content, handed to the network by the game.</summary>
public sealed record AdCreative(string Headline, string Caption, Sprite? Picture);
