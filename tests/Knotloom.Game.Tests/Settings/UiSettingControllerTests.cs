/*
 * Checks the settings panel from button press to stored value, visible mark and actual sound.
 * OpenSettings brings up home and shows the panel; tests then click, advance the clock past the
 * button's pulse and read the result. A switch takes effect only when the pulse ends, somewhere
 * between 0.1 and 0.3 seconds after the press, so checking without advancing would see the old
 * state. Values meant to be there at opening must be stored before OpenSettings.
 */
using Knotloom.Game.Tests.Menus;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Game.Tests.Settings;

public class UiSettingControllerTests
{
    /// <summary>
    /// The step after activation gives the panel a frame to set itself up from the store before a
    /// test reads it.
    /// </summary>
    static UISettingController OpenSettings(MenuRig rig)
    {
        var home = rig.OpenHome();
        home.PanelSetting!.SetActive(true);
        rig.Host.Step();
        return home.PanelSetting.GetComponent<UISettingController>()!;
    }

    /// <summary>
    /// Rebuilt from the log at each use, so a count taken earlier can be used to skip the events
    /// from before the presses.
    /// </summary>
    static List<string> MusicEvents => MenuRig.Audio.Events.Where(e => e.Source == "sound_BGM").Select(e => e.Action).ToList();

    /// <summary>
    /// The scale is the aspect ratio divided by 9/16, capped at 1. For 1080 by 2340 that is 0.4615
    /// / 0.5625 = 0.8205; for 1536 by 2048 it is 1.333, so the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.8205f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void Button_group_shrinks_only_on_screens_narrower_than_nine_by_sixteen(int width, int height, float scale)
    {
        using var rig = new MenuRig(width: width, height: height);
        var panel = OpenSettings(rig);
        Assert.Equal(scale, panel.GroupButtonSetting!.Transform.LocalScale.X, 3);
        Assert.Equal(scale, panel.GroupButtonSetting.Transform.LocalScale.Y, 3);
        // Percentage keeps the uncapped ratio, so on the widest screen here it is 1.333 although
        // the scale is 1.
        Assert.Equal((float)width / height / 0.5625f, panel.Percentage, 4);
    }

    [Fact]
    public void Two_music_presses_within_a_pulse_flip_twice_and_leave_the_music_playing()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        var bgm = SoundManager.Instance!.SoundMusic;
        Assert.True(bgm.IsPlaying);
        int before = MusicEvents.Count;

        rig.Click(panel.MusicButton!);
        // The second press comes before the first has taken effect. Both must still count, giving
        // one pause and one resume rather than a single lost flip.
        rig.Host.Advance(0.1f);
        rig.Click(panel.MusicButton!);
        rig.Host.Advance(0.3f);

