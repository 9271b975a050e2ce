/*
 * Tests the screen shown after a win: what each way out pays, when it asks for the next level, and
 * how the swinging pointer sets the multiplier. Most tests use the full screen rig, which starts
 * with 100 coins and records advert callbacks so that a test can answer them late, with a refusal
 * or not at all. The remaining ones build the bonus component alone and step it by hand. A claim
 * pays base reward times zone value, Continue pays the base, and the saved balance is the final
 * evidence.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Screens;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Screens;

public class CompleteScreenTests
{
    /// <summary>
    /// Each row gives a path, what it pays and whether it leads on. A refused or unanswered advert
    /// pays nothing by itself and leaves Continue open for the base reward. A success that comes in
    /// after Continue must not pay a second time.
    /// </summary>
    [Theory]
    [InlineData("continue", "base", true)]
    [InlineData("home", "base", false)]
    [InlineData("claim-true", "multiplied", true)]
    [InlineData("claim-false", "none", false)]
    [InlineData("claim-silent", "none", false)]
    [InlineData("claim-false-continue", "base", true)]
    [InlineData("claim-silent-continue", "base", true)]
    [InlineData("continue-then-claim-true", "base", true)]
    public void Each_way_on_pays_once_and_asks_for_the_next_level_at_most_once(string path, string paid, bool nextLevel)
    {
        using var rig = new ScreensRig();
        var screen = rig.S.Complete;
        rig.WinAndShow();
        int baseReward = rig.S.Bonus.BonusMoney;
        Assert.InRange(baseReward, 40, 49);

        // A null answer leaves the advert hanging. The callback is fetched even then, so the claim
        // fails here if no advert was asked for.
        void Claim(bool? answer)
        {
            screen.OnClickClaim();
            rig.Host.Advance(0.3f);
            var reply = rig.Rewards[^1];
            if (answer != null) reply(answer.Value);
        }
        void Continue() { screen.OnClickContinue(); rig.Host.Advance(0.3f); }

        int multiplied = 0;
        switch (path)
        {
            case "continue": Continue(); break;
            case "home": screen.OnClickBackHome(); rig.Host.Advance(0.3f); break;
            // The product is read just before the click, because it changes as the pointer sweeps
            // on.
            case "claim-true": multiplied = rig.S.Bonus.NewBonusMoney; Claim(true); break;
            case "claim-false": Claim(false); break;
            case "claim-silent": Claim(null); break;
            case "claim-false-continue": Claim(false); Continue(); break;
            case "claim-silent-continue": Claim(null); Continue(); break;
            case "continue-then-claim-true":
                Claim(null);
                Continue();
                rig.Rewards[^1](true); // the advert's success comes back after Continue
                break;
        }
        // Kept from before the 2 s wait: finding the same object afterwards proves that no second
        // load replaced the first. On paths that do not lead on, both are null.
        var request = rig.Levels.Op;
        rig.Host.Advance(2f);

        int expected = paid switch { "base" => baseReward, "multiplied" => multiplied, _ => 0 };
        Assert.Equal(100 + expected, rig.Money);
        Assert.Equal(nextLevel ? "level_2" : null, rig.Levels.Op?.Key);
        Assert.Same(request, rig.Levels.Op);
        Assert.Equal(nextLevel, !screen.SceneObject.ActiveSelf);
        if (path == "home") Assert.Equal(new[] { "interstitial", "interstitial" }, rig.Calls.Where(c => c == "interstitial"));
    }

    [Fact]
    public void A_claim_before_the_pointer_meets_a_zone_pays_this_levels_reward_times_the_zone_it_rests_on()
    {
        // WinAndShow is left out on purpose, so no frame has run with the screen open and the
        // pointer has not entered a zone.
        using var rig = new ScreensRig();
        var screen = rig.S.Complete;
        var bonus = rig.S.Bonus;
        Assert.Equal(0, bonus.Multiplier);                       // no zone entered since the game started

        // Activates the screen and claims within the same frame, then earns the advert and waits
        // for the screen to close. Labels and product are checked before the click, since a claim
        // must not depend on a first frame having run.
        void ShowAndClaimAtOnce()
        {
            screen.SceneObject.SetActive(true);
            // Before any frame: what the buttons show, and what a claim pays, is this level's already.
            Assert.Contains(bonus.Multiplier, GameplayScreens.ZoneMultipliers);
            Assert.Equal(bonus.BonusMoney * bonus.Multiplier, bonus.NewBonusMoney);
            Assert.Equal(bonus.NewBonusMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), bonus.NewBonusMoneyText!.Value);
            Assert.Equal(bonus.BonusMoney.ToString(System.Globalization.CultureInfo.InvariantCulture), bonus.BonusMoneyText!.Value);
            screen.OnClickClaim();
            rig.Host.Advance(0.3f);
            rig.Rewards[^1](true);
            rig.Host.Advance(2f);
            Assert.False(screen.SceneObject.ActiveSelf);
        }

        ShowAndClaimAtOnce();
        int firstBase = bonus.BonusMoney;
        // The zone the pointer rests over counts, as if it had been entered.
        Assert.Contains(bonus.Multiplier, GameplayScreens.ZoneMultipliers);
        Assert.Equal(100 + firstBase * bonus.Multiplier, rig.Money);
        Assert.Equal(firstBase.ToString(System.Globalization.CultureInfo.InvariantCulture), bonus.BonusMoneyText!.Value);

        // The next win draws another base reward; a claim at once pays it, not the last level's product.
        int before = rig.Money;
        // The second claim is expected to rest on the same zone as the first, so this multiplier
        // is reused in the final sums.
        int multiplier = bonus.Multiplier;
        Rand.Seed(firstBase == 40 ? 1 : 2);
        ShowAndClaimAtOnce();
        // Repeats the win until its base differs from the first one. The balance goes back to its
        // earlier value on each pass, so the final sum holds one payout only.
        for (int seed = 3; bonus.BonusMoney == firstBase; seed++)
        {
            // Same draw twice: run it again with another one so the two levels differ.
            UtilGame.SetInt(UtilGame.MoneyKey, before);
            Rand.Seed(seed);
            ShowAndClaimAtOnce();
        }
        Assert.Equal(before + bonus.BonusMoney * multiplier, rig.Money);
        Assert.Equal(bonus.BonusMoney * multiplier, bonus.NewBonusMoney);
    }

    [Fact]
    public void Hiding_the_screen_clears_its_fireworks()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        var fx = rig.S.Complete.Firework!;
        // Sparks must be alive first, or the zero after hiding would prove nothing.
        Assert.True(fx.AliveCount > 0);
        rig.S.Complete.OnClickContinue();
        rig.Host.Advance(1.7f);                                  // the screen hides 1.5 s after Continue
        Assert.False(rig.S.Complete.SceneObject.ActiveSelf);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Hiding_the_screen_while_Continue_grows_leaves_it_hidden_at_scale_0_for_the_next_win()
    {
        using var rig = new ScreensRig();
        var screen = rig.S.Complete;
        var cont = screen.ContinueButton!;
        rig.WinAndShow();
        rig.Host.Advance(1.5f);                                  // Continue is growing in
        Assert.True(cont.SceneObject.ActiveSelf);
        Assert.InRange(cont.Transform.LocalScale.X, 0.01f, 1.2f);
        // The range above lets the scale go past 1, so this is the check that shows the growth has
        // not finished.
        Assert.NotEqual(1f, cont.Transform.LocalScale.X);
        screen.SceneObject.SetActive(false);
        // A growth animation that survived the hiding would have time to run on in this second and
        // leave a scale other than zero.
        rig.Host.Advance(1f);
        Assert.Equal(Vector3.Zero, cont.Transform.LocalScale);
        Assert.False(cont.SceneObject.ActiveSelf);

        screen.SceneObject.SetActive(true);                      // the next win grows it in from 0 again
        rig.Host.Advance(1.4f);
        Assert.InRange(cont.Transform.LocalScale.X, 0.01f, 1.2f);
        Assert.NotEqual(1f, cont.Transform.LocalScale.X);
        rig.Host.Advance(1f);
        // Grown in, it pulses between 1 and 1.1 as a main button does.
        Assert.InRange(cont.Transform.LocalScale.X, 1f, Knotloom.Game.Menus.ActionButtonIdle.PeakScale);
    }

    [Fact]
    public void Back_home_goes_to_the_home_scene_after_the_interstitial()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        rig.S.Complete.OnClickBackHome();
        rig.Host.Advance(1.6f);
        // The scene change does not have to be complete at once, so it gets up to one more second.
        Assert.True(rig.Host.RunUntil(() => rig.Host.ActiveScene?.Name == "Home", 1f));
    }

    [Fact]
    public void Tearing_the_screen_down_before_a_payout_pays_the_base_reward()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        int baseReward = rig.S.Bonus.BonusMoney;
        SceneObject.Destroy(rig.S.Complete.SceneObject);
        // The step lets the destruction take effect. With neither Continue nor a claim used, the
        // teardown itself has to pay the base reward.
        rig.Host.Step();
        Assert.Equal(100 + baseReward, rig.Money);
    }

    [Fact]
    public void The_base_reward_is_drawn_from_40_to_49_at_every_appearance()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        var seen = new HashSet<int>();
        // Switching the component off and on counts as a new appearance and draws again. If the
        // ten values are equally likely, the chance of missing one in 400 draws is negligible.
        for (int i = 0; i < 400; i++)
        {
            rig.S.Bonus.Enabled = false;
            rig.S.Bonus.Enabled = true;
            seen.Add(rig.S.Bonus.BonusMoney);
        }
        Assert.Equal(Enumerable.Range(40, 10), seen.Order());
    }

    /// <summary>
    /// The longer frame times give larger angle steps, which must stop at an end of the arc and not
    /// run past it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void The_pointer_sweeps_between_60_and_120_degrees_and_turns_at_each_end(float frameTime)
    {
        using var env = new GameEnv();
        env.Host.FrameTime = frameTime;
        var pivot = new SceneObject("pivot");
        var pointer = new SceneObject("pointer");
        // Placed 5 units from the pivot, which sits at the origin; the sweep must keep that radius
        // throughout.
        pointer.Transform.Position = new Vector3(0, 5, 0);
        var bonus = new SceneObject("bonus").AddComponent<BonusMoneyManager>();
        bonus.Pointer = pointer;
        bonus.TargetObject = pivot.Transform;

        env.Host.Step();
        bonus.MoveObject();
        Assert.Equal(120f, bonus.CurrentAngle);
        float previous = bonus.CurrentAngle;
        bool turnedAtBottom = false;
        for (int i = 0; i < 200; i++)
        {
            env.Host.Step();
            bonus.MoveObject();
            bonus.ArrowDirection();
            Assert.InRange(bonus.CurrentAngle, 60f, 120f);
            // Comparing with exactly 60 works only if the angle stops right on the limit. The
            // frame after that must be larger, which shows the turn, and the flag makes sure that
            // the case came up at least once.
            if (previous == 60f) { Assert.True(bonus.CurrentAngle > 60f); turnedAtBottom = true; }
            previous = bonus.CurrentAngle;
            Assert.Equal(5f, Vector3.Distance(pointer.Transform.Position, Vector3.Zero), 3);
            // ArrowDirection runs after the move, so the target angle is compared with the
            // position just reached.
            Assert.Equal(bonus.CurrentAngle, bonus.TargetAngle, 2);
        }
        Assert.True(turnedAtBottom);
    }

    [Fact]
    public void Entering_a_zone_shows_the_base_and_the_product()
    {
        using var env = new GameEnv();
        var bonus = new SceneObject("bonus").AddComponent<BonusMoneyManager>();
        bonus.BonusMoneyText = new SceneObject("a").AddComponent<Knotloom.Engine.UI.Text>();
        bonus.NewBonusMoneyText = new SceneObject("b").AddComponent<Knotloom.Engine.UI.Text>();
        bonus.BonusMoney = 45;
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var m = zone.AddComponent<Multiplier>();
        m.Value = 3;
        m.BonusMoneyManager = bonus;
        var pointer = new SceneObject("pointer");
        // Starts 10 units away, so the first steps pass without contact and the product stays 0.
        // Moving it to the origin puts it inside the zone, and 45 * 3 gives 135.
        pointer.Transform.Position = new Vector3(10, 0, 0);
        pointer.AddComponent<SphereCollider>().Radius = 0.2f;
        pointer.AddComponent<Rigidbody>();
        env.Host.Step(3);
        Assert.Equal(0, bonus.NewBonusMoney);

        pointer.Transform.Position = Vector3.Zero;
        env.Host.Step(3);
        Assert.Equal(135, bonus.NewBonusMoney);
        Assert.Equal("45", bonus.BonusMoneyText.Value);
        Assert.Equal("135", bonus.NewBonusMoneyText.Value);
    }

    [Fact]
    public void A_claim_pays_the_zone_the_pointer_is_over_though_its_edge_last_entered_the_neighbour_and_the_balance_follows()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        var bonus = rig.S.Bonus;
        rig.Host.Advance(0.2f);
        int before = rig.Money;
        var three = rig.S.Zones.First(z => z.Value == 3);
        // The distance limit picks an x2 zone that lies beside the x3 one.
        var two = rig.S.Zones.First(z => z.Value == 2 && Math.Abs(z.Transform.Position.X - three.Transform.Position.X) < 400);
        // Over the x3 zone, a little towards the x2 beside it, whose trigger the pointer's edge has just met.
        bonus.Pointer!.Transform.Position = Vector3.Lerp(three.Transform.Position, two.Transform.Position, 0.3f);
        // Set by hand to play a trigger that fired for the neighbour. The claim has to go by the
        // pointer's position instead: with a base of 45 it pays 135, not 90.
        bonus.Multiplier = 2;
        bonus.ShowMoneyBonus();
        rig.S.Complete.OnClickClaim();
        // Read before the advert is answered, so the label must already be corrected by the click
        // itself.
        Assert.Equal((3 * bonus.BonusMoney).ToString(System.Globalization.CultureInfo.InvariantCulture), bonus.NewBonusMoneyText!.Value);
        rig.Host.Advance(0.3f);
        rig.Rewards[^1](true);
        rig.Host.Advance(2f);
        Assert.Equal(before + 3 * bonus.BonusMoney, rig.Money);
        // The panel's balance is the new total, not the one it came up with.
        Assert.Equal(rig.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.S.Complete.CurrentCoinText!.Value);
    }

    [Fact]
    public void The_pointer_of_the_built_screen_passes_over_its_zones()
    {
        using var rig = new ScreensRig();
        rig.WinAndShow();
        var seen = new HashSet<int>();
        for (int i = 0; i < 150; i++) { rig.Host.Step(); seen.Add(rig.S.Bonus.Multiplier); }
        // Each zone value must turn up within the 150 frames; other values in the set would not
        // fail the check.
        Assert.Superset(new HashSet<int>(GameplayScreens.ZoneMultipliers), seen);
        Assert.Equal(rig.S.Bonus.Multiplier * rig.S.Bonus.BonusMoney, rig.S.Bonus.NewBonusMoney);
    }
}
