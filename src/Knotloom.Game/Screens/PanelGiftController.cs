using System.Collections;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Screens;

/// <summary>The gift panel: the box opens and reveals one skin the player lacks, taking rope, pin
/// and background in turn and the lowest-numbered missing skin of that kind. The first gift ever is
/// granted by itself after 4 s; later ones are taken by watching a rewarded advert (Claim) or
/// declined (Pass). A granted skin is owned and put in use at once.</summary>
public sealed class PanelGiftController : Component
{
    public Button? ClaimButton;
    public Button? PassButton;
    public List<RopeItemScrollData> RopeItems = new();
    public List<PinSkinData> PinItems = new();
    public List<BackgroundSkinData> BackgroundItems = new();
    public MeshRenderer? BackgroundMeshRenderer;
    public Tweener? PulseClaim;
    public bool CurrentSound = true;
    public bool IsClick;
    public bool IsGetting;
    public int IndexValueGift;
    public int IndexGift;
    public LevelManager? LevelManager;
    public SkeletonAnimator? GiftAnimation;
    public SkeletonAnimator? LightAnimation;
    public SceneObject? ItemGift;
    public SceneObject? PopupAttentionInternet;
    public PinSkinType PinSkinType;
    public RopeSkinType RopeSkinType;
    public BackgroundSkinType BackgroundSkinType;
    public string? ItemGiftName;
    /// <summary>Names the prize under the box once it is revealed.</summary>
    public Text? PrizeText;
    /// <summary>Skin name to the name a player reads ("R2" to "BRAIDED ROPE").</summary>
    public Dictionary<string, string> PrizeNames = new(StringComparer.Ordinal);

    /// <summary>The kind the offered skin was chosen from; it is granted under that kind's keys even
    /// when the rotation has moved on since.</summary>
    public GiftKind? OfferedKind;

    // Which appearance of the panel this is: an advert answer for an earlier one is dropped.
    int _showing;
    // Set while a granted rope or pin waits for its restarted level before the panel closes.
    bool _closingWithLevel;
    readonly List<Tweener> _tweens = new();

    protected override void Start()
    {
        ClaimButton?.OnClick.AddListener(OnClaimButtonClick);
        PassButton?.OnClick.AddListener(OnPassButtonClick);
    }

    Tweener Keep(Tweener t)
    {
        _tweens.RemoveAll(x => !x.IsActive);
        _tweens.Add(t.SetTarget(this));
        return t;
    }

    protected override void OnEnable()
    {
        LevelManager ??= LevelManager.Instance;
        _showing++;
        IndexGift = UtilGame.GetInt(UtilGame.IndexGift, 1);
        PopupAttentionInternet?.SetActive(false);
        ItemGiftName = null;
        OfferedKind = null;
        PrizeText?.SceneObject.SetActive(false);
        IndexValueGift = UtilGame.GetInt(UtilGame.IndexValueGift, 0);
        StartRoutine(AnimateGift());
        ChangeItemGift();
        ClaimButton?.SceneObject.SetActive(false);
        if (IndexGift == 2)
        {
            // The first gift is the player's without an advert.
            PassButton?.SceneObject.SetActive(false);
            Keep(Tween.DelayedCall(4f, () =>
            {
                if (ItemGift != null) Keep(Tween.Scale(ItemGift.Transform, 0f, 0.5f).SetEase(Ease.InOutSine));
                ShowLight();
                SelectItemGift();
                if (!_closingWithLevel) SceneObject.SetActive(false);
            }).SetUpdate(true));
        }
        else
        {
            Keep(Tween.DelayedCall(2.2f, () =>
            {
                if (ClaimButton == null) return;
                ClaimButton.SceneObject.SetActive(true);
                Keep(Tween.Scale(ClaimButton.Transform, 1f, 0.7f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    ClaimButton.Transform.LocalScale = Vector3.One;
                    PulseClaim?.Kill();
                    PulseClaim = Keep(Tween.Scale(ClaimButton.Transform, Transform.LocalScale * 1.1f, 0.5f)
                        .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
                    if (PassButton == null) return;
                    PassButton.SceneObject.SetActive(true);
                    Keep(Tween.Scale(PassButton.Transform, 1f, 0.7f).SetEase(Ease.OutBack));
                }));
            }).SetUpdate(true));
        }
    }

