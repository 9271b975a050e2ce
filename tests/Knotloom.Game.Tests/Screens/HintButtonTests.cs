/*
 * Tests the hint button on a real catalogue level: with enough coins the hint is paid for from the
 * balance, and without them it depends on a rewarded advert. Each test places the level, sets the
 * balance, clicks through the UI and waits for the guide to appear.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Screens;

namespace Knotloom.Game.Tests.Screens;

public class HintButtonTests
{
    static HintController PlaceLevel(ScreensRig rig)
    {
        var data = new LevelCatalog(LevelCatalog.DefaultDirectory).Get(1)!;
        // The built level is a template, so a copy is placed under the level holder and recorded
        // as the current level.
        var level = SceneObject.Instantiate(LevelBuilder.Build(data, "hinted"), rig.Levels.Transform, false);
        rig.Levels.PlacedLevel = level;
        rig.Host.Advance(1f);
        return SceneObject.FindAll<HintController>().Single();
    }

    static void Press(ScreensRig rig, Button button)
    {
        // Layout has to be up to date before the button's centre is turned into a screen point, or
        // the click could miss.
        UiSystem.Rebuild();
        var canvas = button.SceneObject.GetComponentInParent<Canvas>()!;
        rig.Host.Click(canvas.CanvasToScreen(button.GetComponent<UiRect>()!.CanvasRect.Center));
    }

    [Fact]
    public void With_enough_coins_a_hint_shows_and_takes_its_price_once_shown()
    {
        using var rig = new ScreensRig();
        var hint = PlaceLevel(rig);
        UtilGame.SetInt(UtilGame.MoneyKey, 100);
        Press(rig, hint.HintButton!);
        Assert.True(rig.Host.RunUntil(() => hint.Guide != null, 10f));
        Assert.Equal(100 - HintController.Price, rig.Money);
        Assert.Equal((100 - HintController.Price).ToString(System.Globalization.CultureInfo.InvariantCulture), hint.CoinText!.Value);
        Assert.DoesNotContain("reward?", rig.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Short_of_coins_a_hint_asks_for_a_rewarded_advert_and_shows_only_when_it_is_earned(bool earned)
    {
        using var rig = new ScreensRig();
        var hint = PlaceLevel(rig);
        // One coin short is the smallest balance that leads to the advert.
        UtilGame.SetInt(UtilGame.MoneyKey, HintController.Price - 1);
        rig.Host.Step();
        Assert.Equal("AD", hint.PriceText!.Value);
        Press(rig, hint.HintButton!);
        rig.Host.Step();
        Assert.Single(rig.Rewards);
        Assert.Null(hint.Guide);
        rig.Rewards[0](earned);
        // An earned hint gets up to 10 s to appear; a refused one gets 1 s in which nothing may
        // show.
        rig.Host.RunUntil(() => hint.Guide != null, earned ? 10f : 1f);
        Assert.Equal(earned, hint.Guide != null);
        Assert.Equal(HintController.Price - 1, rig.Money);
    }
}
