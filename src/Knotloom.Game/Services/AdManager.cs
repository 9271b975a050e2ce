/*
 * Runs the game's adverts from two starting points: InitAwake begins a repeating connection check,
 * and Start initialises the network and loads the app-open advert. When the connection returns, or
 * the last configuration attempt gave nothing usable, the check starts a download; ApplyDownload
 * turns it into ModelAdConfig and a few flags, and CreateRequestAds then builds the other adverts
 * and starts the pacing timer. Full-screen requests park the caller's answer in a field, and the
 * network's Closed and EarnedReward events release it through short routines. Until a
 * configuration has arrived, ModelAdConfig is null and the interstitial rules use
 * ModelAdConfig.Default().
 */
using System.Collections;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Services;

/// <summary>The one component that talks to the advert network, for the whole run. It watches the
/// connection, downloads the remote configuration whenever the connection comes (back), keeps one
/// banner, one interstitial, one rewarded and one app-open advert loaded, decides whether an
/// interstitial is shown now (by level count or by elapsed time), and answers the facade's
/// callbacks. Screens reach it only through <see cref="AdsController"/>; the first loading screen
/// asks it for the app-open advert.</summary>
public sealed class AdManager : Singleton<AdManager>, IAdsManager, IAppOpenAds
{
    public const string Tag = "ADS_Manager :: ";
    /// <summary>
    /// The offline interval is the shorter one so that a returning connection is noticed after
    /// about 2 seconds instead of up to 15.
    /// </summary>
    public const float ConnectionCheckSeconds = 15f, OfflineCheckSeconds = 2f, BannerRetrySeconds = 5f;
    public const string GameKeyword = "game";

    /// <summary>How long a configuration download may take, and how large it may be.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);
    public const int DownloadMaxBytes = 64 * 1024;

    static readonly AdRequest s_gameRequest = AdRequest.WithKeyword(GameKeyword);

    // ---- settings -------------------------------------------------------------------------------

    public AdSettings Settings = AdSettings.BuiltIn;
    public string ConfigAddress = AdSettings.BuiltIn.ConfigUrl;
    /// <summary>A loading-advert overlay; the manager only ever hides it.</summary>
    public SceneObject? LoadingAds;
    /// <summary>
    /// A network assigned before InitAwake runs is kept; otherwise InitAwake creates one.
    /// </summary>
    public IAdNetwork? Network;

    // ---- run-time state -------------------------------------------------------------------------

    public bool IsShowAds;
    public TypeAds TypeAds;
    public ModelAdConfig? ModelAdConfig;
    public IBannerAd? BannerView;
    /// <summary>
    /// Set by ShowBanner when it shows the banner, not when the network has loaded it. While it is
    /// false, CheckConnectInternet may request a new banner.
    /// </summary>
    public bool IsLoadedBanner;
    public bool IsConnectInternetSuccess;
    /// <summary>
    /// Used as a flag: 1 after a configuration has been applied, 0 after a failed or unusable one.
    /// While it is 0, each online check starts another download.
    /// </summary>
    public int IsGetDataSuccess;
    /// <summary>
    /// Despite its name, true means the banner has finished loading and false that no load has
    /// succeeded or the latest event was a failure. ShowBanner needs it true, and
    /// CheckHasShowBanner requests again while it is false.
    /// </summary>
    public bool IsLoadingBanner;
    readonly List<int> _settingShowRate = new();
    public IInterstitialAd? Interstitial;
    public int CountLoadInterstitial;
    /// <summary>
    /// Lets CheckedShowAd say yes for anything but a win in the game. PacingTimer raises it
    /// together with IsReadyShowAdsInterByTime, which serves the by-time path instead.
    /// </summary>
    public bool IsTimerAd;
    Routine? _routineAdTime;
    Action<IAdsManager.InterstitialStatus>? _onStatusInterstitial;
    public bool IsReadyShowAdsInterByTime;
    public IRewardedAd? RewardedAd;
    /// <summary>
    /// Not proof of an earned reward: ShowVideoReward already sets it when a request starts,
    /// RewardEarned sets it again, and RewardClosed clears it.
    /// </summary>
    public bool WatchVideoSucc;
    Action<bool>? _onComplete;
    public string AdUnitAppOpen = "";
    IAppOpenAd? _appOpenAd;

