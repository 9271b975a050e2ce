/*
 * Runs the loading scene for a first launch, a launch on a new day and a later launch on the same
 * day, and checks the stored count, the day stamp and the app-open advert. Each test prepares the
 * store and the clock before loading scene 0, because the scene acts on them as it starts. Other
 * tests record the bar on the way to the home scene, or drive a slider alone to check its text.
 */
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Menus;

public class LoadingScreenTests
{
    /// <summary>
    /// A fixed clock makes the stamp predictable: it is stored as 03/14/2026 09:30:05, month first
    /// and padded with zeros.
    /// </summary>
    static readonly DateTime s_today = new(2026, 3, 14, 9, 30, 5);

    [Fact]
    public void First_launch_offers_no_app_open_advert_and_remembers_it_has_opened()
    {
        using var rig = new MenuRig(withAds: true);
        // An advert is ready to show, so a count of zero below comes from the first launch and not
        // from a lack of adverts.
        rig.Ads!.AppOpenHeld = true;
        rig.LaunchToHome();

        Assert.Equal(0, rig.Ads.AppOpenShown);
        // Asks for the key itself, since reading a value would give a default and hide whether
        // anything was stored.
        Assert.True(Prefs.HasKey(UtilGame.PlainName(UtilGame.FirstOpenGame)));
        Assert.False(UtilGame.CheckFirstTimeOpenGame());
        // The first launch leaves the daily count and its stamp alone.
        Assert.False(Prefs.HasKey(UtilGame.PlainName(UtilGame.AppOpenCount)));
        Assert.False(Prefs.HasKey(UtilGame.DataName("DayOnDaily", "none")));
    }

    [Fact]
    public void Second_launch_resets_the_count_stamps_the_day_and_shows_a_held_app_open_advert_once()
    {
        using var rig = new MenuRig(withAds: true);
        // Marks the game as opened before but stores no day, so this launch counts as the first of
        // a new day.
        UtilGame.SetFirstTimeOpenGame(false);
        UtilGame.SetInt(UtilGame.AppOpenCount, 3);
        UtilGame.Now = () => s_today;
        rig.Ads!.AppOpenHeld = true;
        var seen = new List<string>();

        rig.Host.LoadScene(0);
        rig.Host.Step();
        // The fallback is -1, so reading 0 proves that the old count of 3 was overwritten and not
        // just removed.
        Assert.Equal(0, UtilGame.GetInt(UtilGame.AppOpenCount, -1));
        Assert.Equal("03/14/2026 09:30:05", UtilGame.DayOnDaily);
        var load = SceneObject.FindAll<UILoadManager>().Single();
        Assert.True(load.IsShowAdLoading);

        var label = load.Slider!.LoadText!;
        // The condition also serves as a recorder: each time it is checked it notes the label,
        // then tests whether home has been reached.
        Assert.True(rig.Host.RunUntil(() => { seen.Add(label.Value); return rig.SceneIndex == 1; }, 40f));
        Assert.Equal(1, rig.Ads.AppOpenShown);
        // Once the advert is shown the bar jumps to 99 % and the home scene follows.
        Assert.Contains("Loading...99%", seen);
        Assert.Contains("Loading...100%", seen);
    }

    [Fact]
    public void A_later_launch_on_the_same_day_keeps_the_count_and_the_stamp()
    {
        using var rig = new MenuRig();
        UtilGame.SetFirstTimeOpenGame(false);
        UtilGame.Now = () => s_today;
        // Two hours before the fixed clock, at 07:30:05 on the same day. The invariant culture
        // keeps the slashes, which another culture could replace with its own separator.
        UtilGame.DayOnDaily = s_today.AddHours(-2).ToString(UtilGame.DayFormat, CultureInfo.InvariantCulture);
        UtilGame.SetInt(UtilGame.AppOpenCount, 2);

        rig.Host.LoadScene(0);
        rig.Host.Step();
        Assert.Equal(2, SceneObject.FindAll<UILoadManager>().Single().AppOpenCount);
        Assert.Equal(2, UtilGame.GetInt(UtilGame.AppOpenCount, -1));
        Assert.Equal("03/14/2026 07:30:05", UtilGame.DayOnDaily);
    }

    [Fact]
    public void Without_an_ad_manager_the_bar_fills_in_steps_and_leads_home()
    {
        using var rig = new MenuRig();
        UtilGame.SetFirstTimeOpenGame(false);
        rig.Host.LoadScene(0);
        rig.Host.Step();
        var bar = SceneObject.FindAll<UILoadManager>().Single().Slider!.ImageSlider!;
        var fills = new List<float>();
        Assert.True(rig.Host.RunUntil(() => { fills.Add(bar.FillAmount); return rig.SceneIndex == 1; }, 40f));
        // The bar stands still over many checks, so repeats are dropped and only the distinct
        // fills are counted.
        var steps = fills.Distinct().ToList();
        Assert.True(steps.Count >= 7, "the bar should pass 90 % in several steps");
        // Equal to its own sorted copy, so the bar never moves backwards.
        Assert.Equal(steps.OrderBy(f => f), steps);
        Assert.Equal(1f, steps[^1]);
        Assert.Contains(rig.Env.Lines, l => l.StartsWith("LOADING: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fraction is cut and not rounded: 0.757 gives 75, where rounding would give 76. The last
    /// case is the largest float below one, which rounding would show as 100% before loading has
    /// ended.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading...0%")]
    [InlineData(0.5f, "Loading...50%")]
    [InlineData(0.757f, "Loading...75%")]
    [InlineData(0.99f, "Loading...99%")]
    [InlineData(0.99999994f, "Loading...99%")]
    public void Percent_text_drops_the_fraction(float value, string expected)
    {
        using var env = new GameEnv();
        var slider = new SceneObject("bar").AddComponent<UISlider>();
        slider.LoadText = new SceneObject("text").AddComponent<Text>();
        slider.ImageSlider = new SceneObject("fill").AddComponent<Image>();
        slider.SetSliderPercent(value);
        Assert.Equal(expected, slider.LoadText.Value);
        // Only the text loses the fraction; the bar is filled with the exact value.
        Assert.Equal(value, slider.ImageSlider.FillAmount);
        slider.SetSliderEnd();
        Assert.Equal("Loading...100%", slider.LoadText.Value);
        slider.SetSliderStart();
        Assert.Equal(("Loading...", 0f), (slider.LoadText.Value, slider.ImageSlider.FillAmount));
    }
}
