using System.Collections;
using Knotloom.Engine;

namespace Knotloom.Sdk.Ads;

/// <summary>The stand-in advertising network. Nothing leaves the machine: every advert is one of
/// the game's own pictures, shown by an overlay that says plainly it is simulated. Loads take
/// <see cref="SimulatedAdSettings.LoadLatency"/> and fill as the settings say; interstitial and
/// app-open adverts count down before their close button appears; a rewarded advert pays only
/// when watched to its end. Every event is raised from the frame loop, on the main thread.</summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    const string Tag = "Simulated ads :: ";

    readonly Random _random;
    SimulatedAdHost? _host;
    bool _initialized;

    public SimulatedAdNetwork(SimulatedAdSettings settings)
    {
        Settings = settings;
        _random = new Random(settings.Seed);
    }

    public SimulatedAdSettings Settings { get; }

    public event Action<AppState>? AppStateChanged;

    /// <summary>The full-screen adverts on screen now, newest last.</summary>
    public static IReadOnlyList<SimulatedAdOverlay> Showing => SimulatedAdOverlay.OnScreen;

    /// <summary>The banners that exist, visible or not.</summary>
    internal List<SimulatedBanner> Banners { get; } = new();

    /// <summary>The banner on screen now, if any.</summary>
    public SimulatedBanner? VisibleBanner => Banners.LastOrDefault(b => b.IsVisible);

    /// <summary>The one object whose routines time loads and countdowns; it lives across scenes.</summary>
    internal SimulatedAdHost Host
    {
        get
        {
            if (_host.IsAlive()) return _host!;
            var o = new SceneObject("SimulatedAdNetwork");
            SceneObject.DontDestroyOnLoad(o);
            _host = o.AddComponent<SimulatedAdHost>();
            return _host;
        }
    }

    public void Initialize(Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        After(Settings.InitializeLatency, () =>
        {
            _initialized = true;
            Log.Info(Tag + "ready");
            completed();
        });
    }

    public bool IsInitialized => _initialized;

    public IBannerAd CreateBanner(string unitId, BannerSize size)
    {
        var banner = new SimulatedBanner(this, unitId, size);
        Banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new SimulatedRewarded(this, unitId);

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd?, string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        After(Settings.LoadLatency, () =>
        {
            var failure = DrawLoadFailure();
            if (failure != null) completed(null, failure);
            else completed(new SimulatedAppOpen(this, unitId), null);
        });
    }

    /// <summary>The host reports that the window came to the front or went behind.</summary>
    public void NotifyAppState(AppState state) => After(0f, () => AppStateChanged?.Invoke(state));

    /// <summary>Null when a load fills, else the network's message.</summary>
    internal string? DrawLoadFailure()
    {
        if (Settings.FailLoads) return Settings.FailureMessage;
        return _random.NextDouble() < Settings.FillRate ? null : "No fill";
    }

    internal AdCreative CreativeFor(AdFormat format)
    {
        AdCreative? creative = null;
        try { creative = Settings.Creatives?.Invoke(format); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Log.Error(Tag + "no picture for the advert: " + e.Message);
        }
        return creative ?? new AdCreative("Knotloom", "Untangle every rope", null);
    }

    /// <summary>Runs <paramref name="action"/> from the frame loop after <paramref name="seconds"/>
    /// (at the earliest on the next frame).</summary>
    internal void After(float seconds, Action action) => Host.StartRoutine(Delay(seconds, action));

    static IEnumerator Delay(float seconds, Action action)
    {
        yield return null;
        if (seconds > 0f) yield return Wait.RealSeconds(seconds);
        action();
    }

    internal static void Raise(Action? handler, string what)
    {
        Log.Info(Tag + what);
        handler?.Invoke();
    }
}

/// <summary>Carries the network's routines; one per run.</summary>
internal sealed class SimulatedAdHost : Component { }
