/*
 * Simulates adverts in four formats, with answers timed by a SimulatedAdNetwork and behaviour
 * taken from its settings. Interstitial and rewarded adverts share a base class that runs load,
 * show and close, and subclasses supply the format, the countdown and what happens around a
 * refusal or a close. App-open adverts have no load step, and banners keep a view in the scene
 * instead of opening an overlay. Load answers and show or close events go through the network's
 * After, so subscribers hear of them from there and not from inside these methods.
 */
using Knotloom.Engine;

namespace Knotloom.Sdk.Ads;

/// <summary>A simulated full-screen advert: loads through the network, then shows one overlay.</summary>
public abstract class SimulatedFullScreenAd : IFullScreenAd
{
    private protected SimulatedAdNetwork Network { get; }
    /// <summary>
    /// _loading spans the time from Load to its answer; _destroyed is never cleared, so a destroyed
    /// advert cannot be revived.
    /// </summary>
    bool _loading, _destroyed;

    private protected SimulatedFullScreenAd(SimulatedAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    private protected abstract AdFormat Format { get; }

    private protected abstract float Seconds { get; }

    public void Load(AdRequest request)
    {
        // A call during a pending load or with an advert in hand is ignored and raises no event.
        // With the default latency of 0.6 s, a second Load at 0.3 s does nothing and the first
        // still answers at 0.6 s.
        if (_destroyed || _loading || IsLoaded) return;
        _loading = true;
        Network.After(Network.Settings.LoadLatency, () =>
        {
            _loading = false;
            // Destroy may have come during the wait; the answer then ends here, before a fill is
            // drawn or an event raised.
            if (_destroyed) return;
            var failure = Network.DrawLoadFailure();
            if (failure != null)
            {
                Log.Info($"Simulated ads :: {Format} failed to load: {failure}");
                FailedToLoad?.Invoke(failure);
                // IsLoaded stays false and _loading is already cleared, so the caller may call
                // Load again, even from its FailedToLoad handler.
                return;
            }
            IsLoaded = true;
            SimulatedAdNetwork.Raise(Loaded, Format + " loaded");
        });
    }

    public void Show()
    {
        if (_destroyed || !IsLoaded)
        {
            NotReady();
            return;
        }
        // Showing uses up the load: another Show needs a new Load, which is accepted from here on,
        // even while the overlay is up.
        IsLoaded = false;
        SimulatedAdOverlay.Open(Network, Format, Seconds, Network.CreativeFor(Format), OnOverlayClosed);
        Network.After(0f, () => SimulatedAdNetwork.Raise(Opened, Format + " opened"));
    }

    private protected virtual void NotReady() => Log.Info($"Simulated ads :: {Format} shown before it loaded; nothing to show");

    void OnOverlayClosed(bool watchedToEnd) => Network.After(0f, () =>
    {
        // Runs ahead of the close report, so a reward is raised before Closed, and still is when
        // ReportsClose is false.
        BeforeClosed(watchedToEnd);
        if (Network.Settings.ReportsClose) SimulatedAdNetwork.Raise(Closed, Format + " closed");
        else Log.Info($"Simulated ads :: {Format} closed without reporting it");
    });

    private protected virtual void BeforeClosed(bool watchedToEnd) { }

    public void Destroy()
    {
        _destroyed = true;
        IsLoaded = false;
    }
}

public sealed class SimulatedInterstitial : SimulatedFullScreenAd, IInterstitialAd
{
    internal SimulatedInterstitial(SimulatedAdNetwork network, string unitId) : base(network, unitId) { }

    private protected override AdFormat Format => AdFormat.Interstitial;

    private protected override float Seconds => Network.Settings.InterstitialSeconds;
}

public sealed class SimulatedRewarded : SimulatedFullScreenAd, IRewardedAd
{
    internal SimulatedRewarded(SimulatedAdNetwork network, string unitId) : base(network, unitId) { }

    public event Action<string>? FailedToShow;
    public event Action? EarnedReward;

