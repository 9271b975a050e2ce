using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;
using static Knotloom.Game.Foundation.MenuArt;

namespace Knotloom.Game.Menus;

/// <summary>The remove-adverts offer behind the two no-adverts buttons. The purchase goes through
/// a simulated store that takes no money, and the panel says so. Confirming sets the lasting flag:
/// from then on no banner and no interstitial shows; rewarded adverts stay, since the player asks
/// for those.</summary>
public sealed class RemoveAdsPanel : Component
{
    public Button? ConfirmButton, CloseButton;
    /// <summary>Shown once the adverts are removed, in place of the offer.</summary>
    public SceneObject? Offer, Done;
    /// <summary>The buttons that open this panel; they go once the adverts are removed.</summary>
    public List<SceneObject> OpenButtons = new();

    bool _pressing;

    protected override void Start()
    {
        ConfirmButton?.OnClick.AddListener(OnClickConfirm);
        CloseButton?.OnClick.AddListener(OnClickClose);
    }

    protected override void OnEnable()
    {
        _pressing = false;
        bool removed = DataSaved.GetIsRemoveAds();
        Offer?.SetActive(!removed);
        Done?.SetActive(removed);
    }

    public void OnClickConfirm()
    {
        if (_pressing || ConfirmButton == null) return;
        _pressing = true;
        SoundManager.Instance?.PlaySoundClickButton();
        ButtonPulse.Play(ConfirmButton.Transform, () =>
        {
            _pressing = false;
            RemoveAds();
        });
    }

    /// <summary>Sets the lasting flag, takes the banner away and shows that it is done.</summary>
    public void RemoveAds()
    {
        DataSaved.SetIsRemoveAds(true);
        GameUtils.IsRemoveAds = true;
        AdsController.HideBanner();
        Log.Info("Adverts removed (simulated store, no money taken)");
        foreach (var b in OpenButtons)
            if (b.IsAlive()) b.SetActive(false);
        Offer?.SetActive(false);
        Done?.SetActive(true);
    }

    public void OnClickClose()
    {
        if (_pressing || CloseButton == null) return;
        _pressing = true;
        SoundManager.Instance?.PlaySoundClickButton();
        ButtonPulse.Play(CloseButton.Transform, () =>
        {
            _pressing = false;
            SceneObject.SetActive(false);
        });
    }

    /// <summary>The panel, hidden, under <paramref name="parent"/>; without one it comes on a canvas
    /// of its own above the gameplay screens.</summary>
    public static RemoveAdsPanel Build(Transform? parent, params SceneObject?[] openButtons)
    {
        parent ??= Canvas("CanvasRemoveAds", 45).Transform;
        var root = Node("panelRemoveAds", parent);
        root.SetActive(false);
        root.AddComponent<UiRect>().Stretch();
        Shade(root.Transform);
        var card = Panel("Card", root.Transform, Center, new Vector2(0, 40), new Vector2(900, 1120), Card, 64);
        Icon("Icon", card.Transform, IconKind.NoAds, Top, new Vector2(0, -130), 150, Coral);
        Label("Title", card.Transform, "REMOVE ADVERTS", Top, new Vector2(0, -270), new Vector2(820, 110), 76, Ink);
        var panel = root.AddComponent<RemoveAdsPanel>();
        panel.CloseButton = IconButton("btnClose", card.Transform, IconKind.Close, TopRight, new Vector2(-40, -40), 110, Muted, Ink);

        var offer = Group("Offer", card.Transform, Center, Vector2.Zero, new Vector2(860, 1120)).SceneObject;
        var body = Label("Message", offer.Transform, "No more banners and no adverts between levels. Adverts you choose to watch for rewards stay.",
            Center, new Vector2(0, 120), new Vector2(760, 190), 44, InkSoft, bold: false);
        body.Wrap = true;
        var store = Panel("Store", offer.Transform, Center, new Vector2(0, -90), new Vector2(760, 150), Sun.WithAlpha(0.35f), 36, shadow: false);
        store.RaycastTarget = false;
        Label("Word", store.Transform, "Simulated store: no money is taken", Center, new Vector2(0, 28), new Vector2(740, 60), 40, Ink);
        Label("Price", store.Transform, "Price: free", Center, new Vector2(0, -32), new Vector2(740, 56), 38, InkSoft, bold: false);
        panel.ConfirmButton = WordButton("btnConfirm", offer.Transform, "REMOVE FOR FREE", IconKind.Check, Center, new Vector2(0, -330),
            new Vector2(640, 160), Mint, 58);

        var done = Group("Done", card.Transform, Center, Vector2.Zero, new Vector2(860, 1120)).SceneObject;
        Icon("Tick", done.Transform, IconKind.Check, Center, new Vector2(0, 60), 180, MintDeep);
        var thanks = Label("Message", done.Transform, "Adverts are removed. Rewarded adverts stay there for when you want them.",
            Center, new Vector2(0, -180), new Vector2(760, 190), 44, InkSoft, bold: false);
        thanks.Wrap = true;
        done.SetActive(false);

        panel.Offer = offer;
        panel.Done = done;
        foreach (var b in openButtons)
            if (b != null) panel.OpenButtons.Add(b);
        return panel;
    }
}
