using System.Collections;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Animation;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The gift panel: the box opens and reveals one skin the player lacks, taking rope, pin
/// and background in turn and the lowest-numbered missing skin of that kind. The first gift ever is
/// granted by itself after 4 s; later ones are taken by watching a rewarded advert (Claim) or
/// declined (Pass). A granted skin is owned and put in use at once.</summary>
public sealed class PanelGiftControll : Component
{
    public Button? btnClaim;
    public Button? btnPass;
    public List<RopeItemScrollData> rope_ItemDatas = new();
    public List<PinSkinData> pin_ItemDatas = new();
    public List<BackgroundSkinData> bg_ItemDatas = new();
    public MeshRenderer? m_BackgroundMeshRenderer;
    public Tweener? pulseClaim;
    public bool currentSound = true;
    public bool isClick;
    public bool isGetting;
    public int indexValueGift;
    public int indexGift;
    public LevelManager? levelManager;
    public SkeletonAnimator? anim_Gift;
    public SkeletonAnimator? anim_Light;
    public SceneObject? itemGift;
    public SceneObject? popupAttentionInternet;
    public PinSkinType pin_SkinType;
    public RopeSkinType rope_SkinType;
    public BackgroundSkinType bg_SkinType;
    public string? strItemGift;

    /// <summary>The kind the offered skin was chosen from; it is granted under that kind's keys even
    /// when the rotation has moved on since.</summary>
    public GiftKind? offeredKind;

    // Which appearance of the panel this is: an advert answer for an earlier one is dropped.
    int _showing;
    readonly List<Tweener> _tweens = new();

    protected override void Start()
    {
        btnClaim?.onClick.AddListener(OnClickBtnClaim);
        btnPass?.onClick.AddListener(OnClickBtnPass);
    }

    Tweener Keep(Tweener t)
    {
        _tweens.RemoveAll(x => !x.IsActive);
        _tweens.Add(t.SetTarget(this));
        return t;
    }

