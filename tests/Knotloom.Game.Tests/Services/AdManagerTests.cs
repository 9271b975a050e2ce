/*
 * Exercises the advert manager from configuration text to finished advert, over a simulated
 * network that AdsRig supplies. A configuration document is downloaded and parsed; it decides
 * which adverts are loaded and how interstitials are paced; AdsController then passes requests to
 * the manager and carries the answers back to the caller. Time moves only when a test steps,
 * advances or pumps its rig, so delays are counted in simulated seconds or frames. The manager,
 * AdsSetup and the removed-adverts flag are reached through statics, so each rig has to be
 * disposed and some tests reset a flag by hand.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Services;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Tests.Services;

/// <summary>
/// The rig is started but not run until a configuration is in, so each test hands its own result to
/// ApplyDownload and sees the effect at once.
/// </summary>
public sealed class AdConfigDocumentTests : IDisposable
{
    readonly AdsRig _rig = new AdsRig().Start();

    public void Dispose() => _rig.Dispose();

    AdManager Manager => _rig.Manager!;

    [Fact]
    public void Text_around_the_markers_is_ignored_and_absent_members_read_as_zero()
    {
        Manager.ApplyDownload(WebResult.Ok("<html>hello ||||{\"is_show_android_ads\":1,\"time_show_next_inter_ads\":10}|||| bye</html>"));

        Assert.Equal(1, Manager.IsGetDataSuccess);
        Assert.True(Manager.IsShowAds);
        var c = Manager.ModelAdConfig!;
        // Only the interval of 10 is in the text; the other three members fall back to 0, which is
        // also why no banner is created and time pacing stays off below.
        Assert.Equal((0, 0, 0, 10), (c.IsShowBannerAds, c.StartAdsInter, c.LevelsBetweenInterstitials, c.TimeShowNextInterAds));
        Assert.Null(Manager.BannerView);
        Assert.False(Manager.CheckRemoteShowInterstitialByTime());
        Assert.Empty(Manager.SettingShowRate);
        Assert.NotNull(Manager.Interstitial);
        Assert.NotNull(Manager.RewardedAd);
    }

    /// <summary>
    /// Rows with false leave the advert switch as it was: text without any marker, and a JSON null.
    /// Rows with true turn it off: once a marker is present, content that cannot be read as the
    /// expected object counts as a failure. Types are strict, so the string "1" and the fraction
    /// 1.5 are both refused where a whole number belongs.
    /// </summary>
    [Theory]
    [InlineData("no markers at all", false)]
    [InlineData("only one |||| marker {\"is_show_android_ads\":1}", true)]
    [InlineData("||||null||||", false)]
    [InlineData("||||{\"is_show_android_ads\":1,||||", true)]
    [InlineData("||||[1,2]||||", true)]
    [InlineData("||||{\"is_show_android_ads\":\"1\"}||||", true)]
    [InlineData("||||{\"start_ads_inter\":1.5}||||", true)]
    [InlineData("||||||||", true)]
    public void A_document_that_holds_no_configuration_is_not_received(string text, bool adsGoOff)
    {
        // Starts from true, so that switching off and leaving alone give different results.
        Manager.IsShowAds = true;
        Manager.ApplyDownload(WebResult.Ok(text));

        Assert.Equal(0, Manager.IsGetDataSuccess);
        Assert.Equal(!adsGoOff, Manager.IsShowAds);
        Assert.Null(Manager.Interstitial);
        Assert.Null(Manager.RewardedAd);
    }

    [Fact]
    public void A_failed_download_switches_adverts_off_and_is_tried_again_at_the_next_check()
    {
        Manager.IsShowAds = true;
        Manager.ApplyDownload(WebResult.Failed("HTTP 503"));
        Assert.False(Manager.IsShowAds);
        Assert.Equal(0, Manager.IsGetDataSuccess);

        int downloads = Manager.DownloadCount;
        // With the success mark still 0, the connection check starts another download inside the
        // call, which is why the counter can be read without advancing time.
        Manager.CheckConnectInternet();
        Assert.Equal(downloads + 1, Manager.DownloadCount);
    }

    [Fact]
    public void The_rating_list_skips_empty_pieces_and_logs_one_line_for_a_piece_that_is_no_number()
    {
        var lines = new List<string>();
        // The empty piece vanishes silently, x costs one log line, and 4 and 10 keep their order.
        Assert.Equal(new[] { 4, 10 }, ModelAdConfig.ConvertStringToListInt("4,,x,10", ",", lines.Add));
        Assert.Single(lines);
        Assert.StartsWith("value = x | ", lines[0], StringComparison.Ordinal);

        Assert.Equal(new[] { 7 }, ModelAdConfig.ConvertStringToListInt("7", ","));
        Assert.Empty(ModelAdConfig.ConvertStringToListInt("", ","));
        Assert.Empty(ModelAdConfig.ConvertStringToListInt(null, ","));
        // The space before 5 is tolerated, and neither negative numbers nor duplicates are
        // filtered out.
        Assert.Equal(new[] { -3, 5, 5 }, ModelAdConfig.ConvertStringToListInt("-3, 5,5", ","));
    }

    [Fact]
    public void The_rating_popup_is_offered_at_the_configured_levels_once_the_configuration_is_in()
    {
        int offered = 0;
        // The rating list is matched against the coming level: stored 3 gives 4, which is listed,
        // while stored 4 gives 5, which is not.
        _rig.StoreLevel(3);
        AdsController.ShowRateApp(() => offered++);
        Assert.Equal(0, offered); // nothing received yet: no rating levels

        Manager.ApplyDownload(WebResult.Ok(AdsRig.LevelPaced));
        AdsController.ShowRateApp(() => offered++);
        Assert.Equal(1, offered);
        _rig.StoreLevel(4);
        AdsController.ShowRateApp(() => offered++);
        Assert.Equal(1, offered);
    }
}

public sealed class AdPacingTests : IDisposable
{
    // Loaded first: a configuration arriving mid-test would restart the timer.
    readonly AdsRig _rig = new AdsRig().StartAndLoad();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Columns are first level, delta, level asked about and the expected answer. A negative delta
    /// works by its size: from 2 with -3, level 5 is 3 away and shows, level 6 is 4 away and does
    /// not. A delta of 0 shows at the first level alone. In the last two rows the distance is
    /// 4294967295, beyond int: it is a multiple of 1 but not of 2147483648, so the arithmetic must
    /// not be thrown off by overflow.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1, false)]
    [InlineData(2, 2, 2, true)]
    [InlineData(2, 2, 3, false)]
    [InlineData(2, 2, 4, true)]
    [InlineData(2, 2, 8, true)]
    [InlineData(2, 0, 2, true)]
    [InlineData(2, 0, 3, false)]
    [InlineData(2, 0, 4, false)]
    [InlineData(2, -3, 5, true)]
    [InlineData(2, -3, 6, false)]
    [InlineData(int.MinValue, -1, int.MaxValue, true)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, false)]
    public void The_level_rule_shows_at_the_first_level_and_then_every_delta_levels(int min, int delta, int score, bool show)
    {
        Assert.Equal(show, AdManager.LevelRule(score, min, delta));
    }

    [Fact]
    public void Without_a_configuration_the_defaults_offer_an_interstitial_at_stored_levels_1_3_5()
    {
        var m = _rig.Manager!;
        // The manager is given the coming level, hence level + 1. Coming levels 2, 4, 6 and 8
        // pass, which are stored levels 1, 3, 5 and 7.
        var shown = Enumerable.Range(1, 7).Where(level => m.CheckedShowAd(true, level + 1, true)).ToArray();
        Assert.Equal(new[] { 1, 3, 5, 7 }, shown);
    }

    [Fact]
    public void The_pacing_timer_of_45_is_ready_after_44_seconds_and_one_of_0_never()
    {
        var m = _rig.Manager!;
        m.ResetTimeAdsInter(45);
        // 43.9 s is just short of 45 - 1 = 44, and the next 0.2 s reaches 44.1.
        _rig.Advance(43.9f);
        Assert.False(m.IsReadyShowAdsInterByTime);
        Assert.False(m.IsTimerAd);
        _rig.Advance(0.2f);
        Assert.True(m.IsReadyShowAdsInterByTime);
        Assert.True(m.IsTimerAd);

        // Zero switches the timer off; it does not mean ready at once, even after 100 s.
        m.ResetTimeAdsInter(0);
        Assert.False(m.IsReadyShowAdsInterByTime);
        _rig.Advance(100f);
        Assert.False(m.IsReadyShowAdsInterByTime);
        Assert.False(m.IsTimerAd);

        // With 1 the wait is 1 - 1 = 0 seconds, so the timer is ready without any time passing.
        m.ResetTimeAdsInter(1);
        Assert.True(m.IsTimerAd);
    }
}

/// <summary>
/// Plays complete advert requests: ask through AdsController, let simulated time run, close the
/// overlay, then count the answers. Several cases pin down that the caller gets no answer at all,
/// which is a different result from an answer of false.
/// </summary>
public sealed class AdFlowTests : IDisposable
{
    AdsRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// The settings callback runs before StartAndLoad because the first loads already depend on it,
    /// FailLoads for example. The rig is kept in the field so that Dispose reaches it.
    /// </summary>
    AdsRig Rig(string document = AdsRig.LevelPaced, Action<SimulatedAdSettings>? settings = null)
    {
        _rig = new AdsRig(document);
        settings?.Invoke(_rig.Settings);
        return _rig.StartAndLoad();
    }

    /// <summary>Asks for an interstitial after a win at <paramref name="storedLevel"/>; returns the answers counter.</summary>
    static Func<int> RequestInterstitial(AdsRig rig, int storedLevel)
    {
        rig.StoreLevel(storedLevel);
        int answers = 0;
        AdsController.ShowInterstitial(true, true, () => answers++);
        // Returns a reader and not a number, since the answer may arrive many frames after this
        // method has returned.
        return () => answers;
    }

    [Fact]
    public void A_shown_interstitial_answers_one_frame_after_its_closed_event_once_a_new_load_has_started()
    {
        var rig = Rig();
        Assert.True(rig.Manager!.Interstitial!.IsLoaded);
        int closedFrame = -1, answerFrame = -1;
        // Recording the frame numbers of both events lets the test check their distance exactly,
        // whatever the length of the countdown.
        rig.Manager.Interstitial.Closed += () => closedFrame = Time.FrameCount;

        rig.StoreLevel(1);
        int count = 0;
        AdsController.ShowInterstitial(true, true, () => { count++; answerFrame = Time.FrameCount; });
        Func<int> answers = () => count;
        Assert.Equal(0, answers());
        var overlay = AdsRig.Overlay!;
        Assert.Equal(AdFormat.Interstitial, overlay.Format);
        // The close button comes only when the countdown has run out.
        Assert.Null(overlay.CloseButton);
        // Closing during the countdown has no effect; the overlay must survive this call.
        overlay.Close();
        Assert.True(overlay.IsAlive());
        rig.Advance(rig.Settings.InterstitialSeconds + 0.1f);
        Assert.True(overlay.CloseButton!.IsInteractable());
        overlay.Close();
        Assert.Null(AdsRig.Overlay);

        rig.Pump(() => answers() > 0, "the interstitial never answered");
        // The answer waits for the frame after Closed. By then the replacement is already being
        // fetched, so IsLoaded is false here and turns true only after LoadLatency.
        Assert.Equal(closedFrame + 1, answerFrame);
        Assert.False(rig.Manager.Interstitial.IsLoaded);
        rig.Advance(rig.Settings.LoadLatency + 0.1f);
        Assert.True(rig.Manager.Interstitial.IsLoaded);
        // Another second makes room for a duplicate answer, which must not come.
        rig.Advance(1f);
        Assert.Equal(1, answers());
    }

    [Fact]
    public void An_interstitial_the_level_rule_does_not_call_for_answers_at_once_and_shows_nothing()
    {
        var rig = Rig();
        // Stored level 2 makes the coming level 3, which the level rule skips, so the callback has
        // run before the request returns.
        var answers = RequestInterstitial(rig, 2);
        Assert.Equal(1, answers());
        Assert.Null(AdsRig.Overlay);
    }

    [Fact]
    public void An_interstitial_that_never_reports_its_close_leaves_the_caller_waiting()
    {
        // The overlay closes but the network stays silent about it. No timeout steps in during the
        // 5 s below, and the request remains pending.
        var rig = Rig(settings: s => s.ReportsClose = false);
        var answers = RequestInterstitial(rig, 1);
        rig.Advance(rig.Settings.InterstitialSeconds + 0.1f);
        AdsRig.Overlay!.Close();
        rig.Advance(5f);
        Assert.Equal(0, answers());
        Assert.True(rig.Manager!.HasPendingInterstitial);
    }

    [Fact]
    public void Time_paced_interstitials_wait_for_the_pacing_timer_and_restart_it_when_shown()
    {
        // Time pacing with a 3 s interval and first level 2. The timer is ready one second early,
        // after 2 s, so the first request at level 2 is refused and the 2.1 s advance makes it
        // ready.
        var rig = Rig("||||{\"is_show_android_ads\":1,\"start_ads_inter\":2,\"time_show_next_inter_ads\":3,\"is_show_inter_ads_by_time\":1}||||");
        var first = RequestInterstitial(rig, 2);
        Assert.Equal(1, first());
        Assert.Null(AdsRig.Overlay);

        rig.Advance(2.1f);
        // The timer is ready now, so the level is what refuses this one. Under level pacing a
        // first level of 2 is met at stored level 1; here it takes stored level 2.
        var second = RequestInterstitial(rig, 1);
        Assert.Equal(1, second()); // below the first interstitial level
        var third = RequestInterstitial(rig, 2);
        Assert.Equal(0, third());
        Assert.NotNull(AdsRig.Overlay);
        // Showing the advert has restarted the timer, so the next one must wait again.
        Assert.False(rig.Manager!.IsReadyShowAdsInterByTime);
    }

    [Fact]
    public void Failing_loads_answer_every_interstitial_at_once_and_retry_once_only()
    {
        var rig = Rig(settings: s => s.FailLoads = true);
        rig.Advance(3f);
        Assert.False(rig.Manager!.Interstitial!.IsLoaded);
        // Two attempts are the first load and its single retry; the count must not move during the
        // next 20 s.
        Assert.Equal(2, rig.Manager.CountLoadInterstitial);
        rig.Advance(20f);
        Assert.Equal(2, rig.Manager.CountLoadInterstitial);

        // Stored level 1 would show an advert if one were loaded, so the immediate answer comes
        // from the missing advert and not from the level rule.
        var answers = RequestInterstitial(rig, 1);
        Assert.Equal(1, answers());
        Assert.Null(AdsRig.Overlay);
        Assert.Null(rig.Network!.VisibleBanner);
        AdsController.ShowBanner();
        Assert.Null(rig.Network.VisibleBanner);
        Assert.False(rig.Manager.IsAdAvailable);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_answers_true_once()
    {
        var rig = Rig();
        var answers = new List<bool>();
        AdsController.ShowVideoReward(answers.Add);
        // The request gets one frame before its overlay is looked up.
        rig.Step();
        var overlay = AdsRig.Overlay!;
        Assert.Equal(AdFormat.Rewarded, overlay.Format);
        Assert.True(overlay.CloseButton!.IsInteractable()); // a rewarded advert can always be closed
        rig.Advance(rig.Settings.RewardedSeconds + 0.1f);
        Assert.True(overlay.Finished);
        // Watching to the end earns the reward, but the caller hears of it only after the overlay
        // is closed.
        Assert.Empty(answers);
        overlay.Close();
        rig.Advance(0.5f);
        Assert.Equal(new[] { true }, answers);
        Assert.False(rig.Manager!.HasPendingReward);
        rig.Advance(rig.Settings.LoadLatency + 0.1f);
        Assert.True(rig.Manager.RewardedAd!.IsLoaded);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_pays_nothing_and_says_so()
    {
        var rig = Rig();
        var answers = new List<bool>();
        AdsController.ShowVideoReward(answers.Add);
        // One second is too short to earn the reward, and the overlay's own text has to tell the
        // player so.
        rig.Advance(1f);
        var overlay = AdsRig.Overlay!;
        var status = overlay.SceneObject.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(status, s => s.Contains("no reward", StringComparison.Ordinal));
        Assert.Contains(status, s => s == "SIMULATED ADVERT");
        overlay.Close();
        rig.Advance(5f);
        // An early close gives no answer, not even false, so a caller must not rely on a callback
        // to restore its state.
        Assert.Empty(answers);
        Assert.Null(AdsRig.Overlay);

        // The next request gets a fresh advert and can still pay.
        AdsController.ShowVideoReward(answers.Add);
        rig.Advance(rig.Settings.RewardedSeconds + 0.1f);
        AdsRig.Overlay!.Close();
        rig.Advance(0.5f);
        // A single true shows that the abandoned first request was not answered belatedly along
        // with the second.
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void A_reward_the_network_never_reports_leaves_the_caller_without_an_answer()
    {
        // The advert is watched in full, yet the reward event never comes, and the caller is not
        // told false either.
        var rig = Rig(settings: s => s.GrantsReward = false);
        var answers = new List<bool>();
        AdsController.ShowVideoReward(answers.Add);
        rig.Advance(rig.Settings.RewardedSeconds + 0.1f);
        AdsRig.Overlay!.Close();
        rig.Advance(3f);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_rewarded_request_while_offline_is_dropped_without_an_answer_or_an_advert()
    {
        var rig = Rig();
        // Offline requests are dropped and not queued: nothing stays pending that could pay out
        // later.
        rig.Online = false;
        var answers = new List<bool>();
        AdsController.ShowVideoReward(answers.Add);
        rig.Advance(3f);
        Assert.Empty(answers);
        Assert.Null(AdsRig.Overlay);
        Assert.False(rig.Manager!.HasPendingReward);
    }

    [Fact]
    public void A_rewarded_request_before_the_configuration_answers_false_at_once()
    {
        // Without a readable configuration the answer is false within the call, unlike the offline
        // case, where no answer comes.
        _rig = new AdsRig("no configuration here").Start();
        var answers = new List<bool>();
        AdsController.ShowVideoReward(answers.Add);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void The_banner_shows_once_only_and_goes_when_the_connection_does()
    {
        var rig = Rig();
        Assert.True(rig.Manager!.IsLoadingBanner);
        AdsController.ShowBanner();
        Assert.NotNull(rig.Network!.VisibleBanner);
        AdsController.HideBanner();
        Assert.Null(rig.Network.VisibleBanner);
        // Once hidden, the banner does not come back on a second request.
        AdsController.ShowBanner();
        Assert.Null(rig.Network.VisibleBanner);

        rig.Online = false;
        // The loss is noticed at the periodic connection check, so a whole interval must pass
        // before the banner is gone and adverts are off.
        rig.Advance(AdManager.ConnectionCheckSeconds + 0.1f);
        Assert.Null(rig.Manager.BannerView);
        Assert.False(rig.Manager.IsShowAds);
    }

    [Fact]
    public void Coming_back_online_downloads_the_configuration_again()
    {
        var rig = Rig();
        int downloads = rig.Manager!.DownloadCount;
        rig.Online = false;
        rig.Advance(AdManager.ConnectionCheckSeconds + 0.1f);
        rig.Online = true;
        // While offline the checks run on their own interval, OfflineCheckSeconds; the first one
        // to find a connection starts exactly one new download.
        rig.Advance(AdManager.OfflineCheckSeconds + 0.1f);
        rig.Pump(() => rig.Manager.IsShowAds, "adverts did not come back with the connection");
        Assert.Equal(downloads + 1, rig.Manager.DownloadCount);
    }

    [Fact]
    public void Removed_adverts_show_no_banner_and_no_interstitial_but_keep_rewarded_adverts()
    {
        var rig = Rig();
        AdsController.ShowBanner();
        Assert.NotNull(rig.Network!.VisibleBanner);
        var panel = RemoveAdsPanel.Build(null);
        // Removal takes effect at once: the choice is stored, the static flag is raised and the
        // visible banner disappears.
        panel.RemoveAds();
        Assert.True(DataSaved.GetIsRemoveAds());
        Assert.True(GameUtils.IsRemoveAds);
        Assert.Null(rig.Network.VisibleBanner);

        var answers = RequestInterstitial(rig, 1);
        Assert.Equal(1, answers());
        Assert.Null(AdsRig.Overlay);

        var rewards = new List<bool>();
        // Rewarded adverts are asked for by the player, and removal must leave them working.
        AdsController.ShowVideoReward(rewards.Add);
        rig.Step();
        Assert.Equal(AdFormat.Rewarded, AdsRig.Overlay!.Format);
        // The flag is static, so leaving it raised would make later tests run without banner and
        // interstitial.
        GameUtils.IsRemoveAds = false;
    }

    [Fact]
    public void Adverts_removed_in_an_earlier_run_set_up_no_banner_and_no_interstitial_but_the_rewarded_advert()
    {
        _rig = new AdsRig();
        // Stored before the manager starts, because the choice is read during start-up and decides
        // what gets created.
        DataSaved.SetIsRemoveAds(true);
        _rig.StartAndLoad();
        Assert.Null(_rig.Manager!.BannerView);
        Assert.Null(_rig.Manager.Interstitial);
        Assert.True(GameUtils.IsRemoveAds);
        var rewards = new List<bool>();
        AdsController.ShowVideoReward(rewards.Add);
        _rig.Advance(_rig.Settings.RewardedSeconds + 0.1f);
        AdsRig.Overlay!.Close();
        _rig.Advance(0.5f);
        Assert.Equal(new[] { true }, rewards);
        GameUtils.IsRemoveAds = false;
    }

    [Fact]
    public void The_app_open_advert_is_held_after_start_shows_once_and_is_loaded_again_after_its_dismissal()
    {
        var rig = Rig();
        var m = rig.Manager!;
        // The advert is loaded but waits for an explicit request; nothing has shown it yet.
        Assert.True(m.IsAdAvailable);
        m.ShowAdOpenIfAvailable();
        var overlay = AdsRig.Overlay!;
        Assert.Equal(AdFormat.AppOpen, overlay.Format);
        rig.Advance(rig.Settings.AppOpenSeconds + 0.1f);
        overlay.Close();
        // Dismissal is handled within two frames; the used advert then counts as unavailable until
        // its replacement has loaded.
        rig.Step(2);
        Assert.False(m.IsAdAvailable);
        rig.Advance(rig.Settings.LoadLatency + 0.1f);
        Assert.True(m.IsAdAvailable);

        // Returning to the foreground shows the reloaded advert without a call to
        // ShowAdOpenIfAvailable.
        rig.Network!.NotifyAppState(AppState.Foreground);
        rig.Step(2);
        Assert.Equal(AdFormat.AppOpen, AdsRig.Overlay!.Format);
    }
}

/// <summary>
/// Runs the download itself against a local HTTP server, and checks the settings and arguments that
/// choose the address.
/// </summary>
public sealed class AdConfigDownloadTests : IDisposable
{
    readonly Engine.Tests.Services.LoopbackServer _server = new();
    readonly AdsRig _rig = new();

    public void Dispose()
    {
        // The rig goes first, so the manager that sends requests is gone before the server that
        // answers them.
        _rig.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void The_configuration_comes_over_http_from_the_configured_address()
    {
        _server.Text = "<pre>" + AdsRig.LevelPaced + "</pre>";
        // Has to be set before the rig starts, since the manager downloads on start-up.
        AdsSetup.ConfigAddress = _server.Address;
        _rig.StartAndLoad();
        Assert.Equal(1, _server.Requests);
        Assert.True(_rig.Manager!.IsShowAds);
        Assert.Equal(new[] { 4, 10, 26 }, _rig.Manager.SettingShowRate);
        Assert.True(_rig.Manager.Interstitial!.IsLoaded);
    }

    [Fact]
    public void An_oversized_answer_is_a_failed_download_and_is_asked_for_again_at_the_next_check()
    {
        // The text begins with a valid document and is padded past the limit, so its size alone
        // makes it fail.
        _server.Text = AdsRig.LevelPaced + new string(' ', AdManager.DownloadMaxBytes);
        AdsSetup.ConfigAddress = _server.Address;
        _rig.Start();
        _rig.Pump(() => _server.Requests == 1 && _rig.Manager!.DownloadCount == 1, "no download");
        // The counters show that the request was made, not that its answer was handled; half a
        // second leaves time for that.
        _rig.Advance(0.5f);
        Assert.Equal(0, _rig.Manager!.IsGetDataSuccess);
        Assert.False(_rig.Manager.IsShowAds);

        _server.Text = AdsRig.LevelPaced;
        _rig.Advance(AdManager.ConnectionCheckSeconds);
        _rig.Pump(() => _rig.Manager.IsGetDataSuccess == 1, "the next check did not download again");
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public void The_shipped_settings_point_at_the_shipped_document_which_turns_adverts_on()
    {
        var settings = AdSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "ads", AdSettings.FileName));
        Assert.StartsWith("file:", settings.ConfigUrl, StringComparison.Ordinal);
        var text = File.ReadAllText(WebGet.FilePath(settings.ConfigUrl));
        // Reads the settings and the document from the build output through the same parser the
        // manager's configuration passes through, so a typing mistake in either fails here.
        Assert.Equal(AdConfigOutcome.Received, AdConfigDocument.Read(text, out var config, out _));
        Assert.Equal(1, config!.IsShowAndroidAds);
        Assert.Equal("4,10,26,56,100,186", config.LevelShowRate);
    }

    /// <summary>
    /// In the last row the unknown mode falls back to On, and a bare file path is not accepted as
    /// an address, so it stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "off" }, AdsMode.Off, null)]
    [InlineData(new[] { "--ads", "fail", "--ads-config", "http://127.0.0.1:9/x" }, AdsMode.Fail, "http://127.0.0.1:9/x")]
    [InlineData(new[] { "--ads", "maybe", "--ads-config", "/etc/passwd" }, AdsMode.On, null)]
    public void The_command_line_picks_the_network_and_the_configuration_address(string[] args, AdsMode mode, string? address)
    {
        // AdsSetup is static; without the reset, an address left by another test could stand where
        // null is expected.
        AdsSetup.Reset();
        AdsSetup.FromArgs(args);
        Assert.Equal(mode, AdsSetup.Mode);
        Assert.Equal(address, AdsSetup.ConfigAddress);
    }
}
