using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Shop;

/// <summary>One item slot of a shop row: the skin's picture, its price, the buy button (coins, or a
/// rewarded advert for the family's advert items) and the in-use mark. Pressing an owned item puts
/// it in use; every item view of the family on screen then moves its mark.</summary>
public sealed class ShopItemView : Component
{
    public SkinFamily Family = SkinFamily.Ropes;

    /// <summary>The whole slot; hidden when the slot has no item.</summary>
    public SceneObject? Container;
    /// <summary>What shows a skin; hidden for a native advert slot.</summary>
    public SceneObject? ItemNormal;
    public Image? Picture;
    public Text? PriceText;
    /// <summary>Shown exactly while the item is not owned.</summary>
    public Button? BuyButton;
    /// <summary>The button over the picture: puts an owned item in use.</summary>
    public Button? ItemButton;
    /// <summary>The coin and price on the buy button of a coin item.</summary>
    public SceneObject? PriceGroup;
    /// <summary>Shown exactly on the family's advert items.</summary>
    public SceneObject? AdsIcon;
    /// <summary>Shown exactly while the item is the one in use.</summary>
    public SceneObject? InUseMark;
    /// <summary>Shown on an owned item that is not in use: it can be put on.</summary>
    public SceneObject? UseHint;
    /// <summary>The coin icon: where the purchase's coin flight is aimed.</summary>
    public Transform? CoinIcon;

    public int Price;
    public string SkinName = "";
    public string UsingSkin = "";
    public bool IsOwned, IsInUse, IsBuying, IsClickButton;

    public ShopPanelManager? PanelManager;
    public UIHomeController? Home;

    public int DataIndex { get; private set; } = -1;
    public ShopCell? Data { get; private set; }
    public Action<ShopItemView>? Selected;

    ButtonPulse.Handle? _pulse;

    protected override void Start()
    {
        IsClickButton = false;
        PanelManager = GetComponentInParent<ShopPanelManager>();
        Home = GetComponentInParent<UIHomeController>() ?? UIHomeController.Instance;
        BuyButton?.OnClick.AddListener(OnClickBuy);
        ItemButton?.OnClick.AddListener(OnClickItem);
        UsingSkin = Family.InUse;
        Family.RaiseSelected(UsingSkin);
    }

    protected override void OnEnable() => Family.SkinSelected += OnSkinSelected;

    protected override void OnDisable()
    {
        Family.SkinSelected -= OnSkinSelected;
        StopPulse();
    }

    protected override void OnDestroy() => StopPulse();

    void StopPulse()
    {
        // A pulse cut short never runs its path, so the press it began is over.
        if (_pulse is { IsActive: true })
        {
            _pulse.Kill(restoreScale: true);
            IsClickButton = false;
            if (IsBuying) { IsBuying = false; PlayState.IsBuying = false; }
        }
        _pulse = null;
    }

    public void SetData(int dataIndex, ShopCell? data, Action<ShopItemView>? callback)
    {
        Selected = callback;
        Container?.SetActive(data != null);
        ShowItem(data);
        Data = data;
        DataIndex = dataIndex;
    }

    /// <summary>Shows one cell: picture, price, buy button, advert icon and in-use mark.</summary>
    public void ShowItem(ShopCell? data)
    {
        if (data == null) return;
        if (data.IsNativeAds)
        {
            ItemNormal?.SetActive(false);
            return;
        }
        ItemNormal?.SetActive(true);
        if (Picture != null) Picture.Sprite = data.Picture;
        Price = data.Price;
        if (PriceText != null) PriceText.Value = Price.ToString(CultureInfo.InvariantCulture);
        SkinName = data.SkinName;
        IsOwned = Family.IsOwned(SkinName);
        BuyButton?.SceneObject.SetActive(!IsOwned);
        bool advert = Family.IsAdvertItem(SkinName);
        AdsIcon?.SetActive(advert);
        PriceGroup?.SetActive(!advert);
        RefreshInUse();
    }

