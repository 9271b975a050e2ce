using System.Collections;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The screen after a won level: celebrates, shows the won level and the balance, runs the
/// bonus pointer and offers Continue (base reward, next level), Claim (a rewarded advert pays the
/// multiplied reward, next level) and Back home (base reward, interstitial, home scene). Each win is
/// paid once and asks for the next level once, whatever order the presses and advert answers come in.</summary>
public sealed class UIGameCompleteControll : Component
{
    public Button? btnBackHome, btnClaim, btnContinue;
    public SceneObject? popupAttentionInternet;
    public SceneObject? ratePopup;
    public SkeletonAnimator? anim_Complete;
    public Text? txtCurLevel;
    public Text? txtCurCoin;
    public bool currentSound = true;
    public bool currentVibration = true;
    public bool isGetting;
    public bool isClickButton;
    public LevelManager? levelManager;
    public ParticleEffect? firework;
    public BonusMoneyManage? bonusMoneyManage;
    public CoinEffect? coinEffect;
    public string eventName = "";
    public int intBonusMoneyNew;
    public int intBonusMoney;
    public int curMoney;
    public bool isPointerAction = true;
    public bool isAddMoney;

    /// <summary>Home scene build index.</summary>
    public const int HomeSceneIndex = 1;

    // Which appearance of the screen this is: an advert answer that comes back for an earlier one is dropped.
    int _showing;
    bool _shownOnce;
    bool _nextLevelRequested;
    Tweener? _continueShow, _continueGrow, _homeDelay;
    readonly List<Tweener> _pressTweens = new();

    protected override void Awake() => Resolve();

    void Resolve()
    {
        levelManager ??= LevelManager.Instance;
        bonusMoneyManage ??= GetComponent<BonusMoneyManage>();
        if (coinEffect == null && btnClaim != null) coinEffect = btnClaim.GetComponent<CoinEffect>();
    }

    protected override void Start()
    {
        Resolve();
        btnContinue?.onClick.AddListener(OnClickContinue);
        btnBackHome?.onClick.AddListener(OnClickBackHome);
        btnClaim?.onClick.AddListener(OnClickClaim);
    }

    protected override void OnEnable()
    {
        Resolve();
        _showing++;
        _shownOnce = true;
        _nextLevelRequested = false;
        popupAttentionInternet?.SetActive(false);
        _continueShow?.Kill();
        _continueShow = Tween.DelayedCall(1.2f, () =>
        {
            _continueShow = null;
            if (btnContinue == null) return;
            btnContinue.SceneObject.SetActive(true);
            _continueGrow = Tween.Scale(btnContinue.Transform, 1f, 0.7f).SetEase(Ease.OutBack).SetTarget(this);
        }).SetUpdate(true).SetTarget(this);
        isGetting = false;
        isClickButton = false;
        if (levelManager != null) ScreenServices.LogWin(levelManager.currentLevel);
        curMoney = UtilGame.GetInt(UtilGame.MONEY_KEY, 100);
        if (txtCurCoin != null) txtCurCoin.text = curMoney.ToString(CultureInfo.InvariantCulture);
        isPointerAction = true;
        isAddMoney = false;
        PlaySoundWinStage();
        StartRoutine(FireworksSequence());
        StartRoutine(AnimateComplete());
    }

    protected override void Update()
    {
        if (!isPointerAction || bonusMoneyManage == null) return;
        bonusMoneyManage.MoveObject();
        bonusMoneyManage.ArrowDirection();
    }

    public void PlaySoundWinStage()
    {
        currentVibration = UtilGame.GetBool(UtilGame.VIBRATION_KEY, true);
        if (currentVibration) Device.Vibrate();
        SoundManager.Instance?.PlaySound_WinStage();
    }

    public IEnumerator FireworksSequence()
    {
        firework?.Play();
        SoundManager.Instance?.PlaySound_FireWorks();
        yield return Wait.Seconds(0.5f);
        firework?.Play();
        SoundManager.Instance?.PlaySound_FireWorks();
    }

    public IEnumerator AnimateComplete()
    {
        anim_Complete?.AnimationState.SetAnimation(0, "start", false);
        yield return Wait.Seconds(1f);
        anim_Complete?.AnimationState.SetAnimation(0, "idle", true);
    }

    void BasePayout()
    {
        intBonusMoney = bonusMoneyManage?.intBonusMoney ?? 0;
        Pay(intBonusMoney);
    }

    void Pay(int amount)
    {
        coinEffect?.AddCoins(curMoney, curMoney + amount, null);
        curMoney += amount;
        UtilGame.SetInt(UtilGame.MONEY_KEY, curMoney);
    }

