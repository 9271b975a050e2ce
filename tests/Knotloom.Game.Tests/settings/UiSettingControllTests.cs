/*
 * Drives the settings panel through a MenuRig: open home, show the panel, click switches, advance
 * the clock, then compare marks, stored keys and audio events. A press takes effect only after a
 * short pulse, so the tests advance 0.3 s before they read the result, or 0.1 s to look inside the
 * pulse. Stored values are read with a fallback opposite to the expected one, so a missing key
 * cannot pass.
 */
using Knotloom.Engine;
using Knotloom.Game.Tests.Menus;

namespace Knotloom.Game.Tests;

public class UiSettingControllTests
{
    /// <summary>
    /// Steps one frame after activating the panel, so callers get it as it stands after its first
    /// update.
    /// </summary>
    static UISettingControll OpenSettings(MenuRig rig)
    {
        var home = rig.OpenHome();
        home.panelSetting!.SetActive(true);
        rig.Host.Step();
        return home.panelSetting.GetComponent<UISettingControll>()!;
    }

    static List<string> MusicEvents => MenuRig.Audio.Events.Where(e => e.Source == "sound_BGM").Select(e => e.Action).ToList();

    /// <summary>
    /// The percentage is the aspect ratio over 0.5625 (9:16), and the scale is that value capped at
    /// 1. For 1080 x 2340 it is 0.4615 / 0.5625 = 0.8205; for 1536 x 2048 it is 1.333, so the scale
    /// stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.8205f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void Button_group_shrinks_only_on_screens_narrower_than_nine_by_sixteen(int width, int height, float scale)
    {
        using var rig = new MenuRig(width: width, height: height);
        var panel = OpenSettings(rig);
        Assert.Equal(scale, panel.groupButtonSetting!.Transform.LocalScale.X, 3);
        Assert.Equal(scale, panel.groupButtonSetting.Transform.LocalScale.Y, 3);
        Assert.Equal((float)width / height / 0.5625f, panel.percentage, 4);
    }

    [Fact]
    public void Two_music_presses_within_a_pulse_flip_twice_and_leave_the_music_playing()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        var bgm = SoundManager.Instance!.sound_BGM;
        Assert.True(bgm.IsPlaying);
        // Events logged up to here are skipped later, which leaves just those caused by the two
        // presses.
        int before = MusicEvents.Count;

        rig.Click(panel.btnMusic!);
        // At 0.1 s the first press has not acted yet, so the second one lands inside its pulse.
        rig.Host.Advance(0.1f);
        rig.Click(panel.btnMusic!);
        rig.Host.Advance(0.3f);

        Assert.False(panel.musicOff!.ActiveSelf);
        Assert.True(panel.currentMusic);
        Assert.True(UtilGame.GetBool(UtilGame.MUSIC_KEY, false));
        // Both flips must reach the track in order; ignoring the second press would leave a lone
        // pause.
        Assert.Equal(new[] { "pause", "resume" }, MusicEvents.Skip(before));
        Assert.True(bgm.IsPlaying);
        Assert.Equal(2, rig.Clicks);
    }

    [Fact]
    public void Music_off_pauses_the_track_and_on_picks_it_up_again()
    {
        using var rig = new MenuRig();
        var panel = OpenSettings(rig);
        var bgm = SoundManager.Instance!.sound_BGM;
        rig.Click(panel.btnMusic!);
        rig.Host.Advance(0.1f);
        Assert.True(bgm.IsPlaying); // the switch acts when the pulse is over
        rig.Host.Advance(0.2f);
        Assert.True(panel.musicOff!.ActiveSelf);
        Assert.False(UtilGame.GetBool(UtilGame.MUSIC_KEY, true));
        Assert.False(bgm.IsPlaying);
        Assert.Equal("pause", MusicEvents[^1]);

        rig.Click(panel.btnMusic!);
        rig.Host.Advance(0.3f);
        Assert.True(bgm.IsPlaying);
        Assert.Equal("resume", MusicEvents[^1]);
    }

    [Fact]
    public void Stored_switches_show_their_marks_and_the_sound_switch_clicks_as_it_was_at_the_press()
    {
        using var rig = new MenuRig();
        // Stored before the panel opens, because the opening panel takes its marks from the stored
        // values.
        UtilGame.SetBool(UtilGame.VIBRATION_KEY, false);
        var panel = OpenSettings(rig);
        Assert.Equal((false, false, true), (panel.musicOff!.ActiveSelf, panel.soundOff!.ActiveSelf, panel.vibrationOff!.ActiveSelf));

        rig.Click(panel.btnSound!);          // on at the press: clicks, then turns off
        rig.Host.Advance(0.3f);
        Assert.Equal(1, rig.Clicks);
        Assert.False(UtilGame.GetBool(UtilGame.SOUND_KEY, true));
        Assert.True(panel.soundOff.ActiveSelf);

        rig.Click(panel.btnSound!);          // off at the press: silent, then on again
        rig.Click(panel.btnVibration!);
        rig.Host.Advance(0.3f);
        // The vibration press came while sound was still off, so neither of the last two presses
        // adds a click.
        Assert.Equal(1, rig.Clicks);
        Assert.True(UtilGame.GetBool(UtilGame.SOUND_KEY, false));
        Assert.True(UtilGame.GetBool(UtilGame.VIBRATION_KEY, false));
        Assert.False(panel.vibrationOff.ActiveSelf);
    }

    [Fact]
    public void Panel_shows_the_version_and_keeps_a_banner_up_while_open()
    {
        using var rig = new MenuRig(withAds: true);
        var panel = OpenSettings(rig);
        Assert.Equal("103", panel.txtVersion!.text);
        Assert.True(rig.Ads!.BannerShown);

        rig.Click(panel.btnExit!);
        rig.Host.Advance(0.3f);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Closing the panel has to take the banner down with it.
        Assert.False(rig.Ads.BannerShown);
    }
}
