using System.Collections;
using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Screens;

/// <summary>The screen after a won level: celebrates, shows the won level and the balance, runs the
/// bonus pointer and offers Continue (base reward, next level), Claim (a rewarded advert pays the
/// multiplied reward, next level) and Back home (base reward, interstitial, home scene). Each win is
/// paid once and asks for the next level once, whatever order the presses and advert answers come in.</summary>
public sealed class UIGameCompleteController : Component
{
    public Button? BackHomeButton, ClaimButton, ContinueButton;
    public SceneObject? PopupAttentionInternet;
    public SceneObject? RatePopup;
    public SkeletonAnimator? CompleteAnimation;
    public Text? CurrentLevelText;
    public Text? CurrentCoinText;
    public bool CurrentSound = true;
    public bool CurrentVibration = true;
    public bool IsGetting;
    public bool IsClickButton;
    public LevelManager? LevelManager;
    public ParticleEffect? Firework;
    public BonusMoneyManager? BonusMoneyManager;
    public CoinEffect? CoinEffect;
    public string EventName = "";
    public int NewBonusMoney;
    public int BonusMoney;
    public int CurrentMoney;
    public bool IsPointerAction = true;
    public bool IsAddMoney;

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
        LevelManager ??= LevelManager.Instance;
        BonusMoneyManager ??= GetComponent<BonusMoneyManager>();
        if (CoinEffect == null && ClaimButton != null) CoinEffect = ClaimButton.GetComponent<CoinEffect>();
    }

    protected override void Start()
    {
        Resolve();
        ContinueButton?.OnClick.AddListener(OnClickContinue);
        BackHomeButton?.OnClick.AddListener(OnClickBackHome);
        ClaimButton?.OnClick.AddListener(OnClickClaim);
    }

    protected override void OnEnable()
    {
        Resolve();
        _showing++;
        _shownOnce = true;
        _nextLevelRequested = false;
        PopupAttentionInternet?.SetActive(false);
        _continueShow?.Kill();
        _continueShow = Tween.DelayedCall(1.2f, () =>
        {
            _continueShow = null;
            if (ContinueButton == null) return;
            ContinueButton.SceneObject.SetActive(true);
            _continueGrow = Tween.Scale(ContinueButton.Transform, 1f, 0.7f).SetEase(Ease.OutBack).SetTarget(this);
        }).SetUpdate(true).SetTarget(this);
        IsGetting = false;
        IsClickButton = false;
        if (LevelManager != null) ScreenServices.LogWin(LevelManager.CurrentLevel);
        CurrentMoney = UtilGame.GetInt(UtilGame.MoneyKey, 100);
        if (CurrentCoinText != null) CurrentCoinText.Value = CurrentMoney.ToString(CultureInfo.InvariantCulture);
        IsPointerAction = true;
        IsAddMoney = false;
        PlaySoundWinStage();
        StartRoutine(FireworksSequence());
        StartRoutine(AnimateComplete());
    }

    protected override void Update()
    {
        if (!IsPointerAction || BonusMoneyManager == null) return;
        BonusMoneyManager.MoveObject();
        BonusMoneyManager.ArrowDirection();
    }

    public void PlaySoundWinStage()
    {
        CurrentVibration = UtilGame.GetBool(UtilGame.VibrationKey, true);
        if (CurrentVibration) Device.Vibrate();
        SoundManager.Instance?.PlaySoundWinStage();
    }

    public IEnumerator FireworksSequence()
    {
        Firework?.Play();
        SoundManager.Instance?.PlaySoundFireWorks();
        yield return Wait.Seconds(0.5f);
        Firework?.Play();
        SoundManager.Instance?.PlaySoundFireWorks();
    }

    public IEnumerator AnimateComplete()
    {
        CompleteAnimation?.AnimationState.SetAnimation(0, "start", false);
        yield return Wait.Seconds(1f);
        CompleteAnimation?.AnimationState.SetAnimation(0, "idle", true);
    }

    void BasePayout()
    {
        BonusMoney = BonusMoneyManager?.BonusMoney ?? 0;
        Pay(BonusMoney);
    }

    void Pay(int amount)
    {
        CoinEffect?.AddCoins(CurrentMoney, CurrentMoney + amount, null);
        CurrentMoney += amount;
        UtilGame.SetInt(UtilGame.MoneyKey, CurrentMoney);
        // The panel's balance is the player's coins: it shows the new total once they are paid.
        if (CurrentCoinText != null) CurrentCoinText.Value = CurrentMoney.ToString(CultureInfo.InvariantCulture);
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
        if (IsClickButton || ContinueButton == null) return;
        IsClickButton = true;
        SoundManager.Instance?.PlaySoundClickButton();
        var t = ContinueButton.Transform;
        var grow = Tween.Scale(t, 1.2f, 0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            _pressTweens.Add(Tween.Scale(t, 1f, 0.1f));
            IsClickButton = false;
        });
        _pressTweens.Add(grow);
        if (IsGetting) return;
        BasePayout();
        StartRoutine(HideCompleteUI());
        if (LevelManager != null) ScreenServices.LogPlay(LevelManager.CurrentLevel);
        IsAddMoney = true;
        IsGetting = true;
    }

    public void OnClickBackHome()
    {
        if (IsClickButton || BackHomeButton == null) return;
        IsClickButton = true;
        SoundManager.Instance?.PlaySoundClickButton();
        PressAnimation(BackHomeButton, Ease.OutBack, () =>
        {
            IsClickButton = false;
            if (IsGetting) return;
            BasePayout();
            _homeDelay?.Kill();
            _homeDelay = Tween.DelayedCall(1.5f, () =>
            {
                _homeDelay = null;
                ScreenServices.ShowInterstitial(() => SceneManager.LoadScene(HomeSceneIndex));
            }).SetUpdate(true).SetTarget(this);
            IsAddMoney = true;
            IsGetting = true;
        });
    }

    public void OnClickClaim()
    {
        if (IsClickButton || ClaimButton == null) return;
        IsClickButton = true;
        SoundManager.Instance?.PlaySoundClickButton();
        if (IsGetting) return; // stays locked until the screen comes up again
        IsPointerAction = false;
        BonusMoneyManager?.SettleOnPointer();
        PressAnimation(ClaimButton, Tween.DefaultEase, () =>
        {
            IsClickButton = false;
            int showing = _showing;
            ScreenServices.RequestReward(PopupAttentionInternet, earned => OnClaimAnswer(showing, earned));
        });
    }

    /// <summary>The rewarded advert's answer. One that comes back after this win was already paid
    /// (Continue or Back home meanwhile), or for an earlier appearance of the screen, changes nothing:
    /// the win is paid once and the next level is asked for once.</summary>
    void OnClaimAnswer(int showing, bool earned)
    {
        if (showing != _showing || IsGetting || this.IsDestroyed) return;
        if (!earned)
        {
            IsGetting = false;
            IsPointerAction = true;
            return;
        }
        NewBonusMoney = BonusMoneyManager?.NewBonusMoney ?? 0;
        Pay(NewBonusMoney);
        if (IsActiveAndEnabled) StartRoutine(HideCompleteUI());
        IsAddMoney = true;
        IsGetting = true;
        if (LevelManager != null) ScreenServices.LogPlayAfterClaim(LevelManager.CurrentLevel);
    }

    public IEnumerator HideCompleteUI()
    {
        if (!_nextLevelRequested && LevelManager != null)
        {
            _nextLevelRequested = true;
            if (LevelManager.CurrentLevel > LevelManager.LevelRefs.Count) LevelManager.LoadNextRandomLevel();
            else LevelManager.LoadNextLevelNew();
        }
        yield return Wait.Seconds(1.5f);
        SceneObject.SetActive(false);
        ScreenServices.ShowRateApp(() => RatePopup?.SetActive(true));
    }

    protected override void OnDisable()
    {
        // A grow still running would carry the hidden button back to full size, and the next win
        // would find it there instead of growing it in from 0.
        _continueGrow?.Kill();
        _continueGrow = null;
        if (ContinueButton != null)
        {
            ContinueButton.Transform.LocalScale = System.Numerics.Vector3.Zero;
            ContinueButton.SceneObject.SetActive(false);
        }
        // This runs once the screen is already inactive, so the burst is cleared without asking whether it shows.
        if (Firework != null && !Firework.IsDestroyed) Firework.Stop(clear: true);
    }

    protected override void OnDestroy()
    {
        _continueShow?.Kill();
        _continueGrow?.Kill();
        _homeDelay?.Kill();
        foreach (var t in _pressTweens) t.Kill();
        // A win shown but not paid yet gets its base reward when the scene goes.
        if (_shownOnce && !IsAddMoney)
        {
            BonusMoney = BonusMoneyManager?.BonusMoney ?? BonusMoney;
            CurrentMoney += BonusMoney;
            UtilGame.SetInt(UtilGame.MoneyKey, CurrentMoney);
        }
    }
}
