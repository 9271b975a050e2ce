/*
 * Checks the simulated advert network: when loads answer, why they fail, and how adverts open,
 * pay, close and hide. Each test makes a network through Network, asks it for an advert, and moves
 * time with the headless host, whose frames deliver the load answers. A full-screen advert goes
 * through Load, a wait longer than the latency, Show, and then Close on the overlay found in the
 * static Showing list. Showing uses up the load, so a second showing needs a new Load.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Sdk.Ads;

namespace Knotloom.Sdk.Tests.Ads;

public sealed class SimulatedAdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so every test starts with its own
    /// host and Dispose shuts it down afterwards.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static SimulatedAdNetwork Network(Action<SimulatedAdSettings>? tweak = null)
    {
        // Tests advance 0.6 s to get past the load latency and 1.1 s to get past an advert's
        // length. The tweak runs after these values are set, so it can override them.
        var s = new SimulatedAdSettings { LoadLatency = 0.5f, InterstitialSeconds = 1f, RewardedSeconds = 1f, AppOpenSeconds = 1f };
        tweak?.Invoke(s);
        return new SimulatedAdNetwork(s);
    }

    [Fact]
    public void Loads_answer_from_the_frame_loop_after_the_latency_never_inside_the_call()
    {
        var ad = Network().CreateInterstitial("unit");
        var events = new List<string>();
        // Recording the thread shows that the answer arrives on the thread that advances the host,
        // not on a background one.
        ad.Loaded += () => events.Add("loaded " + Environment.CurrentManagedThreadId);
        ad.Load(AdRequest.Empty);
        Assert.Empty(events);
        _host.Advance(0.4f);
        Assert.Empty(events);
        // 0.4 + 0.2 = 0.6 s passes the latency of 0.5 s, which 0.4 s alone did not.
        _host.Advance(0.2f);
        Assert.Equal(new[] { "loaded " + Environment.CurrentManagedThreadId }, events);
        Assert.True(ad.IsLoaded);
    }

    [Theory]
    [InlineData(0.0, false, "No fill")]
    [InlineData(1.0, true, "Simulated network error")]
    public void Loads_that_do_not_fill_or_fail_say_why(double fill, bool fail, string message)
    {
        // The second case pairs a fill rate of 1 with FailLoads, so the error has to win over a
        // certain fill.
        var network = Network(s => { s.FillRate = fill; s.FailLoads = fail; });
        string? failure = null, appOpenFailure = null;
        var rewarded = network.CreateRewarded("unit");
        rewarded.FailedToLoad += m => failure = m;
        rewarded.Load(AdRequest.Empty);
        // App-open loads answer through a callback, with a null advert and a message on failure. A
        // fill would record "loaded" and fail the comparison below.
        network.LoadAppOpen("unit", AdRequest.Empty, (ad, m) => appOpenFailure = ad == null ? m : "loaded");
        _host.Advance(1f);
        Assert.Equal(message, failure);
        Assert.Equal(message, appOpenFailure);
        Assert.False(rewarded.IsLoaded);

        string? showFailure = null;
        rewarded.FailedToShow += m => showFailure = m;
        // Showing an advert that never loaded is reported as a failure, and like a load answer it
        // waits for the next frame.
        rewarded.Show();
        Assert.Null(showFailure);
        _host.Step();
        Assert.NotNull(showFailure);
        Assert.Empty(SimulatedAdNetwork.Showing);
    }

    [Fact]
    public void The_fill_rate_is_honoured_over_many_loads()
    {
        var network = Network(s => { s.FillRate = 0.3; s.LoadLatency = 0f; s.Seed = 7; });
        int filled = 0, failed = 0;
        for (int i = 0; i < 400; i++)
        {
            var ad = network.CreateInterstitial("unit");
            ad.Loaded += () => filled++;
            ad.FailedToLoad += _ => failed++;
            ad.Load(AdRequest.Empty);
        }
        // Even with zero latency the answers need frames to run. The total of 400 then shows that
        // no load went unanswered.
        _host.Step(2);
        Assert.Equal(400, filled + failed);
        // The expected number is 0.3 × 400 = 120. The range allows 40 either way, over four
        // standard deviations of about 9.2, and the seed is fixed.
        Assert.InRange(filled, 80, 160);
    }

    [Fact]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end_and_reports_its_close_after_the_reward()
    {
        var network = Network();
        var ad = network.CreateRewarded("unit");
        var events = new List<string>();
        ad.Opened += () => events.Add("opened");
        ad.EarnedReward += () => events.Add("reward");
        ad.Closed += () => events.Add("closed");
        ad.Load(AdRequest.Empty);
        _host.Advance(0.6f);

        ad.Show();
        _host.Step();
        var overlay = SimulatedAdNetwork.Showing.Single();
        var words = overlay.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("SIMULATED ADVERT", words);
        Assert.False(ad.IsLoaded);
        // 1.1 s outlasts the rewarded length of 1 s, so the reward is earned before Close is
        // called.
        _host.Advance(1.1f);
        overlay.Close();
        _host.Step(2);
        Assert.Equal(new[] { "opened", "reward", "closed" }, events);

        // Closed early: no reward.
        events.Clear();
        ad.Load(AdRequest.Empty);
        _host.Advance(0.6f);
        ad.Show();
        _host.Step();
        // After a single frame a rewarded advert can already be closed, unlike an interstitial;
        // the price is the reward.
        SimulatedAdNetwork.Showing.Single().Close();
        _host.Step(2);
        Assert.Equal(new[] { "opened", "closed" }, events);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_and_may_keep_its_close_to_itself()
    {
        var network = Network(s => s.ReportsClose = false);
        var ad = network.CreateInterstitial("unit");
        bool closed = false;
        ad.Closed += () => closed = true;
        ad.Load(AdRequest.Empty);
        _host.Advance(0.6f);
        ad.Show();
        var overlay = SimulatedAdNetwork.Showing.Single();
        // During the countdown Close has no effect: the overlay stays alive and has no close
        // button yet.
        overlay.Close();
        Assert.True(overlay.IsAlive());
        Assert.Null(overlay.CloseButton);
        _host.Advance(1.1f);
        Assert.True(overlay.CloseButton!.IsInteractable());
        overlay.Close();
        _host.Step(3);
        Assert.Empty(SimulatedAdNetwork.Showing);
        // With ReportsClose off the overlay goes away but Closed stays silent, so the end of the
        // advert can be seen in Showing and not through the event.
        Assert.False(closed);
    }

    [Fact]
    public void A_banner_stays_hidden_until_shown_and_goes_with_destroy()
    {
        var network = Network();
        var banner = network.CreateBanner("unit", BannerSize.Smart);
        bool loaded = false;
        banner.Loaded += () => loaded = true;
        banner.Show();
        Assert.False(banner.IsVisible); // not loaded yet
        banner.Load(AdRequest.Empty);
        _host.Advance(0.6f);
        Assert.True(loaded);
        // The Show made before loading is not remembered; the banner needs another Show once it
        // has loaded.
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        Assert.Same(banner, network.VisibleBanner);
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        // Destroying a banner while it is visible must also clear the network's VisibleBanner, or
        // that would keep pointing at a dead one.
        banner.Destroy();
        Assert.False(banner.IsVisible);
        Assert.Null(network.VisibleBanner);
    }
}