    private protected override AdFormat Format => AdFormat.Rewarded;

    private protected override float Seconds => Network.Settings.RewardedSeconds;

    /// <summary>
    /// Reached after Destroy as well as before a load, so a refused Show still answers through
    /// FailedToShow.
    /// </summary>
    private protected override void NotReady()
    {
        SimulatedAdNotice.Show("No advert is ready yet, so there is no reward. Try again soon.");
        Network.After(0f, () => FailedToShow?.Invoke("The advert is not loaded"));
    }

    /// <summary>
    /// The reward needs both a full watch and GrantsReward, which is read at closing time, not when
    /// the advert was shown.
    /// </summary>
    private protected override void BeforeClosed(bool watchedToEnd)
    {
        if (!watchedToEnd) Log.Info("Simulated ads :: Rewarded closed early: no reward");
        else if (!Network.Settings.GrantsReward) Log.Info("Simulated ads :: Rewarded watched to the end, reward withheld by the settings");
        else SimulatedAdNetwork.Raise(EarnedReward, "Rewarded: reward earned");
    }
}

public sealed class SimulatedAppOpen : IAppOpenAd
{
    readonly SimulatedAdNetwork _network;
    /// <summary>
    /// Never reset, so one object presents once; a later Show answers with FailedToPresent.
    /// </summary>
    bool _shown;

    internal SimulatedAppOpen(SimulatedAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<string>? FailedToPresent;

    public void Show()
    {
        if (_shown)
        {
            _network.After(0f, () => FailedToPresent?.Invoke("This advert has already been shown"));
            return;
        }
        _shown = true;
        SimulatedAdOverlay.Open(_network, AdFormat.AppOpen, _network.Settings.AppOpenSeconds, _network.CreativeFor(AdFormat.AppOpen), _ =>
            _network.After(0f, () =>
            {
                if (_network.Settings.ReportsClose) SimulatedAdNetwork.Raise(Dismissed, "AppOpen dismissed");
            }));
        _network.After(0f, () => SimulatedAdNetwork.Raise(Presented, "AppOpen presented"));
    }
}

public sealed class SimulatedBanner : IBannerAd
{
    readonly SimulatedAdNetwork _network;
    readonly BannerSize _size;
    SimulatedBannerView? _view;
    bool _loaded, _loading, _destroyed;

    internal SimulatedBanner(SimulatedAdNetwork network, string unitId, BannerSize size)
    {
        _network = network;
        _size = size;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public bool IsVisible => !_destroyed && _view.IsAlive() && _view!.SceneObject.ActiveSelf;

    public void Load(AdRequest request)
    {
        // A loaded banner may load again, unlike the full-screen adverts. If that reload fails,
        // _loaded stays true and Show keeps working.
        if (_destroyed || _loading) return;
        _loading = true;
        _network.After(_network.Settings.LoadLatency, () =>
        {
            _loading = false;
            if (_destroyed) return;
            var failure = _network.DrawLoadFailure();
            if (failure != null)
            {
                Log.Info("Simulated ads :: Banner failed to load: " + failure);
                FailedToLoad?.Invoke(failure);
                return;
            }
            _loaded = true;
            SimulatedAdNetwork.Raise(Loaded, "Banner loaded");
        });
    }

    public void Show()
    {
        if (_destroyed || !_loaded) return;
        // Built on the first Show, or again if the view has died since; a hidden view that is
        // alive is reused with the creative it was built with.
        if (!_view.IsAlive()) _view = SimulatedBannerView.Build(_network.CreativeFor(AdFormat.Banner), _size);
        _view!.SceneObject.SetActive(true);
    }

    public void Hide()
    {
        // Only deactivates the view, so Show can bring it back without another Load.
        if (_view.IsAlive()) _view!.SceneObject.SetActive(false);
    }

    public void Destroy()
    {
        _destroyed = true;
        _network.Banners.Remove(this);
        if (_view.IsAlive()) SceneObject.Destroy(_view!.SceneObject);
        _view = null;
    }
}
