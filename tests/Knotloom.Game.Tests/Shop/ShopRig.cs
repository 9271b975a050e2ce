/*
 * Sets up the shop for the tests of this folder and offers the steps a player takes: switch tab,
 * find an item, buy it. The constructor prepares the device, the advert service and the stored
 * money before it opens the home scene and presses the shop button. Tests then go through Item,
 * which picks the tab and scrolls, and Buy, which presses and waits. An advert request leaves its
 * callback in Reward until the test calls it. Dispose must run, because the advert service is
 * static and would carry over into the next test.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Shop;
using Knotloom.Game.Skins;
using Knotloom.Game.Tests.Menus;

namespace Knotloom.Game.Tests.Shop;

/// <summary>The real home scene with its shop tab open, online, and the rewarded advert answered by
/// the test: <see cref="Reward"/> holds the pending answer of the last request.</summary>
sealed class ShopRig : IDisposable
{
    public MenuRig Menu { get; } = new();
    public HeadlessHost Host => Menu.Host;
    public UIHomeController Home { get; private set; } = null!;
    public ShopButtonController Tabs { get; private set; } = null!;
    public int RewardRequests;
    public Action<bool>? Reward;

    public ShopRig(int money = 100, Action? beforeOpen = null)
    {
        Device.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        ScreenServices.ShowVideoReward = answer => { RewardRequests++; Reward = answer; };
        // Money and the beforeOpen changes are stored ahead of OpenHome, so the screens are built
        // from them; a grant made in beforeOpen is already there when the pages load.
        UtilGame.SetInt(UtilGame.MoneyKey, money);
        beforeOpen?.Invoke();
        Home = Menu.OpenHome();
        Menu.Click(Home.HomeShopButton!);
        Host.Step(2);
        Tabs = SceneObject.FindAll<ShopButtonController>().Single();
    }

    public ShopPageList Page(SkinFamily family) =>
        SceneObject.FindAll<ShopPageList>(includeInactive: true).Single(p => p.Family == family);

    public void ShowTab(SkinFamily family)
    {
        // Tab numbers follow the order of SkinFamily.All, so OffButtons must be laid out in that
        // same order.
        int tab = SkinFamily.All.ToList().IndexOf(family);
        if (Tabs.SelectedTab != tab) Menu.Click(Tabs.OffButtons[tab]!);
        Host.Step(2);
    }

    /// <summary>The item view on screen showing <paramref name="skin"/>, scrolling its page to it.</summary>
    public ShopItemView Item(SkinFamily family, string skin)
    {
        ShowTab(family);
        var page = Page(family);
        // This is the position among the cells, not the row; a missing skin gives -1 and fails
        // below with its name.
        int index = page.Cells.ToList().FindIndex(c => c.SkinName == skin);
        Assert.True(index >= 0, skin + " is not on its page");
        UiSystem.Rebuild();
        var viewport = page.Scroller!.GetComponent<UiRect>()!.CanvasRect;
        // A view may be live but partly outside the viewport, where a click on it could miss. One
        // unit of slack absorbs rounding at the edges.
        bool inSight(ShopItemView v)
        {
            var r = v.Container!.GetComponent<UiRect>()!.CanvasRect;
            return r.Y >= viewport.Y - 1 && r.YMax <= viewport.YMax + 1;
        }
        if (!page.VisibleItems.Any(v => v.SkinName == skin && inSight(v)))
        {
            // Integer division turns a cell position into its row: R14 is at position 13, and 13 /
            // 2 gives row 6.
            page.Scroller!.JumpTo(index / page.NumberOfCellsPerRow);
            Host.Step();
        }
        // The visible views are asked for again because the jump may have changed which of them
        // show which skin.
        return page.VisibleItems.Single(v => v.SkinName == skin);
    }

    public void Click(Component widget) => Menu.Click(widget);

    /// <summary>Presses buy and lets the press pulse run out.</summary>
    public void Buy(ShopItemView item)
    {
        Click(item.BuyButton!);
        Host.Advance(0.3f);
    }

    public Text Balance => SceneObject.FindAll<UIHomePlayController>(includeInactive: true).Single().CurrentCoinText!;

    public void Dispose()
    {
        ScreenServices.Reset();
        Menu.Dispose();
    }
}
