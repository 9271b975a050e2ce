/*
 * Opens the home screen in a MenuRig and checks its level badges, tabs, settings button and banner
 * handling. The rig's clock moves only when a test advances it, so delays are checked by looking
 * just before and just after they end. With adverts on, FakeAds keeps each interstitial callback
 * until the test answers it, which separates what waits for an advert from what does not.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Game.Tests.Menus;

public class HomeScreenTests
{
    /// <summary>
    /// Levels 1 and 2 light their own slot, while level 10 sits last after 8 and 9. The highlighted
    /// slot counts from zero, and the slots after it are locked.
    /// </summary>
    [Theory]
    // level, badge texts (first to third, "" = left as the scene has it), highlighted, locked, bottom padding
    [InlineData(1, "1", "", "", 0, new[] { false, true, true }, 115)]
    [InlineData(2, "1", "2", "", 1, new[] { false, false, true }, 115)]
    [InlineData(10, "8", "9", "10", 2, new[] { false, false, false }, -175)]
    public void Level_preview_shows_the_stored_level_among_its_neighbours(int level, string first, string second, string third,
        int highlighted, bool[] locked, int padding)
    {
        using var rig = new MenuRig();
        // Level and coins are stored before the screen opens, so that it opens showing them.
        UtilGame.SetInt(UtilGame.LevelKey, level);
        UtilGame.SetInt(UtilGame.MoneyKey, 345);
        rig.OpenHome();
        var play = SceneObject.FindAll<UIHomePlayController>().Single();
        var badges = new[] { play.Level1Image!, play.Level2Image!, play.Level3Image! };

        Assert.Equal(new[] { first, second, third }, badges.Select(b => b.HomeLevelText!.Value));
        // Builds the expected outlines from the index: 1 gives false, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == highlighted), badges.Select(b => b.LevelOutLine!.ActiveSelf));
        Assert.Equal(locked, badges.Select(b => b.LevelLock!.ActiveSelf));
        Assert.Equal(padding, play.HomeLevelContent!.Padding.Bottom);
        Assert.Equal("345", play.CurrentCoinText!.Value);
    }

    [Fact]
    public void A_banner_that_shows_itself_is_hidden_again_within_a_quarter_second()
    {
        using var rig = new MenuRig(withAds: true);
        rig.OpenHome();
        Assert.False(rig.Ads!.BannerShown);
        rig.Host.Advance(0.4f);
        rig.Ads.ShowBanner();
        // The banner is shown at an arbitrary point of the timer's cycle, so a full quarter second
        // is the longest it may stay.
        rig.Host.Advance(0.25f);
        Assert.False(rig.Ads.BannerShown);

        // The timer goes with the screen.
        rig.Host.LoadScene(2);
        int hides = rig.Ads.BannerHides;
        rig.Host.Advance(1f);
        // One hide is tolerated after the change of scene; a timer still running every quarter
        // second would add about four.
        Assert.True(rig.Ads.BannerHides - hides <= 1);
    }

    [Fact]
    public void Settings_open_only_when_the_interstitial_has_answered()
    {
        using var rig = new MenuRig(withAds: true);
        var home = rig.OpenHome();
        rig.Click(home.SettingButton!);
        // Longer than the quarter second in which the panel opens without adverts, so a closed
        // panel here means it is waiting for the answer.
        rig.Host.Advance(0.4f);
        Assert.Equal(1, rig.Ads!.Interstitials);
        Assert.False(home.PanelSetting!.ActiveSelf);

        rig.Ads.AnswerInterstitials();
        Assert.True(home.PanelSetting.ActiveSelf);
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void Without_an_ad_manager_settings_open_right_after_the_press_pulse()
    {
        using var rig = new MenuRig();
        var home = rig.OpenHome();
        rig.Click(home.SettingButton!);
        // A tenth of a second is still inside the pulse; the next advance brings the total to a
        // quarter second, when it must be over.
        rig.Host.Advance(0.1f);
        Assert.False(home.PanelSetting!.ActiveSelf);
        rig.Host.Advance(0.15f);
        Assert.True(home.PanelSetting.ActiveSelf);
    }

    [Fact]
    public void Tabs_switch_at_once_and_each_press_asks_for_an_interstitial()
    {
        using var rig = new MenuRig(withAds: true);
        var home = rig.OpenHome();
        Assert.True(home.PanelHomePlay!.ActiveSelf);
        Assert.False(home.PanelHomeShop!.ActiveSelf);

        rig.Click(home.HomeShopButton!);
        // Checked with no time advanced and no advert answered, so the switch depends on neither.
        Assert.Equal((false, true), (home.PanelHomePlay.ActiveSelf, home.PanelHomeShop.ActiveSelf));
        Assert.Equal((false, true, true, false),
            (home.HomePlayOnButton!.ActiveSelf, home.HomePlayOffButton!.ActiveSelf, home.HomeShopOnButton!.ActiveSelf, home.HomeShopOffButton!.ActiveSelf));
        // Pressing the tab that is already open still counts, which makes three adverts and three
        // click sounds for three presses.
        rig.Click(home.HomeShopButton!);
        rig.Click(home.HomePlayButton!);
        Assert.Equal((true, false), (home.PanelHomePlay.ActiveSelf, home.PanelHomeShop.ActiveSelf));
        Assert.Equal((true, false, false, true),
            (home.HomePlayOnButton.ActiveSelf, home.HomePlayOffButton.ActiveSelf, home.HomeShopOnButton.ActiveSelf, home.HomeShopOffButton.ActiveSelf));
        Assert.Equal(3, rig.Ads!.Interstitials);
        Assert.Equal(3, rig.Clicks);
    }

    [Fact]
    public void Remove_adverts_button_hides_when_adverts_are_already_removed()
    {
        using var rig = new MenuRig();
        try
        {
            // Set before the screen opens, and put back in the finally block so that the flag does
            // not outlast the test.
            GameUtils.IsRemoveAds = true;
            var home = rig.OpenHome();
            Assert.False(home.NoneAdsButton!.SceneObject.ActiveSelf);
        }
        finally { GameUtils.IsRemoveAds = false; }
    }
}
