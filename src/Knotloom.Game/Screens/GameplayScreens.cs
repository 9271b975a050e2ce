/*
 * Assembles the gameplay interface in one static Build call: a canvas with the HUD, win screen,
 * gift panel, pause panel and coin layer, plus two fireworks placed in the world outside it. Each
 * section creates objects through the small helpers at the end, then adds a controller and fills
 * its fields, so parts come before the components that refer to them. Sibling order decides what
 * covers what, and screens that wait for the game are switched off while being built.
 * GiftCandidates and PrizeNames supply the gift panel from the skin catalogues. The returned
 * instance bundles references for the caller; the controllers run the screens.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;
using Knotloom.Files;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Screens;

/// <summary>The gameplay scene's own screens as scene data: the HUD, the level-complete screen with
/// its bonus meter, the gift panel, the coin flight and the fireworks, laid out on the 1080 × 1920
/// reference frame and wired together.</summary>
public sealed class GameplayScreens
{
    /// <summary>
    /// These members are required and init-only, so an instance missing one does not compile and a
    /// reference cannot be swapped later, though the objects behind them keep changing.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required UIGamePlayController Hud { get; init; }
    /// <summary>The pause panel's object, shown by the pause button; its contents are added by the settings screens.</summary>
    public required SceneObject PanelPause { get; init; }
    public required UIGameCompleteController Complete { get; init; }
    public required BonusMoneyManager Bonus { get; init; }
    /// <summary>
    /// In the order of ZoneMultipliers, so index 0 is the leftmost zone.
    /// </summary>
    public required IReadOnlyList<Multiplier> Zones { get; init; }
    public required PanelGiftController Gift { get; init; }
    /// <summary>
    /// Lives on the win screen's claim button, but its coins are parented to the separate coin
    /// layer.
    /// </summary>
    public required CoinEffect Coins { get; init; }
    /// <summary>
    /// The HUD's balance text. The coin flight and the hint controller hold this same object, so a
    /// change by either is seen here.
    /// </summary>
    public required Text CoinLabel { get; init; }

    /// <summary>The zones along the bonus arc, left to right.</summary>
    public static readonly int[] ZoneMultipliers = { 2, 3, 5, 3, 2 };

    // Palette: warm cream cards, candy buttons, deep ink text.
    static readonly Color s_ink = new(0.19f, 0.2f, 0.3f);
    static readonly Color s_cream = new(1f, 0.98f, 0.94f);
    static readonly Color s_white = Color.White;
    static readonly Color s_shade = new(0.08f, 0.1f, 0.18f, 0.6f);
    static readonly Color s_green = new(0.32f, 0.78f, 0.42f);
    static readonly Color s_blue = new(0.28f, 0.6f, 0.95f);
    static readonly Color s_coral = new(1f, 0.45f, 0.45f);
    static readonly Color s_gold = new(1f, 0.78f, 0.22f);
    static readonly Color s_plum = new(0.62f, 0.45f, 0.9f);
    static readonly Color s_pill = new(0.12f, 0.14f, 0.24f, 0.55f);
    static readonly Color s_muted = new(0.45f, 0.45f, 0.53f);
    /// <summary>
    /// Matched by index with ZoneMultipliers. Build loops over the multipliers, so adding one
    /// without a colour here would throw an index error.
    /// </summary>
    static readonly Color[] s_zoneColors = { new(0.45f, 0.75f, 1f), new(0.55f, 0.86f, 0.5f), new(1f, 0.72f, 0.25f), new(0.55f, 0.86f, 0.5f), new(0.45f, 0.75f, 1f) };

    /// <summary>
    /// Distance from the pivot to the zone centres and to the pointer's starting place. Both must
    /// use it, or the pointer would sweep beside the zones.
    /// </summary>
    const float ArcRadius = 400f;

    /// <summary>
    /// Builds everything under the given parent and wires it. Two singletons are read at this
    /// moment: without a LevelManager the rate popup reference stays null, and without a
    /// GameDataManager the shipped skin catalogues are used.
    /// </summary>
    public static GameplayScreens Build(Transform canvasParent)
    {
        var canvasObj = new SceneObject("CanvasGameplay", canvasParent) { Layer = UiSystem.UiLayer };
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvasObj.Transform;

        // ---- HUD -----------------------------------------------------------------------
        var hudObj = Panel("HUD", root);
        var hudRect = hudObj.Transform;

        // Positions are offsets from the anchor with y pointing up, so (0, 1) is the top-left
        // corner and a negative y moves down. A 150-wide button centred at 115 spans 40 to 190,
        // and the next, centred at 290, starts at 215, which leaves a gap of 25.
        var btnPause = RoundButton("btnPause", hudRect, new Vector2(0, 1), new Vector2(115, -135), 150, s_white, Icons.Pause, s_ink);
        var btnRestart = RoundButton("btnRestart", hudRect, new Vector2(0, 1), new Vector2(290, -135), 150, s_white, Icons.Restart, s_ink);
        // Undo under restart: a hooked arrow back, told apart from restart's circle at a glance.
        var btnUndo = RoundButton("btnUndo", hudRect, new Vector2(0, 1), new Vector2(290, -310), 150, s_white, Icons.Get(IconKind.Undo), s_ink);
        // RoundButton does not set a target graphic. Naming the face image here gives the button's
        // state colours something to tint.
        btnUndo.TargetGraphic = btnUndo.SceneObject.GetComponent<Image>();
        // The lock sits on the lower right corner: centred 48 out and 60 wide, it reaches 78, just
        // past the button's half-width of 75. It starts hidden, and the HUD controller receives it
        // as UndoLock.
        var undoLock = Icon("Lock", btnUndo.Transform, Icons.Lock, s_coral, new Vector2(48, -48), 60);
        undoLock.SceneObject.SetActive(false);
        // Hint under the coins it costs.
        var btnHint = RoundButton("btnHint", hudRect, new Vector2(1, 1), new Vector2(-125, -310), 150, s_white, Icons.Get(IconKind.Bulb), s_gold);
        btnHint.TargetGraphic = btnHint.SceneObject.GetComponent<Image>();
        // Child 0 is the icon that RoundButton adds, so this relies on the icon staying the first
        // child. It moves up 14 to make room for the price beneath it.
        btnHint.Transform.GetChild(0).LocalPosition = new Vector3(0, 14, 0);
        // Left empty here; HintController gets this label as PriceText further down.
        var hintPrice = Label("txtHintPrice", btnHint.Transform, "", 36, s_ink, bold: true);
        hintPrice.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(140, 44));
        hintPrice.Alignment = TextAnchor.MiddleCenter;

        // Between the restart button and the coins: past the list "LEVEL 151 · NEW" shrinks to fit there.
        var label = Label("txtCurLevel", hudRect, "LEVEL 1", 76, s_ink, bold: true);
        // On the 1080-wide frame the label spans 370 to 710. The restart button ends at 365 and
        // the coin pill begins at 740, so widening any of the three brings them into contact.
        label.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(340, 110), new Vector2(0.5f, 0.5f));

        var pill = Box("CoinPill", hudRect, s_pill, 55);
        pill.RectTransform.Set(new Vector2(1, 1), new Vector2(-185, -135), new Vector2(310, 110), new Vector2(0.5f, 0.5f));
        var pillCoin = Icon("Coin", pill.Transform, Icons.Coin, s_gold, new Vector2(-105, 0), 86);
        // Starts from the saved balance, or 100 when none is stored. Later changes come through
        // the components that hold this label.
        var coinLabel = Label("txtCoin", pill.Transform, UtilGame.GetInt(UtilGame.MoneyKey, 100).ToString(System.Globalization.CultureInfo.InvariantCulture), 58, s_white, bold: true);
        coinLabel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(38, 0), new Vector2(190, 90));
        coinLabel.Alignment = TextAnchor.MiddleCenter;

        var btnGift = RoundButton("btnGift", hudRect, new Vector2(0.5f, 0), new Vector2(-330, 210), 180, s_coral, Icons.Gift, s_white);
        // Full, the button shows a white box with a gold ribbon: on its coral face a coral box would vanish.
        var hudBox = GiftBox("anim_Gift", btnGift.Transform, 0.72f, s_white, new Color(0.96f, 0.94f, 0.92f), s_gold);
        // The clips go on the animator that GiftBox returns, which sits on the inner Body object
        // rather than on anim_Gift.
        ScreenAnimations.AddGiftBox(hudBox);

        var slider = GiftBar(hudRect);
        var btnNoAds = RoundButton("btnNone_ADS", hudRect, new Vector2(1, 0), new Vector2(-125, 210), 150, s_white, Icons.NoAds, s_coral);

        var inputObj = new SceneObject("inputField", hudRect);
        var inputBack = inputObj.AddComponent<Image>();
        inputBack.Color = s_white; inputBack.CornerRadius = 24;
        inputBack.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(-90, -290), new Vector2(260, 90));
        var inputText = Label("Text", inputObj.Transform, "", 48, s_ink);
        inputText.RectTransform.Stretch(12);
        var input = inputObj.AddComponent<InputField>();
        input.TextComponent = inputText;
        input.ContentType = InputContentType.IntegerNumber;
        // The level number field and its LOAD button start hidden. The HUD controller and
        // ShowHideUi both receive them.
        inputObj.SetActive(false);
        var btnLoad = TextButton("buttonInputField", hudRect, "LOAD", s_blue, new Vector2(0.5f, 1), new Vector2(150, -290), new Vector2(190, 90), 44);
        var loader = btnLoad.SceneObject.AddComponent<LoadLevelButton>();
        loader.InputField = input;
        btnLoad.OnClick.AddListener(() =>
        {
            // The manager is looked up at the first press because it may not exist while the
            // screens are being built. The exclamation mark merely quiets the compiler; the null
            // check below is what turns a press without a manager into no action.
            loader.LevelManager ??= LevelManager.Instance!;
            if (loader.LevelManager != null) loader.OnClickLoadButton();
        });
        btnLoad.SceneObject.SetActive(false);

        // The show/hide tool for screenshots: its button appears only under the test switch.
        var btnShowHide = TextButton("btnShowHideUI", hudRect, "UI", s_ink, new Vector2(1, 1), new Vector2(-90, -290), new Vector2(130, 90), 44);
        // A child of the UI button, as is the TEST label, so switching that one object off below
        // hides all three.
        var btnShowHideBg = TextButton("btnShowHideBG", btnShowHide.Transform, "BG", s_ink, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(130, 90), 44);
        var hideUiText = Label("textHideUI", btnShowHide.Transform, "TEST", 36, s_ink, bold: true);
        hideUiText.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(130, 50), new Vector2(0.5f, 0.5f));
        btnShowHide.SceneObject.SetActive(false);

        // ---- fireworks (world space, over the board) -------------------------------------
        var boardFx = Firework("FireworkBoard", new Vector2(0.5f, 0.42f), 10f, seed: 11);
        // Both effects stand outside the canvas and hold their screen place through
        // FireworkAnchor. Viewport y runs from the top, so 0.2 is higher than the board effect's
        // 0.42, and the differing seeds keep the two from sharing one random sequence.
        var screenFx = Firework("FireworkComplete", new Vector2(0.5f, 0.2f), 8f, seed: 23);

        // ---- the coin layer and the level-complete screen ------------------------------
        var completeObj = Panel("panelComplete", root);
        completeObj.SetActive(false); // its enable step is the win; it must not run at build time
        // Made early because the coin flight needs it as a parent; it is moved to the front once
        // the other panels exist.
        var coinLayer = Panel("CoinLayer", root);
        coinLayer.GetComponent<UiRect>()!.Stretch();

        Backdrop(completeObj.Transform);
        var card = Box("Card", completeObj.Transform, s_cream, 64);
        card.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(920, 1180));
        card.DropShadow = true;

        var bannerObj = new SceneObject("anim_Complete", completeObj.Transform);
        // Low enough that the stars stay clear of the top bar's buttons (their bottom is at 750).
        bannerObj.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, 520), new Vector2(10, 10));
        var ribbon = Box("Ribbon", bannerObj.Transform, s_coral, 50);
        ribbon.RectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 190));
        ribbon.DropShadow = true;
        var title = Label("Title", bannerObj.Transform, "LEVEL 1", 84, s_white, bold: true);
        title.RectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 150));
        title.Outline = true;
        Icon("StarLeft", bannerObj.Transform, Icons.Star, s_gold, new Vector2(-250, 100), 110);
        Icon("StarMiddle", bannerObj.Transform, Icons.Star, s_gold, new Vector2(0, 130), 140);
        Icon("StarRight", bannerObj.Transform, Icons.Star, s_gold, new Vector2(250, 100), 110);
        // Placed on the banner's root, the common parent of the ribbon, title and stars, so its
        // clips can reach them all.
        var banner = bannerObj.AddComponent<SkeletonAnimator>();
        ScreenAnimations.AddBanner(banner);

        var done = Label("Subtitle", card.Transform, "COMPLETE!", 64, s_coral, bold: true);
        done.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(700, 90));
        // The player's coins before this win's reward: labelled, so it is not read as the reward.
        var balance = Box("Balance", card.Transform, new Color(0.93f, 0.9f, 0.84f), 40);
        balance.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0, -285), new Vector2(480, 86));
        var balanceCaption = Label("Caption", balance.Transform, "YOUR COINS", 34, s_muted, bold: true);
        balanceCaption.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-105, 0), new Vector2(240, 70));
        Icon("Coin", balance.Transform, Icons.Coin, s_gold, new Vector2(65, 0), 62);
        // A separate text from the HUD's coin label. The win controller owns it, and the coin
        // flight does not count it up.
        var txtCurCoin = Label("txtCurCoin", balance.Transform, "100", 50, s_ink, bold: true);
        txtCurCoin.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(165, 0), new Vector2(140, 76));

        // The bonus meter: zones on an arc of 60° to 120° around a pivot below them.
        var meter = new SceneObject("Meter", card.Transform);
        meter.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(10, 10));
        var pivot = new SceneObject("Pivot", meter.Transform);
        // The pivot lies 370 below the meter's origin, so the top of the 400-radius arc comes out
        // 30 above it. Moving the pivot moves the zones and the pointer together, as both are its
        // children.
        pivot.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, -ArcRadius + 30), new Vector2(2, 2));
        var zones = new List<Multiplier>();
        // Added while the win screen is inactive, so its OnEnable, which rolls the reward and
        // looks for the nearest zone, waits until the screen is shown with its zones and pointer
        // in place.
        var bonus = completeObj.AddComponent<BonusMoneyManager>();
        for (int i = 0; i < ZoneMultipliers.Length; i++)
        {
            // Zone centres fall at 114, 102, 90, 78 and 66 degrees. With 6 degrees to each side
            // they cover exactly the 60 to 120 that BonusMoneyManager sweeps; a sixth zone at 54
            // would be out of the pointer's reach.
            float angle = 114f - 12f * i;
            float rad = angle * MathF.PI / 180f;
            var zoneImg = Box("Zone" + i, pivot.Transform, s_zoneColors[i], 18);
            // The first zone, at 114 degrees, lands near (-163, 365). Twelve degrees at radius 400
            // is about 84 units of arc, so boxes 80 wide nearly touch without overlapping at their
            // centres.
            zoneImg.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(ArcRadius * MathF.Cos(rad), ArcRadius * MathF.Sin(rad)), new Vector2(80, 112));
            // Tilts the box to face away from the pivot: 24 degrees for the first zone, 0 for the
            // middle one, -24 for the last.
            zoneImg.Transform.LocalEulerAngles = new Vector3(0, 0, angle - 90f);
            var zl = Label("x", zoneImg.Transform, "x" + ZoneMultipliers[i], 40, s_ink, bold: true);
            zl.RectTransform.Stretch();
            var box = zoneImg.SceneObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Width and height match the drawn box so that what triggers is what is seen; the
            // depth of 60 gives the pointer's small sphere some thickness to meet.
            box.Size = new Vector3(80, 112, 60);
            var m = zoneImg.SceneObject.AddComponent<Multiplier>();
            // The value serves two paths: the zone passes it on when the pointer enters, and
            // NearestZone reads it directly when the pointer settles.
            m.Value = ZoneMultipliers[i];
            m.BonusMoneyManager = bonus;
            zones.Add(m);
        }
        var pointerObj = new SceneObject("pointer", pivot.Transform);
        // Set at the same radius as the zone centres, so the distances that NearestZone compares
        // depend on the angle alone.
        pointerObj.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, ArcRadius), new Vector2(10, 10));
        // The needle is drawn 95 further out than the pointer object and turned a quarter
        // clockwise. The object itself, not the needle, is what gets measured against the zones.
        var needle = Icon("Needle", pointerObj.Transform, Icons.Play, s_ink, new Vector2(0, 95), 80);
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var tip = pointerObj.AddComponent<SphereCollider>();
        // A radius of 6 makes the tip enter a neighbouring zone slightly before its centre crosses
        // the border. SettleOnPointer corrects for that by choosing the nearest zone centre.
        tip.Radius = 6f;
        tip.IsTrigger = true;
        // Trigger events need a rigid body on one side of the contact. The zones have none, so the
        // moving pointer carries it.
        pointerObj.AddComponent<Rigidbody>();
        bonus.Pointer = pointerObj;
        // MoveObject and ArrowDirection both return early unless the pointer and this target are
        // set.
        bonus.TargetObject = pivot.Transform;

        var btnClaim = TextButton("btnClaim", card.Transform, "CLAIM", s_green, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(640, 170), 64);
        // Fetches the label TextButton created. Passing true includes inactive objects, which
        // matters because the win screen is switched off at this point.
        var claimLabel = btnClaim.GetComponentInChildren<Text>(true)!;
        // Replaces the stretched layout with a box left of centre, making room for the coin at 90
        // and the amount at 210.
        claimLabel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-110, 0), new Vector2(300, 130));
        Icon("Coin", btnClaim.Transform, Icons.Coin, s_gold, new Vector2(90, 0), 80);
        var txtNew = Label("txtBonusMoneyNew", btnClaim.Transform, "0", 64, s_white, bold: true);
        txtNew.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(210, 0), new Vector2(170, 130));
        Icon("Advert", btnClaim.Transform, Icons.Play, s_white, new Vector2(-285, 55), 56);

        var btnContinue = TextButton("btnContinue", card.Transform, "CONTINUE", s_blue, new Vector2(0.5f, 0.5f), new Vector2(0, -445), new Vector2(560, 140), 54);
        btnClaim.SceneObject.AddComponent<ActionButtonIdle>();
        btnContinue.SceneObject.AddComponent<ActionButtonIdle>();
        var contLabel = btnContinue.GetComponentInChildren<Text>(true)!;
        contLabel.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(-70, 0), new Vector2(340, 110));
        Icon("Coin", btnContinue.Transform, Icons.Coin, s_gold, new Vector2(140, 0), 60);
        var txtBase = Label("txtBonusMoney", btnContinue.Transform, "", 50, s_white, bold: true);
        txtBase.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(220, 0), new Vector2(110, 110));
        // Hidden twice, by zero scale and by being inactive, so showing the button takes both
        // activating it and scaling it up.
        btnContinue.Transform.LocalScale = Vector3.Zero;
        btnContinue.SceneObject.SetActive(false);

        var btnHome = RoundButton("btnBackHome", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(-370, -520), 130, s_white, Icons.Home, s_ink);

        // CONTINUE shows the base reward and CLAIM the multiplied one. With a base of 45 in a x3
        // zone, ShowMoneyBonus writes 45 here and 135 on the other.
        bonus.BonusMoneyText = txtBase;
        bonus.NewBonusMoneyText = txtNew;

        // CoinEffect clones its template into a pool in Awake and returns early without one. An
        // empty pool shows no flight; the label then jumps to the final balance.
        var coins = btnClaim.SceneObject.AddComponent<CoinEffect>();
        var coinTemplate = SceneObject.CreateTemplate("CoinSprite");
        var coinImg = coinTemplate.AddComponent<Image>();
        // Flying coins are kept out of hit testing so that they cannot take presses meant for the
        // buttons beneath.
        coinImg.Sprite = Icons.Coin; coinImg.Color = s_gold; coinImg.RaycastTarget = false;
        coinImg.RectTransform.SizeDelta = new Vector2(78, 78);
        coins.AnimatedCoinTemplate = coinTemplate;
        coins.ParentHolder = coinLayer.Transform;
        coins.PosStart = btnClaim.Transform;
        // Coins leave from the claim button and land on the coin icon of the HUD pill, whose label
        // counts up as they arrive.
        coins.Target = pillCoin.Transform;
        coins.CoinUIText = coinLabel;
        // Coins start up to 90 units left or right of the claim button's position, which separates
        // them at take-off.
        coins.Spread = 90f;

        var internetComplete = Notice("popupAttentionInternet", completeObj.Transform);

        var complete = completeObj.AddComponent<UIGameCompleteController>();
        complete.BackHomeButton = btnHome;
        complete.ClaimButton = btnClaim;
        complete.ContinueButton = btnContinue;
        complete.PopupAttentionInternet = internetComplete;
        complete.CompleteAnimation = banner;
        complete.CurrentLevelText = title;
        complete.CurrentCoinText = txtCurCoin;
        complete.Firework = screenFx;
        complete.BonusMoneyManager = bonus;
        complete.CoinEffect = coins;
        // Read once, now. A LevelManager that appears later does not fill this in.
        complete.RatePopup = LevelManager.Instance?.RatePopup;

        // ---- the gift panel -----------------------------------------------------------
        var giftObj = Panel("panelGift", root);
        // Switched off before any controller is added, so the panel's enable step does not run
        // during the build.
        giftObj.SetActive(false);
        Backdrop(giftObj.Transform);
        var giftTitle = Label("Title", giftObj.Transform, "A GIFT FOR YOU!", 80, s_white, bold: true);
        giftTitle.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 620), new Vector2(960, 130));
        giftTitle.Outline = true;

        var lightObj = new SceneObject("anim_Light", giftObj.Transform);
        lightObj.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(10, 10));
        var glow = Icon("Glow", lightObj.Transform, UiSprites.Circle(), new Color(1f, 0.93f, 0.6f, 0.45f), Vector2.Zero, 560);
        glow.RaycastTarget = false;
        var rays = Icon("Rays", lightObj.Transform, Icons.Star, new Color(1f, 0.85f, 0.35f, 0.55f), Vector2.Zero, 760);
        rays.RaycastTarget = false;
        var light = lightObj.AddComponent<SkeletonAnimator>();
        ScreenAnimations.AddLight(light);
        // Hidden until the reveal; PanelGiftController gets the animator as LightAnimation and can
        // reach this object through it.
        lightObj.SetActive(false);

        var panelBox = GiftBox("anim_Gift", giftObj.Transform, 1.6f, s_coral, new Color(1f, 0.55f, 0.55f), s_gold);
        // The returned animator is on Body, so this moves Body inside the scaled outer object: -40
        // at scale 1.6 is 64 units down on the panel.
        panelBox.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -40);
        ScreenAnimations.AddGiftBox(panelBox);

        var itemObj = new SceneObject("itemGift", giftObj.Transform);
        var itemImg = itemObj.AddComponent<Image>();
        itemImg.PreserveAspect = true; itemImg.RaycastTarget = false;
        itemImg.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(260, 260));
        // The object stays active but has no visible size, so the reveal has to scale it up.
        itemObj.Transform.LocalScale = Vector3.Zero;

        // What the prize is, named as the reveal shows it.
        var prize = Label("txtPrize", giftObj.Transform, "", 66, s_white, bold: true);
        prize.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(980, 110));
        prize.Outline = true;
        prize.RaycastTarget = false;
        // Starts inactive with empty text; the gift controller holds both this label and the table
        // of names it needs.
        prize.SceneObject.SetActive(false);

        var giftClaim = TextButton("btnClaim", giftObj.Transform, "CLAIM", s_green, new Vector2(0.5f, 0.5f), new Vector2(0, -430), new Vector2(600, 170), 66);
        Icon("Advert", giftClaim.Transform, Icons.Play, s_white, new Vector2(-220, 0), 70);
        // As with CONTINUE on the win screen, zero scale and the inactive state must both be
        // undone to show this button. The pass button below is treated the same way.
        giftClaim.Transform.LocalScale = Vector3.Zero;
        giftClaim.SceneObject.SetActive(false);
        var giftPass = TextButton("btnPass", giftObj.Transform, "NO, THANKS", new Color(1, 1, 1, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, -620), new Vector2(460, 110), 48);
        // The face is fully transparent, so a shadow would outline a box that is not meant to be
        // seen.
        giftPass.GetComponent<Image>()!.DropShadow = false;
        giftPass.Transform.LocalScale = Vector3.Zero;
        giftPass.SceneObject.SetActive(false);
        var internetGift = Notice("popupAttentionInternet", giftObj.Transform);

        var gift = giftObj.AddComponent<PanelGiftController>();
        // Sits on the HUD rather than the gift panel, so it can answer whether a gift is left
        // while that panel is inactive.
        var check = hudObj.AddComponent<CheckItemGift>();
        var (ropes, pins, backgrounds) = GiftCandidates();
        gift.RopeItems = ropes; gift.PinItems = pins; gift.BackgroundItems = backgrounds;
        // The checker and the gift panel share the same list objects. CheckItemGift uses just the
        // counts: four records mean skins 2 to 5, so the candidates must be numbered without gaps
        // from 2 for its answer to match the lists.
        check.RopeItems = ropes; check.PinItems = pins; check.BackgroundItems = backgrounds;
        gift.ClaimButton = giftClaim;
        gift.PassButton = giftPass;
        gift.GiftAnimation = panelBox;
        gift.LightAnimation = light;
        gift.ItemGift = itemObj;
        gift.PrizeText = prize;
        gift.PrizeNames = PrizeNames();
        gift.PopupAttentionInternet = internetGift;

        // ---- the pause panel's place, above everything but the coins --------------------
        var pause = Panel("panelPause", root);
        // Filled by MenuPanels while still active, then switched off until the pause button shows
        // it.
        MenuPanels.FillPausePanel(pause);
        pause.SetActive(false);
        // The gift and pause panels were added after the coin layer and would cover it; making it
        // the last sibling draws flying coins over both.
        coinLayer.Transform.SetAsLastSibling();

        var showHide = hudObj.AddComponent<ShowHideUi>();
        // One group on the HUD root covers everything beneath it, so the tool can act on the HUD
        // as a whole. An existing group is reused rather than doubled.
        showHide.CanvasGroup = hudObj.GetComponent<CanvasGroup>() ?? hudObj.AddComponent<CanvasGroup>();
        showHide.ShowHideUiButton = btnShowHide;
        showHide.ShowHideBgButton = btnShowHideBg;
        showHide.PauseButton = btnPause.SceneObject;
        showHide.LevelText = label.SceneObject;
        showHide.RestartButton = btnRestart.SceneObject;
        showHide.InputField = inputObj;
        showHide.InputFieldButton = btnLoad.SceneObject;
        showHide.RemoveAdsButton = btnNoAds.SceneObject;
        showHide.Gift = btnGift.SceneObject;
        showHide.HideUiText = hideUiText.SceneObject;

        var hud = hudObj.AddComponent<UIGamePlayController>();
        hud.PanelPause = pause;
        hud.PanelComplete = completeObj;
        hud.InputField = inputObj;
        hud.ButtonInputField = btnLoad.SceneObject;
        hud.PanelGift = giftObj;
        hud.GiftAnimation = hudBox;
        // Found by the name RoundButton gives its icon. Renaming it there would leave this null
        // without an error, because of the null-conditional access.
        hud.GiftIcon = btnGift.Transform.Find("Icon")?.SceneObject;
        hud.Firework = boardFx;
        hud.PauseButton = btnPause;
        hud.RestartButton = btnRestart;
        hud.UndoButton = btnUndo;
        hud.UndoLock = undoLock.SceneObject;
        var hint = hudObj.AddComponent<HintController>();
        hint.HintButton = btnHint;
        // The same text the coin flight writes to, so hint purchases and rewards appear in one
        // place.
        hint.CoinText = coinLabel;
        hint.PriceText = hintPrice;
        hud.NoneAdsButton = btnNoAds;
        hud.GiftButton = btnGift;
        hud.CurrentLevelText = label;
        hud.SlideGift = slider;
        // The HUD controller gets the checker directly, so it can ask whether a skin is left
        // before offering the gift.
        hud.CheckItemGift = check;
        hud.EventName = "level_won";

        return new GameplayScreens
        {
            Canvas = canvas, Hud = hud, PanelPause = pause, Complete = complete, Bonus = bonus, Zones = zones,
            Gift = gift, Coins = coins, CoinLabel = coinLabel,
        };
    }

    /// <summary>The records a gift can offer: every skin but the first of each kind, from the
    /// catalogues in use (the shipped ones when the scene has none).</summary>
    static (List<RopeItemScrollData>, List<PinSkinData>, List<BackgroundSkinData>) GiftCandidates()
    {
        var shipped = SkinCatalogues.Shipped;
        // May be null. The fallbacks below cover both a missing manager and a manager whose
        // catalogue is unset.
        var data = GameDataManager.Instance;
        // Ropes come from the shipped catalogue in either case; the manager is consulted for pins
        // and backgrounds. Values below 2 are dropped because the first skin is everyone's
        // already.
        var ropes = shipped.RopeItems.Where(r => (int)r.RopeSkinType >= 2).ToList();
        var pins = (data?.AllPinSkinData ?? shipped.Pins).PinSkins.Where(p => (int)p.SkinType >= 2).ToList();
        var backgrounds = (data?.AllBackgroundSkinData ?? shipped.Backgrounds).BackgroundSkins.Where(b => (int)b.SkinType >= 2).ToList();
        return (ropes, pins, backgrounds);
    }

    /// <summary>Each skin's name as a player reads it ("R2" is "BRAIDED ROPE"), from the catalogue
    /// files beside the program, else the built-in catalogues.</summary>
    static Dictionary<string, string> PrizeNames()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "skins");
        // Returns the parsed file, or the built-in list when reading or parsing fails in one of
        // the named ways. A missing file or folder counts, since both raise kinds of IOException;
        // other exceptions pass through. The choice is made per file, so a broken pin file does
        // not affect the rope names.
        static T ReadOr<T>(string path, Func<string, T> parse, T builtIn)
        {
            try { return parse(GuardedFile.ReadAllText(path, FileBounds.Content)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException) { return builtIn; }
        }
        // One table serves the three families, keyed by the skin's enum name. Writing through the
        // indexer means a repeated key replaces the earlier name instead of throwing.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in ReadOr(Path.Combine(folder, SkinDefinitions.RopeFile), t => SkinDefinitions.ParseRopes(t).Skins, SkinDefinitions.BuiltInRopes.ToList()))
            names[r.Skin.ToString()] = PrizeName(r.Look, GiftKind.Rope);
        foreach (var pin in ReadOr(Path.Combine(folder, SkinDefinitions.PinFile), t => SkinDefinitions.ParsePins(t).Skins, SkinDefinitions.BuiltInPins.ToList()))
            names[pin.Skin.ToString()] = PrizeName(pin.Model, GiftKind.Pin);
        foreach (var b in ReadOr(Path.Combine(folder, SkinDefinitions.BackgroundFile), t => SkinDefinitions.ParseBackgrounds(t).Skins, SkinDefinitions.BuiltInBackgrounds.ToList()))
            names[b.Skin.ToString()] = PrizeName(b.Look, GiftKind.Background);
        return names;
    }

    /// <summary>"braided" and a rope make "BRAIDED ROPE".</summary>
    public static string PrizeName(string look, GiftKind kind) =>
        (look + " " + PanelGiftController.KindName(kind)).ToUpperInvariant();

    // ---- pieces ---------------------------------------------------------------------------

    static SceneObject Panel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent) { Layer = UiSystem.UiLayer };
        // A panel has a full-size rect and no image, so it draws nothing itself; callers add a
        // Backdrop where shading is wanted.
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Shades the whole screen behind a panel. Call it before adding other children, since later
    /// siblings are drawn over earlier ones.
    /// </summary>
    static void Backdrop(Transform parent)
    {
        var o = new SceneObject("Backdrop", parent);
        var img = o.AddComponent<Image>();
        img.Color = s_shade;
        img.RectTransform.Stretch(-400); // past the reference frame on long screens
    }

    /// <summary>
    /// Makes a rounded rectangle without a size or position; the caller has to set its
    /// RectTransform.
    /// </summary>
    static Image Box(string name, Transform parent, Color color, float radius)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Makes a square icon placed by its offset from the parent's centre. It ignores hit tests, so
    /// a press on it reaches the button underneath.
    /// </summary>
    static Image Icon(string name, Transform parent, Sprite sprite, Color color, Vector2 at, float size)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.RectTransform.Set(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        return img;
    }

    /// <summary>
    /// Makes a one-line text that shrinks to fit its rect, so the caller must give it a bounded
    /// size. Notice turns wrapping back on for its two-line message.
    /// </summary>
    static Text Label(string name, Transform parent, string text, int size, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Color = color; t.Bold = bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = false;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMaxSize = size;
        // Text may shrink to half its size but not below 12: a label of 76 can go down to 38,
        // while one of 20 would stop at 12.
        t.ResizeTextMinSize = Math.Max(12, size / 2);
        return t;
    }

    /// <summary>
    /// Proportions follow the size: 150 gives a corner radius of 48 and an icon of 90. The pivot is
    /// the centre, so the position given is the button's middle.
    /// </summary>
    static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 at, float size, Color face, Sprite icon, Color iconColor)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = size * 0.32f;
        img.RectTransform.Set(anchor, at, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var b = o.AddComponent<Button>();
        // Other code depends on this child being named "Icon" and coming first: the hint button
        // moves child 0, and the HUD looks the gift icon up by name.
        Icon("Icon", o.Transform, icon, iconColor, Vector2.Zero, size * 0.6f);
        return b;
    }

    /// <summary>
    /// Makes a button whose label fills it with an inset of 10. Callers that add a coin or an
    /// amount fetch that label afterwards and give it a narrower box.
    /// </summary>
    static Button TextButton(string name, Transform parent, string text, Color face, Vector2 anchor, Vector2 at, Vector2 size, int fontSize)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = size.Y * 0.45f;
        img.RectTransform.Set(anchor, at, size, new Vector2(0.5f, 0.5f));
        var b = o.AddComponent<Button>();
        var label = Label("Label", o.Transform, text, fontSize, face.A < 0.1f ? s_white : s_white, bold: true);
        label.RectTransform.Stretch(10);
        return b;
    }

    static Slider GiftBar(Transform parent)
    {
        var o = new SceneObject("slideGift", parent);
        o.AddComponent<UiRect>().Set(new Vector2(0.5f, 0), new Vector2(70, 210), new Vector2(560, 48), new Vector2(0.5f, 0.5f));
        var track = Box("Track", o.Transform, new Color(1, 1, 1, 0.7f), 24);
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        var fillArea = new SceneObject("FillArea", o.Transform);
        // An inset of 6 in the 48-high track leaves 36 for the fill, so the fill's radius of 18
        // gives it fully round ends.
        fillArea.AddComponent<UiRect>().Stretch(6);
        var fill = Box("Fill", fillArea.Transform, s_coral, 18);
        fill.RaycastTarget = false;
        var fillRect = fill.RectTransform;
        // Pinned to the left edge at full height with no width, so the bar begins empty; the
        // slider widens it through FillRect.
        fillRect.AnchorMin = Vector2.Zero; fillRect.AnchorMax = new Vector2(0, 1); fillRect.SizeDelta = Vector2.Zero;
        var slider = o.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.MinValue = 0f; slider.MaxValue = 1f;
        slider.Interactable = false; // the bar only shows progress
        // A slider that is not interactable takes its disabled colour, so copying the normal one
        // keeps the bar from looking greyed out.
        slider.DisabledColor = slider.NormalColor;
        return slider;
    }

    /// <summary>
    /// Builds a gift box in two levels: the outer object holds place and scale, the inner Body
    /// holds the parts. The animator returned is Body's, so callers that want to move the whole box
    /// must know which level they are touching.
    /// </summary>
    static SkeletonAnimator GiftBox(string name, Transform parent, float scale, Color boxColor, Color lidColor, Color ribbon)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        o.Transform.LocalScale = new Vector3(scale);
        var body = new SceneObject("Body", o.Transform);
        body.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var baseImg = Box("Base", body.Transform, boxColor, 22);
        baseImg.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(170, 130));
        baseImg.DropShadow = true;
        baseImg.RaycastTarget = false;
        var strap = Box("Strap", baseImg.Transform, ribbon, 6);
        strap.RectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 130));
        strap.RaycastTarget = false;
        var lid = Box("Lid", body.Transform, lidColor, 20);
        // The lid spans 15 to 69 and the base reaches up to 35, so they overlap by 20 and no gap
        // shows between them.
        lid.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 42), new Vector2(200, 54));
        lid.RaycastTarget = false;
        var lidStrap = Box("Strap", lid.Transform, ribbon, 6);
        lidStrap.RectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 54));
        lidStrap.RaycastTarget = false;
        // The bow: two loops leaning out from a knot, sitting on the lid.
        var bow = new SceneObject("Ribbon", body.Transform);
        bow.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, 92), new Vector2(10, 10));
        // The sign mirrors position, tilt and hole offset, so one body of code makes both loops:
        // the left is centred at -38 and turned -28 degrees, the right at 38 and 28.
        foreach (var side in new[] { -1f, 1f })
        {
            var loop = Box(side < 0 ? "LoopLeft" : "LoopRight", bow.Transform, ribbon, 30);
            loop.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(side * 38, 6), new Vector2(78, 52));
            loop.Transform.LocalEulerAngles = new Vector3(0, 0, side * 28f);
            loop.RaycastTarget = false;
            // Painted in the lid's colour so that the loop looks open.
            var hole = Box("Hole", loop.Transform, lidColor, 14);
            hole.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(side * 6, 0), new Vector2(34, 18));
            hole.RaycastTarget = false;
        }
        // Added after the loops so that it covers the place where their inner ends meet.
        var knot = Box("Knot", bow.Transform, ribbon, 16);
        knot.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(36, 36));
        knot.RaycastTarget = false;
        // The clips animate the box's parts relative to Body, so the animator sits there.
        return body.AddComponent<SkeletonAnimator>();
    }

    /// <summary>
    /// Makes a full-screen message that starts hidden. Closing it deactivates the object without
    /// destroying it, so the same notice can be shown again.
    /// </summary>
    static SceneObject Notice(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var shade = o.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.35f);
        var card = Box("Card", o.Transform, s_cream, 48);
        card.RectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380));
        card.DropShadow = true;
        var text = Label("Text", card.Transform, "No internet connection.\nPlease try again.", 52, s_ink, bold: true);
        text.Wrap = true;
        text.RectTransform.Stretch(40);
        // The button is on the full-screen object rather than on the card, so a press on the shade
        // closes the notice too.
        var ok = o.AddComponent<Button>();
        ok.OnClick.AddListener(() => o.SetActive(false));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Makes a world-space effect with no parent. FireworkAnchor repositions it in every
    /// LateUpdate, so a position set by hand would be overwritten while a main camera exists.
    /// </summary>
    static ParticleEffect Firework(string name, Vector2 viewport, float distance, int seed)
    {
        var o = new SceneObject(name);
        var anchor = o.AddComponent<FireworkAnchor>();
        anchor.ViewportPoint = viewport;
        anchor.Distance = distance;
        var fx = o.AddComponent<ParticleEffect>();
        fx.UseFireworksPreset();
        fx.Seed(seed);
        return fx;
    }
}
