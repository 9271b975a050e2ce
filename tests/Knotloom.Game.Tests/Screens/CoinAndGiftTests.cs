/*
 * Covers two reward displays: the flight of coins that counts a label from one balance to another,
 * and the gift panel that reveals a skin and grants it. The coin tests build a bare effect and
 * sample its label frame by frame. The gift tests seed the saved counters, open the panel, let
 * time pass, and answer the advert through the callback the rig recorded. Results are read back
 * from the saved values, which decide the kind of the next gift as well as the skin in use.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Screens;
using Knotloom.Game.Skins;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Screens;

public class CoinAndGiftTests
{
    static (CoinEffect Effect, Text Label) CoinRig()
    {
        // The holder stays inactive until the template, label and target are set, so the effect
        // first becomes active with all of them in place.
        var template = SceneObject.CreateTemplate("coin");
        template.AddComponent<Image>();
        var holder = new SceneObject("effect");
        holder.SetActive(false);
        var fx = holder.AddComponent<CoinEffect>();
        fx.AnimatedCoinTemplate = template;
        fx.CoinUIText = new SceneObject("label").AddComponent<Text>();
        fx.Target = new SceneObject("pill").Transform;
        holder.SetActive(true);
        return (fx, fx.CoinUIText);
    }

    /// <summary>
    /// Ten coins share the difference in whole steps and the last one lands on the exact total.
    /// From 100 to 145 the step is 45 / 10 = 4, so nine coins reach 136 and the tenth jumps to 145.
    /// From 100 to 105 that division would give 0, yet the label moves by 1 and stops at 105.
    /// Counting down works the same way, with steps of 12 from 300 to 180.
    /// </summary>
    [Theory]
    [InlineData(100, 145, false, new[] { 100, 104, 108, 112, 116, 120, 124, 128, 132, 136, 145 })]
    [InlineData(100, 105, false, new[] { 100, 101, 102, 103, 104, 105 })]
    [InlineData(50, 50, false, new[] { 50 })]
    [InlineData(300, 180, true, new[] { 300, 288, 276, 264, 252, 240, 228, 216, 204, 192, 180 })]
    public void A_flight_counts_the_label_one_step_per_landed_coin_and_ends_on_the_final_value(int from, int to, bool hidden, int[] shown)
    {
        using var env = new GameEnv();
        Rand.Seed(5);
        env.Host.FrameTime = 0.001f; // fine frames, so every landing shows on its own
        var (fx, label) = CoinRig();
        int done = 0;
        if (hidden) fx.AddCoins(new System.Numerics.Vector3(5, 5, 0), from, to, () => done++);
        else fx.AddCoins(from, to, () => done++);
        var labels = new List<string>();
        for (int i = 0; i < 1200; i++)
        {
            env.Host.Step();
            // Only changes are recorded, so a coin that leaves the label as it was adds nothing;
            // that is why 50 to 50 expects a single entry.
            if (labels.Count == 0 || labels[^1] != label.Value) labels.Add(label.Value);
        }
        Assert.Equal(shown.Select(v => v.ToString()), labels);
        Assert.Equal(1, done);
        // All ten coins must be back in the queue and inactive, ready for the next flight.
        Assert.Equal(10, fx.CoinQueue.Count);
        Assert.All(fx.CoinQueue, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void The_hidden_form_shows_no_coin_and_a_set_target_wins_over_the_given_point()
    {
        using var env = new GameEnv();
        var (fx, _) = CoinRig();
        fx.AddCoins(new System.Numerics.Vector3(99, 99, 0), 300, 180, null);
        for (int i = 0; i < 40; i++)
        {
            env.Host.Step();
            // Looks at queued coins and at the effect's children together, so a coin that has left
            // the queue for its flight is checked too.
            Assert.All(fx.CoinQueue.Concat(fx.Transform.Children.Select(c => c.SceneObject)).Distinct(), c => Assert.False(c.ActiveSelf));
        }
        Assert.Equal(fx.Target!.Position, fx.GetPositionTarget());
    }

    // ---- gifts ----------------------------------------------------------------------------

    static ScreensRig GiftRig(int indexGift, int indexValueGift = 0)
    {
        // The counters are saved before the screens are built, so the panel finds them from its
        // first use. The short item lists make the next prize predictable: R2, P2 or B2 when
        // nothing is owned yet.
        var rig = new ScreensRig(beforeBuild: () =>
        {
            UtilGame.SetInt(UtilGame.IndexGift, indexGift);
            UtilGame.SetInt(UtilGame.IndexValueGift, indexValueGift);
        });
        var gift = rig.S.Gift;
        gift.RopeItems = new() { new() { RopeSkinType = RopeSkinType.R2 }, new() { RopeSkinType = RopeSkinType.R3 } };
        gift.PinItems = new() { new() { SkinType = PinSkinType.P2 }, new() { SkinType = PinSkinType.P3 } };
        gift.BackgroundItems = new() { new() { SkinType = BackgroundSkinType.B2 } };
        return rig;
    }

    [Fact]
    public void The_first_gift_is_the_rope_R2_granted_after_4_s_and_the_level_restarts()
    {
        using var rig = GiftRig(indexGift: 2);
        rig.S.Gift.SceneObject.SetActive(true);
        // 3.8 s and then 0.4 s more put the two checks on either side of the grant at 4 s. Until
        // then the pass button stays hidden, as this gift is given without a choice.
        rig.Host.Advance(3.8f);
        Assert.Equal("R2", rig.S.Gift.ItemGiftName);
        Assert.False(rig.S.Gift.PassButton!.SceneObject.ActiveSelf);
        rig.Host.Advance(0.4f);
        Assert.Equal("R2", UtilGame.GetString(UtilGame.UsingRopeKey, "R1"));
        Assert.True(UtilGame.GetBool(UtilGame.BoughtRopeKey + "R2", false));
        Assert.Equal(1, UtilGame.GetInt(UtilGame.IndexValueGift, 0));
        Assert.False(rig.S.Gift.SceneObject.ActiveSelf);
        Assert.Equal("level_1", rig.Levels.Op?.Key);
    }

    [Theory]
    [InlineData(0, "R2", " ROPE")]
    [InlineData(1, "P2", " PIN")]
    [InlineData(2, "B2", " BACKGROUND")]
    public void The_reveal_names_the_prize_with_its_kind(int counter, string skin, string name)
    {
        using var rig = GiftRig(indexGift: 3, indexValueGift: counter);
        var gift = rig.S.Gift;
        var label = gift.PrizeText!;
        gift.SceneObject.SetActive(true);
        // The two checks, at 1.2 s and 2 s, fall before and after the box has opened.
        rig.Host.Advance(1.2f);
        Assert.False(label.SceneObject.ActiveInHierarchy);       // the box is still opening
        rig.Host.Advance(0.8f);
        Assert.Equal(skin, gift.ItemGiftName);
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.EndsWith(name, label.Value, StringComparison.Ordinal);
        Assert.True(label.Value.Length > name.Length, label.Value);   // the skin's own name comes first
        if (skin == "R2") Assert.Equal("BRAIDED ROPE", label.Value);

        gift.OnPassButtonClick();
        rig.Host.Advance(0.3f);
        Assert.False(gift.SceneObject.ActiveSelf);
        gift.SceneObject.SetActive(true);                        // the next gift starts unnamed
        Assert.False(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_granted_rope_closes_the_panel_only_once_the_restarted_level_shows_its_ropes()
    {
        var small = Ropes.PuzzleRig.Make(Ropes.PuzzleRig.Grid(4, 3), [Ropes.PuzzleRig.Rope(0, 2), Ropes.PuzzleRig.Rope(8, 10, 1)]);
        // Answers for level_1 alone, so the restart finds a real level to load. The provider is
        // registered with a static loader and must be removed in the finally block, or later tests
        // would still get this board.
        Func<string, SceneObject?> provide = key => key == "level_1" ? LevelBuilder.Reference(small, key) : null;
        Knotloom.Engine.Assets.AssetLoader.RegisterProvider(provide);
        try
        {
            using var rig = GiftRig(indexGift: 2);
            rig.Levels.LoadLevelRef(0);
            rig.Host.Step(3);
            var first = rig.Levels.PlacedLevel;
            Assert.True(first.IsAlive());
            rig.S.Gift.SceneObject.SetActive(true);
            // Stops 0.1 s short of the grant, so the loop below sees each frame from there on.
            rig.Host.Advance(3.9f);
            Assert.True(rig.S.Gift.SceneObject.ActiveSelf);

            // Every frame from the grant on: either the panel still covers the board, or the new
            // level is there with every rope drawn.
            for (int frame = 0; frame < 60 && rig.S.Gift.SceneObject.ActiveSelf; frame++)
            {
                rig.Host.Step();
                // The checks after this line run once, on the frame the panel closes, because the
                // loop condition then ends the loop. A path needs at least two points to draw a
                // line, hence the count.
                if (rig.S.Gift.SceneObject.ActiveSelf) continue;
                var level = rig.Levels.PlacedLevel;
                Assert.True(level.IsAlive() && level != first, $"frame {frame}: the panel closed over no level ({rig.Levels.Op}, alive {level.IsAlive()}, same {level == first})");
                Assert.All(level!.GetComponentsInChildren<Knotloom.Engine.Ropes.RopePathSmoother>(), r => Assert.True(r.Path.Count >= 2));
            }
            Assert.False(rig.S.Gift.SceneObject.ActiveSelf);
            Assert.Equal("R2", UtilGame.GetString(UtilGame.UsingRopeKey, "R1"));
        }
        finally { Knotloom.Engine.Assets.AssetLoader.UnregisterProvider(provide); }
    }

    /// <summary>
    /// The counter picks the kind in turn: 0 rope, 1 pin, 2 background, 3 rope again. In the second
    /// case both ropes are owned, so turn 3 is skipped, turn 4 gives the pin P2, and the counter
    /// ends at 5.
    /// </summary>
    [Theory]
    [InlineData(1, false, "P2", "USING_PIN_KEY", 2)]
    [InlineData(3, true, "P2", "USING_PIN_KEY", 5)]   // every rope owned: the pin comes next
    [InlineData(2, false, "B2", "USING_BG_KEY", 3)]
    public void A_later_gift_is_claimed_with_an_earned_advert_under_its_own_kind(int counter, bool ownRopes, string skin, string usingKey, int counterAfter)
    {
        using var rig = GiftRig(indexGift: 3, indexValueGift: counter);
        // Ownership has to be saved before the panel is activated, since the prize is already
        // chosen when activation returns.
        if (ownRopes) { UtilGame.SetBool(UtilGame.BoughtRopeKey + "R2", true); UtilGame.SetBool(UtilGame.BoughtRopeKey + "R3", true); }
        var gift = rig.S.Gift;
        gift.SceneObject.SetActive(true);
        Assert.Equal(skin, gift.ItemGiftName);
        rig.Host.Advance(3.2f);
        Assert.True(gift.ClaimButton!.SceneObject.ActiveSelf);
        Assert.True(gift.PassButton!.SceneObject.ActiveSelf);

        gift.OnClaimButtonClick();
        rig.Host.Advance(0.3f);
        // The last recorded callback belongs to the advert just asked for; passing true reports it
        // as earned.
        rig.Rewards[^1](true);
        Assert.Equal(skin, UtilGame.GetString(usingKey, ""));
        Assert.Equal(counterAfter, UtilGame.GetInt(UtilGame.IndexValueGift, 0));
        rig.Host.Step(2);                                        // a restart's load ends (here it finds no level)
        Assert.False(gift.SceneObject.ActiveSelf);
        // A rope or pin grant requests the level again, while a background is applied without any
        // load.
        Assert.Equal(usingKey != "USING_BG_KEY", rig.Levels.Op != null);
    }

    [Fact]
    public void A_success_after_a_false_answer_files_the_skin_under_its_own_kind()
    {
        using var rig = GiftRig(indexGift: 3, indexValueGift: 0);
        var gift = rig.S.Gift;
        gift.SceneObject.SetActive(true);
        rig.Host.Advance(3.2f);
        gift.OnClaimButtonClick();
        rig.Host.Advance(0.3f);
        rig.Rewards[^1](false);
        // The refused advert has already moved the counter to 1, which is a pin's turn. The second
        // claim must still file R2 as a rope, so the kind has to come from the prize on show and
        // not from the counter.
        Assert.Equal(1, UtilGame.GetInt(UtilGame.IndexValueGift, 0));
        gift.OnClaimButtonClick();
        rig.Host.Advance(0.3f);
        rig.Rewards[^1](true);
        Assert.Equal("R2", UtilGame.GetString(UtilGame.UsingRopeKey, ""));
        Assert.Equal("", UtilGame.GetString(UtilGame.UsingPinKey, ""));
        Assert.False(UtilGame.GetBool(UtilGame.BoughtPinKey + "R2", false));
    }

    [Fact]
    public void A_success_that_arrives_after_Pass_grants_nothing()
    {
        using var rig = GiftRig(indexGift: 3, indexValueGift: 0);
        var gift = rig.S.Gift;
        gift.SceneObject.SetActive(true);
        rig.Host.Advance(3.2f);
        gift.OnClaimButtonClick();
        rig.Host.Advance(0.3f);
        gift.OnPassButtonClick();
        rig.Host.Advance(0.3f);
        Assert.False(gift.SceneObject.ActiveSelf);
        // The answer comes in after the panel has closed. It must grant no skin, and the counter
        // must stay one step on, not two.
        rig.Rewards[^1](true);
        Assert.Equal(1, UtilGame.GetInt(UtilGame.IndexValueGift, 0));
        Assert.Equal("", UtilGame.GetString(UtilGame.UsingRopeKey, ""));
        Assert.Equal("", UtilGame.GetString(UtilGame.UsingPinKey, ""));
    }
}
