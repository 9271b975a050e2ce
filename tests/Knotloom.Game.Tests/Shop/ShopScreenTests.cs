/*
 * Plays through the shop as a player would and checks the results on screen and in the store. Most
 * tests open a ShopRig, press widgets, advance the headless host's time and then compare the
 * balance, ownership and marks. PlayState.IsBuying runs through many of them: it is a static lock,
 * taken when buy is pressed and released when the coin flight ends or the purchase is dropped.
 * Later classes follow bought skins into a level, exercise the older rope item with its own buying
 * rule, and check how board holes choose their material.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Shop;
using Knotloom.Game.Skins;
using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Shop;

public class ShopScreenTests
{
    [Fact]
    public void The_shop_tab_shows_three_pages_of_real_items_two_to_a_row()
    {
        using var rig = new ShopRig();
        foreach (var family in SkinFamily.All)
        {
            rig.ShowTab(family);
            var page = rig.Page(family);
            Assert.True(page.SceneObject.ActiveInHierarchy);
            Assert.Equal(15, page.Cells.Count);
            // The scroller counts rows, not items: 15 items at two to a row need 8 rows, the last
            // one half filled.
            Assert.Equal(8, page.Scroller!.NumberOfCells);
            var visible = page.VisibleItems.ToList();
            Assert.NotEmpty(visible);
            Assert.All(visible, v => Assert.NotNull(v.Picture!.Sprite));
            // Nothing has been bought yet, so the first skin is the one in use: it has the mark
            // and no buy button.
            var first = visible.Single(v => v.SkinName == family.FirstSkin);
            Assert.False(first.BuyButton!.SceneObject.ActiveSelf);
            Assert.True(first.InUseMark!.ActiveSelf);
            var second = visible.First(v => v.SkinName != family.FirstSkin);
            Assert.True(second.BuyButton!.SceneObject.ActiveSelf);
            // The price text is compared in invariant form, so the test does not depend on the
            // machine's culture.
            Assert.Equal(second.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), second.PriceText!.Value);
        }
        // Exactly one page and one selected tab look after the switches.
        Assert.Single(rig.Tabs.Pages, p => p!.ActiveSelf);
        Assert.Single(rig.Tabs.OnButtons, b => b!.ActiveSelf);
        // Backgrounds is the last family the loop showed, so its tab must still be the selected
        // one.
        Assert.Equal(ShopButtonController.BackgroundTab, rig.Tabs.SelectedTab);
    }

    [Fact]
    public void Five_items_make_three_rows_and_the_last_slot_is_hidden()
    {
        using var rig = new ShopRig();
        var page = rig.Page(SkinFamily.Ropes);
        page.Items = page.Items.Take(5).ToList();
        // LoadData has to follow the new Items, as it makes the list's rows from them.
        page.LoadData();
        rig.Host.Step();
        // Five items fill rows of 2, 2 and 1.
        Assert.Equal(3, page.GetNumberOfCells(page.Scroller!));
        page.Scroller!.JumpTo(2);
        rig.Host.Step();
        // Index 2 is the third row, which the jump brought into view.
        var last = page.Scroller.ActiveCellViews[2].GetComponent<ShopRowView>()!;
        // The row is named after its item numbers counted from 1; the hidden fifth-plus-one slot
        // is left out of the range.
        Assert.Equal("Level 4 to 5", last.SceneObject.Name);
        Assert.True(last.Items[0].Container!.ActiveSelf);
        Assert.Equal("R5", last.Items[0].SkinName);
        Assert.False(last.Items[1].Container!.ActiveSelf);
        // The unused slot must also hold no data, or a reused row could still answer for the skin
        // it showed before.
        Assert.Null(last.Items[1].Data);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_puts_the_skin_on()
    {
        // R2 costs 250, so this is the boundary where balance and price are equal and the purchase
        // must still go through.
        using var rig = new ShopRig(money: 250);
        var r2 = rig.Item(SkinFamily.Ropes, "R2");
        rig.Click(r2.BuyButton!);
        // The lock is taken at the press itself, before any money moves. The 0.3 seconds that
        // follow let the press pulse end and the purchase run.
        Assert.True(PlayState.IsBuying);
        rig.Host.Advance(0.3f);

        // The stored balance falls at once, while the number in the corner is still counting. The
        // fallback of 100 would show up if nothing had been stored.
        Assert.Equal(0, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.True(SkinFamily.Ropes.IsOwned("R2"));
        Assert.Equal("R2", SkinFamily.Ropes.InUse);
        Assert.False(r2.BuyButton!.SceneObject.ActiveSelf);
        Assert.True(r2.InUseMark!.ActiveSelf);

        // The corner balance counts down and the lock goes when the flight lands.
        Assert.True(rig.Host.RunUntil(() => !PlayState.IsBuying, 2f));
        // The text is checked after the flight because it lags behind the stored value.
        Assert.Equal("0", rig.Balance.Value);
    }

    [Fact]
    public void A_double_press_runs_one_purchase()
    {
        using var rig = new ShopRig(money: 1000);
        var r3 = rig.Item(SkinFamily.Ropes, "R3");
        rig.Click(r3.BuyButton!);
        // The second press arrives with no time passed, while the first one's pulse is still
        // running.
        rig.Click(r3.BuyButton!);
        rig.Host.Advance(1.5f);
        // R3 costs 300, so one purchase leaves 700; a second charge would leave 400.
        Assert.Equal(700, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.False(PlayState.IsBuying);
        // The view's own press flag must be down again too, or this item would ignore later
        // presses.
        Assert.False(r3.IsClickButton);
    }

    [Fact]
    public void While_one_purchase_flies_another_item_only_clicks()
    {
        using var rig = new ShopRig(money: 1000);
        var r2 = rig.Item(SkinFamily.Ropes, "R2");
        // R3 sits in the second row, already in view beside R2, so it is taken from the visible
        // items without scrolling.
        var r3 = rig.Page(SkinFamily.Ropes).VisibleItems.Single(v => v.SkinName == "R3");
        // Buy waits 0.3 seconds, enough for the purchase to be made but not for its coins to land,
        // so the lock is still held.
        rig.Buy(r2);
        Assert.True(PlayState.IsBuying);
        int clicks = rig.Menu.Clicks;
        rig.Click(r3.BuyButton!);
        rig.Host.Advance(0.3f);
        // The press is felt as one more click, yet nothing is bought: 1000 - 250 = 750 is the cost
        // of R2 alone.
        Assert.Equal(clicks + 1, rig.Menu.Clicks);
        Assert.False(SkinFamily.Ropes.IsOwned("R3"));
        Assert.Equal(750, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.True(rig.Host.RunUntil(() => !PlayState.IsBuying, 2f));
    }

    [Fact]
    public void Not_enough_coins_opens_the_popup_and_takes_nothing()
    {
        // One coin short of R2's price of 250, the other side of the boundary tested with the
        // exact amount.
        using var rig = new ShopRig(money: 249);
        var r2 = rig.Item(SkinFamily.Ropes, "R2");
        var popup = rig.Home.ShopBuyManager!.PopupNotEnoughCoins!;
        Assert.False(popup.ActiveSelf);
        rig.Buy(r2);

        Assert.True(popup.ActiveSelf);
        Assert.Equal(249, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.False(SkinFamily.Ropes.IsOwned("R2"));
        Assert.Equal("R1", SkinFamily.Ropes.InUse);
        // A refused purchase has no flight to release the lock, so it must be gone by now.
        Assert.False(PlayState.IsBuying);
        Assert.True(r2.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal("249", rig.Balance.Value);
    }

    [Fact]
    public void The_in_use_mark_moves_on_every_view_on_screen()
    {
        using var rig = new ShopRig(money: 100, beforeOpen: () =>
        {
            // Granting gives ownership without wearing the skin, so P1 is still the one in use
            // when the page opens.
            SkinFamily.Pins.Grant("P2");
            SkinFamily.Pins.Grant("P3");
        });
        var p3 = rig.Item(SkinFamily.Pins, "P3");
        var page = rig.Page(SkinFamily.Pins);
        Assert.Equal(new[] { "P1" }, page.VisibleItems.Where(v => v.InUseMark!.ActiveSelf).Select(v => v.SkinName));

        // Pressing the picture of an owned skin puts it on with no purchase.
        rig.Click(p3.ItemButton!);
        Assert.Equal("P3", SkinFamily.Pins.InUse);
        Assert.Equal(new[] { "P3" }, page.VisibleItems.Where(v => v.InUseMark!.ActiveSelf).Select(v => v.SkinName));
        // The cells are checked besides the views: a view shows what its cell says, so a stale
        // cell would bring the wrong mark back after scrolling.
        Assert.True(page.Cells.Single(c => c.SkinName == "P3").TypeSelected);
        Assert.Single(page.Cells, c => c.ItemSelected);

        // A skin not owned cannot be put on by pressing its picture.
        var p4 = page.VisibleItems.Single(v => v.SkinName == "P4");
        rig.Click(p4.ItemButton!);
        Assert.Equal("P3", SkinFamily.Pins.InUse);
        // The other pages keep their own skin in use.
        Assert.Equal("R1", SkinFamily.Ropes.InUse);
    }

    [Fact]
    public void An_owned_advert_item_shows_no_buy_button()
    {
        // B10 is granted before opening, so the advert item is drawn as owned from the start. B11
        // next to it is the unowned counterpart.
        using var rig = new ShopRig(beforeOpen: () => SkinFamily.Backgrounds.Grant("B10"));
        var b10 = rig.Item(SkinFamily.Backgrounds, "B10");
        // The advert icon tells the kind of item and stays after unlocking; ownership hides the
        // buy button alone.
        Assert.True(b10.AdsIcon!.ActiveSelf);
        Assert.False(b10.BuyButton!.SceneObject.ActiveSelf);
        Assert.False(b10.BuyButton.SceneObject.ActiveInHierarchy);
        var b11 = rig.Page(SkinFamily.Backgrounds).VisibleItems.Single(v => v.SkinName == "B11");
        Assert.True(b11.AdsIcon!.ActiveSelf);
        Assert.True(b11.BuyButton!.SceneObject.ActiveSelf);
        // An advert item has no price to show, so its buy button appears without the price group.
        Assert.False(b11.PriceGroup!.ActiveSelf);
    }

    [Theory]
    [InlineData("watched")]
    [InlineData("refused")]
    [InlineData("closed early")]
    public void An_advert_item_is_unlocked_only_by_a_watched_advert(string outcome)
    {
        // The balance would cover a purchase, so the unchanged 5000 below proves that an advert
        // item takes no coins.
        using var rig = new ShopRig(money: 5000);
        var r14 = rig.Item(SkinFamily.Ropes, "R14");
        rig.Buy(r14);
        Assert.Equal(1, rig.RewardRequests);
        // The lock is not held while the advert is pending. An advert closed early sends no
        // answer, so nothing would come to release it.
        Assert.False(PlayState.IsBuying);
        var popup = rig.Home.PopupAttentionInternet!;

        // For "closed early" neither branch runs and the callback is left unanswered.
        if (outcome == "watched") rig.Reward!(true);
        else if (outcome == "refused") rig.Reward!(false);
        rig.Host.Step();

        bool watched = outcome == "watched";
        Assert.Equal(watched, SkinFamily.Ropes.IsOwned("R14"));
        Assert.Equal(watched ? "R14" : "R1", SkinFamily.Ropes.InUse);
        Assert.Equal(!watched, r14.BuyButton!.SceneObject.ActiveSelf);
        // The popup belongs to a refusal; silence after an early close must not raise it.
        Assert.Equal(outcome == "refused", popup.ActiveSelf);
        Assert.Equal(5000, UtilGame.GetInt(UtilGame.MoneyKey, 100));

        // Whatever happened, the button answers the next press.
        if (!watched)
        {
            popup.SetActive(false);
            rig.Buy(r14);
            // A second request proves the item did not stay stuck on the first one.
            Assert.Equal(2, rig.RewardRequests);
        }
    }

    [Fact]
    public void Offline_an_advert_item_shows_the_no_connection_popup_and_asks_for_no_advert()
    {
        using var rig = new ShopRig();
        // The rig's probe reports a network, and ForceOffline overrules it. The item is found and
        // pressed afterwards, so the press meets the offline state.
        Device.ForceOffline = true;
        var p13 = rig.Item(SkinFamily.Pins, "P13");
        rig.Buy(p13);
        Assert.Equal(0, rig.RewardRequests);
        Assert.True(rig.Home.PopupAttentionInternet!.ActiveSelf);
        Assert.False(SkinFamily.Pins.IsOwned("P13"));
    }

    [Fact]
    public void A_lock_left_by_a_cut_off_purchase_is_cleared_when_the_shop_comes_up_but_not_during_a_flight()
    {
        using var rig = new ShopRig(money: 1000);
        // A slow flight, so the tabs can be switched while it is on its way.
        rig.Home.ShopBuyManager!.CoinEffect!.DelayShowTime = 1f;
        var r2 = rig.Item(SkinFamily.Ropes, "R2");
        // After Buy the coins are in flight, held back by the one-second delay set above.
        rig.Buy(r2);
        Assert.True(PlayState.IsBuying);
        // Leaving the shop and coming back while the flight runs keeps the lock.
        rig.Click(rig.Home.HomePlayButton!);
        rig.Click(rig.Home.HomeShopButton!);
        Assert.True(PlayState.IsBuying);
        // The limit is 3 seconds instead of the usual 2 because of the slowed flight.
        Assert.True(rig.Host.RunUntil(() => !PlayState.IsBuying, 3f));

        // A purchase cut off by leaving the screen: the next home screen's shop lets the lock go.
        PlayState.IsBuying = true;
        var home = rig.Menu.OpenHome();
        // Building a new home screen leaves the lock alone; it is the opening of the shop tab that
        // clears it.
        Assert.True(PlayState.IsBuying);
        rig.Click(home.HomeShopButton!);
        Assert.False(PlayState.IsBuying);
        var r3 = rig.Item(SkinFamily.Ropes, "R3");
        // This purchase could not go through with the lock still set, since a locked shop answers
        // a press with a click alone.
        rig.Buy(r3);
        Assert.True(SkinFamily.Ropes.IsOwned("R3"));
    }

    [Fact]
    public void A_buy_press_cut_short_by_leaving_the_shop_buys_nothing_and_lets_the_lock_go()
    {
        using var rig = new ShopRig(money: 1000);
        var r2 = rig.Item(SkinFamily.Ropes, "R2");
        // A bare Click is used instead of Buy so that the press pulse is still running when the
        // shop is left.
        rig.Click(r2.BuyButton!);
        Assert.True(PlayState.IsBuying);
        rig.Click(rig.Home.HomePlayButton!);
        // Half a second is longer than the 0.3 seconds a press needs, so a purchase that had
        // survived the switch would show by now.
        rig.Host.Advance(0.5f);
        Assert.False(PlayState.IsBuying);
        Assert.False(SkinFamily.Ropes.IsOwned("R2"));
        Assert.Equal(1000, UtilGame.GetInt(UtilGame.MoneyKey, 100));

        rig.Click(rig.Home.HomeShopButton!);
        // The same item is bought afterwards to show that the cut-off press left neither the view
        // nor the lock blocked.
        rig.Buy(rig.Item(SkinFamily.Ropes, "R2"));
        Assert.True(SkinFamily.Ropes.IsOwned("R2"));
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_and_by_dragging_and_a_drag_buys_nothing()
    {
        using var rig = new ShopRig(money: 5000);
        var page = rig.Page(SkinFamily.Ropes);
        var list = page.Scroller!;
        var canvas = list.GetComponentInParent<Canvas>()!;
        // Rectangles are read right after this, so the layout has to be brought up to date first,
        // or the pointer could be aimed at old positions.
        UiSystem.Rebuild();
        var middle = canvas.CanvasToScreen(list.GetComponent<UiRect>()!.CanvasRect.Center);
        // The pointer rests on the middle of the list so that the wheel turn has the list under
        // it.
        rig.Host.PointerMove(middle);

        Input.AddScroll(-2);
        rig.Host.Step();
        // Two notches down move the list by twice its sensitivity, compared to one decimal place.
        Assert.Equal(2 * list.ScrollSensitivity, list.ScrollPosition, 1);

        list.JumpTo(0);
        rig.Host.Step();
        // Press on a buy button and drag up: the list follows and the press is taken from the button.
        var buy = page.VisibleItems.First(v => v.BuyButton!.SceneObject.ActiveSelf).BuyButton!;
        UiSystem.Rebuild();
        var from = canvas.CanvasToScreen(buy.GetComponent<UiRect>()!.CanvasRect.Center);
        rig.Host.PointerDown(from);
        // The 300 units are spread over 10 frames, so the drag passes through intermediate
        // positions as a real one does.
        rig.Host.PointerMove(from - new System.Numerics.Vector2(0, 300), frames: 10);
        rig.Host.PointerUp();
        // The wait outlasts the press pulse, so a purchase started by mistake would have changed
        // the balance before it is read.
        rig.Host.Advance(0.5f);
        Assert.True(list.ScrollPosition > 200, "the drag did not scroll the list: " + list.ScrollPosition);
        Assert.Equal(5000, UtilGame.GetInt(UtilGame.MoneyKey, 100));

        // Showing the page again starts it at the top.
        rig.ShowTab(SkinFamily.Pins);
        rig.ShowTab(SkinFamily.Ropes);
        Assert.Equal(0, list.ScrollPosition);
    }
}

/// <summary>
/// Joins the shop and the level scene: it buys one skin of each family, loads a level and looks for
/// them on the ropes, pins, board and holes.
/// </summary>
public class ShopWornTests
{
    [Fact]
    public void Skins_bought_in_the_shop_are_worn_by_the_next_level_and_its_holes_follow_the_board()
    {
        using var rig = new ShopRig(money: 1000);
        foreach (var (family, skin) in new[] { (SkinFamily.Ropes, "R3"), (SkinFamily.Pins, "P2"), (SkinFamily.Backgrounds, "B5") })
        {
            rig.Buy(rig.Item(family, skin));
            // Waits for the lock to go before the next purchase, because a press during a flight
            // buys nothing.
            Assert.True(rig.Host.RunUntil(() => !PlayState.IsBuying, 2f));
        }
        // The three skins cost 950 together; R3 takes 300 of it, which leaves 650 for P2 and B5.
        Assert.Equal((50, "R3", "P2", "B5"), (UtilGame.GetInt(UtilGame.MoneyKey, 100), SkinFamily.Ropes.InUse, SkinFamily.Pins.InUse, SkinFamily.Backgrounds.InUse));

        rig.Host.LoadScene(2);
        // Both conditions are needed: the level must be placed, and its creation must have
        // finished, before its renderers are examined.
        Assert.True(rig.Host.RunUntil(() => LevelManager.Instance?.PlacedLevel != null && !PlayState.IsCreatingLevel, 10f));
        rig.Host.Step(2);
        var level = LevelManager.Instance!.PlacedLevel!;
        var ropes = level.GetComponentsInChildren<RopeSkinController>();
        Assert.NotEmpty(ropes);
        // The space after the skin name is part of the check, so a longer number beginning with
        // the same digit would not match.
        Assert.All(ropes, r => Assert.StartsWith("Rope R3 ", SkinRenderers.GetMaterial(r.RopeMesh)!.Name));
        Assert.All(level.GetComponentsInChildren<PinSkinController>(), p => Assert.StartsWith("Pin P2 ", p.Model!.Name));
        Assert.StartsWith("Board B5 ", level.GetComponentInChildren<BackgroundSkinController>()!.BackgroundMeshRenderer!.Material!.Name);
        // B5 is pale marble: its holes take the light look.
        var holes = level.GetComponentsInChildren<SetPointMaterial>();
        Assert.NotEmpty(holes);
        Assert.All(holes, h => Assert.Same(h.LightMaterial, h.MeshRenderer!.Material));
    }
}

/// <summary>
/// Covers ItemRopeController, whose rules differ from the shop page: it needs more than the price
/// and does not put a bought skin in use.
/// </summary>
public class OlderRopeItemTests
{
    static (ItemRopeController Item, ShopPanelManager Panel) Build(int price, string skin, bool ownedByDefault = false)
    {
        var panelObj = new SceneObject("Panel");
        var panel = panelObj.AddComponent<ShopPanelManager>();
        var itemObj = new SceneObject("Item", panelObj.Transform);
        // The item stays inactive until its fields are filled in, so that its start-up code sees
        // the price, skin and widgets when SetActive(true) runs it.
        itemObj.SetActive(false);
        var buy = new SceneObject("btnBuy", itemObj.Transform).AddComponent<Button>();
        var mark = new SceneObject("layoutSelect", itemObj.Transform);
        mark.SetActive(false);
        var item = itemObj.AddComponent<ItemRopeController>();
        item.Price = price;
        item.RopeSkin = skin;
        item.IsRopeBought = ownedByDefault;
        item.BuyButton = buy;
        item.InUseMark = mark;
        itemObj.SetActive(true);
        return (item, panel);
    }

    /// <summary>
    /// With 300 against a price of 300 nothing happens; with 301 the skin is bought and 1 coin is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(300, 300, false)]
    [InlineData(301, 300, true)]
    public void It_buys_only_when_the_balance_is_above_the_price_and_leaves_the_skin_in_use_alone(int money, int price, bool buys)
    {
        using var env = new GameEnv();
        UtilGame.SetInt(UtilGame.MoneyKey, money);
        var (item, _) = Build(price, "R6");
        env.Host.Step();
        Assert.True(item.BuyButton!.SceneObject.ActiveSelf);

        item.OnClickBuy();
        env.Host.Step();
        Assert.Equal(buys ? money - price : money, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.Equal(buys, UtilGame.GetBool(ItemRopeController.BoughtRopeKey + "R6", false));
        Assert.Equal(!buys, item.BuyButton.SceneObject.ActiveSelf);
        // Holds in both cases: even a completed purchase leaves R1 as the family's skin in use.
        Assert.Equal("R1", SkinFamily.Ropes.InUse);

        item.OnClickItemRope();
        // Pressing the picture shows the mark if the skin was bought and does nothing visible
        // otherwise.
        Assert.Equal(buys, item.InUseMark!.ActiveSelf);
    }

    [Fact]
    public void Its_key_for_R1_is_the_first_rope_skin_s_ownership_key()
    {
        using var env = new GameEnv();
        // The family is asked before the item is built; the item then finds R1 bought in the store
        // although nobody paid for it.
        Assert.True(SkinFamily.Ropes.IsOwned("R1"));
        var (item, _) = Build(100, "R1");
        env.Host.Step();
        Assert.True(item.IsRopeBought);
        Assert.False(item.BuyButton!.SceneObject.ActiveSelf);
    }
}

public class SetPointMaterialTests
{
    /// <summary>
    /// With null no background is stored at all. "b5" shows that the match respects case, and an
    /// unknown name falls back to the dark look.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("B1", false)]
    [InlineData("B5", true)]
    [InlineData("b5", false)]
    [InlineData("nonsense", false)]
    public void A_hole_takes_the_light_look_only_on_a_background_listed_for_it(string? background, bool light)
    {
        using var env = new GameEnv();
        if (background != null) UtilGame.SetString(UtilGame.UsingBackgroundKey, background);
        var hole = new SceneObject("SetPoint");
        var look = hole.AddComponent<SetPointMaterial>();
        look.MeshRenderer = hole.AddComponent<Knotloom.Engine.Rendering.MeshRenderer>();
        look.DefaultMaterial = new Knotloom.Engine.Rendering.Material("dark");
        look.LightMaterial = new Knotloom.Engine.Rendering.Material("light");
        look.UseLightMaterialBackgrounds = [BackgroundSkinType.B4, BackgroundSkinType.B5];
        // The method is called directly, so the result does not depend on a frame step.
        look.UpdateMaterial();
        Assert.Same(light ? look.LightMaterial : look.DefaultMaterial, look.MeshRenderer.Material);
    }

    [Fact]
    public void The_shipped_pale_boards_are_the_ones_marked_light()
    {
        // Four boards are pinned here, two light and two dark; the flags of the others can change
        // without failing this test.
        var light = SkinCatalogues.Shipped.Backgrounds.BackgroundSkins.Where(b => b.IsLightBoard).Select(b => b.SkinType).ToList();
        Assert.Contains(BackgroundSkinType.B4, light);
        Assert.Contains(BackgroundSkinType.B5, light);
        Assert.DoesNotContain(BackgroundSkinType.B1, light);
        Assert.DoesNotContain(BackgroundSkinType.B2, light);
    }
}
