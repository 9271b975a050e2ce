/*
 * Checks that AdsController, the static front door for adverts, answers its callers correctly
 * whatever stands behind IAdsManager.Instance: nothing, a destroyed component, a manager that
 * throws, or one that answers late or twice. Fakes record their calls as strings and keep the
 * callbacks they were given, so a test can fire an answer when it likes. Callers' answers collect
 * in _carryOns and _rewards, which start empty for each test. The remaining tests cover the choice
 * of pacing, the rating levels and the stored remove-adverts flag.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Services;

public sealed class AdsControllerTests : IDisposable
{
    readonly GameEnv _env = new();
    int _carryOns;
    readonly List<bool> _rewards = new();

    /// <summary>
    /// The instance is static, so it is cleared before each test and again in Dispose, to keep a
    /// manager from leaking between tests.
    /// </summary>
    public AdsControllerTests() => IAdsManager.Instance = null;

    public void Dispose()
    {
        IAdsManager.Instance = null;
        _env.Dispose();
    }

    void Interstitial() => AdsController.ShowInterstitial(true, true, () => _carryOns++);

    void Reward() => AdsController.ShowVideoReward(_rewards.Add);

    /// <summary>
    /// Shared by the cases of no manager and a destroyed one, which must look the same to a caller:
    /// the interstitial carries on, the reward is false, and both happen within the call. The
    /// banner calls only have to return without throwing.
    /// </summary>
    void AssertNoManagerAnswers()
    {
        Interstitial();
        Assert.Equal(1, _carryOns);
        Reward();
        Assert.Equal(new[] { false }, _rewards);
        bool rated = false;
        // Level 3 makes the coming level 4, a rating level in the tests below, yet without a
        // manager there is no list to match.
        UtilGame.SetInt(UtilGame.LevelKey, 3);
        AdsController.ShowRateApp(() => rated = true);
        AdsController.ShowBanner();
        AdsController.HideBanner();
        Assert.False(rated);
    }

    [Fact]
    public void Without_a_manager_every_request_answers_once_before_it_returns()
    {
        AssertNoManagerAnswers();
    }

    [Fact]
    public void A_torn_down_manager_counts_as_missing()
    {
        var manager = new SceneObject("ads").AddComponent<SceneAdsManager>();
        IAdsManager.Instance = manager;
        // The C# reference stays non-null after destruction, so a plain null check would still
        // call the manager. The empty call list shows that it was not reached.
        SceneObject.Destroy(manager.SceneObject);
        _env.Host.Step();

        AssertNoManagerAnswers();
        Assert.Empty(manager.Inner.Calls);
    }

    /// <summary>
    /// With answersBeforeThrowing the caller has already been answered when the exception arrives,
    /// so the handler must not answer a second time; without it, the handler has to give the only
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_manager_that_throws_is_answered_as_no_advert_exactly_once(bool byTime, bool answersBeforeThrowing)
    {
        var manager = new FakeAdsManager { ByTime = byTime, Failure = new InvalidOperationException("no advert object"), AnswerAtOnce = answersBeforeThrowing, RewardAnswer = false };
        IAdsManager.Instance = manager;

        Interstitial();
        Reward();
        // A late answer from the manager for the same requests changes nothing.
        manager.HeldStatus!(IAdsManager.InterstitialStatus.Close);
        // The late answer is true on purpose: if it got through, the list would hold a second
        // entry and a reward would be paid after a refusal.
        manager.HeldReward!(true);

        Assert.Equal(1, _carryOns);
        Assert.Equal(new[] { false }, _rewards);
        Assert.Contains(_env.Lines, l => l.Contains("no advert object"));
    }

    [Fact]
    public void A_held_interstitial_carries_on_only_when_the_manager_answers_and_only_once()
    {
        var manager = new FakeAdsManager();
        IAdsManager.Instance = manager;

        Interstitial();
        Assert.Equal(0, _carryOns);
        manager.HeldStatus!(IAdsManager.InterstitialStatus.Close);
        // A repeated close must be swallowed, or the game would carry on twice from one win.
        manager.HeldStatus!(IAdsManager.InterstitialStatus.Close);
        Assert.Equal(1, _carryOns);
    }

    [Fact]
    public void A_held_reward_passes_the_answer_through_once()
    {
        var manager = new FakeAdsManager();
        IAdsManager.Instance = manager;

        Reward();
        Assert.Empty(_rewards);
        manager.HeldReward!(true);
        // The first answer wins; the contradicting false afterwards is dropped.
        manager.HeldReward!(false);
        Assert.Equal(new[] { true }, _rewards);
    }

    /// <summary>
    /// Time pacing is called without a level. Level pacing gets the stored level plus one: 5 gives
    /// 6, and with nothing stored the level counts as 1 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(true, null, "time")]
    [InlineData(false, null, "level True True 2")]
    [InlineData(false, 1, "level True True 2")]
    [InlineData(false, 5, "level True True 6")]
    public void The_configuration_picks_the_pacing_and_level_pacing_gets_the_coming_level(bool byTime, int? storedLevel, string expected)
    {
        var manager = new FakeAdsManager { ByTime = byTime, AnswerAtOnce = true };
        IAdsManager.Instance = manager;
        if (storedLevel is int level) UtilGame.SetInt(UtilGame.LevelKey, level);

        Interstitial();

        Assert.Equal(new[] { expected }, manager.Calls);
        Assert.Equal(1, _carryOns);
    }

    /// <summary>
    /// Stored 3 and 9 lead to 4 and 10, which are listed; stored 4 leads to 5, which is not. With
    /// nothing stored the coming level is 2.
    /// </summary>
    [Theory]
    [InlineData(3, "4,10,26,56,100,186", true)]
    [InlineData(4, "4,10,26,56,100,186", false)]
    [InlineData(9, "4,10,26,56,100,186", true)]
    [InlineData(3, "", false)]
    [InlineData(null, "2", true)]
    public void The_rating_prompt_is_offered_when_the_coming_level_is_a_rating_level(int? storedLevel, string rateLevels, bool offered)
    {
        var manager = new FakeAdsManager();
        // Dropping empty entries turns "" into an empty list; otherwise int.Parse would throw on
        // it.
        manager.RateLevels.AddRange(rateLevels.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        IAdsManager.Instance = manager;
        if (storedLevel is int level) UtilGame.SetInt(UtilGame.LevelKey, level);

        int calls = 0;
        AdsController.ShowRateApp(() => calls++);
        Assert.Equal(offered ? 1 : 0, calls);

        // A null callback must be tolerated, also in the rows where the prompt is due.
        AdsController.ShowRateApp(null);
    }

    [Fact]
    public void Banner_requests_reach_the_manager()
    {
        var manager = new FakeAdsManager();
        IAdsManager.Instance = manager;
        AdsController.ShowBanner();
        AdsController.HideBanner();
        Assert.Equal(new[] { "show banner", "hide banner" }, manager.Calls);
    }

    [Fact]
    public void The_remove_adverts_flag_defaults_to_false_and_lasts_under_its_stored_entry()
    {
        Assert.False(DataSaved.GetIsRemoveAds());
        DataSaved.SetIsRemoveAds(true);
        // Reopening the store proves that the flag was saved and not merely held in memory.
        _env.RestartStore();
        Assert.True(DataSaved.GetIsRemoveAds());
        // Pins the exact key, application identifier included: under a different key, a player's
        // saved choice would no longer be found.
        Assert.True(Prefs.GetBool("KEY_REMOVEADS_AAA_none_" + Application.Identifier));
        DataSaved.SetIsRemoveAds(false);
        Assert.False(DataSaved.GetIsRemoveAds());
    }
}
