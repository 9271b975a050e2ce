using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;
using Knotloom.Game.Skins.Art;

namespace Knotloom.Game.Menus;

/// <summary>The home screen's settings panel: the switches, the picture quality button, the
/// version text, and the banner shown for as long as the panel is open.</summary>
public sealed class UISettingController : SwitchPanel
{
    public Text? VersionText;
    public Button? QualityButton;
    public Text? QualityText;
    /// <summary>The rope-pattern switch; it takes effect from the next level built.</summary>
    public Button? RopePatternsButton;
    public SceneObject? RopePatternsOff;
    /// <summary>The "New levels after the last one" switch; it decides the next level past the list.</summary>
    public Button? NewLevelsButton;
    public SceneObject? NewLevelsOff;

    protected override void OnEnable()
    {
        AdsController.ShowBanner();
        EscapeRouter.Open(this, OnClickExit);
    }

    protected override void OnDisable()
    {
        AdsController.HideBanner();
        EscapeRouter.Close(this);
    }

    protected override void Start()
    {
        if (VersionText != null && RootManager.Instance != null) VersionText.Value = RootManager.Instance.Version;
        ShowQuality();
        QualityButton?.OnClick.AddListener(OnQualityButtonClick);
        base.Start();
        RopePatternsOff?.SetActive(!RopePatterns.Enabled);
        RopePatternsButton?.OnClick.AddListener(OnRopePatternsButtonClick);
        NewLevelsOff?.SetActive(!FreshLevels.Enabled);
        NewLevelsButton?.OnClick.AddListener(OnNewLevelsButtonClick);
    }

    public void OnQualityButtonClick() => Press(QualityButton, () =>
    {
        RenderQuality.Chosen = RenderQuality.Next(RenderQuality.Chosen);
        ShowQuality();
    });

    void ShowQuality()
    {
        if (QualityText != null) QualityText.Value = RenderQuality.Name(RenderQuality.Chosen).ToUpperInvariant();
    }

    public void OnRopePatternsButtonClick() => Press(RopePatternsButton, () =>
    {
        RopePatterns.Enabled = !RopePatterns.Enabled;
        RopePatternsOff?.SetActive(!RopePatterns.Enabled);
    });

    public void OnNewLevelsButtonClick() => Press(NewLevelsButton, () =>
    {
        FreshLevels.Enabled = !FreshLevels.Enabled;
        NewLevelsOff?.SetActive(!FreshLevels.Enabled);
    });
}
