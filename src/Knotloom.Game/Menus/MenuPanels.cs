/*
 * Builds the menus' panels in code: each public method lays out a shade, a card, labels and
 * buttons, adds the controller component to the root, and stores in its fields the objects that
 * controller will drive. The root is switched off while this happens, because controllers such as
 * PopupManager and Rate act in OnEnable and need their fields filled by then. A caller shows a
 * finished panel by activating its root. SwitchRow and QualityRow build single rows and hand back
 * the parts the controller must hold. The rating popup gets its click handlers here, while
 * PopupManager attaches its own whenever it is enabled.
 */
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using static Knotloom.Game.Foundation.MenuArt;

namespace Knotloom.Game.Menus;

/// <summary>Scene data of the menus' panels and popups: the settings panel, the pause panel's
/// contents, the attention popup and the rating popup. Each comes back wired and hidden.</summary>
public static class MenuPanels
{
    /// <summary>The settings panel of the home screen, under <paramref name="parent"/> (a canvas).</summary>
    public static UISettingController BuildSettingPanel(Transform parent)
    {
        var root = Node("panelSetting", parent);
        root.SetActive(false);
        root.AddComponent<UiRect>().Stretch();
        Shade(root.Transform);
        // The six rows below are 150 high and step down by 170, from 410 to -440, which leaves 20
        // between neighbours. The card's lower edge is at -710, so the version line sits at about
        // -620; a seventh row at -610 would land on it.
        var card = Panel("Card", root.Transform, Center, new Vector2(0, 40), new Vector2(880, 1420), Card, 64).SceneObject;
        Label("Title", card.Transform, "SETTINGS", Top, new Vector2(0, -110), new Vector2(700, 120), 88, Ink);
        var exit = IconButton("btnExit", card.Transform, IconKind.Close, TopRight, new Vector2(-40, -40), 130, Coral, Color.White);

        var panel = root.AddComponent<UISettingController>();
        // The card alone is the group that SwitchPanel shrinks on a narrow view, so the shade on
        // the root keeps its full size.
        panel.GroupButtonSetting = card;
        panel.ExitButton = exit;
        (panel.MusicButton, panel.MusicOff) = SwitchRow(card.Transform, "Music", IconKind.Music, Coral, 410);
        (panel.SoundButton, panel.SoundOff) = SwitchRow(card.Transform, "Sound", IconKind.SoundOn, Sky, 240);
        (panel.VibrationButton, panel.VibrationOff) = SwitchRow(card.Transform, "Vibration", IconKind.Vibration, Lilac, 70);
        (panel.RopePatternsButton, panel.RopePatternsOff) = SwitchRow(card.Transform, "Rope patterns", IconKind.Stripes, Mint, -100, 40);
        (panel.NewLevelsButton, panel.NewLevelsOff) = SwitchRow(card.Transform, "New levels after the last one", IconKind.Play, Sun, -270, 38);
        (panel.QualityButton, panel.QualityText) = QualityRow(card.Transform, -440);

        // Caption and value are both 260 wide with centres 280 apart, which leaves a gap of 20.
        // The caption is right-aligned and the value left-aligned, so the two read as one line
        // whatever the length of the version text, which starts empty.
        var version = Group("Version", card.Transform, Bottom, new Vector2(0, 90), new Vector2(600, 70));
        Label("Caption", version.Transform, "Version", Center, new Vector2(-140, 0), new Vector2(260, 70), 44, InkSoft, bold: false, TextAnchor.MiddleRight);
        panel.VersionText = Label("txtVersion", version.Transform, "", Center, new Vector2(140, 0), new Vector2(260, 70), 44, InkSoft, bold: true, TextAnchor.MiddleLeft);
        return panel;
    }