    /// <summary>Reads the skin in use again and shows or hides the mark.</summary>
    public void RefreshInUse()
    {
        if (SkinName.Length == 0) return;
        UsingSkin = Family.InUse;
        string mirror = Family.InUseMirrorKey + SkinName;
        bool inUse = UsingSkin == SkinName;
        UtilGame.SetBool(mirror, inUse);
        IsInUse = UtilGame.GetBool(mirror, inUse);
        InUseMark?.SetActive(IsInUse);
        UseHint?.SetActive(IsOwned && !IsInUse);
    }

    void OnSkinSelected(string skin)
    {
        UsingSkin = skin;
        RefreshInUse();
    }

    public void OnSelected() => Selected?.Invoke(this);

    /// <summary>The picture is pressed: an owned item goes on.</summary>
    public void OnClickItem()
    {
        SoundManager.Instance?.PlaySoundClickButton();
        if (BuyButton != null && BuyButton.SceneObject.ActiveSelf) return;
        PutInUse();
    }

    void PutInUse()
    {
        UsingSkin = Family.PutInUse(SkinName);
        OnSelected();
    }

    /// <summary>The buy button is pressed: a coin purchase, or a rewarded advert on an advert item.
    /// Only one coin purchase runs at a time in the whole shop.</summary>
    public void OnClickBuy()
    {
        if (IsClickButton || BuyButton == null) return;
        IsClickButton = true;
        bool advert = AdsIcon != null && AdsIcon.ActiveSelf;
        if (!advert)
        {
            IsBuying = PlayState.IsBuying;
            if (IsBuying)
            {
                SoundManager.Instance?.PlaySoundClickButton();
                IsClickButton = false;
                // This view did not take the lock, so it must not let it go either.
                IsBuying = false;
                return;
            }
            IsBuying = true;
            PlayState.IsBuying = true;
        }
        _pulse = ButtonPulse.Play(BuyButton.Transform, advert ? UnlockWithAdvert : BuyWithCoins);
        SoundManager.Instance?.PlaySoundClickButton();
    }

    void BuyWithCoins()
    {
        _pulse = null;
        IsClickButton = false;
        int money = UtilGame.GetInt(UtilGame.MoneyKey, 100);
        if (PanelManager != null) PanelManager.CurMoney = money;
        var buy = Home?.ShopBuyManager;
        if (money < Price)
        {
            ReleaseLock();
            buy?.ShowPopupAttention();
            return;
        }
        Family.Grant(SkinName);
        int before = money;
        if (PanelManager != null)
        {
            PanelManager.CurMoney = money - Price;
            PanelManager.ActionBuy();
        }
        else UtilGame.SetInt(UtilGame.MoneyKey, money - Price);

        if (buy != null) buy.AddCoinEffect(CoinIcon?.Position ?? Transform.Position, before, before - Price, ReleaseLock);
        else ReleaseLock();
        IsOwned = true;
        BuyButton?.SceneObject.SetActive(false);
        PutInUse();
    }

    void ReleaseLock()
    {
        IsBuying = false;
        PlayState.IsBuying = false;
    }

    void UnlockWithAdvert()
    {
        _pulse = null;
        IsClickButton = false;
        // The view may show another item by the time the advert answers (the list recycles it).
        string skin = SkinName;
        var popup = Home?.PopupAttentionInternet;
        ScreenServices.RequestReward(popup, earned =>
        {
            if (!earned)
            {
                // No advert could be had: nothing is granted, and the player is told why.
                if (popup.IsAlive()) popup!.SetActive(true);
                return;
            }
            Family.Grant(skin);
            if (this.IsAlive() && SkinName == skin)
            {
                IsOwned = true;
                BuyButton?.SceneObject.SetActive(false);
                PutInUse();
            }
            else Family.PutInUse(skin);
        });
    }
}
