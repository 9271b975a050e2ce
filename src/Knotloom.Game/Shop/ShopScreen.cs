using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Skins;
using static Knotloom.Game.Foundation.MenuArt;

namespace Knotloom.Game.Shop;

/// <summary>Scene data of the home screen's shop: the three tabs, a scrolling page of item cards per
/// skin family, the purchase service with its coin flight and the not-enough-coins popup.</summary>
public static class ShopScreen
{
    /// <summary>Room the page list leaves above (title, tabs) and below (the home tab bar).</summary>
    const float ListTop = 520, ListBottom = 250, ListWidth = 1000;
    /// <summary>
    /// A slot is exactly as tall as a list row. The 460 high card leaves 20 units above and below
    /// it in the slot, so the frame, 9 units larger on each side, still fits.
    /// </summary>
    static readonly Vector2 s_slotSize = new(490, ShopPageList.RowSize);
    static readonly Vector2 s_cardSize = new(446, 460);
    static readonly Color s_pictureGround = new(0.95f, 0.93f, 0.99f);
    /// <summary>
    /// Read by position in SkinFamily.All, so the order must match and a family added there needs a
    /// word here.
    /// </summary>
    static readonly string[] s_tabWords = ["ROPES", "PINS", "BOARDS"];

    /// <summary>Fills the shop panel. <paramref name="coinText"/> is the balance in the corner, which
    /// counts down during a purchase.</summary>
    public static ShopButtonController Build(Transform panel, UIHomeController home, Text coinText, Transform popups,
        SkinCatalogues catalogues)
    {
        Label("Title", panel, "SHOP", Top, new Vector2(0, -290), new Vector2(900, 150), 124, Coral);

        // Coins and the popup first: the pages' item views reach them through the home screen.
        home.ShopBuyManager = BuildBuyManager(home, coinText, popups);
        panel.SceneObject.AddComponent<ShopPanelManager>();

        var tabs = panel.SceneObject.AddComponent<ShopButtonController>();
        var bar = Group("Tabs", panel, Top, new Vector2(0, -440), new Vector2(ListWidth, 120));
        for (int i = 0; i < SkinFamily.All.Count; i++)
        {
            var family = SkinFamily.All[i];
            // Centres three tabs on the bar: x is -330, 0 and 330. At 310 wide they stand 20 apart
            // and span 970 of the bar's 1000, so a fourth tab would need new numbers.
            float x = (i - 1) * 330f;
            var off = Button("btnTab" + family.Title + "Off", bar.Transform, Center, new Vector2(x, 0), new Vector2(310, 110), Color.White, 55);
            Label("Word", off.Transform, s_tabWords[i], Center, Vector2.Zero, new Vector2(290, 100), 50, InkSoft);
            // The lit tab lies exactly over its off button and is added after it. It is only a
            // picture and takes no taps itself.
            var on = Panel("btnTab" + family.Title + "On", bar.Transform, Center, new Vector2(x, 0), new Vector2(310, 110), Coral, 55, shadow: false);
            on.RaycastTarget = false;
            Label("Word", on.Transform, s_tabWords[i], Center, Vector2.Zero, new Vector2(290, 100), 50, Color.White);
            tabs.OffButtons[i] = off;
            tabs.OnButtons[i] = on.SceneObject;
            // Buttons and page share index i. The page arrives inactive, and nothing in this
            // method shows one.
            tabs.Pages[i] = BuildPage(panel, family, family.ItemsOf(catalogues)).SceneObject;
        }
        return tabs;
    }

    /// <summary>Anchored to the top and bottom of its parent, so the list grows on tall screens.</summary>
    static void StretchBetween(UiRect rect, float width, float top, float bottom)
    {
        // The vertical anchors span the whole parent, so the size's Y is added to the parent's
        // height. With 520 above and 250 below, a parent 1920 high gives a list of 1920 - 770 =
        // 1150, and the centre shifts by (250 - 520) / 2 = -135, which puts the lower edge at 250
        // and the upper one at 1400.
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = Center;
        rect.SizeDelta = new Vector2(width, -(top + bottom));
        rect.AnchoredPosition = new Vector2(0, (bottom - top) * 0.5f);
    }