    /// <summary>Fills the pause panel object the gameplay screen made: the switches, back home and resume.</summary>
    public static UIPauseController FillPausePanel(SceneObject panelPause)
    {
        // The caller's object may already be showing, so its state is remembered, switched off
        // while the controller is added and wired, and put back at the end. Call this once per
        // object: each call adds another shade, card and controller.
        bool wasActive = panelPause.ActiveSelf;
        panelPause.SetActive(false);
        // An object that already has a UiRect keeps its own layout; the stretch applies just to a
        // rect added here.
        if (panelPause.GetComponent<UiRect>() == null) panelPause.AddComponent<UiRect>().Stretch();
        Shade(panelPause.Transform);
        // Three rows here against six in the settings panel, so they step by 180 (250, 70, -110)
        // and leave 30 between them.
        var card = Panel("Card", panelPause.Transform, Center, new Vector2(0, 40), new Vector2(880, 1100), Card, 64).SceneObject;
        Label("Title", card.Transform, "PAUSED", Top, new Vector2(0, -110), new Vector2(700, 120), 88, Ink);

        var panel = panelPause.AddComponent<UIPauseController>();
        panel.GroupButtonSetting = card;
        (panel.MusicButton, panel.MusicOff) = SwitchRow(card.Transform, "Music", IconKind.Music, Coral, 250);
        (panel.SoundButton, panel.SoundOff) = SwitchRow(card.Transform, "Sound", IconKind.SoundOn, Sky, 70);
        (panel.VibrationButton, panel.VibrationOff) = SwitchRow(card.Transform, "Vibration", IconKind.Vibration, Lilac, -110);
        panel.BackHomeButton = WordButton("btnBackHome", card.Transform, "HOME", IconKind.Home, Bottom, new Vector2(-195, 150), new Vector2(360, 150), Sky, 60);
        // Resume is the panel's ExitButton, the field SwitchPanel ties to OnClickExit, so pressing
        // it hides the panel once the pulse ends. The two buttons are 360 wide with centres 390
        // apart, which leaves 30 between them.
        panel.ExitButton = WordButton("btnExit", card.Transform, "RESUME", IconKind.Play, Bottom, new Vector2(195, 150), new Vector2(360, 150), Mint, 56);
        panelPause.SetActive(wasActive);
        return panel;
    }

    /// <summary>The attention popup: a short note, close and play. Shown by whoever needs it.</summary>
    public static PopupManager BuildAttentionPopup(Transform parent, string name, string title, string message)
    {
        var root = Node(name, parent);
        root.SetActive(false);
        root.AddComponent<UiRect>().Stretch();
        Shade(root.Transform);
        var card = Panel("Card", root.Transform, Center, new Vector2(0, 40), new Vector2(860, 760), Card, 64);
        Label("Title", card.Transform, title, Top, new Vector2(0, -120), new Vector2(760, 110), 76, Ink);
        var body = Label("Message", card.Transform, message, Center, new Vector2(0, 40), new Vector2(720, 220), 50, InkSoft, bold: false);
        body.Wrap = true;
        var popup = root.AddComponent<PopupManager>();
        // The panel to hide is the object that carries PopupManager itself, so closing it also
        // runs OnDisable, which drops the listeners and the EscapeRouter entry.
        popup.PanelAttention = root;
        popup.ExitButton = IconButton("btnExit", card.Transform, IconKind.Close, TopRight, new Vector2(-40, -40), 120, Coral, Color.White);
        popup.PlayButton = WordButton("btnPlay", card.Transform, "PLAY", IconKind.Play, Bottom, new Vector2(0, 140), new Vector2(460, 160), Mint, 72);
        popup.PlayButton.SceneObject.AddComponent<ActionButtonIdle>();
        return popup;
    }

    /// <summary>The rating popup: five stars, "not now" while fewer are lit, "rate us" at five.
    /// Without a parent it comes on a canvas of its own, above the gameplay screens.</summary>
    public static Rate BuildRatePopup(Transform? parent = null)
    {
        // At 40 this canvas sorts below the one RemoveAdsPanel makes for itself at 45.
        parent ??= Canvas("CanvasRate", 40).Transform;
        var root = Node("ratePopup", parent);
        root.SetActive(false);
        root.AddComponent<UiRect>().Stretch();
        Shade(root.Transform);
        var card = Panel("Card", root.Transform, Center, new Vector2(0, 40), new Vector2(900, 820), Card, 64);
        Label("Title", card.Transform, "Enjoying Knotloom?", Top, new Vector2(0, -120), new Vector2(820, 110), 72, Ink);
        Label("Message", card.Transform, "Tap the stars to rate us", Top, new Vector2(0, -215), new Vector2(820, 80), 46, InkSoft, bold: false);

        var rate = root.AddComponent<Rate>();
        var close = IconButton("btnClose", card.Transform, IconKind.Close, TopRight, new Vector2(-40, -40), 110, Muted, Ink);
        // Attached once for the popup's whole life, since Rate adds no button listeners of its own
        // when it is enabled.
        close.OnClick.AddListener(rate.OnCloseButton);

        var row = Group("Stars", card.Transform, Center, new Vector2(0, 20), new Vector2(800, 160));
        // Both pictures are requested at 140, the size of the star's rect, because
        // StarRateItem.SetStar calls SetNativeSize after each swap and the star should not change
        // size when lit.
        var on = Icons.Get(IconKind.Star, 140);
        var off = Icons.Get(IconKind.StarOutline, 140);
        rate.StarList = new StarRateItem[5];
        for (int i = 0; i < 5; i++)
        {
            var star = Node("Star" + (i + 1), row.Transform);
            // Offsets run -310, -155, 0, 155 and 310: with i - 2 the third star is in the middle,
            // and stars 140 wide keep 15 between them.
            star.AddComponent<UiRect>().Set(Center, new Vector2((i - 2) * 155f, 0), new Vector2(140, 140));
            var img = star.AddComponent<Image>();
            img.Sprite = off;
            img.Color = Sun;
            var item = star.AddComponent<StarRateItem>();
            item.StarOn = on;
            item.StarOff = off;
            var button = star.AddComponent<Button>();
            button.PressedColor = new Color(0.9f, 0.85f, 0.7f);
            button.OnClick.AddListener(item.OnClickButton);
            // The place in this array becomes the star's StarId in Rate.Start, and Rate.SetStar
            // lights the places up to the one pressed, so the array must run from left to right.
            rate.StarList[i] = item;
        }

        // Shares its position and size with the rate button below. Rate.SetStar shows one of the
        // two: this one for -1 to 3, the other for 4, the fifth star.
        var later = WordButton("tmpButton", card.Transform, "NOT NOW", null, Bottom, new Vector2(0, 140), new Vector2(460, 150), Lilac, 60);
        later.OnClick.AddListener(rate.OnCloseButton);
        var rateUs = WordButton("rateButton", card.Transform, "RATE US", IconKind.Star, Bottom, new Vector2(0, 140), new Vector2(460, 150), Coral, 62);
        rateUs.OnClick.AddListener(rate.OnRateButton);
        rate.TmpButton = later.SceneObject;
        rate.RateButton = rateUs.SceneObject;
        return rate;
    }

