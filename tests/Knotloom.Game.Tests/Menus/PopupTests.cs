/*
 * Drives the rating popup and the home screen's internet-attention popup through a MenuRig, with
 * clicks sent by the rig and time moved by stepping its host. Both need the home screen opened
 * first, and at least one frame is run after a popup is activated before it is clicked or
 * measured. The rating tests read star sprites, the two buttons that swap at five stars, and the
 * stored rating. The attention popup tests read its scale, scene index, click count and scene
 * loads.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Game.Tests.Menus;

public class PopupTests
{
    static Rate OpenRate(MenuRig rig)
    {
        rig.OpenHome();
        var rate = MenuPanels.BuildRatePopup();
        rate.SceneObject.SetActive(true);
        rig.Host.Step();
        return rate;
    }

    /// <summary>
    /// Counts stars whose image equals the popup's own StarOn sprite. It gives a number, not
    /// positions, and a star without an Image would throw here.
    /// </summary>
    static int Lit(Rate rate) => rate.StarList.Count(s => s.GetComponent<Engine.UI.Image>()!.Sprite == s.StarOn);

    [Fact]
    public void Stars_light_up_to_the_tapped_one_and_five_bring_the_rate_button()
    {
        using var rig = new MenuRig();
        var rate = OpenRate(rig);
        // The tuples read: stars lit, TmpButton active, RateButton active.
        Assert.Equal((0, true, false), (Lit(rate), rate.TmpButton!.ActiveSelf, rate.RateButton!.ActiveSelf));

        // The list is zero-based, so index 2 lights three stars and index 4 lights five, which
        // swaps the two buttons. Tapping index 0 afterwards must turn four stars off and swap the
        // buttons back.
        rig.Click(rate.StarList[2]);
        Assert.Equal((3, true, false), (Lit(rate), rate.TmpButton.ActiveSelf, rate.RateButton.ActiveSelf));
        rig.Click(rate.StarList[4]);
        Assert.Equal((5, false, true), (Lit(rate), rate.TmpButton.ActiveSelf, rate.RateButton.ActiveSelf));
        rig.Click(rate.StarList[0]);
        Assert.Equal((1, true, false), (Lit(rate), rate.TmpButton.ActiveSelf, rate.RateButton.ActiveSelf));

        // Shown again after a five-star choice, it starts dark.
        rig.Click(rate.StarList[4]);
        rate.OnCloseButton();
        rate.SceneObject.SetActive(true);
        Assert.Equal((0, true, false), (Lit(rate), rate.TmpButton.ActiveSelf, rate.RateButton.ActiveSelf));
    }

    [Fact]
    public void Rate_button_opens_the_store_page_each_time_and_remembers_the_rating()
    {
        using var rig = new MenuRig();
        Application.OpenedUrls.Clear();
        // The handler is static, so it is put back in the finally block; otherwise the throwing
        // one would leak into later tests.
        var handler = Application.UrlHandler;
        try
        {
            // A handler that throws makes both presses fail to open the page. The address must
            // still be recorded each time, the rating kept, the popup left open and the failure
            // logged instead of thrown.
            Application.UrlHandler = _ => throw new InvalidOperationException("no opener");
            var rate = OpenRate(rig);
            Assert.False(rate.Rated);
            rig.Click(rate.StarList[4]);
            rig.Click(rate.RateButton!.GetComponent<Engine.UI.Button>()!);
            rig.Click(rate.RateButton.GetComponent<Engine.UI.Button>()!);

            Assert.Equal(Enumerable.Repeat("market://details?id=" + Application.Identifier, 2), Application.OpenedUrls);
            Assert.True(rate.Rated);
            // The fallback is false, so true can only come from a stored value.
            Assert.True(UtilGame.GetDataBool("Rated", false, "none"));
            Assert.True(rate.SceneObject.ActiveSelf);
            Assert.Contains(rig.Env.Lines, l => l.Contains("Could not open the address", StringComparison.Ordinal));
        }
        finally
        {
            Application.UrlHandler = handler;
            Application.OpenedUrls.Clear();
        }
    }

    /// <summary>
    /// The limit is 9:16, or 0.5625. 1080 / 2340 is 0.4615, and 0.4615 / 0.5625 gives 0.8205; 1080
    /// x 1920 sits exactly on the limit and 1536 x 2048 (0.75) is wider, so both keep scale 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.8205f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void Attention_popup_shrinks_only_on_narrow_screens(int width, int height, float scale)
    {
        using var rig = new MenuRig(width: width, height: height);
        var home = rig.OpenHome();
        home.PopupAttentionInternet!.SetActive(true);
        rig.Host.Step();
        Assert.Equal(scale, home.PopupAttentionInternet.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Attention_popup_enabled_twice_plays_once_and_its_exit_closes_it()
    {
        using var rig = new MenuRig();
        var home = rig.OpenHome();
        var popupObj = home.PopupAttentionInternet!;
        var popup = popupObj.GetComponent<PopupManager>()!;
        popupObj.SetActive(true);
        rig.Host.Step();
        rig.Click(popup.ExitButton!);
        rig.Host.Advance(0.3f);
        Assert.False(popupObj.ActiveSelf);

        // Enabled, disabled and enabled again with no frame between. If each enabling hooked up
        // the button anew, one press would count as several clicks or loads.
        popupObj.SetActive(true);
        popupObj.SetActive(false);
        popupObj.SetActive(true);
        rig.Host.Step();
        // The baseline is taken after the exit click, so the later difference of 1 belongs to the
        // play button.
        int clicks = rig.Clicks, loads = 0;
        SceneManager.SceneLoaded += s => loads += s.BuildIndex == 2 ? 1 : 0;
        rig.Click(popup.PlayButton!);
        Assert.Equal(1, rig.SceneIndex);
        rig.Host.Advance(0.3f);
        Assert.Equal(2, rig.SceneIndex);
        Assert.Equal(clicks + 1, rig.Clicks);
        // The extra half second gives a second, delayed load time to show itself before the count
        // is checked.
        rig.Host.Advance(0.5f);
        Assert.Equal(1, loads);
    }
}