    /// <summary>
    /// Makes the coin flight under the home screen and the BuyManager on the home object itself.
    /// Both get the same balance text, so the flight and the purchase work on one counter.
    /// </summary>
    static BuyManager BuildBuyManager(UIHomeController home, Text coinText, Transform popups)
    {
        // The flight's object is filled in before it wakes, so its coin pool is made from the template.
        var flight = Node("ShopCoinFlight", home.Transform);
        flight.SetActive(false);
        flight.AddComponent<UiRect>().Stretch();
        var coins = flight.AddComponent<CoinEffect>();
        var coinTemplate = SceneObject.CreateTemplate("ShopCoin");
        var coinImage = coinTemplate.AddComponent<Image>();
        coinImage.Sprite = Icons.Coin;
        coinImage.Color = Sun;
        coinImage.RaycastTarget = false;
        coinImage.RectTransform.SizeDelta = new Vector2(60, 60);
        coins.AnimatedCoinTemplate = coinTemplate;
        coins.CoinUIText = coinText;
        // The coins set out from the balance text, as a purchase takes them from there.
        coins.PosStart = coinText.Transform;
        // Only now may the flight wake; a field set after this line would come too late for its
        // pool.
        flight.SetActive(true);

        var buy = home.SceneObject.AddComponent<BuyManager>();
        buy.CoinEffect = coins;
        buy.CoinText = coinText;
        buy.PopupNotEnoughCoins = MenuPanels.BuildAttentionPopup(popups, "popupNotEnoughCoins",
            "Not enough coins", "Win levels to earn more coins,\nthen come back for this skin!").SceneObject;
        return buy;
    }

    /// <summary>
    /// The page holds the list it is given, not a copy, and CheckRemoveAds takes the native advert
    /// entries out of that same list.
    /// </summary>
    static ShopPageList BuildPage(Transform panel, SkinFamily family, List<ShopCatalogueItem> items)
    {
        var pageObj = Node("scroll" + family.Title + "Shop", panel);
        // Inactive until every field is set, and returned that way. ShopPageList.Start hooks
        // itself to the scroll list only if Scroller is already there, and loads whatever Items
        // holds at that moment.
        pageObj.SetActive(false);
        StretchBetween(pageObj.AddComponent<UiRect>(), ListWidth, ListTop, ListBottom);
        var scroller = pageObj.AddComponent<RecyclingScrollList>();
        scroller.PaddingTop = 12;
        scroller.PaddingBottom = 12;
        var page = pageObj.AddComponent<ShopPageList>();
        page.Family = family;
        page.Items = items;
        page.Scroller = scroller;
        // The template takes its item count from the page, because the page finds a row's first
        // item as row * NumberOfCellsPerRow. With fewer views than that, items would be left out;
        // with more, they would show twice.
        page.CellViewTemplate = BuildRowTemplate(family, page.NumberOfCellsPerRow);
        return page;
    }

    static ShopRowView BuildRowTemplate(SkinFamily family, int perRow)
    {
        var rowObj = SceneObject.CreateTemplate("Shop" + family.Title + "Row");
        rowObj.Layer = UiSystem.UiLayer;
        rowObj.AddComponent<UiRect>();
        var row = rowObj.AddComponent<ShopRowView>();
        row.Items = new ShopItemView[perRow];
        // Each item is anchored at the middle of its share of the row: for two per row, at 0.25
        // and 0.75 of the width.
        for (int j = 0; j < perRow; j++)
            row.Items[j] = BuildItem(rowObj.Transform, family, new Vector2((j + 0.5f) / perRow, 0.5f));
        return row;
    }