    protected override void OnEnable()
    {
        levelManager ??= LevelManager.Instance;
        _showing++;
        indexGift = UtilGame.GetInt(UtilGame.INDEX_GIFT, 1);
        popupAttentionInternet?.SetActive(false);
        strItemGift = null;
        offeredKind = null;
        indexValueGift = UtilGame.GetInt(UtilGame.INDEX_VALUE_GIFT, 0);
        StartRoutine(AnimateGift());
        ChangeItemGift();
        btnClaim?.SceneObject.SetActive(false);
        if (indexGift == 2)
        {
            // The first gift is the player's without an advert.
            btnPass?.SceneObject.SetActive(false);
            Keep(Tween.DelayedCall(4f, () =>
            {
                if (itemGift != null) Keep(Tween.Scale(itemGift.Transform, 0f, 0.5f).SetEase(Ease.InOutSine));
                ShowLight();
                SelectItemGift();
                SceneObject.SetActive(false);
            }).SetUpdate(true));
        }
        else
        {
            Keep(Tween.DelayedCall(2.2f, () =>
            {
                if (btnClaim == null) return;
                btnClaim.SceneObject.SetActive(true);
                Keep(Tween.Scale(btnClaim.Transform, 1f, 0.7f).SetEase(Ease.OutBack).OnComplete(() =>
                {
                    btnClaim.Transform.LocalScale = Vector3.One;
                    pulseClaim?.Kill();
                    pulseClaim = Keep(Tween.Scale(btnClaim.Transform, Transform.LocalScale * 1.1f, 0.5f)
                        .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
                    if (btnPass == null) return;
                    btnPass.SceneObject.SetActive(true);
                    Keep(Tween.Scale(btnPass.Transform, 1f, 0.7f).SetEase(Ease.OutBack));
                }));
            }).SetUpdate(true));
        }
    }

    public IEnumerator AnimateGift()
    {
        anim_Gift?.AnimationState.SetAnimation(0, "open", false);
        yield return Wait.Seconds(1.4f);
        anim_Gift?.AnimationState.SetAnimation(0, "open-idle", true);
    }

    void ShowLight()
    {
        if (anim_Light == null) return;
        anim_Light.SceneObject.SetActive(true);
        anim_Light.AnimationState.SetAnimation(0, "idle", true);
    }

    /// <summary>Chooses the skin to offer and starts its reveal. Each kind is tried at most once, so
    /// the choice ends even when nothing is missing anywhere.</summary>
    public void ChangeItemGift()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int c = indexValueGift % 3;
            if (c < 0) return; // a negative counter matches no kind
            var kind = (GiftKind)c;
            var (missing, picture, found) = FirstMissing(kind);
            if (missing != null)
            {
                if (!found) return; // the designer data has no record for it: nothing offered
                strItemGift = missing;
                offeredKind = kind;
                var image = itemGift?.GetComponent<Image>();
                if (image != null) image.sprite = picture;
                isGetting = true;
                float reveal = kind == GiftKind.Background ? 1.2f : 1.9f;
                Keep(Tween.DelayedCall(1.4f, () =>
                {
                    if (itemGift == null) { isGetting = false; ShowLight(); return; }
                    Keep(Tween.Scale(itemGift.Transform, reveal, 0.5f).SetEase(Ease.InOutSine).OnComplete(() =>
                    {
                        isGetting = false;
                        ShowLight();
                    }));
                }).SetUpdate(true));
                return;
            }
            indexValueGift += 1;
            UtilGame.SetInt(UtilGame.INDEX_VALUE_GIFT, indexValueGift);
        }
    }

    /// <summary>The lowest missing candidate of a kind (null when all are owned), its picture, and
    /// whether the list holds a record for it.</summary>
    (string? Name, Sprite? Picture, bool Found) FirstMissing(GiftKind kind)
    {
        switch (kind)
        {
            case GiftKind.Rope:
                for (int v = 2; v <= rope_ItemDatas.Count + 1; v++)
                {
                    var type = (RopeSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = rope_ItemDatas.FirstOrDefault(r => r.ropeSkinType == type);
                    if (record != null) rope_SkinType = type;
                    return (type.ToString(), record?.spriteRope, record != null);
                }
                break;
            case GiftKind.Pin:
                for (int v = 2; v <= pin_ItemDatas.Count + 1; v++)
                {
                    var type = (PinSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = pin_ItemDatas.FirstOrDefault(r => r.m_SkinType == type);
                    if (record != null) pin_SkinType = type;
                    return (type.ToString(), record?.spritePin, record != null);
                }
                break;
            default:
                for (int v = 2; v <= bg_ItemDatas.Count + 1; v++)
                {
                    var type = (BackgroundSkinType)v;
                    if (GiftRules.Owned(kind, type.ToString())) continue;
                    var record = bg_ItemDatas.FirstOrDefault(r => r.m_SkinType == type);
                    if (record != null) bg_SkinType = type;
                    return (type.ToString(), record?.spriteBG, record != null);
                }
                break;
        }
        return (null, null, false);
    }

    /// <summary>Grants the offered skin under the keys of the kind it was chosen from, and hides the
    /// panel. With nothing offered, nothing is stored and the panel stays.</summary>
    public void SelectItemGift()
    {
        if (strItemGift == null || offeredKind == null) return;
        var kind = offeredKind.Value;
        indexValueGift += 1;
        UtilGame.SetInt(UtilGame.INDEX_VALUE_GIFT, indexValueGift);
        UtilGame.SetString(GiftRules.UsingKey(kind), strItemGift);
        UtilGame.SetBool(GiftRules.BoughtKey(kind) + strItemGift, true);
        strItemGift = null;
        offeredKind = null;
        if (kind == GiftKind.Background)
        {
            m_BackgroundMeshRenderer ??= SceneObject.FindAll<BackgroundSkinController>().FirstOrDefault()?.m_BackgroundMeshRenderer;
            var material = GameDataManager.Instance?.allBackgroundSkinData?.GetUsingBackgroundMaterial();
            if (m_BackgroundMeshRenderer != null && material != null) m_BackgroundMeshRenderer.Material = material;
        }
        else levelManager?.RestartLevelNew();
        SceneObject.SetActive(false);
    }

    void PressAnimation(Button button, Action done)
    {
        var t = button.Transform;
        Keep(Tween.Scale(t, 1.2f, 0.1f).SetEase(Ease.OutBack).OnComplete(() => Keep(Tween.Scale(t, 1f, 0.1f).OnComplete(done))));
    }

    public void OnClickBtnClaim()
    {
        if (isClick || isGetting || btnClaim == null) return;
        isClick = true;
        SoundManager.Instance?.PlaySound_ClickButton();
        PressAnimation(btnClaim, () =>
        {
            isClick = false;
            int showing = _showing;
            ScreenServices.RequestReward(popupAttentionInternet, earned => OnClaimAnswer(showing, earned));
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
            indexValueGift += 1;
            UtilGame.SetInt(UtilGame.INDEX_VALUE_GIFT, indexValueGift);
        }
    }

    public void OnClickBtnPass()
    {
        if (isClick || isGetting || btnPass == null) return;
        isClick = true;
        SoundManager.Instance?.PlaySound_ClickButton();
        PressAnimation(btnPass, () =>
        {
            isClick = false;
            indexValueGift += 1;
            UtilGame.SetInt(UtilGame.INDEX_VALUE_GIFT, indexValueGift);
            SceneObject.SetActive(false);
        });
    }

    protected override void OnDisable()
    {
        // The panel closing ends every reveal and press still under way, so none acts on a closed gift.
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        if (btnClaim != null) btnClaim.Transform.LocalScale = Vector3.Zero;
        pulseClaim?.Kill();
        pulseClaim = null;
        if (btnPass != null)
        {
            btnPass.Transform.LocalScale = Vector3.Zero;
            btnPass.SceneObject.SetActive(false);
        }
        isClick = false;
        isGetting = false;
        if (itemGift != null) itemGift.Transform.LocalScale = Vector3.Zero;
        anim_Light?.SceneObject.SetActive(false);
    }
}
