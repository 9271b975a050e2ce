/*
 * Builds the home menu's object tree in code. One canvas carries the backdrop, two full-size tab
 * panels and the coin pill, buttons and tab bar drawn over both; a second canvas, sorted higher,
 * carries the popups. Build passes references along as it goes: the play panel's controller comes
 * first and receives the coin label, which the shop then shares, and UIHomeController collects the
 * panels, buttons and tab looks. Badge and Tab make the repeated pieces and return what their
 * caller must wire. No input is handled here; that is left to the controllers.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using static Knotloom.Game.Foundation.MenuArt;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Shop;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Scenes;

/// <summary>The home scene: the game's name, the coin balance, the level preview and the Play
/// button on the play tab; the shop panel on the shop tab; settings, remove adverts, and the
/// settings panel and no-internet popup above them.</summary>
public static class HomeScene
{
    public const int BuildIndex = 1;
    public const string Name = "Home";

    public static void Build()
    {
        // Shares the loading scene's camera and light setup. The run-long objects are not made
        // here: LoadingScene.Build creates them, and they carry over.
        LoadingScene.MenuCamera();

        var canvas = MenuArt.Canvas("CanvasHome", 0);
        var root = canvas.Transform;
        Backdrop(root);

        var homeObj = Node("UIHome", root);
        homeObj.AddComponent<UiRect>().Stretch();
        // Both tab panels fill the same area and are left active here, so choosing the visible one
        // falls to UIHomeController.
        var panelPlay = Fill("panelHomePlay", homeObj.Transform).SceneObject;
        var panelShop = Fill("panelHomeShop", homeObj.Transform).SceneObject;
        var play = BuildPlayPanel(panelPlay.Transform);

        // The top bar stays over both tabs.
        var pill = Panel("CoinPill", homeObj.Transform, TopLeft, new Vector2(200, -110), new Vector2(320, 116), Color.White.WithAlpha(0.92f), 58);
        Icon("Coin", pill.Transform, IconKind.Coin, new Vector2(0, 0.5f), new Vector2(62, 0), 86, Sun);
        // The label sits outside the play panel but belongs to its controller, and the same Text
        // goes to ShopScreen below, so both tabs show one balance.
        play.CurrentCoinText = Label("txtCurCoin", pill.Transform, "100", Center, new Vector2(36, 0), new Vector2(200, 90), 60, Ink);
        var btnSetting = IconButton("btnSetting", homeObj.Transform, IconKind.Gear, TopRight, new Vector2(-110, -110), 132, Color.White, Ink);
        var btnNoAds = IconButton("btnNone_ADS", homeObj.Transform, IconKind.NoAds, TopRight, new Vector2(-110, -270), 132, Color.White, Coral);

        var home = homeObj.AddComponent<UIHomeController>();
        home.PanelHomePlay = panelPlay;
        home.PanelHomeShop = panelShop;
        home.SettingButton = btnSetting;
        home.NoneAdsButton = btnNoAds;
        // Must follow the creation of the controller, because BuildTabs writes the two buttons and
        // their four looks straight into it.
        BuildTabs(homeObj.Transform, home);

        // Order 20 against the home canvas's 0 keeps popups above the tabs and the top bar.
        var popups = MenuArt.Canvas("CanvasPopups", 20);
        home.PanelSetting = MenuPanels.BuildSettingPanel(popups.Transform).SceneObject;
        home.PopupAttentionInternet = MenuPanels.BuildAttentionPopup(popups.Transform, "popupAttentionInternet",
            "No connection", "Adverts need the internet.\nYou can still play every level!").SceneObject;
        ShopScreen.Build(panelShop.Transform, home, play.CurrentCoinText!, popups.Transform, SkinCatalogues.Shipped);
        home.PanelRemoveAds = RemoveAdsPanel.Build(popups.Transform, btnNoAds.SceneObject).SceneObject;
    }

    /// <summary>
    /// Fills the play tab and puts its controller on the panel object itself. CurrentCoinText is
    /// still unset on return; Build assigns it once the pill exists.
    /// </summary>
    static UIHomePlayController BuildPlayPanel(Transform panel)
    {
        Title(panel, Top, new Vector2(0, -420), 180);
        Label("Tagline", panel, "untangle every rope", Top, new Vector2(0, -555), new Vector2(900, 80), 52, InkSoft, bold: false);

        // The level path: badges stacked upward, the current level highlighted, later ones locked.
        var card = Panel("LevelCard", panel, Center, new Vector2(0, -40), new Vector2(540, 760), Color.White.WithAlpha(0.75f), 70);
        // Nine dots at heights 50, 135 and so on up to 50 + 8 × 85 = 730, inside the 760-high
        // card. They are made before the badges, so the badges cover them.
        for (int i = 0; i < 9; i++)
        {
            var dot = Panel("PathDot" + i, card.Transform, Bottom, new Vector2(0, 50 + i * 85f), new Vector2(26, 26), Lilac.WithAlpha(0.45f), 13, shadow: false);
            dot.RaycastTarget = false;
        }
        var content = Node("contenHomeLevel", card.Transform);
        content.AddComponent<UiRect>().Stretch(20);
        // Three 210-high badges with two gaps of 80 need 790 units, but the card inset by 20
        // leaves 720, so the mask cuts off what sticks out.
        content.AddComponent<Mask>();
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(210, 210);
        grid.Spacing = new Vector2(0, 80);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.LowerCenter;

        var play = panel.SceneObject.AddComponent<UIHomePlayController>();
        play.HomeLevelContent = grid;
        // The controller owns the padding value, so it has to exist first. The with-expression
        // makes a changed copy, which must be assigned back to reach the grid.
        grid.Padding = grid.Padding with { Bottom = play.BottomPadding1 };
        // The grid fills from the top, so the last badge in play order comes first.
        play.Level3Image = Badge(content.Transform, "imgLevel3");
        play.Level2Image = Badge(content.Transform, "imgLevel2");
        play.Level1Image = Badge(content.Transform, "imgLevel1");

        play.PlayButton = WordButton("btnPlay", panel, "PLAY", IconKind.Play, Bottom, new Vector2(0, 400), new Vector2(620, 190), Mint, 100);
        play.PlayButton.SceneObject.AddComponent<ActionButtonIdle>();

        // In the play button's place when no level file can be played.
        var none = Group("NoLevels", panel, Bottom, new Vector2(0, 375), new Vector2(940, 270)).SceneObject;
        Panel("Card", none.Transform, Center, Vector2.Zero, new Vector2(940, 270), Card, 56).RaycastTarget = false;
        Label("Title", none.Transform, "No levels to play", Top, new Vector2(0, -60), new Vector2(860, 90), 64, Coral);
        var why = Label("Message", none.Transform, "", Center, new Vector2(0, -35), new Vector2(860, 140), 38, InkSoft, bold: false);
        // The message is empty until something writes to NoLevelsText; wrapping lets a long reason
        // use the full 860 × 140 box.
        why.Wrap = true;
        none.SetActive(false);
        play.NoLevels = none;
        play.NoLevelsText = why;
        return play;
    }

    /// <summary>
    /// Makes one level badge from three stacked circles; later children cover earlier ones, so the
    /// order is halo, disc with number, lock. The badge's own rect gets no size here because the
    /// grid sets it to 210 × 210.
    /// </summary>
    static HomeLevelController Badge(Transform parent, string name)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>();
        var badge = o.AddComponent<HomeLevelController>();

        var halo = Node("levelOutLine", o.Transform);
        // A negative inset grows the halo to 238 across, while the disc's inset of 6 shrinks it to
        // 198, leaving a ring 20 wide.
        halo.AddComponent<UiRect>().Stretch(-14);
        var haloImage = halo.AddComponent<Image>();
        haloImage.Sprite = UiSprites.Circle(256);
        haloImage.Color = Sun;

        var disc = Node("Disc", o.Transform);
        disc.AddComponent<UiRect>().Stretch(6);
        var discImage = disc.AddComponent<Image>();
        discImage.Sprite = UiSprites.Circle(256);
        discImage.Color = Coral;
        badge.HomeLevelText = Label("txtHomeLevel", disc.Transform, "", Center, new Vector2(0, 4), new Vector2(190, 140), 96, Color.White);

        var lockObj = Node("levelLock", o.Transform);
        // Same inset as the disc, so an active lock hides both the disc and its number.
        lockObj.AddComponent<UiRect>().Stretch(6);
        var lockImage = lockObj.AddComponent<Image>();
        lockImage.Sprite = UiSprites.Circle(256);
        lockImage.Color = Muted;
        Icon("Padlock", lockObj.Transform, IconKind.Lock, Center, Vector2.Zero, 100, InkSoft);

        badge.LevelOutLine = halo;
        badge.LevelLock = lockObj;
        halo.SetActive(false);
        lockObj.SetActive(false);
        return badge;
    }

    /// <summary>The tab bar: each tab has a selected and an unselected look.</summary>
    static void BuildTabs(Transform parent, UIHomeController home)
    {
        var bar = Panel("TabBar", parent, Bottom, new Vector2(0, 140), new Vector2(1000, 160), Color.White.WithAlpha(0.85f), 80);
        bar.RaycastTarget = false;
        (home.HomePlayButton, home.HomePlayOnButton, home.HomePlayOffButton) = Tab(bar.Transform, "btnHomePlay", "HOME", IconKind.Home, -245);
        (home.HomeShopButton, home.HomeShopOnButton, home.HomeShopOffButton) = Tab(bar.Transform, "btnHomeShop", "SHOP", IconKind.ShopBag, 245);
    }

    /// <summary>
    /// Returns the button, the selected look and the unselected look in that order. Both looks have
    /// the same type, so swapping them would still compile and reverse the tabs.
    /// </summary>
    static (Button, SceneObject, SceneObject) Tab(Transform bar, string name, string word, IconKind icon, float x)
    {
        // The clear panel is the press area and stays active whichever look is shown. Tabs 480
        // wide at -245 and 245 leave a gap of 10 between them.
        var hit = Panel(name, bar, Center, new Vector2(x, 0), new Vector2(480, 130), Color.Clear, 65, shadow: false);
        var button = hit.SceneObject.AddComponent<Button>();
        var on = Panel("On", hit.Transform, Center, Vector2.Zero, new Vector2(480, 130), Coral, 65, shadow: false);
        on.RaycastTarget = false;
        Icon("Icon", on.Transform, icon, Center, new Vector2(-90, 0), 76, Color.White);
        Label("Word", on.Transform, word, Center, new Vector2(40, 0), new Vector2(240, 100), 56, Color.White);
        var off = Fill("Off", hit.Transform).SceneObject;
        Icon("Icon", off.Transform, icon, Center, new Vector2(-90, 0), 76, InkSoft);
        Label("Word", off.Transform, word, Center, new Vector2(40, 0), new Vector2(240, 100), 56, InkSoft);
        // Neither look is switched off here, so the two overlap until the controller picks one.
        return (button, on.SceneObject, off);
    }
}
