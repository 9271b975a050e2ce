/*
 * Builds the simulated network's advert screens from scene objects in code: a full-screen advert
 * with a countdown, a banner strip and a short notice. Open makes the full-screen canvas, Build
 * lays it out and Refresh sets its first state; after that Update takes time off the countdown and
 * calls Refresh until nothing is left. Close takes the overlay off the list of open ones, destroys
 * it and tells the opener whether the countdown had run out. That list belongs to the current
 * world and also supplies the sort order of the next advert. The banner and the notice keep no
 * such list, but are put together with the overlay's static helpers and share its colours.
 */
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Sdk.Ads;

/// <summary>A simulated full-screen advert on screen: it covers the game, says plainly that it
/// is simulated, shows the game's own picture and counts down. Interstitial and app-open adverts
/// offer their close button when the countdown runs out; a rewarded advert can be closed at any
/// time, but pays only when the countdown has run out, and says so.</summary>
public sealed class SimulatedAdOverlay : Component
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly List<SimulatedAdOverlay> Open = new();
    }

    /// <summary>
    /// Looked up again at every use, so the list is that of the world current at that moment; don't
    /// hold it in a static field.
    /// </summary>
    static PerWorld State => World.Current.Services.Get<PerWorld>();

    const int BaseSortOrder = 30000;


    internal static readonly Color Ground = new(0.13f, 0.11f, 0.19f);
    internal static readonly Color Label = new(1f, 0.8f, 0.32f);
    internal static readonly Color Paper = new(1f, 0.99f, 0.97f);
    internal static readonly Color Ink = new(0.29f, 0.24f, 0.36f);
    internal static readonly Color Soft = new(0.78f, 0.75f, 0.86f);
    static readonly Color s_go = new(0.4f, 0.8f, 0.66f);
    static readonly Color s_stop = new(0.98f, 0.49f, 0.45f);

    /// <summary>The overlays on screen now, newest last.</summary>
    public static IReadOnlyList<SimulatedAdOverlay> OnScreen
    {
        get
        {
            // An overlay can be destroyed without going through Close, so dead ones are dropped
            // here before the list is handed out. The caller gets the live list, not a copy:
            // closing an advert while enumerating it changes the list under the loop.
            State.Open.RemoveAll(o => !o.IsAlive());
            return State.Open;
        }
    }

    /// <summary>
    /// Receives true when the countdown had run out at closing. Close clears it before calling, so
    /// it runs at most once.
    /// </summary>
    Action<bool>? _closed;
    /// <summary>
    /// Seconds left, kept at zero or above; Finished is read straight from it.
    /// </summary>
    float _remaining;
    Text? _countdown, _status;
    Image? _progress;

    public AdFormat Format { get; private set; }

    /// <summary>Length of the countdown, seconds.</summary>
    public float Seconds { get; private set; }

    /// <summary>The countdown has run out (for a rewarded advert: the reward is earned).</summary>
    public bool Finished => _remaining <= 0f;

    /// <summary>The close button; for interstitial and app-open adverts null until the countdown runs out.</summary>
    public Button? CloseButton { get; private set; }

    public AdCreative Creative { get; private set; } = new("", "", null);

    /// <summary>
    /// Puts a new advert on screen and returns it. The order matters: Build reads Format and
    /// Creative, and Refresh writes to the texts and the bar that Build stores, so the fields are
    /// set first, then Build, then Refresh. With zero or negative seconds the advert is finished at
    /// once and Refresh offers the close button before the first frame update.
    /// </summary>
    internal static SimulatedAdOverlay Open(SimulatedAdNetwork network, AdFormat format, float seconds, AdCreative creative, Action<bool> closed)
    {
        var canvasObject = Node("SimulatedAdvert " + format, null);
        SceneObject.DontDestroyOnLoad(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        // The count is read before this overlay is added, so with none open it gets 30000, and one
        // opened over it gets 30001.
        canvas.SortOrder = BaseSortOrder + State.Open.Count;
        var overlay = canvasObject.AddComponent<SimulatedAdOverlay>();
        overlay.Format = format;
        overlay.Seconds = Math.Max(0f, seconds);
        overlay._remaining = overlay.Seconds;
        overlay.Creative = creative;
        overlay._closed = closed;
        overlay.Build(canvasObject.Transform);
        overlay.Refresh();
        State.Open.Add(overlay);
        Log.Info($"Simulated ads :: {format} on screen ({seconds:0.#} s)");
        return overlay;
    }

    /// <summary>
    /// Lays out the fixed parts once. Only the bar, the status line and the countdown are kept in
    /// fields, because Refresh changes them later; the close button is left to OfferCloseButton.
    /// </summary>
    void Build(Transform root)
    {
        // An opaque ground that takes every press: nothing reaches the game while the advert shows.
        var ground = Node("Ground", root);
        ground.AddComponent<UiRect>().Stretch(-400);
        ground.AddComponent<Image>().Color = Ground;

        bool rewarded = Format == AdFormat.Rewarded;
        var tag = Box("Tag", root, new Vector2(0.5f, 1f), new Vector2(-110, -120), new Vector2(600, 110), Label, 55);
        Write("Word", tag.Transform, "SIMULATED ADVERT", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 100), 54, Ink);
        var note = Write("Note", root, "Not a real advert: Knotloom's stand-in ad network shows the game's own skins. Nothing is sold, nothing is tracked.",
            new Vector2(0.5f, 1f), new Vector2(0, -255), new Vector2(900, 130), 36, Soft, bold: false);
        note.Wrap = true;

        var card = Box("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(860, 1040), Paper, 64);
        Write("Kind", card.Transform, KindLine(), new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(780, 70), 44, new Color(0.52f, 0.47f, 0.6f), bold: false);
        if (Creative.Picture != null)
        {
            var picture = Node("Picture", card.Transform);
            picture.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(560, 560), new Vector2(0.5f, 0.5f));
            var img = picture.AddComponent<Image>();
            img.Sprite = Creative.Picture;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }
        Write("Headline", card.Transform, Creative.Headline, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(800, 100), 70, Ink);
        var caption = Write("Caption", card.Transform, Creative.Caption, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(780, 110), 44, new Color(0.52f, 0.47f, 0.6f), bold: false);
        caption.Wrap = true;

        // The countdown bar under the card and its words.
        var track = Box("Track", root, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(860, 36), new Color(1f, 1f, 1f, 0.18f), 18);
        var fill = Node("Fill", track.Transform);
        fill.AddComponent<UiRect>().Stretch(4);
        _progress = fill.AddComponent<Image>();
        _progress.Color = rewarded ? s_go : Label;
        _progress.CornerRadius = 14;
        // A filled image draws only the share given by FillAmount, so Refresh moves the bar
        // without resizing it.
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.RaycastTarget = false;
        _status = Write("Status", root, "", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1000, 90), 42, Paper);
        _countdown = Write("Countdown", root, "", new Vector2(1f, 1f), new Vector2(-140, -120), new Vector2(220, 110), 50, Paper);

    }

    /// <summary>Made when it is first offered rather than hidden until then: a button switched off
    /// before its first frame would keep its switched-off look.</summary>
    void OfferCloseButton()
    {
        // Refresh asks again on every countdown frame of a rewarded advert; without this check
        // each would add another button.
        if (CloseButton != null) return;
        bool rewarded = Format == AdFormat.Rewarded;
        // Has the same anchor and position as the countdown text, which Refresh hides whenever
        // this button can be there, so the two never overlap.
        var close = Box("btnClose", Transform, new Vector2(1f, 1f), new Vector2(-140, -120), new Vector2(200, 110), rewarded ? s_stop : Paper, 55);
        Write("Word", close.Transform, "CLOSE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 100), 44, rewarded ? Paper : Ink);
        CloseButton = close.SceneObject.AddComponent<Button>();
        CloseButton.TargetGraphic = close;
        CloseButton.OnClick.AddListener(Close);
    }

    string KindLine() => Format switch
    {
        AdFormat.Rewarded => "Rewarded advert: watch to the end",
        AdFormat.AppOpen => "Advert shown when the game opens",
        _ => "Advert between levels",
    };

    protected override void Update()
    {
        // The frame that reaches zero still runs Refresh below, so the finished texts and the full
        // bar are already in place when this starts returning early.
        if (_remaining <= 0f) return;
        // Unscaled time keeps the countdown running when the game's time scale is zero. The clamp
        // makes the last value exactly 0, so the bar ends at exactly 1.
        _remaining = MathF.Max(0f, _remaining - Time.UnscaledDeltaTime);
        Refresh();
    }

    /// <summary>
    /// Brings the bar, button and texts in line with the time left. It is safe to repeat, as it
    /// only sets values and the button is made once.
    /// </summary>
    void Refresh()
    {
        // Rounds up, so 4.2 s left reads as 5 and the count doesn't show 0 while a noticeable part
        // of a second remains. The small offset absorbs float error: 5.00005 gives 5, not 6.
        int whole = (int)MathF.Ceiling(_remaining - 1e-4f);
        // With 5 s in all and 2 s left the bar is at 1 - 2/5 = 0.6. A zero length is treated as
        // full, since 0/0 would give NaN.
        if (_progress != null) _progress.FillAmount = Seconds <= 0f ? 1f : 1f - _remaining / Seconds;
        bool rewarded = Format == AdFormat.Rewarded;
        if (rewarded || Finished) OfferCloseButton();
        if (_countdown != null)
        {
            _countdown.SceneObject.SetActive(!rewarded && !Finished);
            _countdown.Value = "Close in " + whole.ToString(CultureInfo.InvariantCulture);
        }
        if (_status == null) return;
        if (rewarded)
            _status.Value = Finished
                ? "Reward earned! Close the advert to collect it."
                : "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s. Closing now gives no reward.";
        else
            _status.Value = Finished ? "You can close the advert now." : "The advert can be closed in " + whole.ToString(CultureInfo.InvariantCulture) + " s.";
    }

    /// <summary>Closes the advert now: the close button's press. Before the countdown has run out
    /// only a rewarded advert can be closed, and it then pays nothing.</summary>
    public void Close()
    {
        // A further press or call after the advert is gone ends here.
        if (!this.IsAlive()) return;
        if (Format != AdFormat.Rewarded && !Finished) return;
        var closed = _closed;
        _closed = null;
        // Past the check above this can be false only for a rewarded advert closed early.
        bool watched = Finished;
        // The list is updated before the callback runs, so a callback that looks at OnScreen no
        // longer finds this advert, and one that opens another gets a sort order counted without
        // it.
        State.Open.Remove(this);
        SceneObject.Destroy(SceneObject);
        closed?.Invoke(watched);
    }

    /// <summary>
    /// Everything drawn here is made through this helper, which puts it on the UI layer; a null
    /// parent makes a root object.
    /// </summary>
    internal static SceneObject Node(string name, Transform? parent) => new(name, parent) { Layer = UiSystem.UiLayer };

    internal static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(anchor, position, size, new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Wrapping is off unless the caller turns it on in the returned text, as Build does for the
    /// note and the caption.
    /// </summary>
    internal static Text Write(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color, bool bold = true)
    {
        var o = Node(name, parent);
        o.AddComponent<UiRect>().Set(anchor, position, size, new Vector2(0.5f, 0.5f));
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        t.Wrap = false;
        return t;
    }
}

/// <summary>The simulated banner: a strip along the bottom of the screen, marked as simulated.</summary>
public sealed class SimulatedBannerView : Component
{
    /// <summary>
    /// Below the overlay's base of 30000, so a full-screen advert sorts above the banner.
    /// </summary>
    const int SortOrder = 20000;

    public AdCreative Creative { get; private set; } = new("", "", null);

    /// <summary>
    /// Builds the strip and returns it switched off; the caller has to activate its scene object to
    /// show it.
    /// </summary>
    internal static SimulatedBannerView Build(AdCreative creative, BannerSize size)
    {
        var root = SimulatedAdOverlay.Node("SimulatedBanner", null);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var view = root.AddComponent<SimulatedBannerView>();
        view.Creative = creative;
        // Slim, like a phone banner, so the game's own bottom row stays clear of it.
        float height = size == BannerSize.FullBanner ? 120 : 130;
        // Standard comes out as 860 x 130, Smart as 1080 x 130 and FullBanner as 1080 x 120.
        float width = size == BannerSize.Standard ? 860 : 1080;
        // Placed by its centre, half its height above the bottom edge (65 for a height of 130), so
        // it rests on that edge.
        var strip = SimulatedAdOverlay.Box("Strip", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, height * 0.5f), new Vector2(width, height), SimulatedAdOverlay.Ground, 0);
        var tag = SimulatedAdOverlay.Box("Tag", strip.Transform, new Vector2(0f, 0.5f), new Vector2(115, 0), new Vector2(190, 64), SimulatedAdOverlay.Label, 32);
        SimulatedAdOverlay.Write("Word", tag.Transform, "SIMULATED", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 60), 30, SimulatedAdOverlay.Ink);
        if (creative.Picture != null)
        {
            var picture = SimulatedAdOverlay.Node("Picture", strip.Transform);
            // A square 16 less than the strip's height, which leaves 8 above and below it: 114 in
            // a strip of 130.
            picture.AddComponent<UiRect>().Set(new Vector2(0f, 0.5f), new Vector2(290, 0), new Vector2(height - 16, height - 16), new Vector2(0.5f, 0.5f));
            var img = picture.AddComponent<Image>();
            img.Sprite = creative.Picture;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }
        // Centred at 670 and 640 wide, so the left-aligned text starts at 350, just past the
        // picture's right edge at 347 in a strip of 130. The place stays the same when there is no
        // picture.
        var headline = SimulatedAdOverlay.Write("Headline", strip.Transform, creative.Headline, new Vector2(0f, 0.5f), new Vector2(670, 20), new Vector2(640, 60), 40, SimulatedAdOverlay.Paper);
        headline.Alignment = TextAnchor.MiddleLeft;
        var note = SimulatedAdOverlay.Write("Note", strip.Transform, "Simulated advert: the game's own content", new Vector2(0f, 0.5f), new Vector2(670, -30), new Vector2(640, 44), 28, SimulatedAdOverlay.Soft, bold: false);
        note.Alignment = TextAnchor.MiddleLeft;
        root.SetActive(false);
        return view;
    }
}

