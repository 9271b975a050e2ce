/*
 * Drives the in-level HUD from values stored through UtilGame and from button clicks. Start
 * restores the gift bar and hooks up the buttons, then Update turns a stored win flag into one
 * delayed WinStep, which feeds the bar through ValueSlideGift and opens the complete panel. The
 * bar's value doubles as state: exactly 1 means a gift is waiting, and ShowGiftReady and
 * StopGiftPulse set the display to match. Clicks on pause, restart and gift hand their work to
 * Pulse, which holds one press at a time.
 */
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The gameplay HUD, and the place where a won level is taken up: level label, pause,
/// restart, gift and remove-adverts buttons and the gift bar. It polls the stored win flag every
/// frame; 0.8 s after a win it asks for an interstitial, shows the level-complete screen, advances
/// the gift bar and moves the level counter on.</summary>
public sealed class UIGamePlayControll : Component
{
    public SceneObject? panelPause;
    public SceneObject? panelComplete;
    public SceneObject? inputField;
    public SceneObject? buttonInputField;
    public SceneObject? panelGift;
    public SkeletonAnimator? anim_Gift;
    public ParticleEffect? firework;
    public Button? btnPause, btnRestart, btnNone_ADS, btnGift;
    public Text? txtCurLevel;
    public LevelManager? levelManage;
    public SetPointManager? setPointManager;
    public Slider? slideGift;
    public CheckItemGift? checkItemGift;
    public ButtonPulse.Handle? pulseBtn;
    public Tweener? pulseBtnGift;
    public Tweener? winDelay;
    public int indexGift = 1;
    public string eventName = "";
    public UIGameCompleteControll? uIGameCompleteControll;
    public bool currentSound = true;

    Tweener? _fillTween;

    /// <summary>
    /// Without a slider this reads 0, so the gift button never passes its test for 1.
    /// </summary>
    float GiftValue => slideGift?.value ?? 0f;

    protected override void Start()
    {
        levelManage ??= LevelManager.Instance;

        if (checkItemGift != null && checkItemGift.CheckItemGiftNull())
            btnGift?.SceneObject.SetActive(false);
        else
        {
            indexGift = UtilGame.GetInt(UtilGame.INDEX_GIFT, 1);
            anim_Gift?.SceneObject.SetActive(false);
            // The slider must be filled before GiftValue is tested, since GiftValue reads the
            // slider and not the store.
            if (slideGift != null) slideGift.value = UtilGame.GetFloat(UtilGame.GIFT_VALUE, 0f);
            if (GiftValue != 1f) StopGiftPulse();
            else ShowGiftReady();
        }

        ScreenServices.ShowBanner();
        // Drops a win flag left in the store, so the first Update does not celebrate a level that
        // was not just won.
        UtilGame.SetBool(UtilGame.IS_WIN, false);
        if (levelManage != null) setPointManager = levelManage.GetComponent<SetPointManager>();
        if (RootManager.Instance != null && RootManager.Instance.isTestLevel)
        {
            inputField?.SetActive(true);
            buttonInputField?.SetActive(true);
        }
        btnPause?.onClick.AddListener(OnClickBtnPause);
        btnRestart?.onClick.AddListener(OnClickBtnRestart);
        btnNone_ADS?.onClick.AddListener(OnClickBtnNone_ADS);
        btnGift?.onClick.AddListener(OnClickBtnGift);
        btnNone_ADS?.SceneObject.SetActive(!GameUtils.IsRemoveAds);
        panelComplete?.SetActive(false);
        if (txtCurLevel != null && levelManage != null) txtCurLevel.text = levelManage.txtCurLevel;
        if (panelComplete != null) uIGameCompleteControll = panelComplete.GetComponent<UIGameCompleteControll>();
        Log.Info(eventName);
    }

    protected override void Update()
    {
        // While IS_CREAT_LEVEL is set the win flag is left as it is, so the win is put off rather
        // than lost.
        if (!UtilGame.GetBool(UtilGame.IS_WIN, false) || UtilGame.GetBool(UtilGame.IS_CREAT_LEVEL, false)) return;
        Log.Info("da chay vao win");
        winDelay?.Kill();
        winDelay = Tween.DelayedCall(0.8f, () =>
        {
            winDelay = null;
            ScreenServices.ShowInterstitial(() => { });
            WinStep();
        }).SetUpdate(true).SetTarget(this);
        // Clearing the flag in the same frame matters: left set, each Update would kill and
        // restart the 0.8 s delay, and WinStep would not be reached.
        UtilGame.SetBool(UtilGame.IS_WIN, false);
        ScreenServices.LogEvent(eventName);
    }

    /// <summary>
    /// Order counts here. The panel is shown before the counter moves because its OnEnable logs the
    /// win with currentLevel: winning level 7 reports 7, and only then is 8 saved and put on the
    /// label.
    /// </summary>
    void WinStep()
    {
        if (setPointManager != null)
            foreach (var point in setPointManager.listSetPoint)
            {
                var contact = point.IsAlive() ? point.GetComponent<ContactTest>() : null;
                if (contact != null) contact.isContactStatic = false;
            }
        // A full bar is left alone, so wins made while a gift waits add nothing towards the next
        // one.
        if (GiftValue < 1f) ValueSlideGift();
        panelComplete?.SetActive(true);
        firework?.Play();
        if (levelManage == null) return;
        if (uIGameCompleteControll?.txtCurLevel != null) uIGameCompleteControll.txtCurLevel.text = levelManage.txtCurLevel;
        if (levelManage.curLevel.IsAlive()) SceneObject.Destroy(levelManage.curLevel);
        levelManage.currentLevel += 1;
        levelManage.SaveCurrentLevel();
        if (txtCurLevel != null) txtCurLevel.text = "LEVEL " + levelManage.currentLevel;
    }

