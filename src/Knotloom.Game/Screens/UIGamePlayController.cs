using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Screens;

/// <summary>The gameplay HUD, and the place where a won level is taken up: level label, pause,
/// restart, gift and remove-adverts buttons and the gift bar. It polls the stored win flag every
/// frame; 0.8 s after a win it asks for an interstitial, shows the level-complete screen, advances
/// the gift bar and moves the level counter on.</summary>
public sealed class UIGamePlayController : Component
{
    public SceneObject? PanelPause;
    public SceneObject? PanelRemoveAds;
    public SceneObject? PanelComplete;
    public SceneObject? InputField;
    public SceneObject? ButtonInputField;
    public SceneObject? PanelGift;
    public SkeletonAnimator? GiftAnimation;
    /// <summary>The gift button's own icon, shown while the bar fills; the box takes its place when full.</summary>
    public SceneObject? GiftIcon;
    public ParticleEffect? Firework;
    public Button? PauseButton, RestartButton, NoneAdsButton, GiftButton;
    /// <summary>Takes the last pin move back; greyed when there is none, with a lock once a clearing cut the moves off.</summary>
    public Button? UndoButton;
    public SceneObject? UndoLock;
    public Text? CurrentLevelText;
    public LevelManager? LevelManage;
    public SetPointManager? SetPointManager;
    public Slider? SlideGift;
    public CheckItemGift? CheckItemGift;
    public ButtonPulse.Handle? ButtonPress;
    public Tweener? GiftButtonPulse;
    public Tweener? WinDelay;
    public int IndexGift = 1;
    public string EventName = "";
    public UIGameCompleteController? GameCompleteController;
    public bool CurrentSound = true;

    Tweener? _fillTween;

    float GiftValue => SlideGift?.Value ?? 0f;

    protected override void Start()
    {
        LevelManage ??= LevelManager.Instance;

        if (CheckItemGift != null && CheckItemGift.CheckItemGiftNull())
            GiftButton?.SceneObject.SetActive(false);
        else
        {
            IndexGift = UtilGame.GetInt(UtilGame.IndexGift, 1);
            GiftAnimation?.SceneObject.SetActive(false);
            GiftIcon?.SetActive(true);
            if (SlideGift != null) SlideGift.Value = UtilGame.GetFloat(UtilGame.GiftValue, 0f);
            if (GiftValue != 1f) StopGiftPulse();
            else ShowGiftReady();
        }

        ScreenServices.ShowBanner();
        PlayState.IsWin = false;
        if (LevelManage != null) SetPointManager = LevelManage.GetComponent<SetPointManager>();
        if (RootManager.Instance != null && RootManager.Instance.IsTestLevel)
        {
            InputField?.SetActive(true);
            ButtonInputField?.SetActive(true);
        }
        PauseButton?.OnClick.AddListener(OnPauseButtonClick);
        RestartButton?.OnClick.AddListener(OnRestartButtonClick);
        UndoButton?.OnClick.AddListener(OnUndoButtonClick);
        NoneAdsButton?.OnClick.AddListener(OnNoneAdsButtonClick);
        GiftButton?.OnClick.AddListener(OnGiftButtonClick);
        NoneAdsButton?.SceneObject.SetActive(!GameUtils.IsRemoveAds);
        PanelComplete?.SetActive(false);
        ShowLevelNumber();
        // A level skipped for a broken file moves the number on without a win.
        LevelManager.OnLoadNewLevel += ShowLevelNumber;
        if (PanelComplete != null) GameCompleteController = PanelComplete.GetComponent<UIGameCompleteController>();
    }

    protected override void Update()
    {
        if (UndoButton != null)
        {
            UndoButton.Interactable = MoveHistory.CanUndo;
            UndoLock?.SetActive(MoveHistory.CutByClearing && MoveHistory.Count == 0);
        }
        if (!PlayState.IsWin || PlayState.IsCreatingLevel) return;
        WinDelay?.Kill();
        WinDelay = Tween.DelayedCall(0.8f, () =>
        {
            WinDelay = null;
            ScreenServices.ShowInterstitial(() => { });
            WinStep();
        }).SetUpdate(true).SetTarget(this);
        PlayState.IsWin = false;
        ScreenServices.LogEvent(EventName);
    }

    void WinStep()
    {
        if (SetPointManager != null)
            foreach (var point in SetPointManager.SetPoints)
            {
                var contact = point.IsAlive() ? point.GetComponent<ContactTest>() : null;
                if (contact != null) contact.IsContactStatic = false;
            }
        if (GiftValue < 1f) ValueSlideGift();
        PanelComplete?.SetActive(true);
        Firework?.Play();
        if (LevelManage == null) return;
        if (GameCompleteController?.CurrentLevelText != null) GameCompleteController.CurrentLevelText.Value = LevelManage.CurrentLevelText;
        LevelManage.ActiveRopeManager?.StopCheckLoop();
        if (LevelManage.PlacedLevel.IsAlive()) SceneObject.Destroy(LevelManage.PlacedLevel);
        LevelManage.CurrentLevel += 1;
        LevelManage.SaveCurrentLevel();
        // The top bar keeps the won level while the complete screen is up; it moves on with the board.
    }

