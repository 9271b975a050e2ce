using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using static Knotloom.Game.Foundation.MenuArt;

namespace Knotloom.Game.Foundation;

/// <summary>A short word to the player at the top of the screen, over the game but never in the
/// way of a press (it takes none), gone by itself after a few seconds. A newer word replaces the
/// one showing. A banner built to be dismissed stays, with an OK button, until the player presses it.</summary>
public sealed class NoticeBanner : Component
{
    /// <summary>How long a notice stays.</summary>
    public const float ShowSeconds = 4f;

    public SceneObject? Banner;
    public Text? MessageText;
    public Button? Dismiss;

    Tweener? _hide;

    /// <summary>The notice on screen now, or null.</summary>
    public string? Showing => Banner != null && Banner.ActiveSelf ? MessageText?.Value : null;

    public void Show(string message)
    {
        if (Banner == null || MessageText == null) return;
        MessageText.Value = message;
        Banner.SetActive(true);
        _hide?.Kill();
        _hide = null;
        if (Dismiss != null) return; // stays until pressed away
        _hide = Tween.DelayedCall(ShowSeconds, () =>
        {
            _hide = null;
            if (Banner.IsAlive()) Banner.SetActive(false);
        });
    }

    protected override void OnDestroy() => _hide?.Kill();

    /// <summary>The banner on a canvas of its own above the gameplay screens, hidden until told.
    /// <paramref name="dismissible"/>: it stays until its OK button is pressed; <paramref name="sortOrder"/>
    /// puts it above other canvases (an advert's, for one that must be read).</summary>
    public static NoticeBanner Build(Transform? parent = null, bool dismissible = false, int sortOrder = 60)
    {
        var canvas = MenuArt.Canvas("CanvasNotice", sortOrder, parent);
        var notice = canvas.SceneObject.AddComponent<NoticeBanner>();
        var banner = Group("Banner", canvas.Transform, Top, new Vector2(0, -360), new Vector2(940, 220)).SceneObject;
        var card = Panel("Card", banner.Transform, Center, Vector2.Zero, new Vector2(940, 220), Ink.WithAlpha(0.92f), 56);
        card.RaycastTarget = false;
        var text = Label("Message", banner.Transform, "", Center, Vector2.Zero, new Vector2(860, 190), 46, Color.White, bold: false);
        text.Wrap = true;
        text.RaycastTarget = false;
        notice.Banner = banner;
        notice.MessageText = text;
        if (dismissible)
        {
            var ok = WordButton("Dismiss", banner.Transform, "OK", null, Center, new Vector2(0, -180), new Vector2(240, 100), Coral, 44);
            ok.OnClick.AddListener(() => banner.SetActive(false));
            notice.Dismiss = ok;
        }
        banner.SetActive(false);
        return notice;
    }
}