    public IEnumerator AnimateGift()
    {
        GiftAnimation?.AnimationState.SetAnimation(0, "open", false);
        yield return Wait.Seconds(1.4f);
        GiftAnimation?.AnimationState.SetAnimation(0, "open-idle", true);
    }

    void ShowLight()
    {
        if (LightAnimation == null) return;
        LightAnimation.SceneObject.SetActive(true);
        LightAnimation.AnimationState.SetAnimation(0, "idle", true);
    }

    /// <summary>Chooses the skin to offer and starts its reveal. Each kind is tried at most once, so
    /// the choice ends even when nothing is missing anywhere.</summary>
    public void ChangeItemGift()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int c = IndexValueGift % 3;
            if (c < 0) return; // a negative counter matches no kind
            var kind = (GiftKind)c;
            var (missing, picture, found) = FirstMissing(kind);
            if (missing != null)
            {
                if (!found) return; // the designer data has no record for it: nothing offered
                ItemGiftName = missing;
                OfferedKind = kind;
                var image = ItemGift?.GetComponent<Image>();
                if (image != null) image.Sprite = picture;
                IsGetting = true;
                float reveal = kind == GiftKind.Background ? 1.2f : 1.9f;
                Keep(Tween.DelayedCall(1.4f, () =>
                {
                    if (ItemGift == null) { IsGetting = false; ShowLight(); return; }
                    ShowPrizeName(kind, missing);
                    Keep(Tween.Scale(ItemGift.Transform, reveal, 0.5f).SetEase(Ease.InOutSine).OnComplete(() =>
                    {
                        IsGetting = false;
                        ShowLight();
                    }));
                }).SetUpdate(true));
                return;
            }
            IndexValueGift += 1;
            UtilGame.SetInt(UtilGame.IndexValueGift, IndexValueGift);
        }
    }

    /// <summary>The kind as the prize's name says it.</summary>
    public static string KindName(GiftKind kind) => kind switch
    {
        GiftKind.Rope => "rope",
        GiftKind.Pin => "pin",
        _ => "background",
    };

    /// <summary>The prize's name grows in under the box with the skin it names.</summary>
    void ShowPrizeName(GiftKind kind, string skin)
    {
        if (PrizeText == null) return;
        PrizeText.Value = PrizeNames.TryGetValue(skin, out var name) ? name : ("NEW " + KindName(kind).ToUpperInvariant());
        PrizeText.SceneObject.SetActive(true);
        PrizeText.Transform.LocalScale = new Vector3(0.6f);
        Keep(Tween.Scale(PrizeText.Transform, 1f, 0.5f).SetEase(Ease.OutBack));
    }

    /// <summary>The lowest missing candidate of a kind (null when all are owned), its picture, and
    /// whether the list holds a record for it.</summary>
    (string? Name, Sprite? Picture, bool Found) FirstMissing(GiftKind kind)
    {
        switch (kind)
        {
            case GiftKind.Rope:
                for (int v = 2; v <= RopeItems.Count + 1; v++)
                {
                    var type = (RopeSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = RopeItems.FirstOrDefault(r => r.RopeSkinType == type);
                    if (record != null) RopeSkinType = type;
                    return (type.ToString(), record?.SpriteRope, record != null);
                }
                break;
            case GiftKind.Pin:
                for (int v = 2; v <= PinItems.Count + 1; v++)
                {
                    var type = (PinSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = PinItems.FirstOrDefault(r => r.SkinType == type);
                    if (record != null) PinSkinType = type;
                    return (type.ToString(), record?.SpritePin, record != null);
                }
                break;
            default:
                for (int v = 2; v <= BackgroundItems.Count + 1; v++)
                {
                    var type = (BackgroundSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = BackgroundItems.FirstOrDefault(r => r.SkinType == type);
                    if (record != null) BackgroundSkinType = type;
                    return (type.ToString(), record?.SpriteBackground, record != null);
                }
                break;
        }
        return (null, null, false);
    }

    /// <summary>Grants the offered skin under the keys of the kind it was chosen from, and hides the
    /// panel. With nothing offered, nothing is stored and the panel stays.</summary>
    public void SelectItemGift()
    {
        if (ItemGiftName == null || OfferedKind == null) return;
        var kind = OfferedKind.Value;
        IndexValueGift += 1;
        UtilGame.SetInt(UtilGame.IndexValueGift, IndexValueGift);
        GiftRules.Grant(kind, ItemGiftName);
        ItemGiftName = null;
        OfferedKind = null;
        if (kind == GiftKind.Background)
        {
            BackgroundMeshRenderer ??= SceneObject.FindAll<BackgroundSkinController>().FirstOrDefault()?.BackgroundMeshRenderer;
            var material = GameDataManager.Instance?.AllBackgroundSkinData?.GetUsingBackgroundMaterial();
            if (BackgroundMeshRenderer != null && material != null) BackgroundMeshRenderer.Material = material;
        }
        else if (LevelManager != null)
        {
            var before = LevelManager.PlacedLevel;
            LevelManager.RestartLevelNew();
            // The panel covers the board until the restarted level shows with its ropes: closed at
            // once, it would leave a frame of empty table and one of pins without ropes.
            IsGetting = true;
            _closingWithLevel = true;
            StartRoutine(HideWhenLevelShows(before));
            return;
        }
        SceneObject.SetActive(false);
    }

    IEnumerator HideWhenLevelShows(SceneObject? before)
    {
        for (float waited = 0; waited < 1f; waited += Time.UnscaledDeltaTime)
        {
            var manager = LevelManager;
            if (manager == null || manager.Op == null || (manager.Op.IsDone && manager.Op.Status != Engine.Assets.AsyncOperationStatus.Succeeded)) break;
            var level = manager.PlacedLevel;
            if (level.IsAlive() && level != before && !PlayState.IsCreatingLevel && RopesDrawn(level!)) break;
            yield return null;
        }
        SceneObject.SetActive(false);
    }

    static bool RopesDrawn(SceneObject level)
    {
        foreach (var rope in level.GetComponentsInChildren<Engine.Ropes.RopePathSmoother>())
            if (rope.Path.Count < 2) return false;
        return true;
    }

    void PressAnimation(Button button, Action done)
    {
        var t = button.Transform;
        Keep(Tween.Scale(t, 1.2f, 0.1f).SetEase(Ease.OutBack).OnComplete(() => Keep(Tween.Scale(t, 1f, 0.1f).OnComplete(done))));
    }

    public void OnClaimButtonClick()
    {
        if (IsClick || IsGetting || ClaimButton == null) return;
        IsClick = true;
        SoundManager.Instance?.PlaySoundClickButton();
        PressAnimation(ClaimButton, () =>
        {
            IsClick = false;
            int showing = _showing;
            ScreenServices.RequestReward(PopupAttentionInternet, earned => OnClaimAnswer(showing, earned));
        });
    }

    /// <summary>The rewarded advert's answer. One that arrives after the panel was closed (Pass, or
    /// the gift was granted) belongs to a gift that is over, and changes nothing.</summary>
    void OnClaimAnswer(int showing, bool earned)
    {
        if (showing != _showing || !IsActiveAndEnabled) return;
        if (earned) SelectItemGift();
        else
        {
            IndexValueGift += 1;
            UtilGame.SetInt(UtilGame.IndexValueGift, IndexValueGift);
        }
    }

    public void OnPassButtonClick()
    {
        if (IsClick || IsGetting || PassButton == null) return;
        IsClick = true;
        SoundManager.Instance?.PlaySoundClickButton();
        PressAnimation(PassButton, () =>
        {
            IsClick = false;
            IndexValueGift += 1;
            UtilGame.SetInt(UtilGame.IndexValueGift, IndexValueGift);
            SceneObject.SetActive(false);
        });
    }

    protected override void OnDisable()
    {
        // The panel closing ends every reveal and press still under way, so none acts on a closed gift.
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        if (ClaimButton != null) ClaimButton.Transform.LocalScale = Vector3.Zero;
        PulseClaim?.Kill();
        PulseClaim = null;
        if (PassButton != null)
        {
            PassButton.Transform.LocalScale = Vector3.Zero;
            PassButton.SceneObject.SetActive(false);
        }
        IsClick = false;
        IsGetting = false;
        _closingWithLevel = false;
        if (ItemGift != null) ItemGift.Transform.LocalScale = Vector3.Zero;
        LightAnimation?.SceneObject.SetActive(false);
        PrizeText?.SceneObject.SetActive(false);
    }
}