    /// <summary>
    /// Builds one card with the parts for all its states at once and hands each part to the
    /// ShopItemView. The use hint, the buy button and the in-use badge share one spot, 168 below
    /// the centre, so they are meant to be shown one at a time.
    /// </summary>
    static ShopItemView BuildItem(Transform row, SkinFamily family, Vector2 anchor)
    {
        var slot = Group("Item", row, anchor, Vector2.Zero, s_slotSize);
        var view = slot.SceneObject.AddComponent<ShopItemView>();
        view.Family = family;
        var container = Fill("Container", slot.Transform);
        view.Container = container.SceneObject;

        // A lighter shadow than the menus' panels: in a grid the shadows of neighbours meet in the gaps.
        Shadow("CardShadow", container.Transform, Center, Vector2.Zero, s_cardSize, 46).Color = new Color(0.3f, 0.2f, 0.4f, 0.13f);
        var card = Panel("Card", container.Transform, Center, Vector2.Zero, s_cardSize, Card, 46, shadow: false);
        var pick = card.SceneObject.AddComponent<Button>();
        pick.PressedColor = new Color(0.93f, 0.92f, 0.96f);
        // A drawn rounded face rather than a plain colour: a button over a plain colour gets the
        // renderer's own drop shadow when its copy wakes, and that one darkens the gaps of the grid.
        card.Sprite = UiSprites.RoundedRect(46);
        card.Type = ImageType.Sliced;
        view.ItemButton = pick;

        var normal = Fill("ItemNormal", container.Transform);
        view.ItemNormal = normal.SceneObject;
        // The picture and its ground ignore taps, so a tap on them reaches the card's own button
        // underneath.
        Panel("PictureGround", normal.Transform, Center, new Vector2(0, 62), new Vector2(400, 310), s_pictureGround, 40, shadow: false).RaycastTarget = false;
        var picture = Node("imgItem", normal.Transform);
        picture.AddComponent<UiRect>().Set(Center, new Vector2(0, 62), new Vector2(300, 300), Center);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.PreserveAspect = true;
        pictureImage.RaycastTarget = false;
        view.Picture = pictureImage;

        var hint = Label("UseHint", normal.Transform, "TAP TO USE", Center, new Vector2(0, -168), new Vector2(360, 90), 42, InkSoft);
        view.UseHint = hint.SceneObject;

        var buy = Button("btnBuy", normal.Transform, Center, new Vector2(0, -168), new Vector2(320, 104), Coral, 52);
        view.BuyButton = buy;
        var price = Group("PriceGroup", buy.Transform, Center, Vector2.Zero, new Vector2(320, 104));
        var coin = Icon("Coin", price.Transform, IconKind.Coin, Center, new Vector2(-78, 0), 70, Sun);
        view.CoinIcon = coin.Transform;
        view.PriceText = Label("txtPrice", price.Transform, "0", Center, new Vector2(34, 0), new Vector2(180, 96), 58, Color.White);
        view.PriceGroup = price.SceneObject;

        // As large as the buy button and laid over the price. It takes no taps, so a press lands
        // on the same BuyButton whether the price or the advert face shows.
        var advert = Panel("imgIconADS", buy.Transform, Center, Vector2.Zero, new Vector2(320, 104), Sky, 52, shadow: false);
        advert.RaycastTarget = false;
        var screen = Panel("Screen", advert.Transform, Center, new Vector2(-78, 0), new Vector2(76, 56), Color.White, 14, shadow: false);
        screen.RaycastTarget = false;
        Icon("Play", screen.Transform, IconKind.Play, Center, new Vector2(2, 0), 40, Sky);
        Label("Word", advert.Transform, "FREE", Center, new Vector2(36, 0), new Vector2(180, 96), 54, Color.White);
        view.AdsIcon = advert.SceneObject;

        // Added after the normal content so that it draws on top, and switched off below so that a
        // fresh copy of the row does not start out marked.
        var mark = Fill("layoutSelect", container.Transform);
        var frame = Node("Frame", mark.Transform);
        frame.AddComponent<UiRect>().Set(Center, Vector2.Zero, s_cardSize + new Vector2(18, 18), Center);
        var frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = FrameSprite();
        frameImage.Type = ImageType.Sliced;
        frameImage.Color = Mint;
        frameImage.RaycastTarget = false;
        var badge = Panel("Badge", mark.Transform, Center, new Vector2(0, -168), new Vector2(320, 104), Mint, 52, shadow: false);
        badge.RaycastTarget = false;
        Icon("Check", badge.Transform, IconKind.Check, Center, new Vector2(-96, 0), 56, Color.White);
        Label("Word", badge.Transform, "IN USE", Center, new Vector2(28, 0), new Vector2(220, 96), 50, Color.White);
        view.InUseMark = mark.SceneObject;
        mark.SceneObject.SetActive(false);
        return view;
    }

    // Drawn from code and never changed: one ring serves every world of the process.
    static readonly Lazy<Sprite> s_frame = new(MakeFrameSprite);

    /// <summary>A rounded ring, sliced so it keeps its thickness around a card of any size.</summary>
    static Sprite FrameSprite() => s_frame.Value;

    static Sprite MakeFrameSprite()
    {
        const int size = 128, radius = 54;
        const float thickness = 9f;
        var ring = Icons.Render(p =>
        {
            float d = Icons.Box(p, Vector2.Zero, new Vector2(1f - 2f / size), radius * 2f / size);
            return MathF.Abs(d + thickness / size) - thickness / size;
        }, size, "ShopFrame");
        float b = radius + 4;
        return new Sprite(ring.Texture, border: new Vector4(b, b, b, b), name: "ShopFrame");
    }
}
