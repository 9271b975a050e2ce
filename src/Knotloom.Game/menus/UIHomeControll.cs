using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The home screen's root, one per scene: the play and shop tabs, the settings and
/// remove-adverts buttons, the no-internet popup, and a timer that keeps the banner hidden for as
/// long as the screen exists.</summary>
public sealed class UIHomeControll : Singleton_One_Scene<UIHomeControll>
{
    public const float BannerHideInterval = 0.25f;

    public Button? btnSetting, btnNone_ADS, btnHomePlay, btnHomeShop;
    public SceneObject? panelHomePlay, panelHomeShop, panelSetting;
    public SceneObject? btnHomePlayOff, btnHomePlayOn, btnHomeShopOff, btnHomeShopOn;
    public SceneObject? popupAttentionInternet;

    protected override void Start()
    {
        popupAttentionInternet?.SetActive(false);
        Ads_Controller.Hide_Banner();
        ShowTab(play: true);
        btnHomePlay?.onClick.AddListener(OnClickBtnHomePlay);
        btnHomeShop?.onClick.AddListener(OnClickBtnHomeShop);
        btnSetting?.onClick.AddListener(OnClickBtnSetting);
        if (btnNone_ADS != null)
        {
            btnNone_ADS.SceneObject.SetActive(!GameUtils.IsRemoveAds);
            btnNone_ADS.onClick.AddListener(OnClickBtnNone_ADS);
        }
        CancelInvoke(HideBanner);
        InvokeRepeating(HideBanner, BannerHideInterval, BannerHideInterval);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelInvoke(HideBanner);
    }

    static void HideBanner() => Ads_Controller.Hide_Banner();

    public void OnClickBtnHomePlay()
    {
        SoundManager.Instance?.PlaySound_ClickButton();
        ShowTab(play: true);
        Ads_Controller.Show_Intertital(true, true, () => { });
    }

    public void OnClickBtnHomeShop()
    {
        SoundManager.Instance?.PlaySound_ClickButton();
        ShowTab(play: false);
        Ads_Controller.Show_Intertital(true, true, () => { });
    }

    public void OnClickBtnSetting()
    {
        SoundManager.Instance?.PlaySound_ClickButton();
        if (btnSetting == null) return;
        ButtonPulse.Play(btnSetting.Transform, () =>
            Ads_Controller.Show_Intertital(true, true, () =>
            {
                if (panelSetting.IsAlive()) panelSetting!.SetActive(true);
            }));
    }

    // There is nothing to buy behind it: the game sells no advert removal.
    public void OnClickBtnNone_ADS() { }

    /// <summary>True while the shop tab is the one shown.</summary>
    public bool IsShopTabShown => panelHomeShop != null && panelHomeShop.ActiveSelf;

    void ShowTab(bool play)
    {
        panelHomePlay?.SetActive(play);
        panelHomeShop?.SetActive(!play);
        btnHomePlayOn?.SetActive(play);
        btnHomePlayOff?.SetActive(!play);
        btnHomeShopOn?.SetActive(!play);
        btnHomeShopOff?.SetActive(play);
    }
}
