using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The gameplay screen's pause panel: the three switches and the way back home through an
/// interstitial. It is an overlay only: the level keeps running under it.</summary>
public sealed class UIPauseControll : SwitchPanel
{
    public const int HomeSceneIndex = 1;

    public Button? btnBackHome;
    /// <summary>Has no action in the game; the screen may bind one.</summary>
    public Button? btnInstall;

    protected override void OnEnable() => EscapeRouter.Open(this, OnClickExit);

    protected override void OnDisable() => EscapeRouter.Close(this);

    protected override void Start()
    {
        base.Start();
        btnBackHome?.onClick.AddListener(OnClickBackHome);
    }

    public void OnClickBackHome() => Press(btnBackHome, () =>
        Ads_Controller.Show_Intertital(true, true, () => SceneManager.LoadScene(HomeSceneIndex)));
}