    /// <summary>
    /// A live view of the list that ApplyDownload clears and refills, so a holder sees later
    /// configurations too. It is empty until the first one is applied.
    /// </summary>
    public IReadOnlyList<int> SettingShowRate => _settingShowRate;

    /// <summary>A rewarded answer is waiting for its advert.</summary>
    public bool HasPendingReward => _onComplete != null;

    /// <summary>An interstitial answer is waiting for its advert.</summary>
    public bool HasPendingInterstitial => _onStatusInterstitial != null;

    /// <summary>Configuration downloads started so far.</summary>
    public int DownloadCount { get; private set; }

    /// <summary>
    /// Publishing the instance in IAdsManager.Instance is what makes the facade's requests reach
    /// this manager. The settings and address chosen in AdsSetup replace the built-in field values
    /// before the first connection check can use them.
    /// </summary>
    protected override void InitAwake()
    {
        Settings = AdsSetup.CurrentSettings;
        ConfigAddress = AdsSetup.CurrentConfigAddress;
        Network ??= AdsSetup.CreateNetwork();
        IAdsManager.Instance = this;
        // The saved purchase can only switch the flag on; a value already true in this run is
        // never lowered here.
        GameUtils.IsRemoveAds = GameUtils.IsRemoveAds || DataSaved.GetIsRemoveAds();
        // Cancelling first keeps a single repeating check, and the zero delay means the first one
        // does not wait 15 seconds.
        CancelInvoke(CheckConnectInternet);
        InvokeRepeating(CheckConnectInternet, 0f, ConnectionCheckSeconds);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Log.Info("AdManager ===> Start()");
        Network!.Initialize(() =>
        {
            // Initialisation may finish after this component has been destroyed. Without the test,
            // a dead manager would load an advert and subscribe to the app state.
            if (!this.IsAlive()) return;
            LoadAdAppOpen();
            Network.AppStateChanged += OnAppStateChanged;
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            if (Network != null) Network.AppStateChanged -= OnAppStateChanged;
            // Cleared only while it still points here, so a different manager installed in the
            // meantime keeps serving the facade.
            if (ReferenceEquals(IAdsManager.Instance, this)) IAdsManager.Instance = null;
        }
        base.OnDestroy();
    }

    static bool Online => Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Trimming keeps stray spaces around a configured unit name out of the request.
    /// </summary>
    string Unit(string live, string test) => (Settings.IsTestAds ? test : live).Trim();

    // ---- connection ----------------------------------------------------------------------------

    public void CheckConnectInternet()
    {
        // Going offline clears IsConnectInternetSuccess, so the next online check downloads the
        // configuration again even if one was already applied. The quick check calls back into
        // this method, and cancelling it before arming it again leaves one running however often
        // this branch is taken.
        if (!Online)
        {
            DestroyBanner();
            IsConnectInternetSuccess = false;
            IsShowAds = false;
            CancelInvoke(CheckHasInternet);
            InvokeRepeating(CheckHasInternet, OfflineCheckSeconds, OfflineCheckSeconds);
            return;
        }
        // True on the first online check after a loss of connection, and on every later one while
        // no configuration has been applied. The regular check therefore doubles as the retry for
        // failed downloads.
        if (!IsConnectInternetSuccess || IsGetDataSuccess == 0)
        {
            IsConnectInternetSuccess = true;
            CancelInvoke(CheckHasInternet);
            StartRoutine(CheckShowAds());
        }
        // Covers a banner that has not been shown yet. A missing configuration, switched-off
        // adverts, a removed-adverts purchase or a type other than Primary each prevent the
        // request.
        if (ModelAdConfig != null && !IsLoadedBanner && IsShowAds && ModelAdConfig.IsShowBannerAds == 1 &&
            !DataSaved.GetIsRemoveAds() && TypeAds == TypeAds.Primary)
        {
            RequestBanner();
        }
    }

    public void CheckHasInternet()
    {
        Log.Info("______ Check_Has_Internet >>>>");
        CheckConnectInternet();
    }

    // ---- remote configuration --------------------------------------------------------------------

    IEnumerator CheckShowAds()
    {
        DownloadCount++;
        var download = WebGet.GetTextAsync(ConfigAddress, DownloadTimeout, DownloadMaxBytes);
        if (!download.IsCompleted) yield return Wait.Until(() => download.IsCompleted);
        // Result is read only after success, because reading it from a faulted or cancelled task
        // would throw. Those cases become an ordinary failed WebResult, so ApplyDownload handles
        // every ending.
        ApplyDownload(download.IsCompletedSuccessfully ? download.Result : WebResult.Failed("the download faulted"));
    }

    /// <summary>Takes one downloaded document (or the download's failure) and applies it.</summary>
    public void ApplyDownload(WebResult result)
    {
        if (!result.Success)
        {
            IsShowAds = false;
            IsGetDataSuccess = 0;
            Log.Info(Tag + "configuration download failed: " + result.Error);
            return;
        }
        try
        {
            switch (AdConfigDocument.Read(result.Text, out var config, out var problem))
            {
                // Leaves the previous configuration and IsShowAds in force and only marks the data
                // as missing, so the next online check tries again. The Null case also drops the
                // configuration, which puts the interstitial rules on their defaults.
                case AdConfigOutcome.NoMarkers:
                    IsGetDataSuccess = 0;
                    return;
                case AdConfigOutcome.Null:
                    ModelAdConfig = null;
                    IsGetDataSuccess = 0;
                    return;
                case AdConfigOutcome.Broken:
                    Log.Info(Tag + "configuration not usable: " + problem);
                    IsGetDataSuccess = 0;
                    IsShowAds = false;
                    return;
            }
            ModelAdConfig = config!;
            IsShowAds = config!.IsShowAndroidAds == 1;
            TypeAds = (TypeAds)config.TypeAds;
            // Emptied first because AddRange appends; otherwise the rating levels of earlier
            // configurations would pile up.
            _settingShowRate.Clear();
            _settingShowRate.AddRange(ModelAdConfig.ConvertStringToListInt(config.LevelShowRate, ",", Log.Info));
            IsGetDataSuccess = 1;
        }
        catch (Exception e)
        {
            // Whatever broke while reading, the configuration does not count as received.
            Log.Error(Tag + "configuration failed: " + e.GetType().Name + ": " + e.Message);
            IsGetDataSuccess = 0;
            IsShowAds = false;
            return;
        }
        try
        {
            CreateRequestAds();
        }
        catch (Exception e)
        {
            // The configuration stays received; the next one sets the adverts up anew.
            Log.Error(Tag + "advert set-up failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Sets the adverts up for a received configuration. Removed adverts take the banner and
    /// the interstitial away; the rewarded advert stays, since the player asks for it.</summary>
    void CreateRequestAds()
    {
        if (!IsShowAds) return;
        if (!DataSaved.GetIsRemoveAds())
        {
            if (ModelAdConfig!.IsShowBannerAds == 1) RequestBanner();
            InitializeInterstitialAds();
        }
        InitializeRewardedAds();
        // Each received configuration that has adverts on restarts the wait, so time already
        // counted towards the next interstitial is lost.
        ResetTimeAdsInter(ModelAdConfig!.TimeShowNextInterAds);
    }

    public bool CheckRemoteShowInterstitialByTime() => (ModelAdConfig ?? ModelAdConfig.Default()).IsShowInterAdsByTime == 1;

    // ---- banner ----------------------------------------------------------------------------------

    void RequestBanner()
    {
        // Destroying the old banner first keeps BannerView the only one this manager holds.
        DestroyBanner();
        int type = (ModelAdConfig ?? ModelAdConfig.Default()).TypeBanner;
        var size = type switch { 1 => BannerSize.Smart, 2 => BannerSize.FullBanner, _ => BannerSize.Standard };
        var banner = Network!.CreateBanner(Unit(Settings.Banner, Settings.BannerTest), size);
        banner.Loaded += () => IsLoadingBanner = true;
        banner.FailedToLoad += _ => IsLoadingBanner = false;
        BannerView = banner;
        banner.Load(AdRequest.Empty);
        Log.Info(Tag + "Request Banner");
        // Leaves one retry pending per request. If no Loaded event has arrived after 5 seconds,
        // CheckHasShowBanner comes back here, and this repeats until a banner loads.
        CancelInvoke(CheckHasShowBanner);
        Invoke(CheckHasShowBanner, BannerRetrySeconds);
    }

    void DestroyBanner()
    {
        BannerView?.Destroy();
        BannerView = null;
    }

    public void CheckHasShowBanner()
    {
        if (!IsLoadingBanner) RequestBanner();
    }

    public void ShowBanner()
    {
        if (DataSaved.GetIsRemoveAds() || BannerView == null || !IsLoadingBanner || IsLoadedBanner) return;
        IsLoadedBanner = true;
        BannerView.Show();
        if (!Online) BannerView.Hide();
    }

    public void HideBanner()
    {
        if (BannerView == null) return;
        if (BannerView.IsVisible) Log.Info(Tag + "Hide_Banner");
        BannerView.Hide();
    }

    // ---- interstitial ----------------------------------------------------------------------------

    void InitializeInterstitialAds()
    {
        Interstitial?.Destroy();
        var ad = Network!.CreateInterstitial(Unit(Settings.Interstitial, Settings.InterstitialTest));
        ad.Loaded += () =>
        {
            Log.Info("HandleInterstitialLoaded event received");
            CountLoadInterstitial = 0;
        };
        ad.FailedToLoad += message =>
        {
            Log.Info("HandleInterstitialFailedToLoad event received with message: " + message);
            // Allows one automatic retry. The first failure makes the count 1 and reloads; a
            // second makes it 2 and stops there. Loading is then tried again by the next
            // interstitial request or a new configuration, and a successful load sets the count
            // back to 0.
            CountLoadInterstitial++;
            if (CountLoadInterstitial <= 1) StartRoutine(ReloadInterstitial());
        };
        ad.Opened += () => Log.Info("HandleInterstitialOpened event received");
        ad.Closed += () =>
        {
            Log.Info("HandleInterstitialClosed event received");
            // This is where the caller of a shown interstitial gets its answer: ReloadInterstitial
            // starts loading the next advert, then calls CloseInterstitialAds.
            StartRoutine(ReloadInterstitial());
        };
        Interstitial = ad;
        LoadInterstitial();
    }

    void LoadInterstitial()
    {
        if (Interstitial != null && !Interstitial.IsLoaded) Interstitial.Load(s_gameRequest);
    }

    IEnumerator ReloadInterstitial()
    {
        // Lets the network's event handler return before the advert is loaded again and the
        // caller's code runs.
        yield return null;
        LoadInterstitial();
        CloseInterstitialAds();
    }

    void CloseInterstitialAds()
    {
        var status = _onStatusInterstitial;
        if (status == null) return;
        // Cleared before the call because the answer may itself request another interstitial.
        // Clearing afterwards would wipe out that new answer, and its caller would never hear
        // back.
        _onStatusInterstitial = null;
        status(IAdsManager.InterstitialStatus.Close);
    }

    /// <summary>Makes <paramref name="onStatus"/> the held interstitial answer. One still held is
    /// told to carry on first: a caller whose answer is replaced must not wait for ever (the pause
    /// panel, for one, goes home only from its answer).</summary>
    void Hold(Action<IAdsManager.InterstitialStatus> onStatus)
    {
        while (_onStatusInterstitial != null) CloseInterstitialAds();
        // The loop, rather than a single test, matters because the released answer may hold a new
        // one in turn. The field is null by the time this line runs.
        _onStatusInterstitial = onStatus;
    }

    public void ShowInterstitial(bool isInGame, bool isWin, int score, Action<IAdsManager.InterstitialStatus> onStatus)
    {
        Hold(onStatus);
        if (!DataSaved.GetIsRemoveAds() && Online)
        {
            Log.Info(Tag + "showIntertital 1");
            if (Interstitial != null && Interstitial.IsLoaded)
            {
                Log.Info(Tag + "showIntertital 2");
                if (CheckedShowAd(isInGame, score, isWin))
                {
                    Log.Info(Tag + "showIntertital 3: True");
                    Interstitial.Show();
                    // Returns without answering: the answer stays held until the Closed event.
                    // Every other route falls through to CloseInterstitialAds and answers at once.
                    return;
                }
            }
            else
            {
                // Loads for a later request; the present caller does not wait for it.
                LoadInterstitial();
            }
        }
        CloseInterstitialAds();
    }

    public void ShowInterstitialByTime(Action<IAdsManager.InterstitialStatus> onStatus)
    {
        Hold(onStatus);
        var config = ModelAdConfig ?? ModelAdConfig.Default();
        // With no stored level the player counts as level 1, so a StartAdsInter of 5 keeps timed
        // interstitials away until the stored level is 5.
        if (!DataSaved.GetIsRemoveAds() && Online && UtilGame.GetInt(UtilGame.LevelKey, 1) >= config.StartAdsInter)
        {
            Log.Info(Tag + "showIntertital 1");
            if (Interstitial != null && Interstitial.IsLoaded)
            {
                Log.Info(Tag + "showIntertital 2");
                if (IsReadyShowAdsInterByTime)
                {
                    // The flag is spent only when an advert is really shown. If none was loaded it
                    // stays raised, and the next request can use it without a new wait.
                    IsReadyShowAdsInterByTime = false;
                    ResetTimeAdsInter(config.TimeShowNextInterAds);
                    Interstitial.Show();
                    return;
                }
            }
            else
            {
                LoadInterstitial();
            }
        }
        CloseInterstitialAds();
    }

    /// <summary>The level rule: on a win in the game, show at the first interstitial level and then
    /// every <c>each_level_show_ads_xen_ke</c> levels; otherwise when the pacing timer has run out.
    /// A yes restarts the pacing timer.</summary>
    public bool CheckedShowAd(bool isInGame, int score, bool isWin)
    {
        var config = ModelAdConfig ?? ModelAdConfig.Default();
        bool show = isInGame && isWin ? LevelRule(score, config.StartAdsInter, config.LevelsBetweenInterstitials) : IsTimerAd;
        if (show) ResetTimeAdsInter(config.TimeShowNextInterAds);
        return show;
    }

    /// <summary>
    /// With min 5 and delta 3 the answer is yes at 5, 8 and 11: for 8, (8 − 5) % 3 is 0, while 9
    /// leaves 1. A delta of 0 shows at 5 alone and skips the division, and a negative delta works
    /// like its positive value.
    /// </summary>
    public static bool LevelRule(int score, int min, int delta)
    {
        if (score < min) return false;
        if (score == min) return true;
        // In 64 bits: a configuration may hold any 32-bit values.
        return delta != 0 && ((long)score - min) % Math.Abs((long)delta) == 0;
    }

    /// <summary>Restarts the pacing timer: the flags rise <paramref name="seconds"/> − 1 seconds
    /// from now, at once for 1, never for 0 or less.</summary>
    public void ResetTimeAdsInter(int seconds)
    {
        IsReadyShowAdsInterByTime = false;
        IsTimerAd = false;
        // Stopping the old routine keeps an earlier, shorter wait from raising the flags during
        // the new one. The flags are lowered before the new routine starts, since for 1 second it
        // raises them in its first step.
        StopRoutine(_routineAdTime);
        _routineAdTime = StartRoutine(PacingTimer(seconds));
    }

    IEnumerator PacingTimer(int seconds)
    {
        float remaining = seconds;
        while (remaining > 0f)
        {
            // Counts down before waiting, which makes the delay one second shorter than the number
            // given. For 3, remaining goes to 2, then 1, with a wait after each, and reaches 0
            // after two seconds. For 0 or less the loop is never entered and the flags stay down.
            remaining -= 1f;
            if (remaining <= 0f)
            {
                IsReadyShowAdsInterByTime = true;
                IsTimerAd = true;
            }
            yield return Wait.Seconds(1f);
        }
    }

    // ---- rewarded ----------------------------------------------------------------------------------

    void InitializeRewardedAds()
    {
        RewardedAd?.Destroy();
        var ad = Network!.CreateRewarded(Unit(Settings.Rewarded, Settings.RewardedTest));
        ad.Opened += HideLoadingAds;
        ad.FailedToShow += message => Log.Info(Tag + "rewarded advert failed to show: " + message);
        ad.EarnedReward += () => StartRoutine(RewardEarned());
        ad.Closed += () =>
        {
            HideLoadingAds();
            StartRoutine(RewardClosed());
        };
        RewardedAd = ad;
        LoadRewardedAd();
    }

    void LoadRewardedAd()
    {
        // Skips the load when an advert is ready, so RewardEarned and RewardClosed can both call
        // this after the same advert.
        if (RewardedAd != null && !RewardedAd.IsLoaded) RewardedAd.Load(s_gameRequest);
    }

    /// <summary>Rewarded request. Offline it is dropped without an answer; without a rewarded advert
    /// (no configuration yet, or adverts off) it throws, which the facade answers with false.</summary>
    public void ShowVideoReward(Action<bool> onComplete)
    {
        Log.Info("XEMVIDEO");
        // Replaces an answer still pending without calling it, unlike Hold for interstitials.
        _onComplete = onComplete;
        if (!Online)
        {
            _onComplete = null;
            return;
        }
        WatchVideoSucc = true;
        HideLoadingAds();
        if (RewardedAd == null) throw new InvalidOperationException("no rewarded advert (no configuration, or adverts are off)");
        RewardedAd.Show();
    }

    IEnumerator RewardEarned()
    {
        yield return null;
        var answer = _onComplete;
        // Emptied before the call, so a new rewarded request made from inside the answer keeps its
        // own callback.
        _onComplete = null;
        answer?.Invoke(true);
        WatchVideoSucc = true;
        HideLoadingAds();
        LoadRewardedAd();
    }

    IEnumerator RewardClosed()
    {
        yield return null;
        LoadRewardedAd();
        Log.Info(Tag + "watchVideoSucc :" + (WatchVideoSucc ? "True" : "False"));
        if (_onComplete != null && !WatchVideoSucc) _onComplete = null;
        WatchVideoSucc = false;
    }

    void HideLoadingAds()
    {
        // The overlay is optional and may already have been destroyed, hence the test for both.
        if (LoadingAds.IsAlive()) LoadingAds!.SetActive(false);
    }

    /// <summary>The loading overlay's close button.</summary>
    public void BtnCloseOnClick() => HideLoadingAds();

    // ---- app-open --------------------------------------------------------------------------------

    public bool IsAdAvailable => _appOpenAd != null;

    public void LoadAdAppOpen()
    {
        Log.Info("LOAD AD RESUME");
        AdUnitAppOpen = Unit(Settings.AppOpen, Settings.AppOpenTest);
        // A failed load leaves _appOpenAd as it was and is not retried here. A successful one only
        // stores the advert; showing it waits for ShowAdOpenIfAvailable.
        Network!.LoadAppOpen(AdUnitAppOpen, AdRequest.Empty, (ad, error) =>
        {
            if (ad == null)
            {
                Log.Error("========ERROR LOAD AD RESUME ========= ");
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error));
                return;
            }
            _appOpenAd = ad;
        });
    }

    void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground) ShowAdOpenIfAvailable();
    }

    public void ShowAdOpenIfAvailable()
    {
        var ad = _appOpenAd;
        if (ad == null) return;
        // The handlers are attached before Show so that no event raised during it is missed. They
        // compare the field with the captured advert, so a newer one stored meanwhile is not
        // thrown away, and both endings load a replacement.
        ad.Dismissed += () =>
        {
            Log.Info("Closed app open ad");
            if (_appOpenAd == ad) _appOpenAd = null;
            LoadAdAppOpen();
        };
        ad.FailedToPresent += message =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", message));
            if (_appOpenAd == ad) _appOpenAd = null;
            LoadAdAppOpen();
        };
        ad.Presented += () => Log.Info("Displayed app open ad");
        ad.Show();
    }
}
