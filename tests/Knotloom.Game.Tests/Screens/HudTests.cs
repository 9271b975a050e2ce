/*
 * Drives the gameplay screens headlessly through a ScreensRig and checks what the HUD does over
 * time: the delayed win sequence, the top-bar presses that replace one another and the gift bar.
 * Each test builds its own rig, sets shared static state (PlayState, the values stored through
 * UtilGame) or calls a click handler, then advances simulated time before it asserts. The order of
 * events is read from rig.Calls, to which the stubbed advert and analytics delegates append one
 * string per call.
 */
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Screens;

public class HudTests
{
    [Fact]
    public void A_win_is_taken_up_once_and_0_8_s_later_the_interstitial_comes_before_the_win_step()
    {
        using var rig = new ScreensRig();
        var level = rig.Win();
        rig.Host.Step();
        // The flag is cleared in the frame that takes the win up, so later frames cannot handle
        // the same win again.
        Assert.False(PlayState.IsWin);
        Assert.Equal(new[] { "banner", "event level_won" }, rig.Calls);

        // 0.7 s stays short of the 0.8 s delay; the further 0.15 s below brings the total to about
        // 0.85 s and crosses it.
        rig.Host.Advance(0.7f);
        Assert.False(rig.S.Complete.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.Levels.CurrentLevel);

        rig.Host.Advance(0.15f);
        Assert.Equal(new[] { "banner", "event level_won", "interstitial", "win 1" }, rig.Calls);
        Assert.True(rig.S.Complete.SceneObject.ActiveSelf);
        Assert.True(level.IsDestroyed);
        Assert.Equal(2, UtilGame.GetInt(UtilGame.LevelKey, 1));
        // While the complete screen is up the top bar stays on the won level ...
        Assert.Equal("LEVEL 1", rig.S.Hud.CurrentLevelText!.Value);
        Assert.Equal("LEVEL 1", rig.S.Complete.CurrentLevelText!.Value);

        // ... and moves on when the next level is on the board.
        var small = Ropes.PuzzleRig.Make(Ropes.PuzzleRig.Grid(4, 3), [Ropes.PuzzleRig.Rope(0, 2)]);
        // Answers for level_2 alone, the key the continue button must ask for now that the stored
        // level is 2.
        Func<string, SceneObject?> provide = key => key == "level_2" ? LevelBuilder.Reference(small, key) : null;
        // Registration is static and would outlast this test, hence the finally block that takes
        // the provider out again.
        Knotloom.Engine.Assets.AssetLoader.RegisterProvider(provide);
        try
        {
            rig.S.Complete.OnClickContinue();
            Assert.Equal("LEVEL 1", rig.S.Hud.CurrentLevelText.Value);
            Assert.True(rig.Host.RunUntil(() => rig.Levels.PlacedLevel.IsAlive(), 1f));
            Assert.Equal("LEVEL 2", rig.S.Hud.CurrentLevelText.Value);
        }
        finally { Knotloom.Engine.Assets.AssetLoader.UnregisterProvider(provide); }
    }

    [Fact]
    public void Leaving_the_scene_during_the_delay_runs_neither_the_advert_nor_the_win_step()
    {
        using var rig = new ScreensRig();
        rig.Win();
        rig.Host.Step();
        // Destroyed inside the 0.8 s window; the 1.5 s that follow would be ample for the pending
        // step to run if it outlived its HUD.
        SceneObject.Destroy(rig.S.Hud.SceneObject);
        rig.Host.Advance(1.5f);
        Assert.DoesNotContain("interstitial", rig.Calls);
        Assert.Equal(1, UtilGame.GetInt(UtilGame.LevelKey, 1));
    }

