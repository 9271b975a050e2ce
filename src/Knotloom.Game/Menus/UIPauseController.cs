using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Services;

namespace Knotloom.Game.Menus;

/// <summary>The gameplay screen's pause panel: the three switches and the way back home through an
/// interstitial. It is an overlay only: the level keeps running under it.</summary>
public sealed class UIPauseController : SwitchPanel
{
    public const int HomeSceneIndex = 1;

    public Button? BackHomeButton;
    /// <summary>Has no action in the game; the screen may bind one.</summary>
    public Button? InstallButton;

    protected override void OnEnable() => EscapeRouter.Open(this, OnClickExit);

    protected override void OnDisable() => EscapeRouter.Close(this);

    protected override void Start()
    {
        base.Start();
        BackHomeButton?.OnClick.AddListener(OnClickBackHome);
    }

    public void OnClickBackHome() => Press(BackHomeButton, () =>
        AdsController.ShowInterstitial(true, true, () => SceneManager.LoadScene(HomeSceneIndex)));
}
