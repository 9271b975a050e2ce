/*
 * Drives the pause panel, the Escape and R keys and the settings panel through whole scenes with
 * simulated clicks, key presses and time. EnterLevel goes from home into the gameplay scene and
 * returns its controller once a level is placed; in these tests scene 1 is home and scene 2 is
 * gameplay. Waits after an input give button and panel animations time to finish before the state
 * is read.
 */
using Knotloom.Engine;
using Knotloom.Game.Tests.Menus;
using Knotloom.Game.Board;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;

namespace Knotloom.Game.Tests.Settings;

public class UiPauseControllerTests
{
    /// <summary>The gameplay scene with its pause panel filled, as the scene data does.</summary>
    static UIGamePlayController EnterLevel(MenuRig rig)
    {
        rig.OpenHome();
        rig.Host.LoadScene(2);
        var hud = SceneObject.FindAll<UIGamePlayController>().Single();
        // Filled only when the controller is missing, so a panel that the scene has already filled
        // does not get its content twice.
        if (hud.PanelPause!.GetComponent<UIPauseController>() == null) MenuPanels.FillPausePanel(hud.PanelPause);
        // Past the level's loading overlay, which covers the screen.
        Assert.True(rig.Host.RunUntil(() => LevelManager.Instance?.PlacedLevel != null, 10f));
        rig.Host.Step();
        return hud;
    }

    [Fact]
    public void Back_home_waits_for_the_interstitial_then_loads_the_home_scene()
    {
        using var rig = new MenuRig(withAds: true);
        var hud = EnterLevel(rig);
        hud.PanelPause!.SetActive(true);
        rig.Host.Step();
        var pause = hud.PanelPause.GetComponent<UIPauseController>()!;

        rig.Click(pause.BackHomeButton!);
        rig.Host.Advance(0.5f);
        Assert.Equal(1, rig.Ads!.Interstitials);
        // The ad has been requested but not answered, so the game must still be in the gameplay
        // scene; the home scene loads only after the answer below.
        Assert.Equal(2, rig.SceneIndex);

        rig.Ads.AnswerInterstitials();
        rig.Host.Step();
        Assert.Equal(1, rig.SceneIndex);
        Assert.NotNull(UIHomeController.Instance);
    }

    [Fact]
    public void Esc_opens_the_pause_panel_during_play_and_closes_the_top_panel_first()
    {
        using var rig = new MenuRig();
        var hud = EnterLevel(rig);
        var pause = hud.PanelPause!;

        rig.Host.PressKey(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.True(pause.ActiveSelf);

        // Opened on top of the pause panel, so two panels are open and one Escape may close only
        // the upper one.
        var rate = MenuPanels.BuildRatePopup();
        rate.SceneObject.SetActive(true);
        rig.Host.PressKey(Key.Escape);
        Assert.False(rate.SceneObject.ActiveSelf);
        Assert.True(pause.ActiveSelf);

        rig.Host.PressKey(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(2, rig.SceneIndex);
    }

    [Fact]
    public void R_restarts_the_level_in_play_but_not_behind_the_pause_panel()
    {
        using var rig = new MenuRig();
        var hud = EnterLevel(rig);
        // Kept so that a restart can be told by identity: the same object means no restart,
        // another one means the level was built anew.
        var first = LevelManager.Instance!.PlacedLevel;

        hud.PanelPause!.SetActive(true);
        rig.Host.Step();
        rig.Host.PressKey(Key.R);
        rig.Host.Advance(1f);
        Assert.Same(first, LevelManager.Instance!.PlacedLevel);

        hud.PanelPause.SetActive(false);
        rig.Host.Step();
        rig.Host.PressKey(Key.R);
        // The placed level may be null while the new one loads, so the wait demands one that is
        // both present and different.
        Assert.True(rig.Host.RunUntil(() => LevelManager.Instance!.PlacedLevel != null && LevelManager.Instance.PlacedLevel != first, 5f));
        // The old level must be destroyed as well as replaced, or two would share the scene.
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void Esc_on_the_home_screen_closes_settings_and_otherwise_does_nothing()
    {
        using var rig = new MenuRig();
        var home = rig.OpenHome();
        // Nothing is open above the home panel yet, so this press must neither hide it nor bring
        // up settings.
        rig.Host.PressKey(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.True(home.PanelHomePlay!.ActiveSelf);
        Assert.False(home.PanelSetting!.ActiveSelf);

        home.PanelSetting.SetActive(true);
        rig.Host.Step();
        rig.Host.PressKey(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.False(home.PanelSetting.ActiveSelf);
        // With settings closed the router must hold no open panel, or the next Escape would go to
        // a hidden one.
        Assert.Null(EscapeRouter.TopOpen);
    }
}