    protected override void OnEnable() => LevelManager.OnLoadNewLevel += ShowPlacedLevel;

    protected override void OnDisable() => LevelManager.OnLoadNewLevel -= ShowPlacedLevel;

    void ShowPlacedLevel()
    {
        if (CurrentLevelText != null && LevelManage != null) CurrentLevelText.Value = LevelManage.LevelLabel;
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
        if (CheckItemGift != null && CheckItemGift.CheckItemGiftNull())
        {
            GiftButton?.SceneObject.SetActive(false);
            return;
        }
        if (SlideGift == null) return;
        SlideGift.Value = UtilGame.GetFloat(UtilGame.GiftValue, 0f);
        IndexGift = UtilGame.GetInt(UtilGame.IndexGift, 1);
        float from = SlideGift.Value, to = from + ShareOf(IndexGift);
        var bar = SlideGift;
        _fillTween?.Kill();
        _fillTween = Tween.Value(from, to, 0.5f, v => bar.Value = v).SetTarget(this).OnComplete(() =>
        {
            _fillTween = null;
            if (bar.Value == 1f) ShowGiftReady();
            else StopGiftPulse();
            UtilGame.SetFloat(UtilGame.GiftValue, bar.Value);
        });
    }

    void ShowGiftReady()
    {
        GiftAnimation?.SceneObject.SetActive(true);
        GiftIcon?.SetActive(false);
        // The bar stays, full, so the player sees why the box is there.
        StopGiftPulse();
        if (GiftButton != null)
            GiftButtonPulse = Tween.Scale(GiftButton.Transform, 1.2f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        GiftAnimation?.AnimationState.SetAnimation(0, "idle", true);
    }

    void StopGiftPulse()
    {
        GiftButtonPulse?.Kill();
        GiftButtonPulse = null;
    }

    bool ClicksHeld => PlayState.ClicksHeld;

    void Pulse(Button button, Action action)
    {
        // The earlier press's action is dropped; its button goes back to its resting size.
        ButtonPress?.Kill(restoreScale: true);
        ButtonPress = ButtonPulse.Play(button.Transform, action);
    }

    public void OnPauseButtonClick()
    {
        if (ClicksHeld || PauseButton == null) return;
        SoundManager.Instance?.PlaySoundClickButton();
        Pulse(PauseButton, () => PanelPause?.SetActive(true));
    }

    public void OnRestartButtonClick()
    {
        if (ClicksHeld || RestartButton == null) return;
        // Holds the win poll back until the level has been placed again.
        PlayState.IsCreatingLevel = true;
        SoundManager.Instance?.PlaySoundClickButton();
        Pulse(RestartButton, () =>
        {
            if (LevelManage == null) return;
            LevelManage.RestartLevelNew();
            ScreenServices.LogReplay(LevelManage.CurrentLevel);
        });
    }

    /// <summary>Undo acts at once, so quick presses each take a move back; the pulse is only the look.</summary>
    public void OnUndoButtonClick()
    {
        if (ClicksHeld || UndoButton == null || !MoveHistory.Undo()) return;
        SoundManager.Instance?.PlaySoundClickButton();
        ButtonPulse.Play(UndoButton.Transform, () => { });
    }


    /// <summary>Opens the remove-adverts offer.</summary>
    public void OnNoneAdsButtonClick()
    {
        if (ClicksHeld || NoneAdsButton == null) return;
        SoundManager.Instance?.PlaySoundClickButton();
        Pulse(NoneAdsButton, () =>
        {
            if (PanelRemoveAds.IsAlive()) PanelRemoveAds!.SetActive(true);
        });
    }

    public void OnGiftButtonClick()
    {
        if (ClicksHeld || GiftValue != 1f || GiftButton == null) return;
        SoundManager.Instance?.PlaySoundClickButton();
        Pulse(GiftButton, () =>
        {
            IndexGift += 1;
            UtilGame.SetInt(UtilGame.IndexGift, IndexGift);
            PanelGift?.SetActive(true);
            GiftAnimation?.SceneObject.SetActive(false);
            GiftIcon?.SetActive(true);
            if (SlideGift != null)
            {
                SlideGift.SceneObject.SetActive(true);
                SlideGift.Value = 0f;
            }
            UtilGame.SetFloat(UtilGame.GiftValue, 0f);
            if (GiftButtonPulse != null)
            {
                StopGiftPulse();
                GiftButton.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        });
    }

    void ShowLevelNumber()
    {
        if (CurrentLevelText != null && LevelManage != null) CurrentLevelText.Value = LevelManage.CurrentLevelText;
    }

    protected override void OnDestroy()
    {
        LevelManager.OnLoadNewLevel -= ShowLevelNumber;
        ButtonPress?.Kill();
        WinDelay?.Kill();
        _fillTween?.Kill();
        GiftButtonPulse?.Kill();
    }
}