    [Theory]
    [InlineData("pause", "restart")]
    [InlineData("restart", "pause")]
    [InlineData("pause", "pause")]
    public void A_second_press_within_0_2_s_drops_the_first_press_action(string first, string second)
    {
        using var rig = new ScreensRig();
        var hud = rig.S.Hud;
        void Press(string which) { if (which == "pause") hud.OnPauseButtonClick(); else hud.OnRestartButtonClick(); }

        Press(first);
        // 0.1 s puts the second press inside the first one's 0.2 s wait, and the 0.5 s afterwards
        // lets the survivor run. For pause then restart, the panel stays hidden, level_1 is being
        // loaded and "replay 1" is logged once.
        rig.Host.Advance(0.1f);
        Press(second);
        rig.Host.Advance(0.5f);

        Assert.Equal(second == "pause", rig.S.PanelPause.ActiveSelf);
        Assert.Equal(second == "restart" ? "level_1" : null, rig.Levels.Op?.Key);
        Assert.Equal(second == "restart" ? 1 : 0, rig.Calls.Count(c => c == "replay 1"));
        // A restart press holds the win poll back at once, whichever action survives.
        Assert.Equal(first == "restart" || second == "restart", PlayState.IsCreatingLevel);
    }

    [Fact]
    public void Presses_are_ignored_while_clicks_are_held()
    {
        using var rig = new ScreensRig();
        PlayState.ClicksHeld = true;
        rig.S.Hud.OnPauseButtonClick();
        rig.S.Hud.OnRestartButtonClick();
        rig.Host.Advance(0.5f);
        Assert.False(rig.S.PanelPause.ActiveSelf);
        Assert.Null(rig.Levels.Op);
        // An accepted restart press raises this flag immediately, so false shows the press was
        // turned away before its first effect.
        Assert.False(PlayState.IsCreatingLevel);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 10)]
    [InlineData(12, 10)]
    public void Each_gift_fills_to_exactly_one_after_its_number_of_wins(int indexGift, int wins)
    {
        using var rig = new ScreensRig();
        UtilGame.SetInt(UtilGame.IndexGift, indexGift);
        var hud = rig.S.Hud;
        for (int w = 1; w <= wins; w++)
        {
            hud.ValueSlideGift();
            // 0.6 s gives the bar time to finish moving before the stored value is read.
            rig.Host.Advance(0.6f);
            float stored = UtilGame.GetFloat(UtilGame.GiftValue, -1f);
            if (w < wins) Assert.True(stored < 1f, $"full after {w} of {wins} wins");
            else Assert.Equal(1f, stored);
        }
        Assert.True(hud.GiftAnimation!.SceneObject.ActiveSelf);
        // The full bar stays in sight, and the box takes the place of the button's icon.
        Assert.True(hud.SlideGift!.SceneObject.ActiveSelf);
        Assert.Equal(1f, hud.SlideGift.Value);
        Assert.False(hud.GiftIcon!.ActiveSelf);
        Assert.Equal("idle", hud.GiftAnimation.AnimationState.CurrentName);
        Assert.NotNull(hud.GiftButtonPulse);
    }

    [Fact]
    public void A_win_with_a_full_bar_leaves_it_full_and_opening_the_gift_empties_it()
    {
        // The full bar is stored before the screens are built, so the gift box must already appear
        // from the saved value at start-up.
        using var rig = new ScreensRig(beforeBuild: () => UtilGame.SetFloat(UtilGame.GiftValue, 1f));
        var hud = rig.S.Hud;
        Assert.True(hud.GiftAnimation!.SceneObject.ActiveSelf);

        rig.WinAndShow();
        rig.Host.Advance(0.6f);
        Assert.Equal(1f, UtilGame.GetFloat(UtilGame.GiftValue, 0f));
        Assert.True(hud.GiftAnimation.SceneObject.ActiveSelf);

        // Win() raised this flag, and it is lowered by hand so that the gift press is not made
        // while clicks are held.
        PlayState.ClicksHeld = false;
        hud.OnGiftButtonClick();
        rig.Host.Advance(0.3f);
        Assert.Equal(2, UtilGame.GetInt(UtilGame.IndexGift, 1));
        // The fallback of 1 differs from the expected 0, so a missing entry would fail the check
        // instead of passing it.
        Assert.Equal(0f, UtilGame.GetFloat(UtilGame.GiftValue, 1f));
        Assert.True(rig.S.Gift.SceneObject.ActiveSelf);
        Assert.False(hud.GiftAnimation.SceneObject.ActiveSelf);
    }
}
