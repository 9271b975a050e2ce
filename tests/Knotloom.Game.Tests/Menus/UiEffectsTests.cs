/*
 * Checks the menu's scale effects and the show/hide tool by stepping a GameEnv host and reading
 * transforms, active flags and materials. The pulse tests sample a button's scale frame by frame,
 * because idle pulse, press pulse and screen grow-in share that one value and must not spoil each
 * other. The tool tests build a small HUD by hand with MakeTools, then step one frame so the test
 * switch takes effect. Screen size and the remove-ads flag are static, so the tests that change
 * them restore them in finally blocks.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Menus;

public class UiEffectsTests
{
    /// <summary>The smallest and largest scale over some seconds of frames.</summary>
    static (float Min, float Max) Range(GameEnv env, Transform t, float seconds)
    {
        // Starting at the opposite extremes lets the first sampled frame set both values.
        float min = float.MaxValue, max = float.MinValue;
        // Counts 60 frames to a second, so 1.2 s is 72 steps. The scale is read after each step,
        // so the value before the call is not sampled.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            env.Host.Step();
            min = MathF.Min(min, t.LocalScale.X);
            max = MathF.Max(max, t.LocalScale.X);
        }
        return (min, max);
    }

    [Fact]
    public void The_idle_pulse_resets_a_scaled_button_to_1_runs_up_to_1_1_and_stops_at_1_when_disabled()
    {
        using var env = new GameEnv();
        var button = new SceneObject("btnPlay");
        button.Transform.LocalScale = new Vector3(2);
        // Inactive while the component is added, so the enabling under test happens at
        // SetActive(true), with scale 2 already in place. The reset to 1 is checked before any
        // frame runs.
        button.SetActive(false);
        var idle = button.AddComponent<ActionButtonIdle>();
        button.SetActive(true);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        var (min, max) = Range(env, button.Transform, 1.2f);
        Assert.InRange(min, 1f, 1.01f);
        Assert.InRange(max, 1.09f, 1.1f);

        env.Host.Advance(0.25f);   // mid-swing
        // Proves the scale is away from 1, so the reset on disabling has something to undo.
        Assert.True(button.Transform.LocalScale.X > 1.01f);
        button.SetActive(false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(idle.IsPulsing);
        // Half a second more shows that no leftover tween still writes to the scale.
        env.Host.Advance(0.5f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_press_holds_the_idle_pulse_and_it_goes_on_from_where_it_was()
    {
        using var env = new GameEnv();
        var button = new SceneObject("btnClaim");
        button.AddComponent<ActionButtonIdle>();
        // Lets the idle swing move on first, so that a press that restarted it from 1 could be
        // told apart from one that resumes it.
        env.Host.Advance(0.3f);
        float before = button.Transform.LocalScale.X;
        bool done = false;
        ButtonPulse.Play(button.Transform, () => done = true);
        // Six frames catch the top of the press. With a starting scale of 1.05 and a peak factor
        // of 1.2, the accepted range is 1.25 to 1.386.
        var (_, peak) = Range(env, button.Transform, 0.1f);
        // The press grows from the idle's size (out-back overshoots its 1.2 a little).
        Assert.InRange(peak, before * ButtonPulse.PeakScale - 0.01f, before * ButtonPulse.PeakScale * 1.1f);
        Assert.True(env.Host.RunUntil(() => done, 1f));
        // Back where it was (give or take the frames of swing since), not 0.2 s further along.
        Assert.InRange(button.Transform.LocalScale.X, before - 0.02f, before + 0.02f);
        // A longer sample confirms that the idle pulse runs its full range again after the press.
        var (min, max) = Range(env, button.Transform, 1.1f);
        Assert.InRange(min, 1f, 1.01f);
        Assert.InRange(max, 1.09f, 1.1f);
    }

    [Fact]
    public void A_button_that_grows_in_from_0_pulses_once_it_has_grown_and_stays_at_0_when_its_screen_shrinks_it()
    {
        using var env = new GameEnv();
        var button = new SceneObject("btnContinue");
        // Zero is treated differently from the scale 2 of the first pulse test: enabling must
        // leave it for the grow-in instead of resetting it to 1.
        button.Transform.LocalScale = Vector3.Zero;
        button.SetActive(false);
        button.AddComponent<ActionButtonIdle>();
        button.SetActive(true);
        // The screen's grow-in belongs to the screen, not to the button's transform.
        Tween.Scale(button.Transform, 1f, 0.7f).SetEase(Ease.OutBack).SetTarget(new object());
        // Halfway through the 0.7 s grow-in. The upper bound of 1.2 leaves room for the out-back
        // overshoot, and a scale of exactly 1 would mean that the idle pulse had taken over too
        // early.
        env.Host.Advance(0.35f);
        float growing = button.Transform.LocalScale.X;
        Assert.InRange(growing, 0.05f, 1.2f);
        Assert.NotEqual(1f, growing);
        // Brings the total to 0.85 s, past the end of the grow-in, so the range sampled next
        // belongs to the idle pulse.
        env.Host.Advance(0.5f);
        var (min, max) = Range(env, button.Transform, 1.2f);
        Assert.InRange(min, 1f, 1.01f);
        Assert.InRange(max, 1.09f, 1.1f);

        // A button already shrunk to 0 must not jump back to 1 on disabling, unlike one stopped in
        // mid-swing.
        button.Transform.LocalScale = Vector3.Zero;
        button.SetActive(false);
        Assert.Equal(Vector3.Zero, button.Transform.LocalScale);
    }

    /// <summary>
    /// The target starts at 1.5. For 720 x 1600 the result is 0.45 / 0.5625 = 0.8, not 1.5 x 0.8 =
    /// 1.2: the fit replaces the scale and does not multiply it.
    /// </summary>
    [Theory]
    [InlineData(720, 1600, 0.8f)]     // 0.45 of 0.5625
    [InlineData(1440, 2560, 1.5f)]    // exactly 9:16: left as it is
    [InlineData(1200, 1600, 1.5f)]    // wider than 9:16: left as it is
    public void The_narrow_screen_fit_shrinks_its_target_only_below_9_to_16(int width, int height, float expected)
    {
        using var env = new GameEnv();
        int w = Screen.Width, h = Screen.Height;
        try
        {
            Screen.Width = width;
            Screen.Height = height;
            var target = new SceneObject("Card");
            target.Transform.LocalScale = new Vector3(1.5f);
            new SceneObject("Fit").AddComponent<AutoSizeFix>().Target = target.Transform;
            env.Host.Step();
            Assert.Equal(expected, target.Transform.LocalScale.X, 4);
            // The fit has to set depth along with width, or the target would be scaled unevenly.
            Assert.Equal(target.Transform.LocalScale.X, target.Transform.LocalScale.Z);
        }
        finally
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    sealed class Tools
    {
        public required ShowHideUi Ui;
        public required SceneObject[] Elements;
        public required SceneObject RemoveAds;
        public required CanvasGroup Group;
        public required MeshRenderer Plane;
    }

    /// <summary>
    /// Builds the HUD with each field of the tool that these tests need filled in. No frame is run
    /// here, so callers must step the host before they rely on the test switch.
    /// </summary>
    static Tools MakeTools(bool testSwitch)
    {
        var root = new SceneObject("RootManager");
        root.AddComponent<RootManager>().IsTestLevel = testSwitch;
        var hud = new SceneObject("HUD");
        var ui = hud.AddComponent<ShowHideUi>();
        SceneObject Element(string name) => new(name, hud.Transform);
        var showHide = Element("btnShowHideUI");
        ui.ShowHideUiButton = showHide.AddComponent<Button>();
        // Starts hidden, so finding it active after a frame shows that the test switch turned it
        // on.
        showHide.SetActive(false);
        var bg = Element("btnShowHideBG");
        ui.ShowHideBgButton = bg.AddComponent<Button>();
        ui.PauseButton = Element("btnPause");
        ui.LevelText = Element("txtLevel");
        ui.RestartButton = Element("btnRestart");
        ui.InputField = Element("inputField");
        ui.InputFieldButton = Element("btnInputField");
        ui.Gift = Element("gift");
        ui.HideUiText = Element("textHideUI");
        ui.RemoveAdsButton = Element("btnRemoveADS");
        ui.CanvasGroup = hud.AddComponent<CanvasGroup>();
        var plane = new SceneObject("Plane").AddComponent<MeshRenderer>();
        plane.Material = new Material("Wood");
        ui.Plane = plane;
        return new Tools
        {
            Ui = ui, RemoveAds = ui.RemoveAdsButton, Group = ui.CanvasGroup, Plane = plane,
            Elements = [ui.PauseButton, ui.LevelText, ui.RestartButton, ui.InputField, ui.InputFieldButton, bg, ui.Gift, ui.HideUiText],
        };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_presses_of_the_show_hide_button_hide_restore_opacity_and_show_again(bool removeAds)
    {
        using var env = new GameEnv();
        GameUtils.IsRemoveAds = removeAds;
        try
        {
            var t = MakeTools(testSwitch: true);
            env.Host.Step();
            Assert.True(t.Ui.ShowHideUiButton!.SceneObject.ActiveSelf);

            t.Ui.OnClickShowHideUi();
            Assert.All(t.Elements, e => Assert.False(e.ActiveSelf));
            // With adverts removed their button is not the tool's to bring back.
            Assert.Equal(removeAds, t.RemoveAds.ActiveSelf);

            t.Group.Alpha = 0.3f;
            t.Ui.OnClickShowHideUi();
            Assert.Equal(1f, t.Group.Alpha);
            Assert.All(t.Elements, e => Assert.False(e.ActiveSelf));

            t.Ui.OnClickShowHideUi();
            Assert.All(t.Elements, e => Assert.True(e.ActiveSelf));
            Assert.True(t.RemoveAds.ActiveSelf);
        }
        finally { GameUtils.IsRemoveAds = false; }
    }

    [Fact]
    public void The_tool_is_hidden_without_the_test_switch_and_its_board_button_swaps_to_white_and_back()
    {
        using (var off = new GameEnv())
        {
            var hidden = MakeTools(testSwitch: false);
            off.Host.Step();
            Assert.False(hidden.Ui.ShowHideUiButton!.SceneObject.ActiveSelf);
        }

        using var env = new GameEnv();
        var t = MakeTools(testSwitch: true);
        env.Host.Step();
        var wood = t.Plane.Material;
        t.Ui.OnClickShowHideBg();
        Assert.Same(t.Ui.PlaneWhite, t.Plane.Material);
        Assert.Equal(Color.White, t.Plane.Material!.Color);
        t.Ui.OnClickShowHideBg();
        Assert.Same(wood, t.Plane.Material);
    }
}