        Assert.False(panel.MusicOff!.ActiveSelf);
        Assert.True(panel.CurrentMusic);
        // The fallback is the opposite of the expected value, so a missing key fails the check
        // instead of passing by default. The other store checks do the same.
        Assert.True(UtilGame.GetBool(UtilGame.MusicKey, false));
        Assert.Equal(new[] { "pause", "resume" }, MusicEvents.Skip(before));
        Assert.True(bgm.IsPlaying);
        Assert.Equal(2, rig.Clicks);
    }

    [Fact]
    public void Music_off_pauses_the_track_and_on_picks_it_up_again()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        var bgm = SoundManager.Instance!.SoundMusic;
        rig.Click(panel.MusicButton!);
        rig.Host.Advance(0.1f);
        Assert.True(bgm.IsPlaying); // the switch acts when the pulse is over
        rig.Host.Advance(0.2f);
        Assert.True(panel.MusicOff!.ActiveSelf);
        Assert.False(UtilGame.GetBool(UtilGame.MusicKey, true));
        Assert.False(bgm.IsPlaying);
        Assert.Equal("pause", MusicEvents[^1]);

        rig.Click(panel.MusicButton!);
        rig.Host.Advance(0.3f);
        Assert.True(bgm.IsPlaying);
        Assert.Equal("resume", MusicEvents[^1]);
    }

    [Fact]
    public void Stored_switches_show_their_marks_and_the_sound_switch_clicks_as_it_was_at_the_press()
    {
        using var rig = new MenuRig();
        // Only vibration is stored as off; the other two have no stored value and must show as on.
        UtilGame.SetBool(UtilGame.VibrationKey, false);
        var panel = OpenSettings(rig);
        Assert.Equal((false, false, true), (panel.MusicOff!.ActiveSelf, panel.SoundOff!.ActiveSelf, panel.VibrationOff!.ActiveSelf));

        rig.Click(panel.SoundButton!);          // on at the press: clicks, then turns off
        rig.Host.Advance(0.3f);
        Assert.Equal(1, rig.Clicks);
        Assert.False(UtilGame.GetBool(UtilGame.SoundKey, true));
        Assert.True(panel.SoundOff.ActiveSelf);

        rig.Click(panel.SoundButton!);           // off at the press: silent, then on again
        // Pressed while sound is still off, so this click is silent too and the count stays at 1.
        rig.Click(panel.VibrationButton!);
        rig.Host.Advance(0.3f);
        Assert.Equal(1, rig.Clicks);
        Assert.True(UtilGame.GetBool(UtilGame.SoundKey, false));
        Assert.True(UtilGame.GetBool(UtilGame.VibrationKey, false));
        Assert.False(panel.VibrationOff.ActiveSelf);
    }

    [Fact]
    public void New_levels_after_the_last_one_is_on_at_first_and_its_switch_is_kept_for_the_next_start()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        Assert.True(FreshLevels.Enabled);
        Assert.False(panel.NewLevelsOff!.ActiveSelf);

        rig.Click(panel.NewLevelsButton!);
        rig.Host.Advance(0.4f);
        Assert.True(panel.NewLevelsOff.ActiveSelf);
        // The key is spelled out here on purpose of the check: renaming it in the game would lose
        // the choice players have already stored, and this line would fail.
        Assert.False(UtilGame.GetBool("ENDLESS_LEVELS", true));

        // The store read afresh from disk, as the next start of the game reads it.
        rig.Env.RestartStore();
        Assert.False(FreshLevels.Enabled);
        // A second panel is built because the first already shows its mark; only a new one proves
        // that the mark is read from the reloaded store.
        var again = MenuPanels.BuildSettingPanel(panel.SceneObject.Transform.Parent!);
        again.SceneObject.SetActive(true);
        rig.Host.Step();
        Assert.True(again.NewLevelsOff!.ActiveSelf);
        rig.Click(again.NewLevelsButton!);
        rig.Host.Advance(0.4f);
        Assert.False(again.NewLevelsOff.ActiveSelf);
        Assert.True(UtilGame.GetBool("ENDLESS_LEVELS", false));
    }

    [Fact]
    public void Panel_shows_the_version_and_keeps_a_banner_up_while_open()
    {
        using var rig = new MenuRig(withAds: true);
        var panel = OpenSettings(rig);
        Assert.Equal("103", panel.VersionText!.Value);
        Assert.True(rig.Ads!.BannerShown);

        rig.Click(panel.ExitButton!);
        rig.Host.Advance(0.3f);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Closing the panel must take the banner down with it, not just hide the panel.
        Assert.False(rig.Ads.BannerShown);
    }

    [Fact]
    public void Quality_button_cycles_auto_low_high_and_keeps_the_choice_under_its_key()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        Assert.Equal("AUTO", panel.QualityText!.Value);
        var seen = new List<(string Shown, string Stored)>();
        // Three presses go once round the cycle and end on AUTO again. Each round records the
        // label with the stored text, so the two cannot drift apart, and auto must be written out
        // rather than left empty.
        for (int i = 0; i < 3; i++)
        {
            rig.Click(panel.QualityButton!);
            rig.Host.Advance(0.3f);
            seen.Add((panel.QualityText.Value, UtilGame.GetString(RenderQuality.QualityKey, "")));
        }
        Assert.Equal(new[] { ("LOW", "low"), ("HIGH", "high"), ("AUTO", "auto") }, seen);
    }

    /// <summary>
    /// Unknown text such as "ultra" and an empty string both read as Auto, so a damaged or outdated
    /// value still gives a usable mode.
    /// </summary>
    [Theory]
    [InlineData("low", QualityMode.Low)]
    [InlineData("high", QualityMode.High)]
    [InlineData("auto", QualityMode.Auto)]
    [InlineData("ultra", QualityMode.Auto)]
    [InlineData("", QualityMode.Auto)]
    public void A_stored_quality_reads_back_and_anything_unknown_is_auto(string stored, QualityMode expected)
    {
        using var rig = new MenuRig();
        UtilGame.SetString(RenderQuality.QualityKey, stored);
        Assert.Equal(expected, RenderQuality.Chosen);
    }
}