    /// <summary>The picture quality row: its name and a pill that names the choice (AUTO, LOW, HIGH).</summary>
    static (Button, Text) QualityRow(Transform card, float y)
    {
        // Laid out like a SwitchRow, but without an off mark: the pill's word carries the state,
        // so the Text is returned along with the button. AUTO is just the starting word.
        var row = Group("QualityRow", card, Center, new Vector2(0, y), new Vector2(720, 150));
        var disc = Panel("IconDisc", row.Transform, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(130, 130), Mint, 65, shadow: false);
        disc.RaycastTarget = false;
        Icon("Icon", disc.Transform, IconKind.Star, Center, Vector2.Zero, 80, Color.White);
        Label("Name", row.Transform, "Quality", new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(300, 100), 60, Ink, bold: true, TextAnchor.MiddleLeft);
        var button = Button("btnQuality", row.Transform, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(220, 110), Sky, 55);
        var word = Label("Word", button.Transform, "AUTO", Center, Vector2.Zero, new Vector2(200, 80), 46, Color.White);
        return (button, word);
    }

    /// <summary>One switch: a coloured icon, its name, and an on/off pill; the off mark covers the pill.</summary>
    static (Button, SceneObject) SwitchRow(Transform card, string name, IconKind icon, Color tint, float y, int fontSize = 60)
    {
        // The name is also used for the scene objects: "Music" gives "MusicRow" and "btnMusic", so
        // a changed caption renames both.
        var row = Group(name + "Row", card, Center, new Vector2(0, y), new Vector2(720, 150));
        var disc = Panel("IconDisc", row.Transform, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(130, 130), tint, 65, shadow: false);
        disc.RaycastTarget = false;
        Icon("Icon", disc.Transform, icon, Center, Vector2.Zero, 80, Color.White);
        // A long name takes two lines beside the switch.
        Label("Name", row.Transform, name, new Vector2(0, 0.5f), new Vector2(340, 0), new Vector2(300, 120), fontSize, Ink, bold: true, TextAnchor.MiddleLeft).Wrap = true;

        var button = Button("btn" + name, row.Transform, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(220, 110), Mint, 55);
        Label("On", button.Transform, "ON", Center, new Vector2(-38, 0), new Vector2(120, 80), 46, Color.White);
        Panel("Knob", button.Transform, Center, new Vector2(55, 0), new Vector2(88, 88), Color.White, 44, shadow: false).RaycastTarget = false;

        // The off mark is as large as the button and drawn over it, hiding the ON word and its
        // knob. It takes no raycasts, so a press still reaches the button underneath.
        var offMark = Panel("Off", button.Transform, Center, Vector2.Zero, new Vector2(220, 110), Muted, 55, shadow: false);
        offMark.RaycastTarget = false;
        Label("Word", offMark.Transform, "OFF", Center, new Vector2(38, 0), new Vector2(120, 80), 46, InkSoft);
        Panel("Knob", offMark.Transform, Center, new Vector2(-55, 0), new Vector2(88, 88), Color.White, 44, shadow: false).RaycastTarget = false;
        // The switch starts as on. SwitchPanel.Start then sets the mark from the saved setting,
        // and each later press reads the mark's own visibility to find the new state, so nothing
        // else should toggle it.
        offMark.SceneObject.SetActive(false);
        return (button, offMark.SceneObject);
    }
}
