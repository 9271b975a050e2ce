using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The home screen's settings panel: the three switches, the version text, and the banner
/// shown for as long as the panel is open.</summary>
public sealed class UISettingControll : SwitchPanel
{
    public Text? txtVersion;

    protected override void OnEnable()
    {
        Ads_Controller.Show_Banner();
        EscapeRouter.Open(this, OnClickExit);
    }

    protected override void OnDisable()
    {
        Ads_Controller.Hide_Banner();
        EscapeRouter.Close(this);
    }

    protected override void Start()
    {
        if (txtVersion != null && RootManager.Instance != null) txtVersion.text = RootManager.Instance.version;
        base.Start();
    }
}