    /// <summary>Grows a button to 1.2 and back in 0.1 s each, then runs <paramref name="done"/>.</summary>
    void PressAnimation(Button button, Ease back, Action done)
    {
        var t = button.Transform;
        _pressTweens.RemoveAll(x => !x.IsActive);
        var grow = Tween.Scale(t, 1.2f, 0.1f).SetEase(Ease.OutBack);
        grow.OnComplete(() =>
        {
            var shrink = Tween.Scale(t, 1f, 0.1f).SetEase(back).OnComplete(done);
            _pressTweens.Add(shrink);
        });
        _pressTweens.Add(grow);
    }

    public void OnClickContinue()
    {
        if (isClickButton || btnContinue == null) return;
        isClickButton = true;
        SoundManager.Instance?.PlaySound_ClickButton();
        var t = btnContinue.Transform;
        var grow = Tween.Scale(t, 1.2f, 0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            _pressTweens.Add(Tween.Scale(t, 1f, 0.1f));
            isClickButton = false;
        });
        _pressTweens.Add(grow);
        if (isGetting) return;
        BasePayout();
        StartRoutine(HideCompleteUI());
        if (levelManager != null) ScreenServices.LogPlay(levelManager.currentLevel);
        isAddMoney = true;
        isGetting = true;
    }

    public void OnClickBackHome()
    {
        if (isClickButton || btnBackHome == null) return;
        isClickButton = true;
        SoundManager.Instance?.PlaySound_ClickButton();
        PressAnimation(btnBackHome, Ease.OutBack, () =>
        {
            isClickButton = false;
            if (isGetting) return;
            BasePayout();
            _homeDelay?.Kill();
            _homeDelay = Tween.DelayedCall(1.5f, () =>
            {
                _homeDelay = null;
                ScreenServices.ShowInterstitial(() => SceneManager.LoadScene(HomeSceneIndex));
            }).SetUpdate(true).SetTarget(this);
            isAddMoney = true;
            isGetting = true;
        });
    }

    public void OnClickClaim()
    {
        if (isClickButton || btnClaim == null) return;
        isClickButton = true;
        SoundManager.Instance?.PlaySound_ClickButton();
        if (isGetting) return; // stays locked until the screen comes up again
        isPointerAction = false;
        PressAnimation(btnClaim, Tween.DefaultEase, () =>
        {
            isClickButton = false;
            int showing = _showing;
            ScreenServices.RequestReward(popupAttentionInternet, earned => OnClaimAnswer(showing, earned));
        });
    }

    /// <summary>The rewarded advert's answer. One that comes back after this win was already paid
    /// (Continue or Back home meanwhile), or for an earlier appearance of the screen, changes nothing:
    /// the win is paid once and the next level is asked for once.</summary>
    void OnClaimAnswer(int showing, bool earned)
    {
        if (showing != _showing || isGetting || this.IsDestroyed) return;
        if (!earned)
        {
            isGetting = false;
            isPointerAction = true;
            return;
        }
        intBonusMoneyNew = bonusMoneyManage?.intBonusMoneyNew ?? 0;
        Pay(intBonusMoneyNew);
        if (IsActiveAndEnabled) StartRoutine(HideCompleteUI());
        isAddMoney = true;
        isGetting = true;
        if (levelManager != null) ScreenServices.LogPlayAfterClaim(levelManager.currentLevel);
    }

    public IEnumerator HideCompleteUI()
    {
        if (!_nextLevelRequested && levelManager != null)
        {
            _nextLevelRequested = true;
            if (levelManager.currentLevel > levelManager.listLevelRef.Count) levelManager.LoadNextLevelRanDomeNew();
            else levelManager.LoadNextLevelNew();
        }
        yield return Wait.Seconds(1.5f);
        SceneObject.SetActive(false);
        ScreenServices.ShowRateApp(() => ratePopup?.SetActive(true));
    }

    protected override void OnDisable()
    {
        // A grow still running would carry the hidden button back to full size, and the next win
        // would find it there instead of growing it in from 0.
        _continueGrow?.Kill();
        _continueGrow = null;
        if (btnContinue != null)
        {
            btnContinue.Transform.LocalScale = System.Numerics.Vector3.Zero;
            btnContinue.SceneObject.SetActive(false);
        }
        if (firework != null && SceneObject.ActiveInHierarchy) firework.Stop(clear: true);
    }

    protected override void OnDestroy()
    {
        _continueShow?.Kill();
        _continueGrow?.Kill();
        _homeDelay?.Kill();
        foreach (var t in _pressTweens) t.Kill();
        // A win shown but not paid yet gets its base reward when the scene goes.
        if (_shownOnce && !isAddMoney)
        {
            intBonusMoney = bonusMoneyManage?.intBonusMoney ?? intBonusMoney;
            curMoney += intBonusMoney;
            UtilGame.SetInt(UtilGame.MONEY_KEY, curMoney);
        }
    }
}