    /// <summary>One win's share of the gift bar: 1/2, then 1/3 twice, then 1/5, then 1/10 for every later gift.</summary>
    public static float ShareOf(int indexGift) => indexGift switch
    {
        1 => 0.5f,
        2 or 3 => 0.33333334f,
        4 => 0.2f,
        _ => 0.1f,
    };

    public void ValueSlideGift()
    {
        if (checkItemGift != null && checkItemGift.CheckItemGiftNull())
        {
            btnGift?.SceneObject.SetActive(false);
            return;
        }
        if (slideGift == null) return;
        // The fill starts from the stored value, which changes only when a fill completes or a
        // gift is taken.
        slideGift.value = UtilGame.GetFloat(UtilGame.GIFT_VALUE, 0f);
        indexGift = UtilGame.GetInt(UtilGame.INDEX_GIFT, 1);
        float from = slideGift.value, to = from + ShareOf(indexGift);
        var bar = slideGift;
        _fillTween?.Kill();
        // With gift index 1 and 0 stored, the first win runs the bar to 0.5 and stores that; the
        // second runs it to 1 and ShowGiftReady takes over.
        _fillTween = Tween.Value(from, to, 0.5f, v => bar.value = v).SetTarget(this).OnComplete(() =>
        {
            _fillTween = null;
            if (bar.value == 1f) ShowGiftReady();
            else StopGiftPulse();
            UtilGame.SetFloat(UtilGame.GIFT_VALUE, bar.value);
        });
    }

    void ShowGiftReady()
    {
        anim_Gift?.SceneObject.SetActive(true);
        slideGift?.SceneObject.SetActive(false);
        // The pulse loops without end, so the old one is killed before its only reference is
        // overwritten.
        StopGiftPulse();
        if (btnGift != null)
            pulseBtnGift = Tween.Scale(btnGift.Transform, 1.2f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        anim_Gift?.AnimationState.SetAnimation(0, "idle", true);
    }

    void StopGiftPulse()
    {
        pulseBtnGift?.Kill();
        pulseBtnGift = null;
    }

    bool ClicksHeld => UtilGame.GetBool(UtilGame.IS_STOP_CLICK_BUTTON, false);

    void Pulse(Button button, Action action)
    {
        // The earlier press's action is dropped; its button goes back to its resting size.
        pulseBtn?.Kill(restoreScale: true);
        pulseBtn = ButtonPulse.Play(button.Transform, action);
    }

    public void OnClickBtnPause()
    {
        if (ClicksHeld || btnPause == null) return;
        SoundManager.Instance?.PlaySound_ClickButton();
        Pulse(btnPause, () => panelPause?.SetActive(true));
    }

    public void OnClickBtnRestart()
    {
        // Returning before the flag is set keeps an ignored press from blocking the win poll.
        if (ClicksHeld || btnRestart == null) return;
        // Holds the win poll back until the level has been placed again.
        UtilGame.SetBool(UtilGame.IS_CREAT_LEVEL, true);
        SoundManager.Instance?.PlaySound_ClickButton();
        Pulse(btnRestart, () =>
        {
            if (levelManage == null) return;
            levelManage.RestartLevelNew();
            ScreenServices.LogReplay(levelManage.currentLevel);
        });
    }

    public void OnClickBtnNone_ADS() { }

    public void OnClickBtnGift()
    {
        if (ClicksHeld || GiftValue != 1f || btnGift == null) return;
        SoundManager.Instance?.PlaySound_ClickButton();
        Pulse(btnGift, () =>
        {
            // The raised index is stored before the panel opens, because the panel reads it in
            // OnEnable; the first gift arrives there as 2, the value it grants without an advert.
            indexGift += 1;
            UtilGame.SetInt(UtilGame.INDEX_GIFT, indexGift);
            panelGift?.SetActive(true);
            anim_Gift?.SceneObject.SetActive(false);
            if (slideGift != null)
            {
                slideGift.SceneObject.SetActive(true);
                slideGift.value = 0f;
            }
            // Slider and store are both emptied: the slider decides whether another click counts,
            // the store is where the next fill begins.
            UtilGame.SetFloat(UtilGame.GIFT_VALUE, 0f);
            if (pulseBtnGift != null)
            {
                StopGiftPulse();
                // Killing the pulse can leave the button anywhere between its resting size and
                // 1.2, so its scale is set back by hand.
                btnGift.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        });
    }

    /// <summary>
    /// Ends the pending delay and tweens, so that no callback such as WinStep runs on a destroyed
    /// HUD.
    /// </summary>
    protected override void OnDestroy()
    {
        pulseBtn?.Kill();
        winDelay?.Kill();
        _fillTween?.Kill();
        pulseBtnGift?.Kill();
    }
}
