/*
 * Runs the home screen: Start puts it in a known state with the play tab showing, attaches the
 * buttons and starts the banner timer, which OnDestroy stops. Tab presses switch at once through
 * ShowTab and then ask for an interstitial. The settings button works the other way round, with
 * pulse and interstitial first and the panel opened from the callback.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Services;
using Knotloom.Game.Shop;

namespace Knotloom.Game.Menus;

/// <summary>The home screen's root, one per scene: the play and shop tabs, the settings and
/// remove-adverts buttons, the no-internet popup, and a timer that keeps the banner hidden for as
/// long as the screen exists.</summary>
public sealed class UIHomeController : SingletonOneScene<UIHomeController>
{
    public const float BannerHideInterval = 0.25f;

    public Button? SettingButton, NoneAdsButton, HomePlayButton, HomeShopButton;
    public SceneObject? PanelHomePlay, PanelHomeShop, PanelSetting;
    public SceneObject? HomePlayOffButton, HomePlayOnButton, HomeShopOffButton, HomeShopOnButton;
    public SceneObject? PopupAttentionInternet;
    /// <summary>The shop's purchase service (coin flight, not-enough-coins popup).</summary>
    public BuyManager? ShopBuyManager;
    public SceneObject? PanelRemoveAds;

    protected override void Start()
    {
        PopupAttentionInternet?.SetActive(false);
        AdsController.HideBanner();
        ShowTab(play: true);
        HomePlayButton?.OnClick.AddListener(OnHomePlayButtonClick);
        HomeShopButton?.OnClick.AddListener(OnHomeShopButtonClick);
        SettingButton?.OnClick.AddListener(OnSettingButtonClick);
        if (NoneAdsButton != null)
        {
            // Covers adverts removed before this screen opened; RemoveAdsPanel.RemoveAds hides the
            // buttons it was given when the removal happens during the visit.
            NoneAdsButton.SceneObject.SetActive(!GameUtils.IsRemoveAds);
            NoneAdsButton.OnClick.AddListener(OnNoneAdsButtonClick);
        }
        // Cancelling first means that one timer runs, not two. The banner was already hidden
        // above, so the first repeat can wait a full interval.
        CancelInvoke(HideBanner);
        InvokeRepeating(HideBanner, BannerHideInterval, BannerHideInterval);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelInvoke(HideBanner);
    }

    static void HideBanner() => AdsController.HideBanner();

    public void OnHomePlayButtonClick()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        ShowTab(play: true);
        // The tab has already changed, so nothing is left to do when the advert ends.
        AdsController.ShowInterstitial(true, true, () => { });
    }

    public void OnHomeShopButtonClick()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        ShowTab(play: false);
        ShopBuyManager?.ClearStaleLock();
        AdsController.ShowInterstitial(true, true, () => { });
    }

    public void OnSettingButtonClick()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        if (SettingButton == null) return;
        ButtonPulse.Play(SettingButton.Transform, () =>
            AdsController.ShowInterstitial(true, true, () =>
            {
                // This runs after both the pulse and the advert, by which time the panel may have
                // been destroyed with its scene, so it is checked for being alive and not just for
                // null.
                if (PanelSetting.IsAlive()) PanelSetting!.SetActive(true);
            }));
    }

    /// <summary>Opens the remove-adverts offer.</summary>
    public void OnNoneAdsButtonClick()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        if (NoneAdsButton == null) return;
        ButtonPulse.Play(NoneAdsButton.Transform, () =>
        {
            if (PanelRemoveAds.IsAlive()) PanelRemoveAds!.SetActive(true);
        });
    }

    /// <summary>True while the shop tab is the one shown.</summary>
    public bool IsShopTabShown => PanelHomeShop != null && PanelHomeShop.ActiveSelf;

    /// <summary>
    /// Each tab has an on and an off button object, and one flag sets them opposite to each other.
    /// With play false, the shop panel, HomeShopOnButton and HomePlayOffButton show. IsShopTabShown
    /// reads the shop panel's state, so change tabs through here to keep the buttons in step with
    /// it.
    /// </summary>
    void ShowTab(bool play)
    {
        PanelHomePlay?.SetActive(play);
        PanelHomeShop?.SetActive(!play);
        HomePlayOnButton?.SetActive(play);
        HomePlayOffButton?.SetActive(!play);
        HomeShopOnButton?.SetActive(!play);
        HomeShopOffButton?.SetActive(play);
    }
}