/// <summary>A short note from the simulated network when it has no advert to show, so a press that
/// asked for one is not met with silence. It takes no presses and goes by itself.</summary>
public sealed class SimulatedAdNotice : Component
{
    /// <summary>
    /// Above the overlay's base order, so the notice also sorts over a full-screen advert.
    /// </summary>
    const int SortOrder = 30500;
    const float ShowSeconds = 2.5f;

    float _left = ShowSeconds;

    public string Message { get; private set; } = "";

    /// <summary>
    /// Every call makes a separate canvas at the same spot; an earlier notice is neither replaced
    /// nor removed, and runs out on its own timer.
    /// </summary>
    internal static SimulatedAdNotice Show(string message)
    {
        var root = SimulatedAdOverlay.Node("SimulatedAdNotice", null);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var notice = root.AddComponent<SimulatedAdNotice>();
        notice.Message = message;
        var pill = SimulatedAdOverlay.Box("Pill", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 720), new Vector2(940, 170), SimulatedAdOverlay.Ground, 50);
        pill.RaycastTarget = false;
        SimulatedAdOverlay.Write("Tag", pill.Transform, "SIMULATED AD NETWORK", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 60), 34, SimulatedAdOverlay.Label);
        SimulatedAdOverlay.Write("Message", pill.Transform, message, new Vector2(0.5f, 0.5f), new Vector2(0, -25), new Vector2(900, 60), 38, SimulatedAdOverlay.Paper, bold: false);
        return notice;
    }

    protected override void Update()
    {
        // Unscaled, so the notice also goes away while game time stands still.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) SceneObject.Destroy(SceneObject);
    }
}
